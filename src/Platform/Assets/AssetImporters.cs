using System.Collections.Concurrent;

namespace Platform;

/// <summary>
/// Turns the bytes of a stored asset into an engine asset, chosen by the file extension (".png",
/// ".ttf", ".mp3", ...). The engine's own kinds are listed in <see cref="RegisterBuiltIn"/>; extensions
/// add theirs with <see cref="Register"/>.
/// </summary>
public static class AssetImporters
{
    public delegate EngineObject? Importer(byte[] bytes, string name, string path);

    static readonly ConcurrentDictionary<string, (Importer importer, Type type)> s_ByExt = new(StringComparer.OrdinalIgnoreCase);

    static AssetImporters() => RegisterBuiltIn();

    /// <summary>Registers an importer for an extension (with the dot) producing assets of <paramref name="type"/>.</summary>
    public static void Register(string extension, Type type, Importer importer) => s_ByExt[extension] = (importer, type);

    public static bool TryGet(string extension, out Importer importer, out Type type)
    {
        if (s_ByExt.TryGetValue(extension, out var e)) { importer = e.importer; type = e.type; return true; }
        importer = null!; type = typeof(EngineObject);
        return false;
    }

    /// <summary>The asset type an extension imports as, or null when no importer knows it.</summary>
    public static Type? TypeFor(string extension) => s_ByExt.TryGetValue(extension, out var e) ? e.type : null;

    /// <summary>
    /// The extension an importer is registered for: the longest registered suffix made of whole
    /// extensions (".prefab.json" before ".json"), else the last extension.
    /// </summary>
    public static string ExtensionOf(string path)
    {
        string file = Path.GetFileName(path);
        if (file.Length == 0) return "";
        for (int dot = file.IndexOf('.', 1); dot > 0; dot = file.IndexOf('.', dot + 1))
        {
            string ext = file[dot..];
            if (s_ByExt.ContainsKey(ext)) return ext;
        }
        return Path.GetExtension(file);
    }

    /// <summary>The asset's name: the file name without the extension its importer is registered for.</summary>
    public static string NameOf(string path)
    {
        string file = Path.GetFileName(path);
        string ext = ExtensionOf(file);
        return ext.Length > 0 && file.Length > ext.Length ? file[..^ext.Length] : file;
    }

    [ThreadStatic] static Func<string, EngineObject?>? t_Sibling;

    /// <summary>
    /// While an importer runs inside a bundle load: the asset at <paramref name="relativePath"/> of the same
    /// bundle (relative to the importing file's folder, or a full path inside the bundle); null otherwise.
    /// </summary>
    public static EngineObject? LoadSibling(string relativePath) => t_Sibling?.Invoke(relativePath);

    internal static Func<string, EngineObject?>? SwapSiblingResolver(Func<string, EngineObject?>? resolver)
    {
        var old = t_Sibling;
        t_Sibling = resolver;
        return old;
    }

    /// <summary>Imports like <see cref="Import"/>, but an extension nobody registered becomes a text asset of the raw bytes.</summary>
    public static EngineObject? ImportOrBytes(byte[] bytes, string path)
    {
        if (s_ByExt.ContainsKey(ExtensionOf(path))) return Import(bytes, path);
        return new TextAsset(bytes) { name = NameOf(path) };
    }

    /// <summary>Imports bytes by the extension of <paramref name="path"/>; null (with an error logged) on failure.</summary>
    public static EngineObject? Import(byte[] bytes, string path)
    {
        string ext = ExtensionOf(path);
        string name = NameOf(path);
        if (!s_ByExt.TryGetValue(ext, out var e))
        {
            Debug.LogError($"no importer for '{path}'");
            return null;
        }
        try { return e.importer(bytes, name, path); }
        catch (Exception ex)
        {
            Debug.LogError($"asset '{path}' could not be imported: {ex.Message}");
            return null;
        }
    }

    static void RegisterBuiltIn()
    {
        Font.RegisterImporter();
        AudioClip.RegisterImporters();
        AudioMixer.RegisterImporter();
        Material.RegisterImporter();
        Shader.RegisterImporter();
        AssetBundleManifest.RegisterImporter();
        Templates.Register();
        ShaderVariantCollection.RegisterImporter();
        foreach (var ext in new[] { ".png", ".jpg", ".jpeg" })
            Register(ext, typeof(Texture2D), static (b, n, _) =>
            {
                var t = new Texture2D(2, 2) { name = n };
                return t.LoadImage(b) ? t : throw new InvalidDataException("the image does not decode");
            });
        foreach (var ext in new[] { ".txt", ".bytes", ".json", ".xml", ".csv", ".tsv" })
            Register(ext, typeof(TextAsset), static (b, n, _) => new TextAsset(b) { name = n });
        foreach (var ext in new[] { ".mp4", ".webm", ".mov", ".mkv" })
            Register(ext, typeof(VideoClip), static (b, n, _) => new VideoClip(b, n));
        Register(".spriteatlas", typeof(SpriteAtlas), static (b, n, p) =>
            SpriteAtlas.FromJson(new TextAsset(b).text, n, tex => LoadSibling(tex) as Texture2D));
    }
}

/// <summary>An asset that is not a scene object: destroying it releases its data.</summary>
public abstract class AssetObject : EngineObject
{
    internal override void DestroyNow()
    {
        if (m_Destroyed) return;
        m_Destroyed = true;
        try { OnAssetDestroyed(); } catch (Exception e) { Debug.LogException(e); }
    }

    protected virtual void OnAssetDestroyed() { }
}

public sealed class TextAsset : AssetObject
{
    readonly byte[] m_Bytes;
    string? m_Text;

    public TextAsset(string text) { m_Text = text ?? ""; m_Bytes = System.Text.Encoding.UTF8.GetBytes(m_Text); }
    public TextAsset(byte[] bytes) { m_Bytes = bytes ?? Array.Empty<byte>(); }

    /// <summary>The content as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string text => m_Text ??= DecodeUtf8(m_Bytes);
    public byte[] bytes => m_Bytes;
    public long dataSize => m_Bytes.Length;

    static string DecodeUtf8(byte[] b)
    {
        int start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(b, start, b.Length - start);
    }

    public override string ToString() => text;
}
