using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Xunit;

namespace Game.Tests.resources.update;

/// <summary>
/// The packer's update-server tree served by Debian's nginx on 127.0.0.1 (a port from the OS), with
/// several content hosts as locations: "cdn" and "mirror" (the tree), "broken" (answers every address
/// with an HTML page), "missing" (404 everywhere), "partial" (the tree without "HallNotice.txt"), "slow"
/// (the tree at 4 KB/s) and "stall" (1 byte per second).
/// </summary>
sealed class UpdateServer : IDisposable
{
    public static string Tree => Path.Combine(Repo.Root, "build", "update-server");
    public const string Version = "2";

    readonly string m_Root = Path.Combine(Path.GetTempPath(), "qf-upd-" + Guid.NewGuid().ToString("N"));
    readonly Process m_Nginx;
    public int Port { get; }
    public string Www => Path.Combine(m_Root, "www");
    public string Host => "http://127.0.0.1:" + Port;
    /// <summary>The version-2 folder of the content tree (what every content host serves).</summary>
    public string Files => Path.Combine(Www, "cdn", "android", Version);

    public UpdateServer()
    {
        Assert.True(File.Exists("/usr/sbin/nginx"), "the test needs Debian's nginx (apt-get install nginx-light)");
        Assert.True(Directory.Exists(Tree), "the packer's update-server tree is missing (make build)");
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        foreach (var f in Directory.GetFiles(Tree, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Www, Path.GetRelativePath(Tree, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            if (f.EndsWith(".json", StringComparison.Ordinal) || f.EndsWith("gameVersion.txt", StringComparison.Ordinal))
                File.WriteAllText(to, File.ReadAllText(f).Replace("@HOST@", Host));
            else File.Copy(f, to);
        }
        Directory.CreateDirectory(Path.Combine(m_Root, "logs"));
        string cdn = Path.Combine(Www, "cdn") + "/";
        File.WriteAllText(Path.Combine(m_Root, "nginx.conf"), $$"""
            daemon off;
            master_process off;
            pid {{m_Root}}/nginx.pid;
            error_log {{m_Root}}/logs/error.log;
            events { worker_connections 256; }
            http {
                access_log {{m_Root}}/logs/access.log;
                client_body_temp_path {{m_Root}}/tmp;
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{Port}};
                    root {{Www}};
                    location /mirror/ { alias {{cdn}}; }
                    location /slow/ { alias {{cdn}}; limit_rate 4k; }
                    location /stall/ { alias {{cdn}}; limit_rate 1; }
                    location = /partial/android/2/HallNotice.txt { return 404; }
                    location /partial/ { alias {{cdn}}; }
                    location /missing/ { return 404; }
                    location /broken/ { default_type text/html; return 200 "<html><body>Welcome to our portal</body></html>"; }
                }
            }
            """);
        var psi = new ProcessStartInfo("/usr/sbin/nginx") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-p", m_Root, "-c", Path.Combine(m_Root, "nginx.conf") }) psi.ArgumentList.Add(a);
        m_Nginx = Process.Start(psi)!;
        Assert.True(SpinWait.SpinUntil(() =>
        {
            try { using var c = new TcpClient(); c.Connect(IPAddress.Loopback, Port); return true; }
            catch (SocketException) { return false; }
        }, 10000), "nginx did not start");
    }

    /// <summary>The requests nginx logged whose path holds <paramref name="part"/>.</summary>
    public int Requests(string part)
    {
        var log = Path.Combine(m_Root, "logs", "access.log");
        if (!File.Exists(log)) return 0;
        using var fs = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd().Split('\n').Count(l => l.Contains(part, StringComparison.Ordinal));
    }

    /// <summary>Writes the version server's reply (an exact text).</summary>
    public void SetVersionReply(string text) => File.WriteAllText(Path.Combine(Www, "version", "hall.json"), text);

    public void SetCdn(string cdnUrl) => SetVersionReply(
        "{\"code\":0,\"data\":{\"version\":\"1.0." + Version + "\",\"cdnUrl\":\"" + cdnUrl.Replace("@HOST@", Host) + "\"}}");

    /// <summary>Replaces the served file list with these lines, signed with the sample's test key.</summary>
    public void SetFileList(string text, bool sign = true)
    {
        var bundle = ListBundle(text);
        File.WriteAllBytes(Path.Combine(Files, "filelist"), bundle);
        if (sign) File.WriteAllText(Path.Combine(Files, "filelist.sig"), Sign(bundle));
    }

    public string ServedList() => ListText(File.ReadAllBytes(Path.Combine(Files, "filelist")));

    public static string ListText(byte[] bundle)
    {
        using var zip = new ZipArchive(new MemoryStream(bundle));
        using var r = new StreamReader(zip.GetEntry("filelist.txt")!.Open());
        return r.ReadToEnd();
    }

    public static byte[] ListBundle(string text)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            using (var s = zip.CreateEntry(Platform.AssetBundleFormat.MetaEntry).Open()) s.Write("{\"name\":\"filelist\"}"u8);
            using (var s = zip.CreateEntry("filelist.txt").Open()) s.Write(new UTF8Encoding(false).GetBytes(text));
        }
        return ms.ToArray();
    }

    public static string Sign(byte[] data, ECDsa? key = null)
    {
        using var own = ECDsa.Create();
        if (key is null) { own.ImportFromPem(File.ReadAllText(Path.Combine(Repo.Root, "samples", "package", "update", "test-signing-key.pem"))); key = own; }
        return Convert.ToBase64String(key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    public static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    /// <summary>"app.txt" for a package that updates from this server (the sample's settings, hosts replaced).</summary>
    public string AppTxt(string updateHost = "cdn", string versionHost = "version/hall.json?", string versionHost2 = "missing/v?", string extra = "")
    {
        var lines = File.ReadAllLines(Path.Combine(Repo.Package, "app.txt")).Where(l =>
            !l.StartsWith("VersionHost", StringComparison.Ordinal) && !l.StartsWith("UpdateHost", StringComparison.Ordinal)
            && !l.StartsWith("hotFixOpen", StringComparison.Ordinal) && !l.StartsWith("VersionFallbackHost", StringComparison.Ordinal)
            && !l.StartsWith("EnableLog", StringComparison.Ordinal));
        return string.Join("\n", lines) + "\n" +
            $"hotFixOpen=true\nEnableLog=false\nVersionHost={Host}/{versionHost}\nVersionHost2={Host}/{versionHost2}\n" +
            $"UpdateHost={Host}/{updateHost}/\nUpdateHostBackup=\nVersionFallbackHost={Host}\n" + extra;
    }

    public void Dispose()
    {
        try { m_Nginx.Kill(); m_Nginx.WaitForExit(5000); } catch (Exception) { }
        m_Nginx.Dispose();
        try { Directory.Delete(m_Root, true); } catch (Exception) { }
    }
}
