using System.Diagnostics;
using System.Text;
using Xunit;

namespace Game.Tests.resources.update;

/// <summary>The real program updating from nginx, killed with SIGKILL mid-update, then started again.</summary>
[Trait("Category", "Peers")]
[Collection("update")]
public sealed class UpdateKillTests : IDisposable
{
    readonly UpdateServer m_Server = new();
    readonly string m_Root = Path.Combine(Path.GetTempPath(), "qf-updkill-" + Guid.NewGuid().ToString("N"));
    string Package => Path.Combine(m_Root, "package");
    string Data => Path.Combine(m_Root, "data");
    string Res => Path.Combine(Data, "Resources") + "/";

    public UpdateKillTests()
    {
        foreach (var f in Directory.GetFiles(Repo.Package, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Package, Path.GetRelativePath(Repo.Package, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
    }

    public void Dispose()
    {
        m_Server.Dispose();
        try { Directory.Delete(m_Root, true); } catch (Exception) { }
    }

    sealed class Child : IDisposable
    {
        readonly Process m_P;
        readonly StringBuilder m_Out = new();
        public Child(string package, string data, params (string key, string value)[] env)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Repo.Program, "--headless", "--package", package, "--data", data }) psi.ArgumentList.Add(a);
            foreach (var (k, v) in env) psi.Environment[k] = v;
            // The program's temporary cache goes beside its data folder, which the test removes.
            psi.Environment["TMPDIR"] = Path.GetDirectoryName(Path.GetFullPath(data))!;
            m_P = Process.Start(psi)!;
            m_P.OutputDataReceived += (_, e) => { lock (m_Out) m_Out.AppendLine(e.Data); };
            m_P.ErrorDataReceived += (_, e) => { lock (m_Out) m_Out.AppendLine(e.Data); };
            m_P.BeginOutputReadLine();
            m_P.BeginErrorReadLine();
        }
        public string Output { get { lock (m_Out) return m_Out.ToString(); } }
        public bool WaitFor(Func<bool> condition, int seconds = 60) =>
            SpinWait.SpinUntil(() => condition() || m_P.HasExited, TimeSpan.FromSeconds(seconds)) && condition();
        /// <summary>SIGKILL: no handler of the program runs.</summary>
        public void Kill()
        {
            m_P.Kill(entireProcessTree: false);
            Assert.True(m_P.WaitForExit(10000));
            Assert.Equal(137, m_P.ExitCode);
        }
        public void Dispose()
        {
            try { if (!m_P.HasExited) { m_P.Kill(); m_P.WaitForExit(10000); } } catch (Exception) { }
            m_P.Dispose();
        }
    }

    void AssertUpdatedSet()
    {
        Assert.Equal(File.ReadAllBytes(Path.Combine(m_Server.Files, "Hall.dll.bytes")), File.ReadAllBytes(Res + "Hall.dll.bytes"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(m_Server.Files, "HallNotice.txt")), File.ReadAllBytes(Res + "HallNotice.txt"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(m_Server.Files, "filelist")), File.ReadAllBytes(Res + "filelist"));
        Assert.Contains("Resource_Version=2", File.ReadAllText(Path.Combine(Data, "Config", "version.txt")));
        Assert.False(File.Exists(Res + UpdateManager.PendingMarker));
        Assert.False(Directory.Exists(Res + "Download"));
    }

    [Fact]
    public void Killed_during_a_download_the_installed_set_is_untouched_and_the_next_start_updates_cleanly()
    {
        m_Server.SetCdn("@HOST@/slow/;@HOST@/slow/");
        File.WriteAllText(Path.Combine(Package, "app.txt"), m_Server.AppTxt(updateHost: "slow"));
        using (var first = new Child(Package, Data))
        {
            Assert.True(first.WaitFor(() => File.Exists(Res + "Download/Hall.dll.bytes.part") && new FileInfo(Res + "Download/Hall.dll.bytes.part").Length > 0), first.Output);
            first.Kill();
        }
        Assert.False(File.Exists(Res + "Hall.dll.bytes"));
        Assert.False(File.Exists(Res + "filelist"));
        Assert.Contains("Resource_Version=1", File.ReadAllText(Path.Combine(Data, "Config", "version.txt")));

        m_Server.SetCdn("@HOST@/cdn/");
        File.WriteAllText(Path.Combine(Package, "app.txt"), m_Server.AppTxt());
        using var second = new Child(Package, Data);
        Assert.True(second.WaitFor(() => second.Output.Contains("<Hall> edition:")), second.Output);
        Assert.Contains("<Hall> edition: updated", second.Output);
        second.Kill();
        AssertUpdatedSet();
    }

    [Fact]
    public void Killed_during_the_install_the_next_start_finishes_it_even_without_a_server()
    {
        File.WriteAllText(Path.Combine(Package, "app.txt"), m_Server.AppTxt());
        using (var first = new Child(Package, Data, ("QUILLFEN_UPDATE_INSTALL_PAUSE_MS", "100000000")))
        {
            Assert.True(first.WaitFor(() => File.Exists(Res + UpdateManager.PendingMarker) && File.Exists(Res + "Hall.dll.bytes")), first.Output);
            first.Kill();
        }
        Assert.True(File.Exists(Res + "Download/HallNotice.txt"));      // staged, not yet moved
        Assert.False(File.Exists(Res + "filelist"));

        // no version host, no fallback, no content host: the journal alone finishes the install
        File.WriteAllText(Path.Combine(Package, "app.txt"), m_Server.AppTxt(versionHost: "missing/a?", versionHost2: "missing/b?")
            .Replace("VersionFallbackHost=" + m_Server.Host, "VersionFallbackHost=" + m_Server.Host + "/missing"));
        using var second = new Child(Package, Data);
        Assert.True(second.WaitFor(() => second.Output.Contains("<Hall> edition:")), second.Output);
        Assert.Contains("<Update> 继续未完成的安装：2", second.Output);
        Assert.Contains("<Hall> edition: updated", second.Output);
        second.Kill();
        AssertUpdatedSet();
    }

    /// <summary>Whether the file is there with other bytes (it may be moving while this looks).</summary>
    static bool Replaced(string path, byte[] old)
    {
        try { return File.Exists(path) && !File.ReadAllBytes(path).SequenceEqual(old); }
        catch (IOException) { return false; }
    }

    [Fact]
    public void An_install_that_cannot_be_finished_puts_back_what_it_replaced_and_the_next_online_start_repairs_it()
    {
        // the installed set: the packaged hall, also in the resource folder
        var packaged = File.ReadAllBytes(Path.Combine(Package, "Hall.dll.bytes"));
        Directory.CreateDirectory(Res);
        File.WriteAllBytes(Res + "Hall.dll.bytes", packaged);
        File.WriteAllText(Path.Combine(Package, "app.txt"), m_Server.AppTxt());
        using (var first = new Child(Package, Data, ("QUILLFEN_UPDATE_INSTALL_PAUSE_MS", "100000000")))
        {
            Assert.True(first.WaitFor(() => File.Exists(Res + UpdateManager.PendingMarker) && Replaced(Res + "Hall.dll.bytes", packaged)), first.Output);
            first.Kill();
        }
        // one byte of the staged file still to be moved changes: the journal cannot be finished
        var staged = Res + "Download/HallNotice.txt";
        var bytes = File.ReadAllBytes(staged);
        bytes[0] ^= 1;
        File.WriteAllBytes(staged, bytes);

        string offline = m_Server.AppTxt(versionHost: "missing/a?", versionHost2: "missing/b?")
            .Replace("VersionFallbackHost=" + m_Server.Host, "VersionFallbackHost=" + m_Server.Host + "/missing");
        File.WriteAllText(Path.Combine(Package, "app.txt"), offline);
        using (var second = new Child(Package, Data))
        {
            Assert.True(second.WaitFor(() => second.Output.Contains("<Hall> edition:")), second.Output);
            // the old set, whole: the list and version that describe it, and the hall they name
            Assert.Contains("<Hall> edition: packaged", second.Output);
            second.Kill();
        }
        Assert.Equal(packaged, File.ReadAllBytes(Res + "Hall.dll.bytes"));
        Assert.False(File.Exists(Res + "HallNotice.txt"));
        Assert.False(File.Exists(Res + "filelist"));
        Assert.Contains("Resource_Version=1", File.ReadAllText(Path.Combine(Data, "Config", "version.txt")));
        Assert.False(File.Exists(Res + UpdateManager.PendingMarker));
        Assert.False(Directory.Exists(Res + UpdateManager.BackupFolder));

        File.WriteAllText(Path.Combine(Package, "app.txt"), m_Server.AppTxt());
        using var third = new Child(Package, Data);
        Assert.True(third.WaitFor(() => third.Output.Contains("<Hall> edition:")), third.Output);
        Assert.Contains("<Hall> edition: updated", third.Output);
        third.Kill();
        AssertUpdatedSet();
    }
}
