using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Quillfen.Packer;

/// <summary>
/// Encodes typed values as the configuration databases' blob cells: 4-byte little-endian integers and
/// floats, one byte for booleans and bytes, 2 bytes for 16-bit integers, 8 bytes for 64-bit values,
/// texts as a 7-bit-group length then UTF-8, and arrays as a 32-bit count then the elements, except that
/// arrays of 16- and 8-bit integers store each element in 4 bytes.
/// </summary>
public static class BlobCell
{
    public static byte[] Int32(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); return b; }
    public static byte[] Text(string v) { var w = new Writer(); w.Text(v); return w.ToArray(); }
    public static byte[] Float(float v) => Int32(BitConverter.SingleToInt32Bits(v));
    public static byte[] Bool(bool v) => new[] { v ? (byte)1 : (byte)0 };
    public static byte[] Int16(short v) { var b = new byte[2]; BinaryPrimitives.WriteInt16LittleEndian(b, v); return b; }
    public static byte[] UInt8(byte v) => new[] { v };
    public static byte[] Int64(long v) { var b = new byte[8]; BinaryPrimitives.WriteInt64LittleEndian(b, v); return b; }
    public static byte[] Double(double v) => Int64(BitConverter.DoubleToInt64Bits(v));

    public static byte[] Int32Array(params int[] v) => Array(v, (w, x) => w.Int32(x));
    public static byte[] TextArray(params string[] v) => Array(v, (w, x) => w.Text(x));
    public static byte[] FloatArray(params float[] v) => Array(v, (w, x) => w.Int32(BitConverter.SingleToInt32Bits(x)));
    public static byte[] BoolArray(params bool[] v) => Array(v, (w, x) => w.Byte(x ? (byte)1 : (byte)0));
    public static byte[] Int16Array(params short[] v) => Array(v, (w, x) => w.Int32(x));
    public static byte[] UInt8Array(params byte[] v) => Array(v, (w, x) => w.Int32(x));
    public static byte[] Int64Array(params long[] v) => Array(v, (w, x) => w.Int64(x));
    public static byte[] DoubleArray(params double[] v) => Array(v, (w, x) => w.Int64(BitConverter.DoubleToInt64Bits(x)));

    static byte[] Array<T>(T[] items, Action<Writer, T> write)
    {
        var w = new Writer();
        w.Int32(items.Length);
        foreach (var x in items) write(w, x);
        return w.ToArray();
    }

    /// <summary>The cell as an SQL blob literal X'..'.</summary>
    public static string Literal(byte[] cell) => "X'" + Convert.ToHexString(cell) + "'";

    sealed class Writer
    {
        readonly MemoryStream m_Out = new();
        public void Byte(byte b) => m_Out.WriteByte(b);
        public void Int32(int v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); m_Out.Write(b); }
        public void Int64(long v) { Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteInt64LittleEndian(b, v); m_Out.Write(b); }
        public void Text(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            uint n = (uint)bytes.Length;
            while (n >= 0x80) { Byte((byte)(n | 0x80)); n >>= 7; }
            Byte((byte)n);
            m_Out.Write(bytes);
        }
        public byte[] ToArray() => m_Out.ToArray();
    }
}

/// <summary>
/// The bulk of the sample configuration: tables of a few thousand rows with integer and text keys and
/// blob cells of every type code, generated deterministically and added to a database after its own
/// script (db/NAME.sql).
/// </summary>
public static class ConfigTables
{
    /// <summary>Writes the generated script of database <paramref name="name"/> to a temporary file; null when it has none.</summary>
    public static string? WriteScript(string name)
    {
        string? sql = Script(name);
        if (sql is null) return null;
        string path = Path.Combine(Path.GetTempPath(), "qf-packer-" + Guid.NewGuid().ToString("N") + ".sql");
        File.WriteAllText(path, sql, new UTF8Encoding(false));
        return path;
    }

    public static string? Script(string name) => name switch
    {
        "HallData" => Hall(),
        "CommonData" => Common(),
        "QuillfenData" => Quillfen(),
        _ => null,
    };

    static readonly string[] s_Syllables = { "qu", "ill", "fen", "zor", "va", "tar", "mo", "ri", "sel", "dun", "ka", "lo" };
    static readonly string[] s_Han = { "星", "月", "花", "风", "火", "山", "海", "云", "金", "玉" };

    /// <summary>A small deterministic generator, so that a second run builds the same file.</summary>
    sealed class Rng(uint seed)
    {
        uint m_S = seed;
        public int Next(int max) { m_S = m_S * 1664525u + 1013904223u; return (int)((m_S >> 8) % (uint)max); }
        public string Word(int parts) { var sb = new StringBuilder(); for (int i = 0; i < parts; i++) sb.Append(s_Syllables[Next(s_Syllables.Length)]); return sb.ToString(); }
        public string Han(int n) { var sb = new StringBuilder(); for (int i = 0; i < n; i++) sb.Append(s_Han[Next(s_Han.Length)]); return sb.ToString(); }
    }

    static string Q(string s) => "'" + s.Replace("'", "''") + "'";
    static string F(double d) => d.ToString("R", CultureInfo.InvariantCulture);
    static string B(byte[] cell) => BlobCell.Literal(cell);

    /// <summary>One known value per type code, in a table of (code, cell): the decoder's reference cells.</summary>
    static void CellTypes(StringBuilder sb)
    {
        sb.Append("CREATE TABLE cell_types (sn INTEGER PRIMARY KEY, code INTEGER NOT NULL, cell BLOB);\n");
        var cells = new (int code, byte[] cell)[]
        {
            (1, BlobCell.Int32(-123456)), (2, BlobCell.Text("配置 text")), (3, BlobCell.Float(1.5f)), (4, BlobCell.Bool(true)),
            (5, BlobCell.Int16(-2)), (6, BlobCell.UInt8(200)), (7, BlobCell.Int64(1L << 40)), (8, BlobCell.Double(-0.25)),
            (11, BlobCell.Int32Array(5, -6, 7)), (12, BlobCell.TextArray("a", "", "长文本")), (13, BlobCell.FloatArray(0.5f, -2f)),
            (14, BlobCell.BoolArray(true, false, true)), (15, BlobCell.Int16Array(4660, -1)), (16, BlobCell.UInt8Array(255, 0, 7)),
            (17, BlobCell.Int64Array(long.MinValue, 42)), (18, BlobCell.DoubleArray(3.25, double.MaxValue)),
        };
        foreach (var (code, cell) in cells)
            sb.Append("INSERT INTO cell_types VALUES (").Append(code).Append(", ").Append(code).Append(", ").Append(B(cell)).Append(");\n");
    }

    static string Hall()
    {
        var sb = new StringBuilder("BEGIN;\n");
        CellTypes(sb);
        sb.Append("CREATE TABLE hall_gift (sn INTEGER PRIMARY KEY, name TEXT NOT NULL, price INTEGER NOT NULL, weight REAL, icon TEXT, effects BLOB, tags BLOB, scale BLOB);\n");
        var r = new Rng(17);
        for (int i = 0; i < 3000; i++)
        {
            int sn = 20001 + i;
            var effects = new int[r.Next(4)];
            for (int k = 0; k < effects.Length; k++) effects[k] = 100 + r.Next(900);
            var tags = new string[1 + r.Next(3)];
            for (int k = 0; k < tags.Length; k++) tags[k] = r.Next(2) == 0 ? r.Word(2) : r.Han(2);
            sb.Append("INSERT INTO hall_gift VALUES (").Append(sn).Append(", ").Append(Q(r.Han(2) + " " + r.Word(2)))
              .Append(", ").Append(10 * (1 + r.Next(500))).Append(", ").Append(F(r.Next(1000) / 8.0))
              .Append(", ").Append(r.Next(5) == 0 ? "NULL" : Q("gift_" + sn)).Append(", ").Append(B(BlobCell.Int32Array(effects)))
              .Append(", ").Append(B(BlobCell.TextArray(tags))).Append(", ").Append(B(BlobCell.Float(0.5f + r.Next(8) / 4f))).Append(");\n");
        }
        return sb.Append("COMMIT;\n").ToString();
    }

    static string Common()
    {
        var sb = new StringBuilder("BEGIN;\n");
        sb.Append("CREATE TABLE common_lang (sn TEXT PRIMARY KEY, zh TEXT, en TEXT, args BLOB);\n");
        var r = new Rng(23);
        for (int i = 0; i < 2000; i++)
        {
            string en = r.Word(1 + r.Next(3));
            sb.Append("INSERT INTO common_lang VALUES (").Append(Q("lang_" + i.ToString("D4", CultureInfo.InvariantCulture)))
              .Append(", ").Append(Q(r.Han(1 + r.Next(6)))).Append(", ").Append(i % 97 == 0 ? Q(en + "'s") : Q(en))
              .Append(", ").Append(r.Next(3) == 0 ? "NULL" : B(BlobCell.Text("{" + r.Next(3) + "}"))).Append(");\n");
        }
        return sb.Append("COMMIT;\n").ToString();
    }

    static string Quillfen()
    {
        var sb = new StringBuilder("BEGIN;\n");
        sb.Append("CREATE TABLE qf_card (sn INTEGER PRIMARY KEY, name TEXT NOT NULL, rarity INTEGER NOT NULL, power REAL NOT NULL, cost BLOB, skills BLOB, ratios BLOB);\n");
        var r = new Rng(31);
        for (int i = 0; i < 10000; i++)
        {
            var skills = new int[1 + r.Next(4)];
            for (int k = 0; k < skills.Length; k++) skills[k] = 3000 + r.Next(500);
            sb.Append("INSERT INTO qf_card VALUES (").Append(100001 + i).Append(", ").Append(Q(r.Word(2) + "·" + r.Han(1)))
              .Append(", ").Append(1 + r.Next(5)).Append(", ").Append(F(r.Next(100000) / 100.0))
              .Append(", ").Append(B(BlobCell.Int16((short)(1 + r.Next(10))))).Append(", ").Append(B(BlobCell.Int32Array(skills)))
              .Append(", ").Append(B(BlobCell.DoubleArray(r.Next(100) / 100.0, r.Next(100) / 50.0))).Append(");\n");
        }
        sb.Append("CREATE TABLE qf_flag (sn TEXT PRIMARY KEY, enabled BLOB, small BLOB, big BLOB, rate BLOB, ratio BLOB, flags BLOB, levels BLOB, mask BLOB, ids BLOB);\n");
        for (int i = 0; i < 500; i++)
        {
            sb.Append("INSERT INTO qf_flag VALUES (").Append(Q("flag_" + i.ToString(CultureInfo.InvariantCulture)))
              .Append(", ").Append(B(BlobCell.Bool(r.Next(2) == 1))).Append(", ").Append(B(BlobCell.UInt8((byte)r.Next(256))))
              .Append(", ").Append(B(BlobCell.Int64(((long)r.Next(1 << 20) << 32) + i))).Append(", ").Append(B(BlobCell.Double(r.Next(1000) / 7.0)))
              .Append(", ").Append(B(BlobCell.FloatArray(r.Next(10) / 4f, 1f))).Append(", ").Append(B(BlobCell.BoolArray(true, r.Next(2) == 0)))
              .Append(", ").Append(B(BlobCell.Int16Array((short)r.Next(30000), (short)-r.Next(30000))))
              .Append(", ").Append(B(BlobCell.UInt8Array((byte)r.Next(256), (byte)r.Next(256))))
              .Append(", ").Append(B(BlobCell.Int64Array(i, -i))).Append(");\n");
        }
        return sb.Append("COMMIT;\n").ToString();
    }
}
