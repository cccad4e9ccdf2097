using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Platform.Testing;
using Xunit;

namespace Game.Tests.Data;

/// <summary>The older kit: the lenient JSON tree reader, math, random and digest helpers, files, dumps and display names.</summary>
public sealed class KitTests : IDisposable
{
    readonly HeadlessHost m_Host = new();
    readonly string m_Data;

    public KitTests()
    {
        m_Data = Platform.Application.persistentDataPath;
        Directory.CreateDirectory(m_Data);
    }

    public void Dispose() => m_Host.Dispose();

    static LE_Json Read(string text)
    {
        var root = new LE_Json();
        root.ToJson(text);
        return root;
    }

    // ---- JSON tree reader ----------------------------------------------------------------------------

    [Fact]
    public void Members_with_scalar_values_read_as_their_texts()
    {
        var j = Read("{\"a\":1,\"b\":\"x y\"}");
        Assert.Equal(2, j.Count);
        Assert.Equal("1", j["a"].ToString());
        Assert.Equal("xy", j["b"].ToString());
        Assert.Equal("a", j[0]!.m_Key);
        Assert.Equal("b", j[1]!.m_Key);
    }

    [Fact]
    public void Nested_objects_hand_their_members_to_the_member_that_holds_them()
    {
        var j = Read("{\"a\":{\"x\":5},\"b\":3}");
        Assert.Equal(2, j.Count);
        Assert.Equal("5", j["a"]["x"].ToString());
        Assert.Equal("3", j["b"].ToString());

        var deep = Read("{\"a\":{\"b\":{\"c\":1}}}");
        Assert.Equal("1", deep["a"]["b"]["c"].ToString());

        var pretty = Read("{\n\t\"user\" : {\r\n  \"name\" : \"Tom\",\n  \"level\" : 7\n },\n \"ok\" : true\n}");
        Assert.Equal("Tom", pretty["user"]["name"].ToString());
        Assert.Equal("7", pretty["user"]["level"].ToString());
        Assert.Equal("true", pretty["ok"].ToString());
    }

    [Theory]
    [InlineData("{\"t\":\"12:30\"}", "12")]        // a value is cut at ':' ...
    [InlineData("{\"t\":\"a,b\",\"u\":1}", "a")]  // ... and at ','
    [InlineData("{\"t\":[1]}", "[1]")]             // array brackets are ordinary characters
    public void Values_end_at_the_first_structural_character(string text, string value) =>
        Assert.Equal(value, Read(text)["t"].ToString());

    [Fact]
    public void A_structural_character_is_looked_for_only_in_the_next_256_characters()
    {
        // the ':' is the 256th character of the rest: found, reading goes on after it
        var key = new string('k', 255);
        var j = Read("{" + key + ":v}");
        Assert.Equal("v", j[key].ToString());

        var t = new LE_Json().ReadString(new string('k', 255) + ":rest");
        Assert.Equal(':', t.m_FChar);
        Assert.Equal("rest", t.m_NStr);

        // one character later it is not found: the token stops there
        var u = new LE_Json().ReadString(new string('k', 256) + ":rest");
        Assert.Equal('\0', u.m_FChar);
        Assert.Equal(256, u.m_CStr.Length);
        Assert.Equal("", u.m_NStr);
        Assert.Throws<ArgumentNullException>(() => Read("{" + new string('k', 256) + ":v}"));
    }

    [Theory]
    [InlineData("{\"a\":1,\"a\":2}", typeof(ArgumentException))]       // duplicate key
    [InlineData("{\"a\":1", typeof(ArgumentNullException))]             // a value no structural character ends
    public void Malformed_texts_fail_with_the_dictionary_errors(string text, Type error) =>
        Assert.IsType(error, Record.Exception(() => Read(text)));

    [Fact]
    public void Missing_keys_and_empty_nodes_fail_and_assignments_do_nothing()
    {
        var j = Read("{\"a\":1}");
        Assert.Throws<KeyNotFoundException>(() => j["zz"]);
        Assert.Throws<ArgumentOutOfRangeException>(() => new LE_Json().ToString());
        j["a"] = new LE_Json();
        j[0] = null;
        Assert.Equal("1", j["a"].ToString());
        Assert.Equal(new StrInfo().m_FChar, new LE_Json().ReadString("").m_FChar);
        Assert.Equal("abc", LE_Json.FormatStr(" \"a\tb\r\nc\" "));
    }

    [Fact]
    public void Deep_nesting_is_not_read_past_the_limit_and_does_not_exhaust_the_stack()
    {
        var text = "{" + string.Concat(Enumerable.Repeat("\"k\":{", 100_000)) + "\"v\":1" + new string('}', 100_001);
        // a failure named by the reader, never a crash
        Assert.IsType<ArgumentNullException>(Record.Exception(() => Read(text)));
        var ok = "{" + string.Concat(Enumerable.Repeat("\"k\":{", 100)) + "\"v\":1" + new string('}', 101);
        var node = Read(ok);
        for (int i = 0; i < 100; i++) node = node["k"];
        Assert.Equal("1", node["v"].ToString());
    }

    // The limit counts nesting levels: every level of valid JSON up to it is read (the limit counted read
    // calls, two per level, so 128 levels already failed).
    [Theory]
    [InlineData(128)]
    [InlineData(LE_Json.MaxDepth)]
    public void Nesting_up_to_the_limit_is_read_in_full(int levels)
    {
        var text = string.Concat(Enumerable.Repeat("{\"k\":", levels - 1)) + "{\"v\":1" + new string('}', levels);
        var node = Read(text);
        for (int i = 0; i < levels - 1; i++) node = node["k"];
        Assert.Equal("1", node["v"].ToString());
        // One level more than the limit is a failure named by the reader.
        var over = string.Concat(Enumerable.Repeat("{\"k\":", LE_Json.MaxDepth)) + "{\"v\":1" + new string('}', LE_Json.MaxDepth + 1);
        Assert.IsType<ArgumentNullException>(Record.Exception(() => Read(over)));
    }

    [Fact]
    public void Reading_costs_memory_in_proportion_to_the_text()
    {
        // Reading copied the rest of the text at every token: four times the members cost sixteen times
        // the memory. Read by position, it is four times.
        static long Allocated(int members)
        {
            var text = "{" + string.Join(",", Enumerable.Range(0, members).Select(i => "\"k" + i + "\":" + i)) + "}";
            long before = GC.GetAllocatedBytesForCurrentThread();
            var j = Read(text);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(members, j.Count);
            Assert.Equal((members - 1).ToString(CultureInfo.InvariantCulture), j["k" + (members - 1)].ToString());
            return used;
        }
        long small = Allocated(2000), large = Allocated(8000);
        Assert.True(large < small * 6, small + " then " + large + " bytes");
    }

    [Fact]
    public void The_text_after_what_was_read_is_handed_back()
    {
        var j = new LE_Json();
        var rest = j.ToJson("{\"a\":1}tail,more");
        Assert.Equal("tail", rest.m_CStr);
        Assert.Equal(',', rest.m_FChar);
        Assert.Equal("more", rest.m_NStr);
        var r = new LE_Json().ReadString("a b:c");
        Assert.Equal(("ab", ':', "c"), (r.m_CStr, r.m_FChar, r.m_NStr));
        var end = new LE_Json().ReadString("ab:");
        Assert.Equal(("ab", ':', ""), (end.m_CStr, end.m_FChar, end.m_NStr));
    }

    // ---- math ------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(90, 1.0)]
    [InlineData(-90, -1.0)]
    [InlineData(450, 1.0)]
    [InlineData(30, 0.5)]
    [InlineData(0, 0.0)]
    [InlineData(int.MinValue, -0.7880107536067219)]     // |MinValue| mod 360 = 128 without overflow
    public void Sine_of_whole_degrees(int a, double expected) => Assert.Equal(expected, Gm_Mathf.Sin(a), 9);

    [Fact]
    public void Degree_functions_and_their_signs()
    {
        Assert.Equal(0.5, Gm_Mathf.Cos(-60), 9);
        Assert.Equal(0.5, Gm_Mathf.Cos(60), 9);
        Assert.Equal(1.0, Gm_Mathf.Tan(45), 9);
        Assert.Equal(-1.0, Gm_Mathf.Tan(-45), 9);
        Assert.Equal(2147483647.0, Gm_Mathf.Cot(0));
        Assert.Equal(1.0, Gm_Mathf.Cot(45), 9);
        Assert.Equal(-1.0, Gm_Mathf.Cot(-45), 9);
        Assert.Equal(Gm_Mathf.Cos(30), Gm_Mathf.Cos(390));
    }

    [Theory]
    [InlineData(16, 4.0)]
    [InlineData(0, 0.0)]
    [InlineData(-9, 0.0)]
    [InlineData(10016, 4.0)]
    [InlineData(10004, 2.0)]
    [InlineData(10000, 0.0)]
    public void Integer_square_roots_wrap_at_10000(int x, double expected) => Assert.Equal(expected, Gm_Mathf.Xg2(x));

    [Fact]
    public void Small_integer_helpers()
    {
        Assert.Equal(2.5, Gm_Mathf.Xg2(6.25));
        Assert.Equal(0, Gm_Mathf.Xg2(-1.0));
        Assert.Equal(3, Gm_Mathf.Clamp(5, 1, 3));
        Assert.Equal(1, Gm_Mathf.Clamp(-5, 1, 3));
        Assert.Equal(2, Gm_Mathf.Clamp(2, 1, 3));
        Assert.Equal(1, Gm_Mathf.Step(2, 2));
        Assert.Equal(0, Gm_Mathf.Step(1, 2));
        Assert.Equal(1, Gm_Mathf.Step(2.5, 2.4));
        Assert.Equal(4611686014132420609L, Gm_Mathf.Xm2(int.MaxValue));
        Assert.Equal(unchecked(3037000500L * 3037000500L), Gm_Mathf.Xm2(3037000500L));   // wraps
        Assert.Equal(-27L, Gm_Mathf.Xm3(-3));
    }

    [Fact]
    public void Interpolation_resamples_linearly_and_holds_the_last_value()
    {
        Assert.Equal(new[] { 0.0, 5.0, 10.0, 10.0 }, Gm_Mathf.Interpolation(new[] { 0.0, 10.0 }, 4));
        Assert.Equal(new[] { 0.0, 2.0, 4.0 }, Gm_Mathf.Interpolation(new[] { 0.0, 2.0, 4.0 }, 3));
        Assert.Equal(new[] { 1.0, 1.0 }, Gm_Mathf.Interpolation(new[] { 1.0 }, 2));
        Assert.Equal(new double[3], Gm_Mathf.Interpolation(Array.Empty<double>(), 3));
        Assert.Empty(Gm_Mathf.Interpolation(new[] { 1.0 }, 0));
    }

    [Theory]
    [InlineData("a/b/name.txt", "name")]
    [InlineData("name.txt", "name")]
    [InlineData(@"c:\dir\file.bytes", "file")]
    [InlineData("dir.v2/file.txt", "dir")]     // the name ends at the first '.'
    [InlineData("a\\b/c", "c")]
    [InlineData("plain", "plain")]
    public void File_names_without_folder_and_extension(string path, string expected) =>
        Assert.Equal(expected, Gm_Mathf.GetFileNameByPath(path));

    [Fact]
    public void Date_texts_and_random_strings()
    {
        Assert.Matches(@"^\d{4}-\d{1,2}-\d{1,2}-\d{1,2}-\d{1,2}-\d{1,2}$", Gm_Mathf.GetDateStr());
        #pragma warning disable RS0030 // compares with the local wall-clock stamp the code reads
        long expected = (long)(DateTime.Now - new DateTime(1970, 1, 1)).TotalMilliseconds;
        #pragma warning restore RS0030
        Assert.InRange(Gm_Mathf.GetDateLong(), expected - 5000, expected + 5000);
        for (int i = 0; i < 50; i++) Assert.Matches("^[A-Z0-9]{4}$", Gm_Mathf.GetRandStr(4, 5));
        Assert.InRange(Gm_Mathf.GetRandStr(2, 9).Length, 2, 8);
    }

    // ---- seeded random ---------------------------------------------------------------------------------

    [Fact]
    public void The_seeded_sequence_is_fixed()
    {
        var r = new LE_Random();
        Assert.Equal(-1, r.Rand(0, 10, false));
        Assert.Equal(0, r.Rand0_1());
        r.Start(12345);
        var ints = Enumerable.Range(0, 10).Select(_ => r.Rand(0, 100, false)).ToArray();
        var incl = Enumerable.Range(0, 5).Select(_ => r.Rand(1, 3, true)).ToArray();
        double d = r.Rand0_1();
        Assert.Equal(GoldenInts, ints);
        Assert.Equal(GoldenInclusive, incl);
        Assert.Equal(GoldenDouble, d, 15);
    }

    // The generator of the platform's seeded random source: the same on every run and every machine.
    static readonly int[] GoldenInts = { 6, 7, 77, 51, 79, 82, 16, 73, 26, 50 };
    static readonly int[] GoldenInclusive = { 1, 2, 1, 1, 1 };
    const double GoldenDouble = 0.740831733560577;

    [Fact]
    public void Inclusive_and_exclusive_bounds()
    {
        var r = new LE_Random();
        r.Start(7);
        var incl = Enumerable.Range(0, 2000).Select(_ => r.Rand(1, 3, true)).ToHashSet();
        var excl = Enumerable.Range(0, 2000).Select(_ => r.Rand(1, 3, false)).ToHashSet();
        Assert.Equal(new[] { 1, 2, 3 }, incl.Order());
        Assert.Equal(new[] { 1, 2 }, excl.Order());
    }

    // ---- short MD5 ---------------------------------------------------------------------------------------

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("中文")]
    [InlineData("22")]
    public void Short_md5_writes_each_byte_without_a_leading_zero(string text)
    {
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(text));
        var expected = string.Concat(digest.Select(b => b.ToString("X", CultureInfo.InvariantCulture)));
        Assert.Equal(expected, Gm_Md5.Get().Create(text));
        Assert.Equal(expected, Gm_Md5.Get().Create(Encoding.UTF8.GetBytes(text)));
        Assert.InRange(expected.Length, 16, 32);
        Assert.Null(Gm_Md5.Get().m_D5);
    }

    [Fact]
    public void A_digest_byte_below_16_is_one_digit()
    {
        // find a text whose digest begins with 0x0A
        string text = Enumerable.Range(0, 100000).Select(i => "t" + i).First(t => MD5.HashData(Encoding.UTF8.GetBytes(t))[0] == 0x0A);
        var full = PeerTools.OpensslMd5(Encoding.UTF8.GetBytes(text));
        Assert.StartsWith("0a", full);
        Assert.StartsWith("A", Gm_Md5.Get().Create(text));
        Assert.False(Gm_Md5.Get().Create(text).StartsWith("0A", StringComparison.Ordinal));
    }

    // ---- files -------------------------------------------------------------------------------------------

    [Fact]
    public void Saving_replaces_or_appends_and_absent_bytes_change_nothing()
    {
        var path = Path.Combine(m_Data, "save.txt");
        File.WriteAllBytes(path, new byte[10]);
        Gm_File.SaveString("abc", path);
        Assert.Equal("abc"u8.ToArray(), File.ReadAllBytes(path));
        Gm_File.SaveString("中", path);
        Assert.Equal(new byte[] { 0xE4, 0xB8, 0xAD }, File.ReadAllBytes(path));   // no byte-order mark

        var add = Path.Combine(m_Data, "add.txt");
        Gm_File.SaveStringAdd("ab", add);
        Gm_File.SaveStringAdd("cd", add);
        Assert.Equal("abcd", File.ReadAllText(add));

        var bin = Path.Combine(m_Data, "b.bin");
        Gm_File.SaveBytes(new byte[] { 1, 2, 3 }, bin);
        Gm_File.SaveBytes(null, bin);
        Gm_File.SaveBytesAdd(null, bin);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(bin));
        Gm_File.SaveBytesAdd(new byte[] { 4 }, bin);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, File.ReadAllBytes(bin));
        Assert.Equal(new[] { "add.txt", "b.bin", "save.txt" }, Directory.GetFiles(m_Data).Select(Path.GetFileName).Order());   // no temporary files left
    }

    [Fact]
    public void Saving_outside_the_data_folder_is_refused()
    {
        var outside = Path.Combine(m_Host.DataFolder, "elsewhere.txt");
        File.WriteAllText(outside, "keep");
        Gm_File.SaveString("overwritten", outside);
        Gm_File.SaveStringAdd("more", outside);
        Gm_File.SaveBytes(new byte[] { 1 }, outside);
        Assert.Equal("keep", File.ReadAllText(outside));
    }

    [Fact]
    public void A_missing_file_keeps_the_open_file_readable()
    {
        var a = Path.Combine(m_Data, "a.txt");
        File.WriteAllText(a, "line1\nline2\n");
        using var f = new Gm_File();
        Assert.Null(f.GetStrReader());
        f.LoadFile(a);
        var r = f.GetStrReader()!;
        Assert.Equal("line1", r.ReadLine());
        f.LoadFile(Path.Combine(m_Data, "missing.txt"));
        Assert.Same(r, f.m_StrRead);
        Assert.Equal("line2", r.ReadLine());
        f.Close();
        Assert.Null(f.m_FileStream);
        Assert.Null(f.GetStrReader());
    }

    [Fact]
    public void Dumps_go_to_the_named_file_and_never_replace_an_existing_one()
    {
        var folder = Path.Combine(m_Host.DataFolder, "work");
        Directory.CreateDirectory(folder);
        var t = new DateTime(2026, 1, 21, 4, 30, 5);
        Assert.Equal("dump_20261214305.txt", LE_Dump.FileName(t));
        File.WriteAllText(Path.Combine(folder, LE_Dump.FileName(t)), "unrelated");
        var first = LE_Dump.Save("stack one", folder, t)!;
        var second = LE_Dump.Save("stack two", folder, t)!;
        Assert.Equal("unrelated", File.ReadAllText(Path.Combine(folder, LE_Dump.FileName(t))));
        Assert.Equal("stack one", File.ReadAllText(first));
        Assert.Equal("stack two", File.ReadAllText(second));
        Assert.NotEqual(first, second);
        Assert.Equal(3, Directory.GetFiles(folder).Length);
    }

    [Fact]
    public void A_stack_dump_lists_the_callers_frames()
    {
        var cwd = Directory.GetCurrentDirectory();
        var folder = Path.Combine(m_Host.DataFolder, "cwd");
        Directory.CreateDirectory(folder);
        Directory.SetCurrentDirectory(folder);
        try
        {
            LE_Dump.Dump();
            var text = File.ReadAllText(Assert.Single(Directory.GetFiles(folder, "dump_*.txt")));
            Assert.StartsWith("\r\n FileName=", text);
            Assert.Contains(" fullname=Game.Tests.Data.KitTests function=A_stack_dump_lists_the_callers_frames FileLineNumber=", text);
            Assert.DoesNotContain("function=Dump ", text);

            Exception e;
            try { throw new InvalidOperationException("x"); } catch (Exception ex) { e = ex; }
            LE_Dump.Dump(e);
            var files = Directory.GetFiles(folder, "dump_*.txt");
            Assert.Equal(2, files.Length);
            Assert.Contains(files, f => File.ReadAllText(f) == e.StackTrace);
        }
        finally { Directory.SetCurrentDirectory(cwd); }
    }

    // ---- display names -------------------------------------------------------------------------------

    sealed class Tagged
    {
        [DisplayName("Level")] public int Level { get; set; }
        public int Plain { get; set; }
    }

    [Fact]
    public void Display_names_compare_by_name_and_are_found_on_properties()
    {
        var a = new DisplayNameAttribute("Level");
        var b = new DisplayNameAttribute("Level");
        Assert.True(a.Equals(b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.False(a.Equals(new DisplayNameAttribute("Other")));
        Assert.False(a.Equals("Level"));
        Assert.True(new DisplayNameAttribute().IsDefaultAttribute());
        Assert.False(a.IsDefaultAttribute());
        Assert.Equal("", DisplayNameAttribute.Default.DisplayName);

        Assert.Equal("Level", DisplayNameAttribute.GetFieldFlag(typeof(Tagged).GetProperty("Level")!)!.DisplayName);
        Assert.Null(DisplayNameAttribute.GetFieldFlag(typeof(Tagged).GetProperty("Plain")!));
    }
}
