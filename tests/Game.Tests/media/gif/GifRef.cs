using Platform.Testing;

namespace Game.Tests.Media.Gif;

/// <summary>
/// The reference composer (gifref.c over giflib), compiled once per source version into the test cache
/// and reused by later runs.
/// </summary>
static class GifRef
{
    static readonly Lazy<string> s_Binary = new(() =>
    {
        var src = Path.Combine(Repo.Root, "tests", "Game.Tests", "media", "gif", "gifref.c");
        var bin = Path.Combine(TestCache.Folder(Repo.Root, "gifref"), TestCache.Name("gifref", File.ReadAllText(src)));
        return TestCache.Make(bin, to => ExternalTool.Run("cc", "-O2", "-Wall", "-Werror", "-o", to, src, "-lgif"));
    });

    public static string Binary => s_Binary.Value;
}

/// <summary>Builds GIF files block by block, so single fields can be set the way no tool writes them.</summary>
sealed class GifWriter
{
    readonly List<byte> m_B = new();

    public GifWriter(int w, int h, byte[][]? globalTable, bool v87 = false, byte bgIndex = 0)
    {
        m_B.AddRange(System.Text.Encoding.ASCII.GetBytes(v87 ? "GIF87a" : "GIF89a"));
        U16(w);
        U16(h);
        m_B.Add((byte)(globalTable is null ? 0 : 0x80 | 0x70 | TableBits(globalTable.Length)));
        m_B.Add(bgIndex);
        m_B.Add(0);
        if (globalTable is not null) Table(globalTable);
    }

    void U16(int v) { m_B.Add((byte)v); m_B.Add((byte)(v >> 8)); }

    static int TableBits(int n)
    {
        int bits = 0;
        while ((2 << bits) < n) bits++;
        return bits;
    }

    void Table(byte[][] t)
    {
        int size = 2 << TableBits(t.Length);
        for (int i = 0; i < size; i++) m_B.AddRange(i < t.Length ? t[i] : new byte[3]);
    }

    /// <summary>A graphic control block; <paramref name="extra"/> data bytes beyond the four fields make it longer.</summary>
    public GifWriter Gce(int disposal, int delay = 10, int transparent = -1, int extra = 0, int? blockSize = null)
    {
        m_B.AddRange(new byte[] { 0x21, 0xF9, (byte)(blockSize ?? 4 + extra), (byte)(disposal << 2 | (transparent >= 0 ? 1 : 0)) });
        U16(delay);
        m_B.Add((byte)Math.Max(0, transparent));
        for (int i = 0; i < extra; i++) m_B.Add(0x2C);
        m_B.Add(0);
        return this;
    }

    /// <summary>Any extension: its label and data sub-blocks.</summary>
    public GifWriter Extension(byte label, params byte[][] subBlocks)
    {
        m_B.Add(0x21);
        m_B.Add(label);
        foreach (var s in subBlocks)
        {
            m_B.Add((byte)s.Length);
            m_B.AddRange(s);
        }
        m_B.Add(0);
        return this;
    }

    public GifWriter Image(int left, int top, int w, int h, byte[] indexes, int minCodeSize = 0, byte[][]? localTable = null, bool interlace = false)
    {
        m_B.Add(0x2C);
        U16(left); U16(top); U16(w); U16(h);
        m_B.Add((byte)((localTable is null ? 0 : 0x80 | TableBits(localTable.Length)) | (interlace ? 0x40 : 0)));
        if (localTable is not null) Table(localTable);
        var stored = indexes;
        if (interlace)
        {
            stored = new byte[indexes.Length];
            int s = 0;
            foreach (var (start, step) in new[] { (0, 8), (4, 8), (2, 4), (1, 2) })
                for (int r = start; r < h; r += step, s++) Array.Copy(indexes, r * w, stored, s * w, w);
        }
        if (minCodeSize == 0)
        {
            int max = indexes.Length == 0 ? 0 : indexes.Max();
            minCodeSize = 2;
            while ((1 << minCodeSize) <= max) minCodeSize++;
        }
        m_B.Add((byte)minCodeSize);
        var data = Lzw(stored, minCodeSize);
        for (int at = 0; at < data.Length; at += 255)
        {
            int n = Math.Min(255, data.Length - at);
            m_B.Add((byte)n);
            m_B.AddRange(data.AsSpan(at, n).ToArray());
        }
        m_B.Add(0);
        return this;
    }

    public GifWriter Raw(params byte[] bytes) { m_B.AddRange(bytes); return this; }

    public byte[] Bytes(bool trailer = true)
    {
        var b = new List<byte>(m_B);
        if (trailer) b.Add(0x3B);
        return b.ToArray();
    }

    /// <summary>
    /// LZW with the code widths giflib's reader expects: the width is raised when the code counter (which
    /// also counts the first code after a clear) passes the largest code of the current width.
    /// </summary>
    public static byte[] Lzw(byte[] indexes, int min)
    {
        var outp = new List<byte>();
        int acc = 0, nbits = 0;
        int clear = 1 << min, eoi = clear + 1;
        int running = 0, bits = 0, max1 = 0, next = 0;
        var dict = new Dictionary<(int, byte), int>();

        void Emit(int code)
        {
            acc |= code << nbits;
            nbits += bits;
            while (nbits >= 8) { outp.Add((byte)acc); acc >>= 8; nbits -= 8; }
            if (code == clear)
            {
                running = clear + 2;
                bits = min + 1;
                max1 = 1 << bits;
                next = clear + 2;
                dict.Clear();
                return;
            }
            if (running < 4097 && ++running > max1 && bits < 12) { max1 <<= 1; bits++; }
        }

        bits = min + 1;
        Emit(clear);
        int w = -1;
        foreach (var c in indexes)
        {
            if (w < 0) { w = c; continue; }
            if (dict.TryGetValue((w, c), out var code)) { w = code; continue; }
            Emit(w);
            if (next < 4000) dict[(w, c)] = next++;
            else
            {
                Emit(clear);
            }
            w = c;
        }
        if (w >= 0) Emit(w);
        Emit(eoi);
        if (nbits > 0) outp.Add((byte)acc);
        return outp.ToArray();
    }
}
