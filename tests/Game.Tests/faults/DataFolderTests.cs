using System.Globalization;
using System.Diagnostics;
using Game.Tests.core;
using Platform;
using Xunit;

namespace Game.Tests.faults;

/// <summary>Damaged data folders and leftovers of killed runs: nothing is lost, nothing stays for ever.</summary>
public class DataFolderTests
{
    const string Header = "SQLite format 3\0";

    // ---- copied databases ---------------------------------------------------------------------

    [Fact]
    public void A_damaged_database_copy_is_copied_again_from_the_package_and_a_good_copy_is_kept()
    {
        using var f = new CoreFixture(realPackage: true);
        Directory.CreateDirectory(AppConst.resourcesPath);
        File.WriteAllBytes(AppConst.resourcesPath + "HallData.bytes", new byte[100]); // zeros: a torn copy
        File.WriteAllText(AppConst.resourcesPath + "CommonData.bytes", Header + "mine");
        var boot = f.StartFirstScene();
        Assert.True(f.RunToDoInit(boot));
        Assert.Equal(File.ReadAllBytes(Path.Combine(f.Package, "HallData.bytes")), File.ReadAllBytes(AppConst.resourcesPath + "HallData.bytes"));
        Assert.Contains(f.EngineLog, e => e.text.Contains("HallData in the data folder is not a valid database"));
        Assert.Equal(Header + "mine", File.ReadAllText(AppConst.resourcesPath + "CommonData.bytes"));
        Assert.DoesNotContain(f.EngineLog, e => e.text.Contains("CommonData in the data folder"));
    }

    [Fact]
    public void A_damaged_copy_stays_when_the_package_copy_is_no_database_either()
    {
        using var f = new CoreFixture(realPackage: true);
        Directory.CreateDirectory(AppConst.resourcesPath);
        File.WriteAllText(AppConst.resourcesPath + "QuillfenData.bytes", "torn");
        f.Write("QuillfenData.bytes", "also torn");
        var boot = f.StartFirstScene();
        Assert.True(f.RunToDoInit(boot));
        Assert.Equal("torn", File.ReadAllText(AppConst.resourcesPath + "QuillfenData.bytes"));
    }

    // ---- temporary files of killed runs -------------------------------------------------------

    [Fact]
    public void Stale_temporary_files_of_dead_runs_are_removed_at_start_and_live_ones_and_foreign_ones_stay()
    {
        using var f = new CoreFixture(realPackage: true);
        Directory.CreateDirectory(AppConst.resourcesPath);
        int dead = DeadProcessId();
        string res = AppConst.resourcesPath, data = Application.persistentDataPath;
        string hex32 = Guid.NewGuid().ToString("N"), hex8 = hex32[..8];
        var stale = new[]
        {
            res + "HallData.bytes." + dead + ".1.tmp",
            Path.Combine(data, PlayerPrefs.FileName + ".tmp"),
            Path.Combine(data, PlayerPrefs.FileName + "." + dead + ".tmp"),
            data + "/Texture/123.bytes." + dead + ".4.tmp",               // the media cache, the kit, dumps, captures: one scheme
            data + "/Png/temp_abcdefghij.png." + dead + ".9.tmp",
        };
        // Names of earlier builds carry no process id: removed once they are clearly not being written.
        var oldStale = new[]
        {
            data + "/Gif/9.bytes.tmp" + hex32,
            data + "/SVGA/5.bytes." + hex8 + ".tmp",
            data + "/dump_2024115.txt." + hex32 + ".tmp",
        };
        var kept = new[]
        {
            res + "CommonData.bytes." + Environment.ProcessId + ".1.tmp", // a live writer (this process)
            data + "/Texture/77.bytes." + Environment.ProcessId + ".2.tmp",
            res + "notes.tmp",                                            // not a name this program makes
            data + "/Gif/10.bytes.tmp" + hex32,                           // an earlier build's name, just written
            data + "/Texture/11.bytes.part",                              // a download in progress
        };
        foreach (var p in stale.Concat(oldStale).Concat(kept))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllBytes(p, new byte[10]);
        }
        foreach (var p in oldStale) File.SetLastWriteTimeUtc(p, DateTime.UtcNow.AddHours(-1));
        f.StartFirstScene();
        foreach (var p in stale.Concat(oldStale)) Assert.False(File.Exists(p), p);
        foreach (var p in kept) Assert.True(File.Exists(p), p);
        // The media cache index, rebuilt after the sweep, takes none of what is left as an entry.
        Assert.Empty(FilePathName.Instance.FileDic.Keys.Intersect(new[] { "123", "9", "5", "77", "10", "11" }));
    }

    static int DeadProcessId()
    {
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        Assert.True(p.WaitForExit(10_000));
        return p.Id;
    }

    [Fact]
    public void A_preference_save_that_fails_leaves_no_temporary_file()
    {
        using var f = new CoreFixture();
        Directory.CreateDirectory(Application.persistentDataPath);
        // The target is a folder, so the rename fails after the temporary file was written.
        Directory.CreateDirectory(Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName));
        PlayerPrefs.SetString("k", "v");
        Assert.ThrowsAny<IOException>(PlayerPrefs.Save);
        Assert.Empty(Directory.GetFiles(Application.persistentDataPath, "*.tmp"));
    }

    // ---- log folders --------------------------------------------------------------------------

    [Fact]
    public void Each_run_logs_into_a_folder_of_its_own_and_only_the_newest_few_are_kept()
    {
        using var f = new CoreFixture();
        var folders = new List<string>();
        for (int i = 0; i < Debugger.KeptRunFolders + 2; i++)
        {
            Debugger.Create(AppConst.logPath, true, LogLevel.Log);
            Debugger.Log("run " + i);
            folders.Add(Debugger.LogFolder);
            Debugger.Close();
            Directory.SetLastWriteTimeUtc(Debugger.LogFolder, DateTime.UtcNow.AddMinutes(i - 100));
        }
        Assert.Equal(folders.Count, folders.Distinct().Count());
        Assert.All(folders, d => Assert.NotEqual(Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture), Path.GetFileName(d)));
        var left = Directory.GetDirectories(AppConst.logPath).Select(Path.GetFileName).ToHashSet();
        Assert.Equal(folders.TakeLast(Debugger.KeptRunFolders).Select(Path.GetFileName).ToHashSet(), left);
        Assert.Contains("run " + (folders.Count - 1), File.ReadAllText(Path.Combine(folders[^1], "zorva_log_0.txt")));
    }
}
