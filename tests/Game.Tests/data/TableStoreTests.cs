using System.Text;
using Platform;
using Xunit;

namespace Game.Tests.Data;

public sealed class TableStoreTests : IDisposable
{
    readonly string m_Folder = Path.Combine(Path.GetTempPath(), "qf-tables-" + Guid.NewGuid().ToString("N"));
    readonly Gm_TableMgr m_Mgr = new();

    public TableStoreTests() => Directory.CreateDirectory(m_Folder);

    public void Dispose()
    {
        m_Mgr.UnLoadAllTable();
        try { Directory.Delete(m_Folder, true); } catch (IOException) { }
    }

    const string Hero =
        "heroes of the sample\n" +
        "int\tint\tint[]\tfloat\tfloat[]\tstring\tstring[]\n" +
        "hp\tatk\tskills\trate\tcurve\tname\ttags\n" +
        "1001\t50\t7\t#3,4\t0.5\t#1.5, 2\t骑士\t#a,b\t\n" +
        "1002\t 8 \t\t#\t-1.25\t#\t\t\t\n" +
        "1003\t1\t2\t#9\t3\t#0\tx\t#\t\n" +
        "1003\t2\t2\t#9\t3\t#0\tlater\t#\t\n" +
        "\n" +
        "1004\t9\t9\t#9\t9\t#9\tafter the empty line\t#\t\n";

    /// <summary>Writes a real TSV file (with the given line ends) and loads it through a file reader.</summary>
    MTable Load(string text, string name = "hero", string newline = "\n")
    {
        string path = Path.Combine(m_Folder, name + ".txt");
        File.WriteAllText(path, text.Replace("\n", newline), new UTF8Encoding(false));
        m_Mgr.LoadFromStream(name, new StreamReader(path, Encoding.UTF8));
        return m_Mgr.FindTable(name)!;
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void Fields_are_cut_between_their_tabs_and_converted_on_read(string newline)
    {
        var t = Load(Hero, newline: newline);
        Assert.Equal(50, t.GetIntBySearch("1001", "hp"));
        Assert.Equal(7, t.GetInt("1001", "atk"));
        Assert.Equal("7", t.GetStr("1001", "atk"));
        Assert.Equal(new[] { 3, 4 }, t.GetIntAry("1001", "skills"));
        Assert.Equal(0.5f, t.GetFloat("1001", "rate"));
        Assert.Equal(new[] { 1.5f, 2f }, t.GetFloatAry("1001", "curve"));
        Assert.Equal("骑士", t.GetStr("1001", "name"));
        Assert.Equal(new[] { "a", "b" }, t.GetStrAry("1001", "tags"));
        Assert.Equal(8, t.GetInt("1002", "hp"));            // blanks around a number are allowed
        Assert.Equal(-1.25f, t.GetFloat("1002", "rate"));
        Assert.Equal("", t.GetStr("1002", "name"));
        Assert.Equal(new[] { "" }, t.GetStrAry("1002", "skills"));
        Assert.Equal(new[] { "" }, t.GetStrAry("1002", "tags")); // an empty list field
        Assert.Equal("later", t.GetStr("1003", "name"));     // the later row of an id wins
        Assert.Null(t.GetSec("1004"));                       // rows stop at the first empty line
        Assert.Equal(3, t.m_SecDic.Count);
        Assert.Same(t, m_Mgr.Find2LoadTable("hero"));
    }

    [Fact]
    public void Unknown_rows_give_empty_values_and_bad_reads_fail_by_kind()
    {
        var t = Load(Hero);
        Assert.Equal(0, t.GetInt("9999", "hp"));
        Assert.Equal(0f, t.GetFloatBySearch("9999", "rate"));
        Assert.Equal("", t.GetStr("9999", "name"));
        Assert.Null(t.GetIntAry("9999", "skills"));
        Assert.Null(t.GetStrAry("9999", "tags"));

        Assert.Throws<KeyNotFoundException>(() => t.GetInt("1001", "nope"));
        Assert.Throws<FormatException>(() => t.GetInt("1002", "atk"));      // an empty field
        Assert.Throws<FormatException>(() => t.GetIntAry("1002", "skills")); // only its first character
        Assert.Throws<FormatException>(() => t.GetInt("1001", "name"));
        Assert.Throws<FormatException>(() => t.GetFloatAry("1002", "curve"));

        var short_ = Load("c\nint\tint\nhp\tatk\n7\t1\n", "short");
        Assert.Throws<IndexOutOfRangeException>(() => short_.GetInt("7", "hp"));
        Assert.Equal("7\t1", short_.GetSec("7")!.mz_ValueStr);
    }

    [Fact]
    public void Indexed_columns_are_converted_once_per_row_on_its_first_cached_read()
    {
        var t = Load(Hero);
        t.CreateKeyIndex("hp,,atk,skills,rate,curve");
        Assert.Equal(new[] { "hp", "atk" }, t.m_iKeyIndexDic.OrderBy(kv => kv.Value).Select(kv => kv.Key));
        Assert.Equal(0, t.m_iaKeyIndexDic["skills"]);
        Assert.Equal(0, t.m_fKeyIndexDic["rate"]);
        Assert.Equal(0, t.m_faKeyIndexDic["curve"]);

        Assert.Equal(50, t.GetInt("1001", "hp"));
        Assert.Equal(new List<int> { 50, 7 }, t.m_iSecDic["1001"]);
        // The cached values are what answers: change the cache and the read follows it.
        t.m_iSecDic["1001"][1] = 70;
        Assert.Equal(70, t.GetInt("1001", "atk"));
        Assert.Equal(7, t.GetIntBySearch("1001", "atk"));
        Assert.Equal(0, t.GetInt("9999", "atk"));
        Assert.Equal(new List<int> { 0, 0 }, t.m_iSecDic["9999"]);

        t.ClearKeyIndex();
        Assert.Empty(t.m_iSecDic);
        Assert.Equal(7, t.GetInt("1001", "atk"));
    }

    [Fact]
    public void Files_load_from_the_editor_folder_and_missing_ones_register_nothing()
    {
        string dir = Gm_TableMgr.EditorPath;
        Directory.CreateDirectory(dir);
        string name = "qf_test_" + Guid.NewGuid().ToString("N");
        try
        {
            AppConst.resourceMode = 0;
            Assert.Throws<FileNotFoundException>(() => m_Mgr.Find2LoadTable(name));
            Assert.Null(m_Mgr.FindTable(name));
            File.WriteAllText(dir + name + ".txt", Hero.Replace("\n", "\r\n"), new UTF8Encoding(false));
            var t = m_Mgr.Find2LoadTable(name);
            Assert.Equal(50, t.GetInt("1001", "hp"));
            Assert.Same(t.GetSec("1001"), m_Mgr.GetTableSec(name, "1001"));
            Assert.Null(m_Mgr.GetTableSec("none", "1001"));
            var reloaded = m_Mgr.LoadTable(name);
            Assert.NotSame(t, reloaded);
            m_Mgr.UnLoadAllTable();
            Assert.Null(m_Mgr.FindTable(name));
            Assert.Empty(reloaded.m_SecDic);
        }
        finally { File.Delete(dir + name + ".txt"); }
    }

    [Theory]
    [InlineData("")]
    [InlineData("only a comment\n")]
    [InlineData("c\nint\n")]
    [InlineData("c\nint\nhp\tatk\n1\t2\t3\t\n")]
    public void A_table_without_its_header_lines_fails_as_malformed_and_registers_nothing(string text)
    {
        Assert.Throws<InvalidDataException>(() => Load(text, "bad"));
        Assert.Null(m_Mgr.FindTable("bad"));
    }

    [Fact]
    public void Row_ids_and_tab_positions_come_from_one_scan()
    {
        var tabs = new List<int>();
        Assert.Equal("12", Gm_TableMgr.FindIDs("12\ta\t\tb\t", tabs));
        Assert.Equal(new[] { 2, 4, 5, 7 }, tabs);
        tabs.Clear();
        Assert.Equal("no tabs", Gm_TableMgr.FindIDs("no tabs", tabs));
        Assert.Empty(tabs);
    }
}

public sealed class TableStoreBundleTests
{
    [Fact]
    public void In_resource_mode_tables_come_from_the_table_bundle_and_its_module_reference_is_released()
    {
        using var f = new Game.Tests.Resources.ResFixture();
        int mode = AppConst.resourceMode;
        var mgr = new Gm_TableMgr();
        try
        {
            AppConst.resourceMode = 1;
            f.Bundle(Gm_TableMgr.TableBundle, ("Assets/Table/hero.txt", "c\r\nint\tint[]\r\nhp\tskills\r\n1001\t50\t#3,4\t\r\n"));
            var rm = f.Start();
            var t = mgr.LoadTable("hero");
            Assert.Equal(50, t.GetInt("1001", "hp"));
            Assert.Equal(new[] { 3, 4 }, t.GetIntAry("1001", "skills"));
            Assert.Equal(0, f.Ref(Gm_TableMgr.TableModule));
            Assert.Same(t, mgr.Find2LoadTable("hero"));

            Assert.Throws<FileNotFoundException>(() => mgr.LoadTable("absent"));
            Assert.Null(mgr.FindTable("absent"));
            Assert.Equal(0, f.Ref(Gm_TableMgr.TableModule));
        }
        finally
        {
            AppConst.resourceMode = mode;
            mgr.UnLoadAllTable();
        }
    }
}
