using Xunit;
using System.Data.SqlTypes;
using System.Text;
using SqliteDriver;

namespace Game.Tests.Data;

/// <summary>Mutated inputs may only ever take the documented failure roads, never another exception.</summary>
public sealed class ConfigDataFuzzTests
{
    static readonly int[] s_Codes = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 11, 12, 13, 14, 15, 16, 17, 18, 19, -1 };

    static byte[] Mutate(Random rnd, byte[] seed)
    {
        var b = new List<byte>(seed);
        int edits = 1 + rnd.Next(4);
        for (int e = 0; e < edits; e++)
        {
            switch (rnd.Next(5))
            {
                case 0 when b.Count > 0: b[rnd.Next(b.Count)] = (byte)rnd.Next(256); break;
                case 1 when b.Count > 0: { int at = rnd.Next(b.Count); b.RemoveRange(at, Math.Min(1 + rnd.Next(4), b.Count - at)); break; }
                case 2: b.Insert(rnd.Next(b.Count + 1), (byte)rnd.Next(256)); break;
                case 3 when b.Count > 0: { int at = rnd.Next(b.Count); b.RemoveRange(at, b.Count - at); break; }
                default: if (b.Count >= 4) { int at = rnd.Next(b.Count - 3); b[at + 3] = (byte)(rnd.Next(2) == 0 ? 0x7F : 0xFF); } break;
            }
        }
        return b.ToArray();
    }

    static readonly string[] s_SeedHex =
    {
        "0300000005000000FAFFFFFF07000000", "0300000001610009E995BFE69687E69CAC", "020000000000003F000000C0",
        "03000000010001", "0200000034120000FFFFFFFF", "0200000000000000000000802A00000000000000", "0BE9858DE7BDAE2074657874",
        "C01DFEFF", "01",
    };

    [Fact]
    public void Mutated_blob_cells_decode_or_fail_only_with_end_of_data_or_malformed_data()
    {
        var rnd = new Random(1717);
        var seeds = s_SeedHex.Select(Convert.FromHexString).ToArray();
        int decoded = 0, failed = 0;
        for (int i = 0; i < 5000; i++)
        {
            var cell = Mutate(rnd, seeds[rnd.Next(seeds.Length)]);
            var t = new DataTable(1);
            t.AddRow(new SqlValue[] { cell });
            t.Read();
            int code = s_Codes[rnd.Next(s_Codes.Length)];
            try
            {
                Assert.NotNull(SqliteUtil.GetArrayData(t, 0, code));
                decoded++;
            }
            catch (Exception e) when (e is EndOfStreamException or InvalidDataException) { failed++; }
        }
        Assert.True(decoded > 500 && failed > 500, $"decoded {decoded}, failed {failed}");
    }

    const string Seed = "comment line\nint\tint\tint[]\tfloat\tfloat[]\tstring\nhp\tatk\tskills\trate\tcurve\tname\n" +
                        "1001\t50\t7\t#3,4\t0.5\t#1.5,2\tabc\t\n1002\t-3\t\t#\t\t#\t\t\n1003\t1\t2\t#9\t1e3\t#0.25\tz\t\n";
    static readonly string[] s_Columns = { "hp", "atk", "skills", "rate", "curve", "name", "nope" };
    static readonly string[] s_Rows = { "1001", "1002", "1003", "9999" };
    static readonly char[] s_Chars = { '\t', '\n', '\r', ',', '#', '-', '.', '1', '9', 'x', ' ', '\0', 'e', '中' };

    [Fact]
    public void Mutated_tables_load_or_fail_as_malformed_and_every_read_fails_only_by_its_documented_kind()
    {
        var rnd = new Random(2024);
        var mgr = new Gm_TableMgr();
        int loaded = 0, reads = 0, readFailures = 0;
        for (int i = 0; i < 3000; i++)
        {
            var text = new StringBuilder(Seed);
            for (int e = 1 + rnd.Next(5); e > 0; e--)
            {
                int at = rnd.Next(text.Length + 1);
                switch (rnd.Next(3))
                {
                    case 0: text.Insert(at, s_Chars[rnd.Next(s_Chars.Length)]); break;
                    case 1 when at < text.Length: text.Remove(at, Math.Min(1 + rnd.Next(3), text.Length - at)); break;
                    default: if (at < text.Length) text[at] = s_Chars[rnd.Next(s_Chars.Length)]; break;
                }
            }
            try { mgr.LoadFromStream("fuzz", new StringReader(text.ToString())); }
            catch (InvalidDataException) { continue; }
            loaded++;
            var table = mgr.FindTable("fuzz")!;
            if (rnd.Next(3) == 0)
                try { table.CreateKeyIndex("hp,atk,skills,rate,curve"); } catch (KeyNotFoundException) { }
            foreach (var row in s_Rows)
                foreach (var col in s_Columns)
                    for (int kind = 0; kind < 8; kind++)
                    {
                        reads++;
                        try
                        {
                            _ = kind switch
                            {
                                0 => table.GetInt(row, col), 1 => table.GetFloat(row, col), 2 => (object?)table.GetIntAry(row, col),
                                3 => table.GetFloatAry(row, col), 4 => table.GetStr(row, col), 5 => table.GetStrAry(row, col),
                                6 => table.GetIntBySearch(row, col), _ => table.GetFloatAryBySearch(row, col),
                            };
                        }
                        catch (Exception e) when (e is FormatException or KeyNotFoundException or IndexOutOfRangeException) { readFailures++; }
                    }
        }
        Gm_TableMgr.m_TbDic.Remove("fuzz");
        Assert.True(loaded > 1000, "loaded " + loaded);
        Assert.True(readFailures > 0 && readFailures < reads);
    }
}
