using Platform;
using Xunit;

namespace Game.Tests.core;

public class TextHandlerTests : IDisposable
{
    readonly CoreFixture m_F = new();
    public void Dispose() => m_F.Dispose();

    // ---- tables ----
    [Theory]
    [InlineData("id\tname\n\tx\ty\n1\ta", 0, 3)]
    [InlineData("id\tname\n1\ta\n# note\n2\tb", 2, 2)]
    [InlineData("id\tname\n1\ta\n2\tb\n#c", 2, 1)]
    [InlineData("id\tname\tlevel", 0, 3)]
    public void Table_records_and_fields(string text, int records, int fields)
    {
        var t = new TableHandler();
        Assert.True(t.OpenFromMemory(text));
        Assert.Equal((records, fields), (t.GetRecordsNum(), t.GetFieldsNum()));
    }

    [Fact]
    public void Comments_take_no_record_index_and_lookups_outside_never_raise()
    {
        Debugger.UseLog = true;
        var t = new TableHandler();
        t.OpenFromMemory("id\tname\r\n1\ta\r\n# note\r\n2\tb\r\n");
        Assert.Equal("b", t.GetValue(1, 1));
        Assert.Equal("a", t.GetValue(1, -1)); // the flat index still lands in the previous record
        Assert.Equal("", t.GetValue(0, -1));
        Assert.Contains(m_F.EngineLog, e => e.text.Contains("Invalid search request : recordLine:0 columNum:-1"));
        Assert.Equal("", t.GetValue(5, 0));
        Assert.Equal("name", t.GetColumn(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetColumn(2));
        Assert.False(new TableHandler().OpenFromMemory(""));
    }

    [Fact]
    public void Folder_names_stay_inside()
    {
        AppConst.resourceMode = 0;
        Assert.False(new TableHandler().OpenInAB("../../../../etc/passwd", "x"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("表格 text\t\u0001")]
    public void The_scrambler_is_its_own_inverse(string text)
    {
        Assert.Equal(text.Length, FileUtil.EncryptTxt(text).Length);
        Assert.Equal(text, FileUtil.DecryptTxt(FileUtil.EncryptTxt(text)));
    }

    // ---- line files ----
    [Fact]
    public void A_line_file_rewrites_itself_after_each_change()
    {
        var path = Path.Combine(m_F.Host.DataFolder, "c", "lines.txt");
        var c = new CacheHandler();
        Assert.False(c.Open(path));
        c.Add("one");
        c.Add("two\r\nthree");
        c.Modify(0, "uno");
        c.Modify(9, "ignored");
        Assert.Equal("uno\r\ntwo  three\r\n", File.ReadAllText(path));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.Remove(5));
        c.Remove(0);
        Assert.Equal(("two  three", "", 1), (c.Get(0), c.Get(3), c.GetNum()));
        c.Clear();
        Assert.Equal("", File.ReadAllText(path));
    }

    // ---- text helpers ----
    [Theory]
    [InlineData("\r\n", 2)]
    [InlineData("\U0001F600", 0)]
    [InlineData("中a", 3)]
    public void Display_widths(string text, int width) => Assert.Equal(width, StringUtil.CalculatePlaces(text));

    [Theory]
    [InlineData("abcdefgh", 5, "abcde")]
    [InlineData("中文字体测试", 5, "中文字")]
    [InlineData("中文", 3, "中文")]
    public void Intercepting_by_width(string text, int limit, string expected) => Assert.Equal(expected, StringUtil.InterceptPlaces(text, limit));

    [Fact]
    public void Folders_are_deleted_with_their_contents_and_a_missing_one_only_logs()
    {
        Debugger.UseLog = true;
        var dir = Path.Combine(m_F.Host.DataFolder, "tree");
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        File.WriteAllText(Path.Combine(dir, "sub", "f"), "x");
        FileUtil.DeleteDirectoryAndContents(dir);
        Assert.False(Directory.Exists(dir));
        FileUtil.DeleteDirectoryAndContents(dir);
        Assert.Contains(m_F.EngineLog, e => e.text.Contains("does not exist."));
        Assert.Equal("a.png", StringUtil.ExtractFieldFromUrl("https://h.invalid/x/a.png?s=1"));
    }
}
