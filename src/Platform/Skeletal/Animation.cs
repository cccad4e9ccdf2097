using Newtonsoft.Json.Linq;

namespace Platform.Skeletal;

/// <summary>How a key moves on to the next: straight, held until the next key, or along a cubic Bézier curve.</summary>
public readonly record struct Curve(int Kind, float Cx1, float Cy1, float Cx2, float Cy2)
{
    public static readonly Curve Linear = new(0, 0, 0, 1, 1);
    public static readonly Curve Stepped = new(1, 0, 0, 0, 0);
    public static Curve Bezier(float cx1, float cy1, float cx2, float cy2) => new(2, cx1, cy1, cx2, cy2);

    /// <summary>The eased fraction for a linear fraction <paramref name="t"/> of the segment.</summary>
    public float Apply(float t)
    {
        if (Kind == 1) return 0f;
        if (Kind == 0) return t;
        // Find the curve parameter whose x is t (bisection: x is monotonic for control x in 0..1), then take its y.
        float lo = 0, hi = 1, s = t;
        for (int i = 0; i < 40; i++)
        {
            s = (lo + hi) / 2;
            float x = B(s, Cx1, Cx2);
            if (MathF.Abs(x - t) < 1e-6f) break;
            if (x < t) lo = s; else hi = s;
        }
        return B(s, Cy1, Cy2);
    }

    static float B(float s, float p1, float p2)
    {
        float u = 1 - s;
        return 3 * u * u * s * p1 + 3 * u * s * s * p2 + s * s * s;
    }

    internal static Curve Read(JObject key)
    {
        var c = key["curve"];
        if (c is null) return Linear;
        if (c.Type == JTokenType.String) return (string?)c == "stepped" ? Stepped : Linear;
        if (c is JArray a && a.Count == 4)
            return Bezier(SkeletonData.Number(a[0], "curve"), SkeletonData.Number(a[1], "curve"), SkeletonData.Number(a[2], "curve"), SkeletonData.Number(a[3], "curve"));
        if (c.Type is JTokenType.Float or JTokenType.Integer)
            return Bezier(SkeletonData.Number(c, "curve"), SkeletonData.Num(key, "c2", 0), SkeletonData.Num(key, "c3", 1), SkeletonData.Num(key, "c4", 1));
        throw new FormatException("unknown curve");
    }
}

public enum TimelineKind { Rotate, Translate, Scale, Color, Attachment }

/// <summary>Keys of one property of one bone or slot: times, up to four values per key, and each key's curve to the next.</summary>
public sealed class Timeline
{
    public TimelineKind kind;
    public int target;
    public float[] times = System.Array.Empty<float>();
    public float[][] values = System.Array.Empty<float[]>();
    public Curve[] curves = System.Array.Empty<Curve>();
    public string?[] names = System.Array.Empty<string?>();

    /// <summary>The values at a time: before the first key the first key's, after the last the last's.</summary>
    public float[] ValueAt(float time, out int key)
    {
        int n = times.Length;
        if (time <= times[0] || n == 1) { key = 0; return values[0]; }
        if (time >= times[n - 1]) { key = n - 1; return values[n - 1]; }
        int i = 0;
        while (i + 1 < n && times[i + 1] <= time) i++;
        key = i;
        float t = (time - times[i]) / (times[i + 1] - times[i]);
        float e = curves[i].Apply(t);
        var a = values[i]; var b = values[i + 1];
        var r = new float[a.Length];
        for (int k = 0; k < a.Length; k++) r[k] = a[k] + (b[k] - a[k]) * e;
        return r;
    }

    public int KeyAt(float time)
    {
        int i = 0;
        while (i + 1 < times.Length && times[i + 1] <= time) i++;
        return time < times[0] ? -1 : i;
    }
}

/// <summary>A named animation: timelines over bones (rotate, translate, scale) and slots (colour, attachment).</summary>
public sealed class Animation
{
    public string name = "";
    public float duration;
    public readonly List<Timeline> timelines = new();

    internal static Animation Read(string name, JObject o, SkeletonData data, float scale)
    {
        var anim = new Animation { name = name };
        if (o["bones"] is JObject bones)
            foreach (var bp in bones.Properties())
            {
                var bone = data.FindBone(bp.Name) ?? throw new FormatException($"animation '{name}': unknown bone '{bp.Name}'");
                if (bp.Value is not JObject tls) continue;
                foreach (var tp in tls.Properties())
                {
                    var kind = tp.Name switch
                    {
                        "rotate" => TimelineKind.Rotate, "translate" => TimelineKind.Translate, "scale" => TimelineKind.Scale,
                        _ => throw new FormatException($"animation '{name}': unknown bone timeline '{tp.Name}'"),
                    };
                    anim.Add(Keys(tp.Value, kind, bone.index, k => kind switch
                    {
                        TimelineKind.Rotate => new[] { SkeletonData.Num(k, "angle", SkeletonData.Num(k, "value")) },
                        TimelineKind.Translate => new[] { SkeletonData.Num(k, "x") * scale, SkeletonData.Num(k, "y") * scale },
                        _ => new[] { SkeletonData.Num(k, "x", 1), SkeletonData.Num(k, "y", 1) },
                    }));
                }
            }
        if (o["slots"] is JObject slots)
            foreach (var sp in slots.Properties())
            {
                var slot = data.FindSlot(sp.Name) ?? throw new FormatException($"animation '{name}': unknown slot '{sp.Name}'");
                if (sp.Value is not JObject tls) continue;
                foreach (var tp in tls.Properties())
                {
                    if (tp.Name == "color")
                        anim.Add(Keys(tp.Value, TimelineKind.Color, slot.index, k =>
                        {
                            var c = SkeletonData.Hex(SkeletonData.Str(k, "color") ?? "ffffffff");
                            return new[] { c.r, c.g, c.b, c.a };
                        }));
                    else if (tp.Name == "attachment")
                    {
                        var tl = Keys(tp.Value, TimelineKind.Attachment, slot.index, _ => System.Array.Empty<float>());
                        tl.names = ((JArray)tp.Value).OfType<JObject>().Select(k => SkeletonData.Str(k, "name")).ToArray();
                        anim.Add(tl);
                    }
                    else throw new FormatException($"animation '{name}': unknown slot timeline '{tp.Name}'");
                }
            }
        return anim;
    }

    void Add(Timeline t)
    {
        timelines.Add(t);
        if (t.times.Length > 0) duration = MathF.Max(duration, t.times[^1]);
    }

    static Timeline Keys(JToken token, TimelineKind kind, int target, Func<JObject, float[]> read)
    {
        if (token is not JArray keys || keys.Count == 0) throw new FormatException("a timeline needs at least one key");
        if (keys.Any(k => k is not JObject)) throw new FormatException("a timeline key is not an object");
        var list = keys.Cast<JObject>().ToList();
        var t = new Timeline
        {
            kind = kind, target = target,
            times = list.Select(k => SkeletonData.Num(k, "time")).ToArray(),
            values = list.Select(read).ToArray(),
            curves = list.Select(Curve.Read).ToArray(),
        };
        for (int i = 1; i < t.times.Length; i++)
            if (t.times[i] < t.times[i - 1]) throw new FormatException("timeline keys are not in time order");
        return t;
    }

    /// <summary>Poses the skeleton at a time (over its setup pose values).</summary>
    public void Apply(Skeleton skeleton, float time)
    {
        foreach (var tl in timelines)
        {
            switch (tl.kind)
            {
                case TimelineKind.Rotate:
                {
                    var b = skeleton.bones[tl.target];
                    b.rotation = b.data.rotation + tl.ValueAt(time, out _)[0];
                    break;
                }
                case TimelineKind.Translate:
                {
                    var b = skeleton.bones[tl.target];
                    var v = tl.ValueAt(time, out _);
                    b.x = b.data.x + v[0]; b.y = b.data.y + v[1];
                    break;
                }
                case TimelineKind.Scale:
                {
                    var b = skeleton.bones[tl.target];
                    var v = tl.ValueAt(time, out _);
                    b.scaleX = b.data.scaleX * v[0]; b.scaleY = b.data.scaleY * v[1];
                    break;
                }
                case TimelineKind.Color:
                {
                    var v = tl.ValueAt(time, out _);
                    skeleton.slots[tl.target].color = new Color(v[0], v[1], v[2], v[3]);
                    break;
                }
                case TimelineKind.Attachment:
                {
                    int k = tl.KeyAt(time);
                    if (k >= 0) skeleton.slots[tl.target].SetAttachment(tl.names[k]);
                    break;
                }
            }
        }
    }
}
