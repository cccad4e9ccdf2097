using Newtonsoft.Json.Linq;

namespace Platform;

/// <summary>
/// Named sprites over one packed texture. Stored in bundles as "name.spriteatlas" (JSON: the texture's
/// path inside the same bundle and one rectangle per sprite, rectangles in texture pixels from the bottom
/// left).
/// </summary>
public sealed class SpriteAtlas : AssetObject
{
    readonly Dictionary<string, Sprite> m_ByName = new(StringComparer.Ordinal);
    readonly List<Sprite> m_Sprites = new();

    public SpriteAtlas() { }

    public SpriteAtlas(Texture2D texture, IEnumerable<Sprite> sprites)
    {
        this.texture = texture;
        foreach (var s in sprites) Add(s);
    }

    public Texture2D? texture { get; private set; }
    public int spriteCount => m_Sprites.Count;
    public string tag => name;
    public bool isVariant => false;

    internal void Add(Sprite s)
    {
        m_Sprites.Add(s);
        // A later sprite with the same name does not replace the first: lookups stay stable.
        m_ByName.TryAdd(s.name, s);
    }

    /// <summary>The sprite of that name (a trailing "(Clone)" is ignored), or null.</summary>
    public Sprite? GetSprite(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (m_ByName.TryGetValue(name, out var s)) return s;
        return name.EndsWith("(Clone)", StringComparison.Ordinal) && m_ByName.TryGetValue(name[..^7], out s) ? s : null;
    }

    public bool CanBindTo(Sprite sprite) => sprite is not null && m_Sprites.Contains(sprite);

    /// <summary>Fills <paramref name="sprites"/> from the start; returns how many were written.</summary>
    public int GetSprites(Sprite[] sprites)
    {
        int n = Math.Min(sprites.Length, m_Sprites.Count);
        for (int i = 0; i < n; i++) sprites[i] = m_Sprites[i];
        return n;
    }

    public int GetSprites(Sprite[] sprites, string name)
    {
        int n = 0;
        foreach (var s in m_Sprites)
        {
            if (n >= sprites.Length) break;
            if (s.name == name) sprites[n++] = s;
        }
        return n;
    }

    /// <summary>Builds an atlas from its JSON description and the texture it names.</summary>
    public static SpriteAtlas FromJson(string json, string name, Func<string, Texture2D?> resolveTexture)
    {
        var root = JObject.Parse(json);
        string texPath = (string?)root["texture"] ?? throw new InvalidDataException("sprite atlas without \"texture\"");
        var tex = resolveTexture(texPath) ?? throw new InvalidDataException($"sprite atlas texture '{texPath}' not found");
        var atlas = new SpriteAtlas { name = name, texture = tex };
        float defaultPpu = (float?)root["pixelsPerUnit"] ?? 100f;
        if (root["sprites"] is JArray arr)
            foreach (var item in arr.OfType<JObject>())
            {
                string sn = (string?)item["name"] ?? throw new InvalidDataException("sprite atlas entry without a name");
                var rect = new Rect((float?)item["x"] ?? 0, (float?)item["y"] ?? 0, (float?)item["w"] ?? 0, (float?)item["h"] ?? 0);
                var pivot = item["pivot"] is JArray p && p.Count == 2 ? new Vector2((float)p[0], (float)p[1]) : new Vector2(0.5f, 0.5f);
                var border = item["border"] is JArray b && b.Count == 4 ? new Vector4((float)b[0], (float)b[1], (float)b[2], (float)b[3]) : default;
                var sprite = Sprite.Create(tex, rect, pivot, (float?)item["pixelsPerUnit"] ?? defaultPpu, 0, SpriteMeshType.FullRect, border);
                sprite.name = sn;
                atlas.Add(sprite);
            }
        return atlas;
    }
}
