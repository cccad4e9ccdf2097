using System.IO.Compression;

namespace Platform;

public sealed partial class AssetBundle
{
    /// <summary>
    /// The most bytes one bundle entry may inflate to (a setting). A small archive can claim or inflate to
    /// gigabytes; such an entry is refused with an error instead of taking the memory of the process.
    /// </summary>
    public static long MaxEntryBytes = 512L * 1024 * 1024;

    /// <summary>The inflated bytes of an entry; an entry larger than <see cref="MaxEntryBytes"/> throws <see cref="InvalidDataException"/>.</summary>
    internal static byte[] ReadEntry(ZipArchiveEntry z)
    {
        long cap = Math.Min(MaxEntryBytes, Array.MaxLength);
        if (z.Length > cap) throw TooLarge(z.Length, cap);
        using var s = z.Open();
        // The declared size sizes the buffer, but the inflated stream is what counts: it may be longer.
        using var ms = new MemoryStream((int)Math.Max(0, z.Length));
        // A shared buffer: one of its own per entry left 80 KiB of garbage for every entry read.
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            int n;
            while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (ms.Length + n > cap) throw TooLarge(ms.Length + n, cap);
                ms.Write(buffer, 0, n);
            }
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
        return ms.Length == ms.Capacity ? ms.GetBuffer() : ms.ToArray();
    }

    /// <summary>The text of an entry (UTF-8, byte-order mark skipped), within the same limit.</summary>
    internal static string ReadEntryText(ZipArchiveEntry z)
    {
        using var r = new StreamReader(new MemoryStream(ReadEntry(z), writable: false));
        return r.ReadToEnd();
    }

    static InvalidDataException TooLarge(long size, long cap) =>
        new($"the entry inflates to more than {cap} bytes (at least {size}); the limit is AssetBundle.MaxEntryBytes");
}

public sealed partial class AssetBundle
{
    /// <summary>The sprite settings of a picture's ".meta"; a value of the wrong kind is logged and its default used.</summary>
    (Vector2 pivot, Vector4 border, float ppu) SpriteSettings(JsonValue? meta, string path)
    {
        var pivot = new Vector2(0.5f, 0.5f);
        Vector4 border = default;
        float ppu = 100f;
        if (meta is not { } m) return (pivot, border, ppu);
        float[]? Numbers(string key, int count)
        {
            if (!JsonRead.TryGet(m, key, out var t)) return null;
            if (t.Items is { } items && items.Count == count && items.All(JsonRead.IsNumber))
            {
                var v = items.Select(x => (float)x.GetDouble()).ToArray();
                if (v.All(float.IsFinite)) return v;
            }
            Debug.LogError($"AssetBundle '{name}': \"{key}\" in '{path}{MetaExtension}' is not {count} numbers; the default is used");
            return null;
        }
        if (Numbers("pivot", 2) is { } p) pivot = new Vector2(p[0], p[1]);
        if (Numbers("border", 4) is { } b) border = new Vector4(b[0], b[1], b[2], b[3]);
        if (JsonRead.TryGet(m, "pixelsPerUnit", out var u))
        {
            if (JsonRead.IsNumber(u) && (float)u.GetDouble() is > 0f and var f && float.IsFinite(f)) ppu = f;
            else Debug.LogError($"AssetBundle '{name}': \"pixelsPerUnit\" in '{path}{MetaExtension}' is not a positive number; 100 is used");
        }
        return (pivot, border, ppu);
    }
}
