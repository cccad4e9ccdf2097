using Xunit;
using SqliteDriver;

namespace Game.Tests.Data;

public sealed class ConfigDatabaseTests : IDisposable
{
    readonly DataFixture F = new();
    public void Dispose() => F.Dispose();

    const string Schema = """
        CREATE TABLE room (sn INTEGER PRIMARY KEY, name TEXT, cap INTEGER);
        INSERT INTO room VALUES (1001, 'a', 4);
        INSERT INTO room VALUES (1002, 'b', 6);
        INSERT INTO room VALUES (1003, 'c', 6);
        CREATE TABLE notice (sn TEXT PRIMARY KEY, title TEXT);
        INSERT INTO notice VALUES ('O''Neil', 'quoted');
        INSERT INTO notice VALUES ('x'' OR ''1''=''1', 'tricky');
        INSERT INTO notice VALUES ('plain', 'p');
        INSERT INTO notice VALUES ('1001', 'numeric text');
        CREATE TABLE empty (sn INTEGER, v TEXT);
        """;

    SQLiteHelper Open() => F.Open(EDataTableType.HALL, F.MakeDb("hall.db", Schema));

    static List<long> Keys(DataTable? t) => t!.Rows.Select(r => r[0].Type == SqliteDatabase.SQLITE_TEXT ? -1 : r[0].AsInt64()).ToList();

    [Fact]
    public void Opening_reports_the_notice_and_every_builder_runs_its_statement()
    {
        var h = Open();
        Assert.Equal(new[] { "数据库: " + F.Path_("hall.db") + " 连接成功!!!" }, F.Notices);
        Assert.Same(h, SqliteManager.GetSqLiteHelper(EDataTableType.HALL));
        Assert.Equal(new long[] { 1001, 1002, 1003 }, Keys(h.GetReadFullTable("room")));
        Assert.Equal(new long[] { 1002 }, Keys(h.GetSelectWhere("room", 1002)));
        Assert.Equal(new long[] { 1002 }, Keys(h.GetSelectWhere("room", (object)1002L)));
        Assert.Equal(new long[] { 1002, 1003 }, Keys(h.GetSelectWhereCondition("room", "cap", 6)));
        Assert.Equal(new long[] { 1003 }, Keys(h.GetSelectWhereConditionStr("room", "cap = 6 and name = 'c'")));
        Assert.Equal(3, h.GetSelectCount("room"));
        Assert.Equal(0, h.GetSelectCount("empty"));
        Assert.Empty(F.Errors);
    }

    // NaN and the infinities have no SQL spelling of their own: written as "NaN" or "Infinity" they were
    // read as column names ("no such column: NaN").
    [Fact]
    public void Non_finite_numbers_go_into_statements_as_values()
    {
        var h = F.Open(EDataTableType.HALL, F.MakeDb("f.db", """
            CREATE TABLE f (sn INTEGER, v);
            INSERT INTO f VALUES (1, 9e999);
            INSERT INTO f VALUES (2, -9e999);
            INSERT INTO f VALUES (3, 'NaN');
            INSERT INTO f VALUES (4, 1.5);
            """));
        Assert.Equal(new long[] { 1 }, Keys(h.GetSelectWhereCondition("f", "v", double.PositiveInfinity)));
        Assert.Equal(new long[] { 2 }, Keys(h.GetSelectWhereCondition("f", "v", float.NegativeInfinity)));
        // A NaN equals no number; compared as its text it finds only that text.
        Assert.Equal(new long[] { 3 }, Keys(h.GetSelectWhereCondition("f", "v", double.NaN)));
        Assert.Equal(new long[] { 3 }, Keys(h.GetSelectWhereCondition("f", "v", float.NaN)));
        Assert.Equal(new long[] { 4 }, Keys(h.GetSelectWhereCondition("f", "v", 1.5)));
        Assert.Empty(F.Errors);
    }

    [Fact]
    public void The_manager_opens_its_databases_read_only()
    {
        var path = F.MakeDb("ro.db", Schema);
        var h = F.Open(EDataTableType.HALL, path);
        Assert.Null(h.ExecuteQuery("insert into room values (9, 'z', 1)"));
        Assert.True(F.Logged("attempt to write a readonly database") > 0);
        Assert.Equal(3, h.GetSelectCount("room"));
        // A missing file is an error, not a new empty database in its place.
        var missing = F.Path_("none.db");
        F.Open(EDataTableType.COMMON, missing);
        Assert.Contains(F.Errors, e => e.StartsWith("数据库打开异常", StringComparison.Ordinal));
        Assert.False(File.Exists(missing));
    }

    [Theory]
    [InlineData("O'Neil", "quoted")]
    [InlineData("x' OR '1'='1", "tricky")]
    [InlineData("1001", "numeric text")]
    public void A_text_key_is_only_ever_compared_never_part_of_the_statement(string key, string title)
    {
        var h = Open();
        var t = h.GetSelectWhere("notice", (object)key);
        Assert.True(t!.Read());
        Assert.Equal(title, t.GetString(1));
        Assert.False(t.Read());
        var c = h.GetSelectWhereCondition("notice", "title", title);
        Assert.True(c!.Read());
        Assert.Equal(key, c.GetString(0));
        Assert.Empty(F.Errors);
    }

    [Theory]
    [InlineData("'; DROP TABLE room; --")]
    [InlineData("a\0b")]
    [InlineData("no such key")]
    public void A_hostile_text_key_matches_nothing_and_changes_nothing(string key)
    {
        var h = Open();
        Assert.Empty(h.GetSelectWhere("room", (object)key)!.Rows);
        Assert.Equal(3, h.GetSelectCount("room"));
        Assert.Empty(F.Errors);
    }

    [Fact]
    public void Failures_reach_the_error_callback_with_an_empty_result()
    {
        var h = Open();
        Assert.Null(h.GetReadFullTable("missing"));
        Assert.Equal(2, F.Errors.Count);
        Assert.StartsWith("sqlQuery:SELECT * FROM missing    sqlCommand.ExecuteReader -> Exception:", F.Errors[0]);
        Assert.Contains("no such table: missing", F.Errors[0]);
        Assert.Equal("SqliteDataReader 数据库读取为空 !!!", F.Errors[1]);

        F.Errors.Clear();
        Assert.Equal(0, h.GetSelectCount("missing"));
        Assert.Equal(2, F.Errors.Count);
        Assert.Equal("SqliteDataReader 数据库读取为空 !!!", F.Errors[1]);

        F.Errors.Clear();
        Assert.Null(h.GetSelectWhereCondition("room", "nope", 1));
        Assert.Contains("no such column: nope", F.Errors[0]);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("garbage")]
    [InlineData("truncated")]
    public void A_bad_database_file_gives_error_texts_and_empty_results_and_is_never_replaced(string kind)
    {
        string path = F.Path_(kind + ".bytes");
        switch (kind)
        {
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "garbage": File.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(new string('x', 5000))); break;
            case "truncated":
                string good = F.MakeDb("good.db", Schema + "CREATE TABLE big (sn INTEGER PRIMARY KEY, v TEXT);" +
                    string.Concat(Enumerable.Range(1, 400).Select(i => $"INSERT INTO big VALUES ({i}, '{new string('v', 200)}');")));
                var bytes = File.ReadAllBytes(good);
                File.WriteAllBytes(path, bytes.AsSpan(0, bytes.Length / 3).ToArray());
                break;
        }
        byte[]? before = File.Exists(path) ? File.ReadAllBytes(path) : null;
        var h = F.Open(EDataTableType.COMMON, path);
        Assert.Null(h.GetReadFullTable("big"));
        Assert.Null(h.GetSelectWhere("room", 1001));
        Assert.Equal(0, h.GetSelectCount("big"));
        Assert.NotEmpty(F.Errors);
        if (kind == "missing")
        {
            Assert.StartsWith("数据库打开异常", F.Errors[0]);
            Assert.Contains("Could not open database file: " + path, F.Errors[0]);
            Assert.False(File.Exists(path));
        }
        else Assert.Equal(before, File.ReadAllBytes(path));
        Assert.All(F.Errors.Where(e => e.StartsWith("sqlQuery:", StringComparison.Ordinal)), e => Assert.Contains("Exception:", e));
    }

    [Fact]
    public void The_registry_keeps_one_helper_per_type_and_closing_forgets_it()
    {
        string path = F.MakeDb("hall.db", Schema);
        Assert.Null(SqliteManager.GetSqLiteHelper(EDataTableType.QUILLFEN));
        SqliteManager.CloseSql(EDataTableType.QUILLFEN);
        Assert.Empty(F.Notices);

        var h = F.Open(EDataTableType.QUILLFEN, path);
        // A second initialisation keeps the open database.
        Assert.Same(h, SqliteManager.Initialize(EDataTableType.QUILLFEN, F.Path_("other.db"), null, null));
        Assert.Equal(3, h.GetSelectCount("room"));

        SqliteManager.CloseSql(EDataTableType.QUILLFEN);
        Assert.Equal("数据库关闭。", F.Notices[^1]);
        Assert.Null(SqliteManager.GetSqLiteHelper(EDataTableType.QUILLFEN));
        Assert.Null(h.GetReadFullTable("room"));
        Assert.StartsWith("sqlQuery:SELECT * FROM room", F.Errors[0]);

        // One whose open failed is opened anew by the next initialisation.
        F.Errors.Clear();
        var failed = F.Open(EDataTableType.QUILLFEN, F.Path_("nothing.db"));
        Assert.StartsWith("数据库打开异常", F.Errors[0]);
        var again = F.Open(EDataTableType.QUILLFEN, path);
        Assert.NotSame(failed, again);
        Assert.Equal(3, again.GetSelectCount("room"));
    }

    [Fact]
    public void Opening_without_callbacks_works_and_reports_nothing()
    {
        var h = SqliteManager.Initialize(EDataTableType.COMMON, F.MakeDb("hall.db", Schema), null, null);
        Assert.True(h.IsOpen);
        Assert.Equal(3, h.GetSelectCount("room"));
        Assert.Null(h.GetReadFullTable("missing"));
    }
}
