using System.Globalization;
using Xunit;
using System.Data.SqlTypes;
using System.Text;
using SqliteDriver;

namespace Game.Tests.Data;

public sealed class BlobDecoderTests : IDisposable
{
    readonly DataFixture F = new();
    public void Dispose() => F.Dispose();

    /// <summary>Decodes each hex literal through a real database cell.</summary>
    object[] DecodeCells(params (string hex, int code)[] cells)
    {
        var sql = new StringBuilder("CREATE TABLE c (sn INTEGER PRIMARY KEY, cell BLOB);\n");
        for (int i = 0; i < cells.Length; i++) sql.Append(CultureInfo.InvariantCulture, $"INSERT INTO c VALUES ({i}, X'{cells[i].hex}');\n");
        var db = new SqliteDatabase(F.MakeDb("c.db", sql.ToString()));
        db.Open();
        var t = db.ExecuteQuery("select cell from c order by sn");
        db.Close();
        var result = new object[cells.Length];
        for (int i = 0; i < cells.Length; i++)
        {
            Assert.True(t.Read());
            try { result[i] = SqliteUtil.GetArrayData(t, 0, cells[i].code); }
            catch (Exception e) { result[i] = e; }
        }
        return result;
    }

    // ---- cells written by hand with the sqlite3 tool ---------------------------------------------

    [Fact]
    public void Hand_written_cells_decode_as_their_type_codes_say()
    {
        var r = DecodeCells(
            ("01000000", 1), ("FFFF", 5), ("FF", 6), ("020000000500000006000000", 11),
            ("010000003412010000", 15), ("02000000FF00000000010000", 16), ("0100000000", 12), ("03616263", 2),
            ("00", 9), ("00000000", 11), ("0000C03F", 3), ("02", 4), ("00", 4), ("FEFFFFFFFFFFFFFF", 7),
            ("000000000000F03F", 8), ("0200000001000000", 14), ("80", 2), ("43", 2));
        Assert.Equal(1, r[0]);
        Assert.Equal((short)-1, r[1]);
        Assert.Equal((byte)255, r[2]);
        Assert.Equal(new[] { 5, 6 }, r[3]);
        Assert.Equal(new short[] { 4660 }, r[4]);
        Assert.Equal(new byte[] { 255, 0 }, r[5]);
        Assert.Equal(new[] { "" }, r[6]);
        Assert.Equal("abc", r[7]);
        Assert.Same(SqliteUtil.Empty, r[8]);
        Assert.Equal(Array.Empty<int>(), r[9]);
        Assert.Equal(1.5f, r[10]);
        Assert.Equal(true, r[11]);
        Assert.Equal(false, r[12]);
        Assert.Equal(-2L, r[13]);
        Assert.Equal(1.0, r[14]);
        Assert.Equal(new[] { true, false }, r[15]);
        Assert.IsType<EndOfStreamException>(r[16]);   // a length prefix that never ends
        Assert.IsType<EndOfStreamException>(r[17]);   // a text of 0x43 bytes in a one-byte cell
    }

    [Theory]
    [InlineData("010000", 1)]                 // 3 bytes of a 4-byte integer
    [InlineData("FF", 5)]
    [InlineData("01000000", 7)]
    [InlineData("0A0000000100000002000000", 11)]  // a count of 10 with two elements
    [InlineData("FFFFFF7F", 18)]              // a count of 2^31-1 over no elements: nothing is allocated for it
    [InlineData("FFFFFF7F", 12)]
    [InlineData("05616263", 2)]
    public void A_short_or_lying_cell_fails_with_end_of_data(string hex, int code) =>
        Assert.IsType<EndOfStreamException>(DecodeCells((hex, code))[0]);

    [Theory]
    [InlineData("FFFFFFFF", 11)]
    [InlineData("00000080", 12)]
    [InlineData("FFFFFFFFFF01", 2)]           // a length prefix of six bytes
    [InlineData("FFFFFFFF7F", 2)]             // a length beyond 32 bits
    public void A_negative_count_or_malformed_length_fails_as_malformed_data(string hex, int code) =>
        Assert.IsType<InvalidDataException>(DecodeCells((hex, code))[0]);

    [Fact]
    public void Cells_that_are_not_byte_arrays_fail_with_the_getters_failures()
    {
        var db = new SqliteDatabase(F.MakeDb("c.db", "CREATE TABLE c (a, b); INSERT INTO c VALUES (NULL, 5);"));
        db.Open();
        var t = db.ExecuteQuery("select a, b from c");
        db.Close();
        Assert.True(t.Read());
        Assert.Throws<SqlNullValueException>(() => SqliteUtil.GetArrayData(t, 0, 1));
        Assert.Throws<InvalidCastException>(() => SqliteUtil.GetArrayData(t, 1, 1));
    }

    [Fact]
    public void Only_the_first_8192_bytes_of_a_long_cell_are_decoded()
    {
        // 10000 bytes: count 2047 of 4-byte ints fits in 8192 bytes; count 2100 needs bytes beyond them.
        string fits = "FF070000" + string.Concat(Enumerable.Repeat("07000000", 2499));
        string beyond = "34080000" + string.Concat(Enumerable.Repeat("07000000", 2499));
        var r = DecodeCells((fits, 11), (beyond, 11));
        Assert.Equal(2047, ((int[])r[0]).Length);
        Assert.All((int[])r[0], v => Assert.Equal(7, v));
        Assert.IsType<EndOfStreamException>(r[1]);
    }

    // ---- cells written by the packer's encoder -----------------------------------------------------

    public static readonly TheoryData<int, object> Encoded = new()
    {
        { 1, -123456 }, { 2, "配置 text" }, { 3, 1.5f }, { 4, true }, { 5, (short)-2 }, { 6, (byte)200 },
        { 7, 1L << 40 }, { 8, -0.25 }, { 11, new[] { 5, -6, 7 } }, { 12, new[] { "a", "", "长文本" } },
        { 13, new[] { 0.5f, -2f } }, { 14, new[] { true, false, true } }, { 15, new short[] { 4660, -1 } },
        { 16, new byte[] { 255, 0, 7 } }, { 17, new[] { long.MinValue, 42L } }, { 18, new[] { 3.25, double.MaxValue } },
    };

    [Theory]
    [MemberData(nameof(Encoded))]
    public void Every_type_code_of_the_sample_package_decodes_to_what_the_packer_encoded(int code, object expected)
    {
        var h = F.Open(EDataTableType.HALL, Path.Combine(Repo.Package, "HallData.bytes"));
        var t = h.GetSelectWhere("cell_types", code)!;
        Assert.True(t.Read());
        Assert.Equal(code, t.GetInt32(1));
        Assert.Equal(expected, SqliteUtil.GetArrayData(t, 2, code));
    }

    [Fact]
    public void A_row_of_typed_values_is_read_from_a_reader_into_named_values()
    {
        var bytes = Convert.FromHexString("2A000000" + "026869" + "01000000" + "09000000");
        using var br = new BinaryReader(new MemoryStream(bytes));
        var values = new Dictionary<string, object> { ["name"] = "old" };
        SqliteUtil.GetRowIntermData(br, 3, values, new[] { 1, 2, 11 }, new[] { "id", "name", "list" });
        Assert.Equal(42, values["id"]);
        Assert.Equal("hi", values["name"]);
        Assert.Equal(new[] { 9 }, values["list"]);
        Assert.Equal(bytes.Length, br.BaseStream.Position);
    }

    [Fact]
    public void A_reader_over_a_stream_without_a_length_is_bounded_too()
    {
        using var br = new BinaryReader(new ForwardOnly(Convert.FromHexString("FFFFFF7F01000000")));
        Assert.Throws<InvalidDataException>(() => SqliteUtil.GetIntermData(br, 11));
        using var br2 = new BinaryReader(new ForwardOnly(Convert.FromHexString("0300000001000000")));
        Assert.Throws<EndOfStreamException>(() => SqliteUtil.GetIntermData(br2, 11));
    }

    sealed class ForwardOnly(byte[] data) : Stream
    {
        readonly MemoryStream m_In = new(data);
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => m_In.Read(buffer, offset, count);
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Fact]
    public async Task Decodes_from_many_threads_never_see_each_others_bytes()
    {
        var tables = Enumerable.Range(0, 8).Select(i =>
        {
            var t = new DataTable(1);
            var bytes = new byte[4 + 4 * 64];
            BitConverter.TryWriteBytes(bytes.AsSpan(0), 64);
            for (int k = 0; k < 64; k++) BitConverter.TryWriteBytes(bytes.AsSpan(4 + 4 * k), i);
            t.AddRow(new SqlValue[] { bytes });
            t.Read();
            return t;
        }).ToArray();
        var tasks = tables.Select((t, i) => Task.Run(() =>
        {
            for (int k = 0; k < 2000; k++)
                if (((int[])SqliteUtil.GetArrayData(t, 0, 11)).Any(v => v != i)) return false;
            return true;
        })).ToArray();
        var ok = await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.All(ok, Assert.True);
    }
}
