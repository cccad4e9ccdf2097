using Platform;
using Platform.Testing;
using Xunit;

namespace Game.Tests.Data;

/// <summary>
/// Every file helper that takes a path from the logic keeps to the data folders: a link inside them that
/// points out, a climb written with "\" and a plain "../.." are all refused with the helper's failure
/// result and an error line, and nothing outside is read, written or removed.
/// </summary>
public sealed class PathGuardTests : IDisposable
{
    readonly HeadlessHost m_Host = new();
    readonly string m_Data, m_Outside, m_Secret, m_Link;
    readonly LogRecorder m_Log;
    readonly bool m_UseLog;

    public PathGuardTests()
    {
        m_Data = Application.persistentDataPath;
        Directory.CreateDirectory(m_Data);
        m_Outside = Path.Combine(m_Host.DataFolder, "outside");
        Directory.CreateDirectory(m_Outside);
        m_Secret = Path.Combine(m_Outside, "secret.txt");
        File.WriteAllText(m_Secret, "secret");
        // A folder link inside the data folder that leads out of it.
        m_Link = Path.Combine(m_Data, "link");
        Directory.CreateSymbolicLink(m_Link, m_Outside);
        m_UseLog = Debugger.UseLog;
        Debugger.UseLog = true;
        m_Log = new LogRecorder();
    }

    public void Dispose()
    {
        m_Log.Dispose();
        Debugger.UseLog = m_UseLog;
        m_Host.Dispose();
    }

    int Refusals() => m_Log.Texts(LogType.Error).Count(e => e.Contains("已拒绝", StringComparison.Ordinal));

    void AssertRefused(Action act)
    {
        int before = Refusals();
        act();
        Assert.True(Refusals() > before, "no refusal line");
    }

    string[] OutsideFiles() => Directory.GetFileSystemEntries(m_Outside).Select(Path.GetFileName).Order().ToArray()!;

    // ---- reads through a link --------------------------------------------------------------------------

    [Fact]
    public void Reads_through_a_link_that_leads_out_are_refused()
    {
        var viaLink = Path.Combine(m_Link, "secret.txt");
        AssertRefused(() => Assert.Equal("", Utils.GetFileText(viaLink)));
        AssertRefused(() => Assert.Equal(0, Utils.GetFileLength(viaLink)));
        AssertRefused(() => Assert.Equal("", Utils.md5FileStream(viaLink)));
        AssertRefused(() => Assert.Empty(Utils.GetFiles(m_Link)));
        AssertRefused(() => Assert.Equal("", Utils.FileTimeString(viaLink)));
        AssertRefused(() => Assert.Equal(0, Utils.FileTimeInt(viaLink)));
        AssertRefused(() => Assert.False(Utils.Exists(m_Link)));
        using var f = new Gm_File();
        AssertRefused(() => f.LoadFile(viaLink));
        Assert.Null(f.m_FileStream);
        AssertRefused(() => Assert.Null(FilePathName.Instance.ReadFileToBytes(viaLink)));

        // A file link is followed as well.
        var fileLink = Path.Combine(m_Data, "flink.txt");
        File.CreateSymbolicLink(fileLink, m_Secret);
        AssertRefused(() => Assert.Equal("", Utils.GetFileText(fileLink)));
    }

    [Fact]
    public void Links_that_stay_inside_the_data_folder_are_followed()
    {
        var real = Path.Combine(m_Data, "real");
        Directory.CreateDirectory(real);
        File.WriteAllText(Path.Combine(real, "a.txt"), "abc");
        Directory.CreateSymbolicLink(Path.Combine(m_Data, "alias"), "real");   // a relative link
        Assert.Equal("abc", Utils.GetFileText(Path.Combine(m_Data, "alias", "a.txt")));
        // A listing names the files below the folder as it was asked for.
        Assert.Equal(new[] { Path.Combine(m_Data, "alias", "a.txt") }, Utils.GetFiles(Path.Combine(m_Data, "alias")));
        Assert.Equal(new[] { Path.Combine(m_Data, "alias", "a.txt") }, FilePathName.GetFilePaths(Path.Combine(m_Data, "alias"), null));
        Gm_File.SaveString("xyz", Path.Combine(m_Data, "alias", "b.txt"));
        Assert.Equal("xyz", File.ReadAllText(Path.Combine(real, "b.txt")));
        Assert.Equal(0, Refusals());
    }

    // ---- writes ------------------------------------------------------------------------------------------

    [Fact]
    public void Writes_through_a_link_that_leads_out_are_refused()
    {
        AssertRefused(() => Gm_File.SaveString("x", Path.Combine(m_Link, "new.txt")));
        AssertRefused(() => Gm_File.SaveStringAdd("x", Path.Combine(m_Link, "secret.txt")));
        AssertRefused(() => Gm_File.SaveBytes(new byte[] { 1 }, Path.Combine(m_Link, "b.bin")));
        AssertRefused(() => Utils.CreateDirectory(Path.Combine(m_Link, "made")));
        AssertRefused(() => Assert.False(FilePathName.Instance.FileStreamTo(Path.Combine(m_Link, "c.bytes"), new byte[] { 1 })));
        AssertRefused(() => Assert.ThrowsAny<UnauthorizedAccessException>(() => FilePathName.Instance.WriteBytesToFile(Path.Combine(m_Link, "d.bytes"), new byte[] { 1 })));
        // A dangling link is not a way out either: writing through it would create its target.
        var dangling = Path.Combine(m_Data, "dangling.txt");
        File.CreateSymbolicLink(dangling, Path.Combine(m_Outside, "created.txt"));
        AssertRefused(() => Gm_File.SaveString("x", dangling));
        Assert.Equal(new[] { "secret.txt" }, OutsideFiles());
        Assert.Equal("secret", File.ReadAllText(m_Secret));
    }

    public static TheoryData<string> Climbs => new()
    {
        "..\\outside\\secret.txt",
        "sub\\..\\..\\outside\\secret.txt",
        "../outside/secret.txt",
        "link/../../outside/secret.txt",
    };

    [Theory]
    [MemberData(nameof(Climbs))]
    public void A_climb_out_is_refused_whichever_separator_it_uses(string climb)
    {
        var path = m_Data + "/" + climb;
        AssertRefused(() => Gm_File.SaveString("overwritten", path));
        AssertRefused(() => Assert.Equal("", Utils.GetFileText(path)));
        Assert.Equal("secret", File.ReadAllText(m_Secret));
        // Nothing was made under a name with backslashes inside the data folder either.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(m_Data), e => Path.GetFileName(e).Contains('\\'));
    }

    // ---- the media cache's file helpers ----------------------------------------------------------------

    [Fact]
    public void Copy_move_rename_and_delete_keep_to_the_data_folders()
    {
        var inside = Path.Combine(m_Data, "in.txt");
        File.WriteAllText(inside, "in");
        AssertRefused(() => FilePathName.RenameFile(inside, "../outside/renamed.txt"));
        AssertRefused(() => FilePathName.RenameFile(inside, "..\\outside\\renamed.txt"));
        AssertRefused(() => FilePathName.RenameFile(Path.Combine(m_Link, "secret.txt"), "stolen.txt"));
        AssertRefused(() => FilePathName.CopyFile(inside, Path.Combine(m_Outside, "copy.txt"), true));
        AssertRefused(() => FilePathName.CopyFile(m_Secret, Path.Combine(m_Data, "stolen.txt"), true));
        AssertRefused(() => FilePathName.MoveFile(inside, Path.Combine(m_Link, "moved.txt"), true));
        AssertRefused(() => FilePathName.MoveFile(m_Secret, Path.Combine(m_Data, "moved.txt"), true));
        AssertRefused(() => FilePathName.DeleteFile(Path.Combine(m_Link, "secret.txt")));
        AssertRefused(() => FilePathName.DeleteFile(m_Data + "/../outside/secret.txt"));
        AssertRefused(() => FilePathName.DeleteDirectory(m_Outside));
        AssertRefused(() => FilePathName.DeleteDirectory(m_Data + "/../outside"));
        Assert.Equal(new[] { "secret.txt" }, OutsideFiles());
        Assert.True(File.Exists(inside));
        Assert.False(File.Exists(Path.Combine(m_Data, "stolen.txt")));
        Assert.False(File.Exists(Path.Combine(m_Data, "moved.txt")));

        // Inside, the same helpers do their work.
        FilePathName.RenameFile(inside, "renamed.txt");
        FilePathName.CopyFile(inside, Path.Combine(m_Data, "sub", "copy.txt"), false);
        FilePathName.MoveFile(Path.Combine(m_Data, "renamed.txt"), Path.Combine(m_Data, "sub", "moved.txt"), true);
        Assert.Equal("in", File.ReadAllText(Path.Combine(m_Data, "sub", "copy.txt")));
        Assert.Equal("in", File.ReadAllText(Path.Combine(m_Data, "sub", "moved.txt")));
        FilePathName.DeleteFile(inside);
        FilePathName.DeleteDirectory(Path.Combine(m_Data, "sub"));
        Assert.False(File.Exists(inside));
        Assert.False(Directory.Exists(Path.Combine(m_Data, "sub")));
    }

    [Theory]
    [InlineData("../../x")]
    [InlineData("..\\..\\x")]
    [InlineData("link")]
    [InlineData("link/deeper")]
    public void A_save_folder_below_the_data_folder_cannot_climb_out(string subFolder)
    {
        var c = FilePathName.Instance;
        AssertRefused(() => Assert.Equal("", c.GetSaveDirectory(false, subFolder, true)));
        // The link lives in the persistent folder only; the climbs leave the cache folder as well.
        if (subFolder.StartsWith("..", StringComparison.Ordinal)) AssertRefused(() => Assert.Equal("", c.GetSaveDirectory(true, subFolder, true)));
        Assert.False(Directory.Exists(Path.Combine(m_Host.DataFolder, "..", "x")));
        Assert.Equal(new[] { "secret.txt" }, OutsideFiles());
        // The kind paths built on it give no path rather than one outside.
        Assert.Equal("", c.GetDownloadedGifSaveFullPath(subFolder, "u"));
        Assert.Equal("", c.GetGifFullPath(subFolder, true));
        Assert.Equal("", c.GetPngFullPath(subFolder, true));
        Assert.EndsWith("/thumbnail", c.GetSaveDirectory(false, "thumbnail", false));
    }

    // ---- table files ---------------------------------------------------------------------------------

    [Fact]
    public void A_table_name_cannot_leave_the_table_folder()
    {
        var table = Path.Combine(m_Outside, "t");
        File.WriteAllText(table + ".txt", "free\nint\tstring\nsn\tname\n1\ta\n");
        var climb = Path.GetRelativePath(Gm_TableMgr.EditorPath, table);
        Assert.StartsWith("..", climb);
        var mgr = new Gm_TableMgr();
        AssertRefused(() => Assert.ThrowsAny<UnauthorizedAccessException>(() => mgr.LoadFromFile(climb)));
        AssertRefused(() => Assert.ThrowsAny<UnauthorizedAccessException>(() => mgr.LoadFromFile(climb.Replace('/', '\\'))));
        Assert.Null(mgr.FindTable(climb));
    }
}
