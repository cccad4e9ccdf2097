using System.Globalization;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Game.Tests.hostbridge;
using Xunit;
using Zorva;

namespace Game.Tests.net;

/// <summary>
/// The object-storage upload against a local peer that answers like the service and checks every PUT's
/// signature with the service's own npm client library.
/// </summary>
[Trait("Category", "Peers")]
public class ObjectStorageTests
{
    const string Id = "STS.idAAAA", Secret = "sEcReT/+key==", Token = "CAIS-token+/=value";
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    sealed class Fixture : BridgeFixture
    {
        public readonly NodePeer Peer = new("oss-server.js", Id, Secret, Token, AliyunFileUploader.Config.Bucket);
        public readonly string Dir = Directory.CreateTempSubdirectory("i15oss").FullName;
        public readonly ConcurrentQueue<float> Progress = new();
        public readonly ConcurrentQueue<string> Results = new();

        public Fixture(TimeSpan? initTimeout = null)
        {
            AliyunFileUploader.ResetForTests();
            NetServiceSettings.Current = new NetServiceSettings
            {
                OssCredentialBase = Peer.Url,
                OssEndPoint = Peer.Url,
                OssInitTimeout = initTimeout ?? TimeSpan.FromSeconds(10),
            };
        }

        public string File(string name, int size)
        {
            var p = Path.Combine(Dir, name);
            var bytes = new byte[size];
            new Random(size).NextBytes(bytes);
            System.IO.File.WriteAllBytes(p, bytes);
            return p;
        }

        public void Upload(string path, string folder = "", bool staticPath = false) =>
            AliyunFileUploader.UploadFile(path, folder, Progress.Enqueue, Results.Enqueue, staticPath);

        public void PumpUntil(Func<bool> c) => Assert.True(H.RunUntilReal(c, Wait), "condition not reached");

        public string AllLog { get { lock (Log) return string.Join("\n", Log.Select(l => l.text)); } }

        public override void Dispose()
        {
            AliyunFileUploader.ResetForTests();
            NetServiceSettings.Current = new NetServiceSettings();
            Peer.Dispose();
            try { Directory.Delete(Dir, true); } catch (Exception) { }
            base.Dispose();
        }
    }

    static string Sha256(string path) => Convert.ToHexStringLower(SHA256.HashData(System.IO.File.ReadAllBytes(path)));

    [Fact]
    public void An_upload_fetches_credentials_once_and_puts_the_file_with_a_signature_the_services_library_accepts()
    {
        using var f = new Fixture();
        var path = f.File("photo 1.png", 300_000);
        var before = DateTime.UtcNow;
        f.Upload(path);
        f.PumpUntil(() => f.Results.Count == 1);
        var put = f.Peer.WaitFor("PUT ", Wait);
        var key = f.Results.Single();
        Assert.Matches(@"^tarvoZorva/\d{4}\d{2}/\d+_photo 1\.png$", key);
        Assert.StartsWith("tarvoZorva/" + before.Year + before.Month.ToString("D2", CultureInfo.InvariantCulture) + "/", key);
        Assert.Equal($"PUT {key} sig=ok token=ok bytes=300000 sha256={Sha256(path)}", put);

        var steps = f.Progress.ToArray();
        Assert.NotEmpty(steps);
        Assert.Equal(1f, steps[^1]);
        Assert.All(steps, s => Assert.Equal(Math.Round(s * 100), s * 100, 3));
        Assert.Equal(steps.OrderBy(s => s), steps);

        // A second upload of the run reuses the credentials and the client; a static key is folder/name.
        f.Upload(path, "avatars", staticPath: true);
        f.PumpUntil(() => f.Results.Count == 2);
        Assert.Equal("avatars/photo 1.png", f.Results.Last());
        Assert.StartsWith("PUT avatars/photo 1.png sig=ok token=ok", f.Peer.WaitFor("PUT ", Wait));
        Assert.Single(f.Peer.AllLines, l => l.StartsWith("STS ", StringComparison.Ordinal));

        var log = f.AllLog;
        Assert.Contains("Init success", log);
        Assert.Contains("UploadFile start", log);
        Assert.Contains("带有进度本地文件上传成功 {\"ETag\":", log);
        Assert.DoesNotContain(Secret, log);
        Assert.DoesNotContain(Token, log);
    }

    [Fact]
    public void A_request_signed_with_another_secret_is_refused_and_the_error_carries_no_token()
    {
        using var f = new Fixture();
        var path = f.File("a.bin", 10);
        var client = new OssClient(f.Peer.Url, Id, "other-secret", Token);
        using var fs = System.IO.File.OpenRead(path);
        var e = Assert.Throws<OssException>(() => client.PutObject(AliyunFileUploader.Config.Bucket, "k/a.bin", fs));
        Assert.Equal("SignatureDoesNotMatch", e.ErrorCode);
        Assert.DoesNotContain(Token, e.Message);
        Assert.Contains("sig=bad", f.Peer.WaitFor("PUT ", Wait));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("locked")]
    [InlineData("folder")]
    public void An_upload_of_a_file_that_cannot_be_read_is_logged_and_calls_back_nothing(string kind)
    {
        using var f = new Fixture();
        string path = Path.Combine(f.Dir, "x.dat");
        FileStream? holder = null;
        if (kind == "locked") { path = f.File("x.dat", 100); holder = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None); }
        if (kind == "folder") Directory.CreateDirectory(path);
        try
        {
            f.Upload(path);
            f.PumpUntil(() => f.AllLog.Contains("上传失败", StringComparison.Ordinal));
        }
        finally { holder?.Dispose(); }
        f.H.Step(3);
        Assert.Empty(f.Results);
        Assert.Empty(f.Progress);
        Assert.DoesNotContain(f.Peer.AllLines, l => l.StartsWith("PUT ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("error", "Init error = ")]
    [InlineData("nofields", "Init reply without credentials")]
    public void A_credential_reply_without_credentials_ends_every_upload_of_the_run_without_callbacks(string mode, string logged)
    {
        using var f = new Fixture();
        f.Peer.Send("{\"cmd\":\"sts\",\"mode\":\"" + mode + "\"}");
        f.Peer.WaitFor("OK sts", Wait);
        f.Upload(f.File("a.bin", 10));
        f.PumpUntil(() => f.AllLog.Contains("UploadFile: no credentials", StringComparison.Ordinal));
        f.Upload(f.File("b.bin", 10));
        f.PumpUntil(() => f.AllLog.Split("UploadFile: no credentials").Length == 3);
        Assert.Contains(logged, f.AllLog);
        Assert.Single(f.Peer.AllLines, l => l.StartsWith("STS ", StringComparison.Ordinal));
        Assert.Empty(f.Results);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("hang")]
    [InlineData("500")]
    public void A_credential_request_that_gets_no_usable_reply_ends_the_upload_after_the_bounded_wait(string mode)
    {
        using var f = new Fixture(TimeSpan.FromSeconds(1));
        f.Peer.Send("{\"cmd\":\"sts\",\"mode\":\"" + mode + "\"}");
        f.Peer.WaitFor("OK sts", Wait);
        f.Upload(f.File("a.bin", 10));
        f.PumpUntil(() => f.AllLog.Contains("no credential reply, upload dropped", StringComparison.Ordinal));
        Assert.Contains("Init timed out", f.AllLog);
        Assert.False(AliyunFileUploader.Initialized);
        Assert.Empty(f.Results);
        Assert.DoesNotContain("not json", f.AllLog);
    }

    [Fact]
    public void A_file_of_zero_bytes_reports_no_progress_and_is_stored()
    {
        using var f = new Fixture();
        f.Upload(f.File("empty.txt", 0), "logs");
        f.PumpUntil(() => f.Results.Count == 1);
        Assert.Empty(f.Progress);
        Assert.Contains("bytes=0 ", f.Peer.WaitFor("PUT ", Wait));
    }

    [Theory]
    [InlineData("/a/b/c.png", "", false, "tarvoZorva/202403/638456789012345678_c.png")]
    [InlineData("/a/b/c.png", null, true, "tarvoZorva/c.png")]
    [InlineData("  /x y/z/pic.jpg \t", "room", true, "room/pic.jpg")]
    [InlineData("d.mp3", "voice", false, "voice/202403/638456789012345678_d.mp3")]
    public void The_object_key_is_folder_year_month_ticks_and_name_or_folder_and_name(string path, string? folder, bool isStatic, string key)
    {
        var at = new DateTime(638456789012345678, DateTimeKind.Utc);
        Assert.Equal(key, AliyunFileUploader.ObjectKey(path, folder, isStatic, at));
    }

    [Fact]
    public void The_credential_address_gets_the_test_suffix_on_its_first_label_in_the_developer_environment()
    {
        var saved = NetServiceSettings.Current;
        try
        {
            NetServiceSettings.Current = new NetServiceSettings { OssCredentialBase = "https://api.zorva.example" };
            AppConst.IS_DEV = false;
            Assert.Equal("https://api.zorva.example/Oss/sts", AliyunFileUploader.Config.GetSecurityToken);
            AppConst.IS_DEV = true;
            Assert.Equal("https://api-test.zorva.example/Oss/sts", AliyunFileUploader.Config.GetSecurityToken);
        }
        finally { AppConst.IS_DEV = false; NetServiceSettings.Current = saved; }
    }
}
