using System.Text;
using Platform;

namespace Quillfen.Packer;

/// <summary>
/// The sample skeletal character "hero" under "media/spine/": one atlas picture packed here (the arm
/// stored turned by 90°, every picture drawn four times its atlas size), its atlas description and the skeleton: a body that slides, an arm that waves
/// (linear, then held), a head that grows along a curve and blushes, and an arm picture swapped mid-way.
/// </summary>
public static class SkeletalContent
{
    public const string Folder = "media/spine/", Name = "hero";
    const int Page = 128;

    static readonly (string name, int x, int y, int w, int h, bool rotate, Color32 colour)[] Regions =
    {
        ("body", 2, 2, 40, 60, false, new Color32(60, 140, 220, 255)),
        ("head", 46, 2, 36, 36, false, new Color32(250, 210, 170, 255)),
        // Stored turned: 40 wide and 12 tall in the picture for a 12 x 40 region.
        ("arm", 2, 66, 12, 40, true, new Color32(230, 90, 60, 255)),
        ("arm_up", 46, 42, 12, 40, false, new Color32(250, 200, 40, 255)),
    };

    public static void Write(PackageWriter writer)
    {
        writer.Write(Folder + Name + ".png", Picture());
        writer.Write(Folder + Name + ".atlas", Encoding.UTF8.GetBytes(AtlasText()));
        writer.Write(Folder + Name + ".json", Encoding.UTF8.GetBytes(SkeletonJson));
    }

    static byte[] Picture()
    {
        var t = new Texture2D(Page, Page);
        var px = new Color32[Page * Page];
        foreach (var r in Regions)
        {
            int bw = r.rotate ? r.h : r.w, bh = r.rotate ? r.w : r.h;
            for (int y = 0; y < bh; y++)
                for (int x = 0; x < bw; x++)
                {
                    // A darker band marks each picture's own top (before turning), so orientation shows.
                    int imgY = r.rotate ? bw - 1 - x : y;
                    var c = imgY < 4 ? new Color32((byte)(r.colour.r / 2), (byte)(r.colour.g / 2), (byte)(r.colour.b / 2), 255) : r.colour;
                    // Atlas y counts from the top; the texture's rows from the bottom.
                    px[(Page - 1 - (r.y + y)) * Page + r.x + x] = c;
                }
        }
        t.SetPixels32(px);
        return t.EncodeToPNG();
    }

    static string AtlasText()
    {
        var sb = new StringBuilder();
        sb.Append(Name).Append(".png\nsize: ").Append(Page).Append(',').Append(Page).Append("\nformat: RGBA8888\nfilter: Linear,Linear\nrepeat: none\n");
        foreach (var r in Regions)
            sb.Append(r.name).Append("\n  rotate: ").Append(r.rotate ? "true" : "false")
              .Append("\n  xy: ").Append(r.x).Append(", ").Append(r.y)
              .Append("\n  size: ").Append(r.w).Append(", ").Append(r.h)
              .Append("\n  orig: ").Append(r.w).Append(", ").Append(r.h)
              .Append("\n  offset: 0, 0\n  index: -1\n");
        return sb.ToString();
    }

    public const string SkeletonJson = """
{
  "skeleton": { "name": "hero" },
  "bones": [
    { "name": "root" },
    { "name": "body", "parent": "root", "y": 400 },
    { "name": "arm", "parent": "body", "x": 160, "y": 80, "rotation": 90 },
    { "name": "head", "parent": "body", "y": 320 }
  ],
  "slots": [
    { "name": "body", "bone": "body", "attachment": "body" },
    { "name": "arm", "bone": "arm", "attachment": "arm" },
    { "name": "head", "bone": "head", "attachment": "head", "color": "ffffffff" }
  ],
  "skins": [
    { "name": "default", "attachments": {
      "body": { "body": { "y": 0, "width": 160, "height": 240 } },
      "arm": { "arm": { "x": 80, "rotation": -90, "width": 48, "height": 160 }, "arm_up": { "x": 80, "rotation": -90, "width": 48, "height": 160 } },
      "head": { "head": { "y": 72, "width": 144, "height": 144 } }
    } }
  ],
  "animations": {
    "wave": {
      "bones": {
        "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 60, "curve": "stepped" }, { "time": 1, "angle": 0 } ] },
        "body": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 80, "y": 0 } ] },
        "head": { "scale": [ { "time": 0, "x": 1, "y": 1, "curve": [ 0.25, 0, 0.75, 1 ] }, { "time": 1, "x": 2, "y": 1 } ] }
      },
      "slots": {
        "head": { "color": [ { "time": 0, "color": "ffffffff" }, { "time": 1, "color": "ff000080" } ] },
        "arm": { "attachment": [ { "time": 0, "name": "arm" }, { "time": 0.6, "name": "arm_up" } ] }
      }
    }
  }
}
""";
}
