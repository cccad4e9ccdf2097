using Xunit;
using System.Diagnostics;
using Platform;
using SqliteDriver;

namespace Game.Tests.Data;

/// <summary>
/// A per-test folder with database files made by the real sqlite3 tool, the shell's log lines captured,
/// and the database registry emptied before and after.
/// </summary>
public sealed class DataFixture : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "qf-data-" + Guid.NewGuid().ToString("N"));
    public readonly List<(string text, LogType type)> Log = new();
    public readonly List<string> Errors = new();
    public readonly List<string> Notices = new();
    readonly LogCallback m_OnLog;
    readonly bool m_UseLog;
    readonly LogLevel m_Level;

    public DataFixture()
    {
        Directory.CreateDirectory(Folder);
        CloseAll();
        m_UseLog = Debugger.UseLog;
        m_Level = Debugger._LogLevel;
        Debugger.UseLog = true;
        Debugger._LogLevel = LogLevel.Log;
        m_OnLog = (c, s, t) => { lock (Log) Log.Add((c, t)); };
        Application.logMessageReceivedThreaded += m_OnLog;
    }

    public string Path_(string name) => Path.Combine(Folder, name);

    /// <summary>Runs <paramref name="sql"/> through the sqlite3 tool into a new database file and returns its path.</summary>
    public string MakeDb(string name, string sql)
    {
        string path = Path_(name);
        var psi = new ProcessStartInfo("sqlite3") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("-bail");
        psi.ArgumentList.Add(path);
        using var p = Process.Start(psi)!;
        // One transaction: the tool would otherwise sync the file after every statement.
        p.StandardInput.Write("BEGIN;\n" + sql + "\nCOMMIT;\n");
        p.StandardInput.Close();
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "sqlite3 did not finish");
        Assert.True(p.ExitCode == 0, "sqlite3 failed: " + err);
        return path;
    }

    /// <summary>Opens <paramref name="path"/> as the database of <paramref name="type"/>, errors and notices captured.</summary>
    public SQLiteHelper Open(EDataTableType type, string path) =>
        SqliteManager.Initialize(type, path, s => { lock (Notices) Notices.Add(s); }, s => { lock (Errors) Errors.Add(s); });

    public int Logged(string part) { lock (Log) return Log.Count(l => l.text.Contains(part, StringComparison.Ordinal)); }

    static void CloseAll()
    {
        for (var t = EDataTableType.COMMON; t < EDataTableType.MAX; t++) SqliteManager.CloseSql(t);
    }

    public void Dispose()
    {
        Application.logMessageReceivedThreaded -= m_OnLog;
        Debugger.UseLog = m_UseLog;
        Debugger._LogLevel = m_Level;
        CloseAll();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
