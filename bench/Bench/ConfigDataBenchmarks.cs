using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using SqliteDriver;

namespace Quillfen.Bench;

/// <summary>A card of the sample package's 10,000-row table "qf_card".</summary>
public sealed class CardConf
{
    public int Sn;
    public string Name = "";
    public int Rarity;
    public float Power;
    public int[] Skills = Array.Empty<int>();

    public static CardConf Create(DataTable t) => new()
    {
        Sn = t.GetInt32(0),
        Name = t.GetString(1)!,
        Rarity = t.GetInt32(2),
        Power = t.GetFloat(3),
        Skills = (int[])SqliteUtil.GetArrayData(t, 5, 11),
    };
}

static class ConfigDb
{
    public const string Table = "qf_card";

    /// <summary>The package's database, built by the packer (make build) from the sample scripts.</summary>
    public static string Path_()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string p = Path.Combine(dir.FullName, "build", "package", "QuillfenData.bytes");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("build/package/QuillfenData.bytes: run make build first");
    }

    /// <summary>Which SQLite library files the process has mapped (both sides should run on the same engine).</summary>
    public static string Libraries() => string.Join(", ", File.ReadLines("/proc/self/maps")
        .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "")
        .Where(p => p.Contains("sqlite", StringComparison.OrdinalIgnoreCase)).Distinct());
}

/// <summary>
/// Reading the whole 10,000-row table into records: the row cache (query into a result table, records
/// built by a row callback with a decoded blob cell, filed by key) against Microsoft.Data.Sqlite reading
/// the same rows into the same records and key table. Goal: at least 0.8× the reference's speed.
/// </summary>
[MemoryDiagnoser]
public class ConfigTableReadBenchmarks
{
    SqliteConnection m_Reference = null!;

    [GlobalSetup]
    public void Setup()
    {
        string path = ConfigDb.Path_();
        SqliteManager.CloseSql(EDataTableType.QUILLFEN);
        SqliteManager.Initialize(EDataTableType.QUILLFEN, path, null, e => throw new InvalidOperationException(e));
        m_Reference = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        m_Reference.Open();
        if (RowCache() != Reference()) throw new InvalidOperationException("the two sides read different rows");
        Console.WriteLine("// SQLite libraries: " + ConfigDb.Libraries());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Reference.Dispose();
        SqliteManager.CloseSql(EDataTableType.QUILLFEN);
    }

    [Benchmark(Baseline = true, Description = "Microsoft.Data.Sqlite reader into records + key table")]
    public int Reference()
    {
        using var cmd = m_Reference.CreateCommand();
        cmd.CommandText = "SELECT * FROM " + ConfigDb.Table;
        using var r = cmd.ExecuteReader();
        var list = new List<CardConf>();
        var byKey = new Dictionary<int, CardConf>();
        while (r.Read())
        {
            var blob = r.GetFieldValue<byte[]>(5);
            int n = BinaryPrimitives.ReadInt32LittleEndian(blob);
            var skills = new int[n];
            for (int i = 0; i < n; i++) skills[i] = BinaryPrimitives.ReadInt32LittleEndian(blob.AsSpan(4 + 4 * i));
            var c = new CardConf { Sn = r.GetInt32(0), Name = r.GetString(1), Rarity = r.GetInt32(2), Power = r.GetFloat(3), Skills = skills };
            byKey[c.Sn] = c;
            list.Add(c);
        }
        return list.Count;
    }

    [Benchmark(Description = "ConfigHelper.GetArrayList (row cache, cleared first)")]
    public int RowCache()
    {
        ConfigHelper<CardConf>.ClearCache();
        return ConfigHelper<CardConf>.GetArrayList(EDataTableType.QUILLFEN, ConfigDb.Table, CardConf.Create)!.Count;
    }
}

/// <summary>A record already in the row cache, by integer and by its whole table. Goal: no allocation.</summary>
[MemoryDiagnoser]
public class ConfigCachedLookupBenchmarks
{
    static readonly Func<DataTable, CardConf> s_Create = CardConf.Create;

    [GlobalSetup]
    public void Setup()
    {
        SqliteManager.CloseSql(EDataTableType.QUILLFEN);
        SqliteManager.Initialize(EDataTableType.QUILLFEN, ConfigDb.Path_(), null, e => throw new InvalidOperationException(e));
        ConfigHelper<CardConf>.ClearCache();
        if (ConfigHelper<CardConf>.GetArrayList(EDataTableType.QUILLFEN, ConfigDb.Table, s_Create)!.Count != 10000)
            throw new InvalidOperationException("qf_card should hold 10,000 rows");
    }

    [GlobalCleanup]
    public void Cleanup() => SqliteManager.CloseSql(EDataTableType.QUILLFEN);

    [Benchmark(Description = "ConfigHelper.Get by cached integer key")]
    public CardConf? CachedGet() => ConfigHelper<CardConf>.Get(EDataTableType.QUILLFEN, 105000, ConfigDb.Table, s_Create);

    [Benchmark(Description = "ConfigHelper.GetArrayList of a cached table")]
    public int CachedTable() => ConfigHelper<CardConf>.GetArrayList(EDataTableType.QUILLFEN, ConfigDb.Table, s_Create)!.Count;
}
