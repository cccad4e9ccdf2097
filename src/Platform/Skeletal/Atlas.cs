using System.Globalization;

namespace Platform.Skeletal;

/// <summary>One picture of an atlas.</summary>
public sealed class AtlasPage
{
    public string name = "";
    public int width, height;
    public Texture? texture;
}

/// <summary>A named rectangle of a page: its bounds, whether it is stored rotated 90°, and its trim offsets.</summary>
public sealed class AtlasRegion
{
    public string name = "";
    public AtlasPage page = null!;
    public int x, y, width, height;
    public bool rotate;
    public int offsetX, offsetY, originalWidth, originalHeight;
    /// <summary>Texture coordinates of the bounds in the engine's space (v = 0 is the bottom row).</summary>
    public float u, v, u2, v2;
}

/// <summary>
/// A texture atlas from its text description: a page name line, then "key: value" lines for the page (size,
/// format, filter, repeat), then one block per region (its name, then indented "rotate", "xy", "size",
/// "orig", "offset", "index"). Pages are separated by a blank line.
/// </summary>
public sealed class Atlas
{
    public readonly List<AtlasPage> pages = new();
    public readonly List<AtlasRegion> regions = new();

    public AtlasRegion? FindRegion(string name) => regions.Find(r => r.name == name);

    /// <summary>Reads the text; the textures are matched to pages by name (without extension) or taken in order.</summary>
    public static Atlas Parse(string text, IReadOnlyList<Texture>? textures)
    {
        ArgumentNullException.ThrowIfNull(text);
        var atlas = new Atlas();
        AtlasPage? page = null;
        AtlasRegion? region = null;
        int lineNo = 0;
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd();
            if (line.Trim().Length == 0) { page = null; region = null; continue; }
            bool indented = char.IsWhiteSpace(line[0]);
            int colon = line.IndexOf(':');
            if (page is null)
            {
                if (colon >= 0) throw new FormatException($"atlas line {lineNo}: a page name was expected");
                page = new AtlasPage { name = line.Trim() };
                page.texture = MatchTexture(page.name, atlas.pages.Count, textures);
                atlas.pages.Add(page);
                continue;
            }
            if (colon < 0)
            {
                if (indented) throw new FormatException($"atlas line {lineNo}: \"key: value\" expected");
                region = new AtlasRegion { name = line.Trim(), page = page };
                atlas.regions.Add(region);
                continue;
            }
            var key = line[..colon].Trim();
            var values = line[(colon + 1)..].Split(',').Select(v => v.Trim()).ToArray();
            if (region is null || !indented)
            {
                if (region is not null && !indented) throw new FormatException($"atlas line {lineNo}: region entries must be indented");
                if (key == "size") (page.width, page.height) = (Int(values, 0, lineNo), Int(values, 1, lineNo));
                continue;
            }
            switch (key)
            {
                case "rotate": region.rotate = values[0] is "true" or "90"; break;
                case "xy": (region.x, region.y) = (Int(values, 0, lineNo), Int(values, 1, lineNo)); break;
                case "size": (region.width, region.height) = (Int(values, 0, lineNo), Int(values, 1, lineNo)); break;
                case "orig": (region.originalWidth, region.originalHeight) = (Int(values, 0, lineNo), Int(values, 1, lineNo)); break;
                case "offset": (region.offsetX, region.offsetY) = (Int(values, 0, lineNo), Int(values, 1, lineNo)); break;
            }
        }
        foreach (var p in atlas.pages)
        {
            if (p.texture is not null && (p.width <= 0 || p.height <= 0)) (p.width, p.height) = (p.texture.width, p.texture.height);
            if (p.width <= 0 || p.height <= 0) throw new FormatException($"atlas page '{p.name}' has no size");
        }
        foreach (var r in atlas.regions)
        {
            if (r.originalWidth == 0) r.originalWidth = r.rotate ? r.height : r.width;
            if (r.originalHeight == 0) r.originalHeight = r.rotate ? r.width : r.height;
            // Stored rotated: the block in the page is height wide and width tall.
            int bw = r.rotate ? r.height : r.width, bh = r.rotate ? r.width : r.height;
            if (r.x < 0 || r.y < 0 || r.x + bw > r.page.width || r.y + bh > r.page.height)
                throw new FormatException($"atlas region '{r.name}' lies outside its page");
            float pw = r.page.width, ph = r.page.height;
            // The description counts y from the top of the page; textures from the bottom.
            r.u = r.x / pw; r.u2 = (r.x + bw) / pw;
            r.v = 1 - (r.y + bh) / ph; r.v2 = 1 - r.y / ph;
        }
        return atlas;
    }

    static Texture? MatchTexture(string pageName, int index, IReadOnlyList<Texture>? textures)
    {
        if (textures is null || textures.Count == 0) return null;
        var stem = Path.GetFileNameWithoutExtension(pageName);
        foreach (var t in textures) if (t is not null && (t.name == stem || t.name == pageName)) return t;
        return index < textures.Count ? textures[index] : textures[0];
    }

    static int Int(string[] v, int i, int line)
    {
        if (i >= v.Length || !int.TryParse(v[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            throw new FormatException($"atlas line {line}: a number was expected");
        return n;
    }
}
