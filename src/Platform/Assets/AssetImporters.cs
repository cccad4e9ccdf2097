using System.Collections.Concurrent;

namespace Platform;

/// <summary>
/// Turns the bytes of a stored asset into an engine asset, chosen by the file extension (".png",
/// ".ttf", ".mp3", ...). Each asset kind registers its importer from its own code.
/// </summary>
public static class AssetImporters
{
    public delegate EngineObject? Importer(byte[] bytes, string name, string path);

    static readonly ConcurrentDictionary<string, (Importer importer, Type type)> s_ByExt = new(StringComparer.OrdinalIgnoreCase);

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

    /// <summary>Imports bytes by the extension of <paramref name="path"/>; null (with an error logged) on failure.</summary>
    public static EngineObject? Import(byte[] bytes, string path)
    {
        string ext = Path.GetExtension(path);
        string name = Path.GetFileNameWithoutExtension(path);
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

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterBuiltIn()
    {
        foreach (var ext in new[] { ".png", ".jpg", ".jpeg" })
            Register(ext, typeof(Texture2D), static (b, n, _) =>
            {
                var t = new Texture2D(2, 2) { name = n };
                return t.LoadImage(b) ? t : throw new InvalidDataException("the image does not decode");
            });
        foreach (var ext in new[] { ".txt", ".bytes", ".json", ".xml", ".csv", ".tsv" })
            Register(ext, typeof(TextAsset), static (b, n, _) => new TextAsset(b) { name = n });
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
