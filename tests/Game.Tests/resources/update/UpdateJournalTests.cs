using System.Text;
using Game.Tests.core;
using Xunit;

namespace Game.Tests.resources.update;

/// <summary>
/// An install journal found at start, left by a kill at each point of an install: finished when every
/// file it names verifies, put back to the old set otherwise, never a mix of the two.
/// </summary>
[Collection("update")]
public sealed class UpdateJournalTests : IDisposable
{
    readonly CoreFixture m_F = new();
    static readonly byte[] OldHall = Encoding.ASCII.GetBytes("old hall"), NewHall = Encoding.ASCII.GetBytes("new hall, version 2");
    static readonly byte[] NewNotice = Encoding.ASCII.GetBytes("a notice");
    static string Res => AppConst.resourcesPath;

    public UpdateJournalTests() => UpdateRoadTests.ResetUpdateStatics();

    public void Dispose()
    {
        m_F.Dispose();
        UpdateRoadTests.ResetUpdateStatics();
    }

    static void Version(int v) => File.WriteAllText(AppConst.configPath + "version.txt", "Resource_Version=" + v + "\nPackage_Version=1\n");

    /// <summary>
    /// The old set (Hall.dll.bytes, no notice, no list in the resource folder, version 1), the staged new
    /// one, the journal, and then the first <paramref name="steps"/> steps of the install done: 1 the hall
    /// moved (the old one kept aside), 2 the notice moved, 3 the list moved, 4 the version written.
    /// </summary>
    static void KilledAfter(int steps)
    {
        Directory.CreateDirectory(AppConst.configPath);
        Directory.CreateDirectory(Res + UpdateManager.StagingFolder);
        Version(1);
        File.WriteAllBytes(Res + "Hall.dll.bytes", OldHall);
        File.WriteAllBytes(Res + UpdateManager.StagingFolder + "Hall.dll.bytes", NewHall);
        File.WriteAllBytes(Res + UpdateManager.StagingFolder + "HallNotice.txt", NewNotice);
        File.WriteAllBytes(Res + UpdateManager.PendingList, UpdateServer.ListBundle(
            "Hall.dll.bytes|" + UpdateServer.Md5(NewHall) + "|" + NewHall.Length + "|0\n" +
            "HallNotice.txt|" + UpdateServer.Md5(NewNotice) + "|" + NewNotice.Length + "|0\n"));
        File.WriteAllText(Res + UpdateManager.PendingMarker, "2\t1\nHall.dll.bytes\t1\nHallNotice.txt\t0\nfilelist\t0\n");
        if (steps >= 1)
        {
            Directory.CreateDirectory(Res + UpdateManager.BackupFolder);
            File.Move(Res + "Hall.dll.bytes", Res + UpdateManager.BackupFolder + "Hall.dll.bytes");
            File.Move(Res + UpdateManager.StagingFolder + "Hall.dll.bytes", Res + "Hall.dll.bytes");
        }
        if (steps >= 2) File.Move(Res + UpdateManager.StagingFolder + "HallNotice.txt", Res + "HallNotice.txt");
        if (steps >= 3) File.Move(Res + UpdateManager.PendingList, Res + "filelist");
        if (steps >= 4) Version(2);
    }

    /// <summary>One byte changed in the notice, wherever it is now.</summary>
    static void Damage()
    {
        var path = File.Exists(Res + "HallNotice.txt") ? Res + "HallNotice.txt" : Res + UpdateManager.StagingFolder + "HallNotice.txt";
        var b = File.ReadAllBytes(path);
        b[0] ^= 1;
        File.WriteAllBytes(path, b);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void A_journal_is_finished_when_its_files_verify_and_put_back_otherwise(int steps, bool damaged)
    {
        KilledAfter(steps);
        if (damaged) Damage();
        UpdateManager.ResumeInterruptedInstall();

        var version = File.ReadAllText(AppConst.configPath + "version.txt");
        if (!damaged)
        {
            Assert.Equal(NewHall, File.ReadAllBytes(Res + "Hall.dll.bytes"));
            Assert.Equal(NewNotice, File.ReadAllBytes(Res + "HallNotice.txt"));
            Assert.True(File.Exists(Res + "filelist"));
            Assert.Contains("Resource_Version=2", version);
        }
        else
        {
            Assert.Equal(OldHall, File.ReadAllBytes(Res + "Hall.dll.bytes"));
            Assert.False(File.Exists(Res + "HallNotice.txt"));
            Assert.False(File.Exists(Res + "filelist"));
            Assert.Contains("Resource_Version=1", version);
        }
        Assert.False(File.Exists(Res + UpdateManager.PendingMarker));
        Assert.False(File.Exists(Res + UpdateManager.PendingList));
        Assert.False(Directory.Exists(Res + UpdateManager.BackupFolder));
        Assert.False(Directory.Exists(Res + UpdateManager.StagingFolder));
    }

    [Fact]
    public void A_journal_that_cannot_be_read_puts_back_what_was_kept_aside()
    {
        KilledAfter(1);
        File.WriteAllText(Res + UpdateManager.PendingMarker, "not a journal");
        UpdateManager.ResumeInterruptedInstall();
        Assert.Equal(OldHall, File.ReadAllBytes(Res + "Hall.dll.bytes"));
        Assert.False(File.Exists(Res + UpdateManager.PendingMarker));
        Assert.False(Directory.Exists(Res + UpdateManager.BackupFolder));
    }
}
