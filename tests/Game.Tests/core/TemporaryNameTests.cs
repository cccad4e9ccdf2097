using System.Text.RegularExpressions;
using Platform;
using Platform.Testing;
using Xunit;

namespace Game.Tests.core;

/// <summary>
/// Every writer of the program writes a whole file under one temporary-name scheme and renames it into
/// place: the scheme the start-up sweep and the media cache index know.
/// </summary>
public sealed class TemporaryNameTests : IDisposable
{
    readonly HeadlessHost m_Host = new();
    readonly string m_Data;

    public TemporaryNameTests()
    {
        m_Data = Application.persistentDataPath;
        Directory.CreateDirectory(m_Data);
    }

    public void Dispose() => m_Host.Dispose();

    // The write continues on the main thread, so the loop runs while it is awaited.
    bool Complete(Task<bool> write) => Wait(write, "the write");

    T Wait<T>(Task<T> task, string what)
    {
        m_Host.RunUntilReal(() => task.IsCompleted, what, TimeSpan.FromSeconds(20));
        return task.GetAwaiter().GetResult();
    }

    public static TheoryData<string> Writers => new() { "FileUtil", "PlayerPrefs", "Gm_File", "LE_Dump", "WriteBytesToFile", "FileStreamTo", "FileStreamToAsync", "MediaFiles" };

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_writer_renames_a_temporary_file_of_the_one_scheme_into_place(string writer)
    {
        var folder = Path.Combine(m_Data, "w");
        Directory.CreateDirectory(folder);
        string target = writer switch
        {
            "PlayerPrefs" => Path.Combine(m_Data, PlayerPrefs.FileName),
            "LE_Dump" => Path.Combine(folder, LE_Dump.FileName(new DateTime(2024, 1, 2, 3, 4, 5))),
            _ => Path.Combine(folder, "f.bytes"),
        };
        var watched = Path.GetDirectoryName(target)!;
        var created = new List<string>();
        var renamed = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var watcher = new FileSystemWatcher(watched) { NotifyFilter = NotifyFilters.FileName, IncludeSubdirectories = false };
        watcher.Created += (_, e) => { lock (created) created.Add(e.Name!); };
        watcher.Renamed += (_, e) => { if (e.Name == Path.GetFileName(target)) renamed.TrySetResult(e.OldName!); };
        watcher.EnableRaisingEvents = true;

        var bytes = "abc"u8.ToArray();
        switch (writer)
        {
            case "FileUtil": FileUtil.WriteFile(target, "abc"); break;
            case "PlayerPrefs": PlayerPrefs.SetString("k", "v"); PlayerPrefs.Save(); break;
            case "Gm_File": Gm_File.SaveString("abc", target); break;
            case "LE_Dump": Assert.Equal(target, LE_Dump.Save("abc", folder, new DateTime(2024, 1, 2, 3, 4, 5))); break;
            case "WriteBytesToFile": FilePathName.Instance.WriteBytesToFile(target, bytes); break;
            case "FileStreamTo": Assert.True(FilePathName.Instance.FileStreamTo(target, bytes)); break;
            case "FileStreamToAsync": Assert.True(Complete(FilePathName.Instance.FileStreamToAsync(target, bytes))); break;
            case "MediaFiles": MediaFiles.WriteAtomic(target, bytes); break;
        }
        Assert.True(File.Exists(target));
        string from = Wait(renamed.Task, "the rename event");
        var scheme = new Regex("^" + Regex.Escape(Path.GetFileName(target)) + @"\." + Environment.ProcessId + @"\.\d+\.tmp$");
        Assert.Matches(scheme, from);
        lock (created) Assert.All(created.Where(n => n != Path.GetFileName(target)), n => Assert.Matches(scheme, n));
        Assert.Equal(new[] { Path.GetFileName(target) }, Directory.GetFiles(watched).Select(Path.GetFileName).Where(n => n!.EndsWith(".tmp", StringComparison.Ordinal) || n == Path.GetFileName(target)));
    }

    [Fact]
    public void Two_writes_of_one_file_at_once_use_two_temporary_names()
    {
        var target = Path.Combine(m_Data, "same.bytes");
        var a = new byte[1 << 20];
        var b = new byte[1 << 20];
        Array.Fill(a, (byte)1);
        Array.Fill(b, (byte)2);
        var from = new List<string>();
        var both = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var watcher = new FileSystemWatcher(m_Data) { NotifyFilter = NotifyFilters.FileName, IncludeSubdirectories = false };
        watcher.Renamed += (_, e) =>
        {
            if (e.Name != "same.bytes") return;
            lock (from) { from.Add(e.OldName!); if (from.Count == 2) both.TrySetResult(true); }
        };
        watcher.EnableRaisingEvents = true;
        var first = FilePathName.Instance.FileStreamToAsync(target, a);
        var second = FilePathName.Instance.FileStreamToAsync(target, b);
        Assert.True(Complete(first));
        Assert.True(Complete(second));
        Wait(both.Task, "both renames");
        var scheme = new Regex(@"^same\.bytes\." + Environment.ProcessId + @"\.\d+\.tmp$");
        lock (from)
        {
            Assert.All(from, n => Assert.Matches(scheme, n));
            Assert.NotEqual(from[0], from[1]);
        }
        var content = File.ReadAllBytes(target);
        Assert.True(content.SequenceEqual(a) || content.SequenceEqual(b));
        Assert.Equal(new[] { "same.bytes" }, Directory.GetFiles(m_Data).Select(Path.GetFileName));
    }
}
