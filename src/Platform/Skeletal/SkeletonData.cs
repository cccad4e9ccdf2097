using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Platform.Skeletal;

public sealed class BoneData
{
    public int index;
    public string name = "";
    public BoneData? parent;
    public float x, y, rotation, scaleX = 1, scaleY = 1, length;
}

public sealed class SlotData
{
    public int index;
    public string name = "";
    public BoneData bone = null!;
    public Color color = Color.white;
    public string? attachmentName;
}

/// <summary>A picture attached to a slot: an atlas region placed, turned and sized relative to the slot's bone.</summary>
public sealed class RegionAttachment
{
    public string name = "";
    public AtlasRegion region = null!;
    public float x, y, rotation, scaleX = 1, scaleY = 1, width, height;
    public Color color = Color.white;

    /// <summary>The four corners in the bone's space: bottom left, top left, top right, bottom right.</summary>
    public Vector2[] LocalCorners()
    {
        var r = region;
        float rsx = width / r.originalWidth * scaleX, rsy = height / r.originalHeight * scaleY;
        float lx = -width / 2 * scaleX + r.offsetX * rsx, ly = -height / 2 * scaleY + r.offsetY * rsy;
        float lx2 = lx + r.width * rsx, ly2 = ly + r.height * rsy;
        float rad = rotation * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        Vector2 P(float px, float py) => new(px * cos - py * sin + x, px * sin + py * cos + y);
        return new[] { P(lx, ly), P(lx, ly2), P(lx2, ly2), P(lx2, ly) };
    }

    /// <summary>Texture coordinates of the corners in the same order; a region stored turned is read turned back.</summary>
    public Vector2[] UVs()
    {
        var r = region;
        return r.rotate
            ? new[] { new Vector2(r.u, r.v2), new Vector2(r.u2, r.v2), new Vector2(r.u2, r.v), new Vector2(r.u, r.v) }
            : new[] { new Vector2(r.u, r.v), new Vector2(r.u, r.v2), new Vector2(r.u2, r.v2), new Vector2(r.u2, r.v) };
    }
}

public sealed class Skin
{
    public string name = "";
    public readonly Dictionary<(int slot, string name), RegionAttachment> attachments = new();
    public RegionAttachment? GetAttachment(int slot, string name) => attachments.TryGetValue((slot, name), out var a) ? a : null;
}

/// <summary>Bones, slots, skins and animations read from skeleton JSON, with every length multiplied by the load scale.</summary>
public sealed class SkeletonData
{
    public readonly List<BoneData> bones = new();
    public readonly List<SlotData> slots = new();
    public readonly List<Skin> skins = new();
    public readonly List<Animation> animations = new();
    public string name = "";

    public Skin? defaultSkin => skins.Find(s => s.name == "default") ?? (skins.Count > 0 ? skins[0] : null);
    public BoneData? FindBone(string n) => bones.Find(b => b.name == n);
    public SlotData? FindSlot(string n) => slots.Find(s => s.name == n);
    public Skin? FindSkin(string n) => skins.Find(s => s.name == n);
    public Animation? FindAnimation(string n) => animations.Find(a => a.name == n);

    /// <summary>Reads skeleton JSON; a <see cref="FormatException"/> names what is wrong (bad JSON, an unknown bone, a missing region).</summary>
    public static SkeletonData Read(string json, Atlas atlas, float scale)
    {
        try { return ReadData(json, atlas, scale); }
        catch (Exception e) when (e is InvalidCastException or OverflowException or ArgumentException or IndexOutOfRangeException
                                     or InvalidOperationException or NullReferenceException)
        {
            // Whatever shape the file has, a bad one fails here, at load, and never later in a frame.
            throw new FormatException("skeleton data is malformed: " + e.Message, e);
        }
    }

    static SkeletonData ReadData(string json, Atlas atlas, float scale)
    {
        JObject root;
        try { root = JObject.Parse(json ?? ""); }
        catch (Newtonsoft.Json.JsonException e) { throw new FormatException("skeleton JSON does not parse: " + e.Message); }
        var data = new SkeletonData();
        foreach (var b in Array(root, "bones"))
        {
            var bd = new BoneData { index = data.bones.Count, name = Str(b, "name") ?? throw new FormatException("a bone has no name") };
            var parent = Str(b, "parent");
            if (parent is not null) bd.parent = data.FindBone(parent) ?? throw new FormatException($"bone '{bd.name}': unknown parent '{parent}'");
            bd.x = Num(b, "x") * scale; bd.y = Num(b, "y") * scale; bd.length = Num(b, "length") * scale;
            bd.rotation = Num(b, "rotation"); bd.scaleX = Num(b, "scaleX", 1); bd.scaleY = Num(b, "scaleY", 1);
            data.bones.Add(bd);
        }
        if (data.bones.Count == 0) throw new FormatException("skeleton has no bones");
        foreach (var s in Array(root, "slots"))
        {
            var name = Str(s, "name") ?? throw new FormatException("a slot has no name");
            var boneName = Str(s, "bone") ?? "";
            var sd = new SlotData
            {
                index = data.slots.Count, name = name,
                bone = data.FindBone(boneName) ?? throw new FormatException($"slot '{name}': unknown bone '{boneName}'"),
                attachmentName = Str(s, "attachment"),
                color = Str(s, "color") is { } c ? Hex(c) : Color.white,
            };
            data.slots.Add(sd);
        }
        var skins = root["skins"];
        var skinList = skins is JArray arr ? arr.OfType<JObject>().Select(o => (Str(o, "name") ?? "default", o["attachments"] as JObject))
            : skins is JObject obj ? obj.Properties().Select(p => (p.Name, p.Value as JObject)) : Enumerable.Empty<(string, JObject?)>();
        foreach (var (skinName, slotsObj) in skinList)
        {
            var skin = new Skin { name = skinName };
            if (slotsObj is not null)
                foreach (var slotProp in slotsObj.Properties())
                {
                    var slot = data.FindSlot(slotProp.Name) ?? throw new FormatException($"skin '{skinName}': unknown slot '{slotProp.Name}'");
                    if (slotProp.Value is not JObject atts) continue;
                    foreach (var att in atts.Properties())
                    {
                        if (att.Value is not JObject a) continue;
                        var type = Str(a, "type") ?? "region";
                        if (type != "region") continue;
                        var path = Str(a, "path") ?? Str(a, "name") ?? att.Name;
                        var region = atlas.FindRegion(path) ?? throw new FormatException($"attachment '{att.Name}' of slot '{slot.name}': region '{path}' is not in the atlas");
                        skin.attachments[(slot.index, att.Name)] = new RegionAttachment
                        {
                            name = att.Name, region = region,
                            x = Num(a, "x") * scale, y = Num(a, "y") * scale, rotation = Num(a, "rotation"),
                            scaleX = Num(a, "scaleX", 1), scaleY = Num(a, "scaleY", 1),
                            width = Num(a, "width", region.originalWidth) * scale, height = Num(a, "height", region.originalHeight) * scale,
                            color = Str(a, "color") is { } c ? Hex(c) : Color.white,
                        };
                    }
                }
            data.skins.Add(skin);
        }
        if (root["animations"] is JObject anims)
            foreach (var a in anims.Properties())
                if (a.Value is JObject ao) data.animations.Add(Animation.Read(a.Name, ao, data, scale));
        return data;
    }

    static IEnumerable<JObject> Array(JObject o, string key) => o[key] is JArray a ? a.OfType<JObject>() : Enumerable.Empty<JObject>();
    internal static string? Str(JObject o, string key) => o[key] is JValue { Type: JTokenType.String } v ? (string?)v : null;

    internal static float Num(JObject o, string key, float fallback = 0)
    {
        var t = o[key];
        if (t is null || t.Type == JTokenType.Null) return fallback;
        return Number(t, key);
    }

    /// <summary>A JSON number that fits a float (integers beyond 64 bits and overflowing values are refused).</summary>
    internal static float Number(JToken? t, string what)
    {
        if (t is not JValue { Type: JTokenType.Integer or JTokenType.Float } v) throw new FormatException($"'{what}' is not a number");
        double d = v.Value switch
        {
            double x => x,
            float x => x,
            long x => x,
            int x => x,
            decimal x => (double)x,
            _ => double.NaN,  // BigInteger and the like: far out of range
        };
        float f = (float)d;
        if (!float.IsFinite(f)) throw new FormatException($"'{what}' is not a finite number");
        return f;
    }

    /// <summary>"RRGGBBAA" (or "RRGGBB") hex colour.</summary>
    internal static Color Hex(string hex)
    {
        if ((hex.Length != 8 && hex.Length != 6) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"'{hex}' is not a colour");
        if (hex.Length == 6) v = v << 8 | 0xFF;
        return new Color((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}
