using Xunit;
using System.Data.SqlTypes;
using SqliteDriver;

namespace Game.Tests.Data;

public sealed class SqliteDatabaseTests : IDisposable
{
    readonly DataFixture F = new();
    public void Dispose() => F.Dispose();

    const string Schema = """
        CREATE TABLE t (sn INTEGER PRIMARY KEY, v, name TEXT, data BLOB);
        INSERT INTO t VALUES (1, 4294967297, '一二三', X'01020304');
        INSERT INTO t VALUES (2, 3, 'two', X'');
        INSERT INTO t VALUES (3, 3.5, NULL, NULL);
        INSERT INTO t VALUES (4, -1, 'O''Neil', X'FF');
        INSERT INTO t VALUES (5, 0, '', X'00');
        INSERT INTO t VALUES (6, 2, 'x', NULL);
        """;

    SqliteDatabase OpenDb(bool readOnly = true)
    {
        var db = new SqliteDatabase(F.MakeDb("t.db", Schema), readOnly);
        db.Open();
        return db;
    }

    [Fact]
    public void Cells_take_the_kind_the_engine_reports_for_each_row_and_getters_never_convert()
    {
        var db = OpenDb();
        var t = db.ExecuteQuery("select v, name, data from t order by sn");
        Assert.Equal(3, t.columns);
        Assert.Equal(6, t.Rows.Count);
        Assert.False(t.HasRows);

        Assert.True(t.Read());
        Assert.True(t.HasRows);
        Assert.Equal(1, t.GetInt32(0));                 // 2^32 + 1 keeps its low 32 bits
        Assert.Equal(4294967297L, t.GetInt64(0));
        Assert.Equal("一二三", t.GetString(1));
        Assert.Throws<InvalidCastException>(() => t.GetFloat(0));
        Assert.Throws<InvalidCastException>(() => t.GetInt32(1));

        Assert.True(t.Read());
        Assert.Equal(3, t.GetInt32(0));
        Assert.Throws<InvalidCastException>(() => t.GetDouble(0));
        Assert.Equal(0, t.GetBytes(2, 0, new byte[4], 0, 4));

        Assert.True(t.Read());
        Assert.Equal(3.5f, t.GetFloat(0));
        Assert.Equal(3.5, t.GetDouble(0));
        Assert.Throws<InvalidCastException>(() => t.GetInt32(0));
        Assert.Null(t.GetString(1));
        Assert.Throws<SqlNullValueException>(() => t.GetInt32(1));
        Assert.Throws<SqlNullValueException>(() => t.GetBytes(2, 0, new byte[4], 0, 4));

        Assert.True(t.Read());
        Assert.Equal("O'Neil", t.GetString(1));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void GetBoolean_is_true_exactly_for_one(long value, bool expected)
    {
        var db = OpenDb();
        var t = db.ExecuteQuery("select " + value);
        Assert.True(t.Read());
        Assert.Equal(expected, t.GetBoolean(0));
    }

    [Theory]
    [InlineData(10, 4)]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    public void GetBytes_copies_the_shorter_of_the_request_and_the_cell_from_its_first_byte(int length, int copied)
    {
        var db = OpenDb();
        var t = db.ExecuteQuery("select data from t where sn = 1");
        Assert.True(t.Read());
        var buffer = new byte[12];
        Assert.Equal(copied, t.GetBytes(0, 3, buffer, 1, length));
        Assert.Equal(new byte[] { 0, 1, 2, 3, 4 }.Take(copied + 1), buffer.Take(copied + 1));
    }

    [Fact]
    public void Read_runs_once_front_to_back_and_an_empty_result_has_no_rows()
    {
        var db = OpenDb();
        var none = db.ExecuteQuery("select * from t where sn = 99");
        Assert.Empty(none.Rows);
        Assert.False(none.HasRows);
        Assert.False(none.Read());

        var t = db.ExecuteQuery("select sn from t where sn <= 2 order by sn");
        Assert.True(t.Read());
        Assert.True(t.Read());
        Assert.False(t.Read());
        Assert.False(t.HasRows);
        Assert.Null(t.CurrentRow);
        Assert.False(t.Read());
        Assert.Equal(2L, t[1][0].AsInt64());
    }

    [Fact]
    public void A_statement_with_Chinese_text_is_passed_in_full()
    {
        var db = OpenDb();
        var t = db.ExecuteQuery("select sn from t where name = '一二三'");
        Assert.True(t.Read());
        Assert.Equal(1, t.GetInt32(0));
    }

    [Fact]
    public void Connection_failures_carry_the_layers_texts_and_leave_it_usable()
    {
        var db = OpenDb();
        Assert.Equal("There is already an open connection", Assert.Throws<SqliteException>(() => db.Open()).Message);
        Assert.Equal(6, db.ExecuteQuery("select * from t").Rows.Count);

        Assert.Equal("no such table: missing", Assert.Throws<SqliteException>(() => db.ExecuteQuery("select * from missing")).Message);
        Assert.StartsWith("no such column: nope", Assert.Throws<SqliteException>(() => db.ExecuteQuery("select nope from t")).Message);
        Assert.Equal("Could not execute SQL statement.", Assert.Throws<SqliteException>(() => db.ExecuteNonQuery("select 1")).Message);
        Assert.Single(db.ExecuteQuery("select 1").Rows);

        db.Close();
        db.Close();
        Assert.False(db.IsConnectionOpen);
        Assert.Equal("SQLite database is not open.", Assert.Throws<SqliteException>(() => db.ExecuteQuery("select 1")).Message);
        db.Open();
        Assert.Equal(6, db.ExecuteQuery("select * from t").Rows.Count);
        db.Close();
    }

    [Fact]
    public void A_failing_step_is_logged_and_the_query_ends_in_the_finalise_error()
    {
        var db = OpenDb();
        // abs() of the smallest integer overflows while stepping, after a good row.
        var e = Assert.Throws<SqliteException>(() => db.ExecuteQuery("select abs(v) from (select 1 as v union all select -9223372036854775808)"));
        Assert.Equal("Could not finalize SQL statement.", e.Message);
        Assert.Equal(1, F.Logged("integer overflow"));
        // The statement was finalised: the connection closes cleanly and opens again.
        db.Close();
        db.Open();
        Assert.Single(db.ExecuteQuery("select 1").Rows);
        db.Close();
    }

    [Fact]
    public void A_script_runs_its_pieces_in_order_and_stops_at_the_first_failure()
    {
        var db = OpenDb();
        db.ExecuteScript("create temp table s (x);  \n ;insert into s values (1);insert into s values (2);");
        Assert.Equal(2, db.ExecuteQuery("select * from temp.s").Rows.Count);
        Assert.Throws<SqliteException>(() => db.ExecuteScript("insert into s values (3); insert into nowhere values (1); insert into s values (4)"));
        var t = db.ExecuteQuery("select x from temp.s order by x");
        Assert.Equal(new long[] { 1, 2, 3 }, t.Rows.Select(r => r[0].AsInt64()));
        db.Close();
    }

    [Fact]
    public void A_read_only_connection_refuses_writes_and_never_creates_a_missing_file()
    {
        var db = OpenDb();
        Assert.Equal("Could not execute SQL statement.", Assert.Throws<SqliteException>(() => db.ExecuteNonQuery("insert into t (sn) values (9)")).Message);
        Assert.Equal(6, db.ExecuteQuery("select * from t").Rows.Count);
        db.Close();

        string missing = F.Path_("missing.db");
        var m = new SqliteDatabase(missing, readOnly: true);
        Assert.Equal("Could not open database file: " + missing, Assert.Throws<SqliteException>(() => m.Open()).Message);
        Assert.False(m.IsConnectionOpen);
        Assert.False(File.Exists(missing));

        // A connection made with the name alone opens read-write and creates the file, as the library's default does.
        var w = new SqliteDatabase(missing);
        w.Open();
        Assert.Equal("no such table: t", Assert.Throws<SqliteException>(() => w.ExecuteQuery("select * from t")).Message);
        w.ExecuteNonQuery("create table t (sn integer)");
        w.Close();
        Assert.True(File.Exists(missing));
    }

    [Fact]
    public void A_row_of_the_wrong_width_is_dropped_with_an_error_line()
    {
        var t = new DataTable(2);
        t.AddRow(new SqlValue[] { 1L, "a" });
        t.AddRow(new SqlValue[] { 1L });
        Assert.Single(t.Rows);
        Assert.Equal(1, F.Logged("The number of values in the row must match the number of column"));
    }

    [Fact]
    public async Task Queries_from_many_threads_on_one_connection_never_interleave()
    {
        var db = OpenDb();
        var tasks = Enumerable.Range(0, 8).Select(i => Task.Run(() =>
        {
            for (int k = 0; k < 200; k++)
            {
                var t = db.ExecuteQuery("select sn, name from t order by sn");
                if (t.Rows.Count != 6 || t.Rows[3][1].AsText() != "O'Neil") return false;
            }
            return true;
        })).ToArray();
        var ok = await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.All(ok, Assert.True);
        db.Close();
    }
}
