using Xunit;
using SqliteDriver;

namespace Game.Tests.Data;

public sealed class ConfigRowCacheTests : IDisposable
{
    readonly DataFixture F = new();
    int m_Built;

    public ConfigRowCacheTests()
    {
        ConfigHelper<Room>.ClearCache();
        ConfigHelper<Notice>.ClearCache();
        F.Open(EDataTableType.HALL, F.MakeDb("hall.db", """
            CREATE TABLE room (sn INTEGER PRIMARY KEY, name TEXT, cap INTEGER, rewards BLOB);
            INSERT INTO room VALUES (1001, '新手房', 4, X'020000000100000005000000');
            INSERT INTO room VALUES (1002, 'b', 6, X'00000000');
            INSERT INTO room VALUES (1003, 'c', 6, X'0100');
            INSERT INTO room VALUES (1004, 'd', 8, NULL);
            CREATE TABLE lobby (sn INTEGER PRIMARY KEY, name TEXT, cap INTEGER, rewards BLOB);
            INSERT INTO lobby VALUES (2001, 'l1', 2, X'00000000');
            INSERT INTO lobby VALUES (2002, 'l2', 3, X'0100000009000000');
            CREATE TABLE notice (sn TEXT PRIMARY KEY, title TEXT);
            INSERT INTO notice VALUES ('welcome', '欢迎');
            INSERT INTO notice VALUES ('O''Neil', 'quoted');
            INSERT INTO notice VALUES ('', 'empty key');
            """));
    }

    public void Dispose()
    {
        ConfigHelper<Room>.ClearCache();
        ConfigHelper<Notice>.ClearCache();
        F.Dispose();
    }

    sealed record Room(int Sn, string? Name, int Cap, int[] Rewards);
    sealed record Notice(string Sn, string? Title);

    Room MakeRoom(DataTable t)
    {
        m_Built++;
        return new Room(t.GetInt32(0), t.GetString(1), t.GetInt32(2), (int[])SqliteUtil.GetArrayData(t, 3, 11));
    }

    Notice MakeNotice(DataTable t)
    {
        m_Built++;
        return new Notice(t.GetString(0)!, t.GetString(1));
    }

    const EDataTableType Hall = EDataTableType.HALL;

    [Fact]
    public void A_record_is_built_once_per_integer_key_and_served_from_memory_afterwards()
    {
        var a = ConfigHelper<Room>.Get(Hall, 1001, "room", MakeRoom);
        var b = ConfigHelper<Room>.Get(Hall, 1001, "room", MakeRoom);
        Assert.Same(a, b);
        Assert.Equal(1, m_Built);
        Assert.Equal(new[] { 1, 5 }, a!.Rewards);
        Assert.Equal("新手房", a.Name);

        // Row 1003 carries a short blob: the whole-table read fails there and reaches the caller, keeping
        // the records built before it, and stores no list, so the next call queries again.
        Assert.Throws<EndOfStreamException>(() => ConfigHelper<Room>.GetArrayList(Hall, "room", MakeRoom));
        Assert.Equal(3, m_Built);
        Assert.Throws<EndOfStreamException>(() => ConfigHelper<Room>.GetArrayList(Hall, "room", MakeRoom));
        Assert.Equal(4, m_Built);
        Assert.Same(a, ConfigHelper<Room>.Get(Hall, 1001, "room", MakeRoom));
        Assert.True(ConfigHelper<Room>.GetConfig(Hall, 1002, "room", MakeRoom, out _));
        Assert.Equal(4, m_Built);
    }

    [Fact]
    public void A_whole_table_is_read_once_and_its_records_answer_later_key_look_ups()
    {
        // Text keys cannot be filed through the integer cache: such tables are read by text key only.
        Assert.Throws<InvalidCastException>(() => ConfigHelper<Notice>.GetArrayList(Hall, "notice", MakeNotice));
        m_Built = 0;
        var rooms = ConfigHelper<Room>.GetArrayList(Hall, "lobby", MakeRoom);
        Assert.NotNull(rooms);
        Assert.Equal(2, m_Built);
        Assert.Same(rooms, ConfigHelper<Room>.GetArrayList(Hall, "lobby", MakeRoom));
        Assert.True(ConfigHelper<Room>.GetConfig(Hall, 2002, "lobby", MakeRoom, out var r2));
        Assert.Same(rooms![1], r2);
        Assert.Equal(2, m_Built);
        var seen = new List<int>();
        ConfigHelper<Room>.ForEach(Hall, r => seen.Add(r.Sn), "lobby", MakeRoom);
        Assert.Equal(new[] { 2001, 2002 }, seen);
    }

    [Fact]
    public void A_missing_integer_key_is_remembered_until_the_cache_is_cleared()
    {
        Assert.False(ConfigHelper<Room>.GetConfig(Hall, 77, "room", MakeRoom, out var none));
        Assert.Null(none);
        Assert.Equal(1, F.Logged("table<room>,sn 77,sqReader.HasRows==false"));
        Assert.False(ConfigHelper<Room>.GetConfig(Hall, 77, "room", MakeRoom, out _));
        Assert.Equal(1, F.Logged("table<room>,sn 77,sqReader.HasRows==false"));
        ConfigHelper<Room>.ClearCache();
        Assert.False(ConfigHelper<Room>.GetConfig(Hall, 77, "room", MakeRoom, out _));
        Assert.Equal(2, F.Logged("table<room>,sn 77,sqReader.HasRows==false"));
        Assert.Equal(0, m_Built);
        Assert.Empty(F.Errors);
    }

    [Fact]
    public void A_row_whose_key_is_a_remembered_miss_gets_what_is_stored()
    {
        Assert.False(ConfigHelper<Room>.GetConfig(Hall, 77, "room", MakeRoom, out _));
        // A row that carries the key later (read by the logic from another query) is not built again:
        // the cache answers what it holds for the key.
        var t = new DataTable(4);
        t.AddRow(new SqlValue[] { 77L, "late", 1L, new byte[] { 0, 0, 0, 0 } });
        Assert.True(t.Read());
        Assert.Null(ConfigHelper<Room>.GetConfByDic(t, "room", MakeRoom));
        Assert.Equal(0, m_Built);
        Assert.False(ConfigHelper<Room>.GetConfig(Hall, 77, "room", MakeRoom, out _));
    }

    [Fact]
    public void A_failing_create_reports_three_ways_stores_nothing_and_is_tried_again()
    {
        Assert.False(ConfigHelper<Room>.GetConfig(Hall, 1003, "room", MakeRoom, out var r));
        Assert.Null(r);
        Assert.Single(F.Errors);
        Assert.StartsWith("room 表找不到SN=1003 的数据\n", F.Errors[0]);
        Assert.Contains("EndOfStreamException", F.Errors[0]);
        Assert.Equal(1, F.Logged("table<room>,sn 1003,exception="));
        Assert.Equal(1, F.Logged("table<room>,sn 1003,have exception"));
        Assert.False(ConfigHelper<Room>.GetConfig(Hall, 1003, "room", MakeRoom, out _));
        Assert.Equal(2, m_Built);
        // A NULL blob cell fails in the getter the same way.
        Assert.False(ConfigHelper<Room>.GetConfig(Hall, 1004, "room", MakeRoom, out _));
        Assert.Contains("SqlNullValueException", F.Errors[^1]);
    }

    [Fact]
    public void A_missing_table_or_database_gives_false_and_the_reports()
    {
        Assert.False(ConfigHelper<Room>.GetConfig(Hall, 1, "nowhere", MakeRoom, out _));
        Assert.Equal(1, F.Logged("table<nowhere>,sn 1,sqReader==null"));
        Assert.Equal(2, F.Errors.Count);
        Assert.Null(ConfigHelper<Room>.GetArrayList(Hall, "nowhere", MakeRoom));
        Assert.Null(ConfigHelper<Room>.GetArrayList(Hall, "nowhere", MakeRoom));
        Assert.Equal(4, F.Errors.Count);   // the failed whole-table query is remembered
        var called = false;
        ConfigHelper<Room>.ForEach(Hall, _ => called = true, "nowhere", MakeRoom);
        Assert.False(called);

        Assert.False(ConfigHelper<Room>.GetConfig(EDataTableType.QUILLFEN, 1001, "room", MakeRoom, out _));
        Assert.Equal(1, F.Logged("SQLiteHelper.Instance() == null"));
        Assert.Null(ConfigHelper<Room>.GetArrayList(EDataTableType.QUILLFEN, "room", MakeRoom));
        Assert.False(ConfigHelper<Notice>.GetConfig(EDataTableType.QUILLFEN, "welcome", "notice", MakeNotice, out _));
    }

    [Fact]
    public void A_text_key_queries_every_time_but_builds_its_record_once()
    {
        Assert.True(ConfigHelper<Notice>.GetConfig(Hall, "O'Neil", "notice", MakeNotice, out var a));
        Assert.True(ConfigHelper<Notice>.GetConfig(Hall, "O'Neil", "notice", MakeNotice, out var b));
        Assert.Same(a, b);
        Assert.Equal("quoted", a!.Title);
        Assert.Equal(1, m_Built);

        Assert.False(ConfigHelper<Notice>.GetConfig(Hall, "", "notice", MakeNotice, out var none));
        Assert.Null(none);
        Assert.Equal("empty key", ConfigHelper<Notice>.Get(Hall, "", "notice", MakeNotice)!.Title);
        Assert.Null(ConfigHelper<Notice>.Get(Hall, "absent", "notice", MakeNotice));
        Assert.False(ConfigHelper<Notice>.GetConfig(Hall, "x' or '1'='1", "notice", MakeNotice, out _));
        Assert.Empty(F.Errors);
    }

    [Fact]
    public void Conditions_give_the_first_record_or_a_new_list_of_all()
    {
        Assert.True(ConfigHelper<Room>.GetConfigByCondition(Hall, "room", "cap >= 4 and sn < 1003", MakeRoom, out Room? first));
        Assert.Equal(1001, first!.Sn);
        Assert.True(ConfigHelper<Room>.GetConfigByCondition(Hall, "room", "sn < 1003", MakeRoom, out List<Room>? list));
        Assert.Equal(new[] { 1001, 1002 }, list!.Select(r => r.Sn));
        Assert.Same(first, list![0]);
        Assert.True(ConfigHelper<Room>.GetConfigByCondition(Hall, "room", "sn < 1003", MakeRoom, out List<Room>? again));
        Assert.NotSame(list, again);

        Assert.True(ConfigHelper<Room>.GetConfigByCondition(Hall, "room", "cap > 100", MakeRoom, out List<Room>? empty));
        Assert.Empty(empty!);
        Assert.False(ConfigHelper<Room>.GetConfigByCondition(Hall, "room", "cap > 100", MakeRoom, out Room? nothing));
        Assert.Null(nothing);
        Assert.Empty(F.Errors);

        Assert.False(ConfigHelper<Room>.GetConfigByCondition(Hall, "room", "cap = 6", MakeRoom, out List<Room>? partial));
        Assert.Equal(new[] { 1002 }, partial!.Select(r => r.Sn));
        Assert.StartsWith("room condition=cap = 6 \n ", F.Errors[^1]);

        Assert.False(ConfigHelper<Notice>.GetConfigByCondition(Hall, "notice", "1 = 1", MakeNotice, out Notice? byText));
        Assert.Null(byText);
        Assert.Contains("InvalidCastException", F.Errors[^1]);
    }

    [Fact]
    public void The_sample_package_serves_thousands_of_rows_through_the_cache()
    {
        F.Open(EDataTableType.QUILLFEN, Path.Combine(Repo.Package, "QuillfenData.bytes"));
        F.Open(EDataTableType.COMMON, Path.Combine(Repo.Package, "CommonData.bytes"));
        int built = 0;
        var cards = ConfigHelper<Room>.GetArrayList(EDataTableType.QUILLFEN, "qf_card", t =>
        {
            built++;
            return new Room(t.GetInt32(0), t.GetString(1), t.GetInt32(2), (int[])SqliteUtil.GetArrayData(t, 5, 11));
        });
        Assert.Equal(10000, cards!.Count);
        Assert.Equal(10000, built);
        Assert.All(cards, c => Assert.InRange(c.Rewards.Length, 1, 4));
        Assert.Same(cards[41], ConfigHelper<Room>.Get(EDataTableType.QUILLFEN, 100042, "qf_card", MakeRoom));
        Assert.Equal(0, m_Built);
        Assert.Equal("lang_0097", ConfigHelper<Notice>.Get(EDataTableType.COMMON, "lang_0097", "common_lang", MakeNotice)!.Sn);
        Assert.Equal(2000, SqliteManager.GetSqLiteHelper(EDataTableType.COMMON)!.GetSelectCount("common_lang"));
        Assert.Empty(F.Errors);
    }
}
