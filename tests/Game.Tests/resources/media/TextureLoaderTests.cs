using System.Globalization;
using System.Collections.Concurrent;
using Game.Tests.Media.Gif;
using Platform;
using Platform.Testing;
using Xunit;
using static Platform.Testing.LoopbackHttpServer;

namespace Game.Tests.Resources.Media;

/// <summary>Pictures made by ImageMagick, served from a loopback HTTP server.</summary>
public sealed class PictureFiles : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "qf-pics-" + Guid.NewGuid().ToString("N"));
    public readonly Dictionary<string, byte[]> Files = new();

    public PictureFiles()
    {
        Directory.CreateDirectory(Folder);
        GifSamples.Sh("convert -size 1000x500 gradient:red-blue big.jpg && convert -size 200x100 xc:green small.png && " +
                      "convert -size 9x7 xc:red -delay 10 -size 9x7 xc:blue anim.gif && convert -size 2x2 xc:red odd.webp", Folder);
        foreach (var f in Directory.GetFiles(Folder)) Files["/" + Path.GetFileName(f)] = File.ReadAllBytes(f);
        Files["/error.html"] = "<html><body>502 Bad Gateway</body></html>"u8.ToArray();
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

public sealed class TextureLoaderTests : IClassFixture<PictureFiles>, IDisposable
{
    readonly PictureFiles m_Pics;
    readonly HeadlessHost m_Host = new();
    readonly TextureLoader m_Loader;
    readonly LogRecorder m_Log = new();
    readonly ConcurrentDictionary<string, int> m_Fails = new();
    readonly List<(string url, int type, string? path)> m_Answers = new();
    readonly LoopbackHttpServer m_Server;

    public TextureLoaderTests(PictureFiles pics)
    {
        m_Pics = pics;
        FilePathName.ResetForTests();
        DownloadClientBase.ms_GetTimeOutMs = 3000;
        DownloadClientBase.ms_HeadTimeOutMs = 2000;
        DownloadClientBase.ms_PauseMs = 50;
        DownloadClientBase.ms_MaxRestarts = 0;
        TextureLoader.UseW3 = () => false;
        m_Server = new LoopbackHttpServer(Serve);
        m_Loader = new GameObject("loader").AddComponent<TextureLoader>();
    }

    public void Dispose()
    {
        m_Server.Dispose();
        MWebClient.ResetAll();
        DownloadClientBase.ms_GetTimeOutMs = 30000;
        DownloadClientBase.ms_HeadTimeOutMs = 5000;
        DownloadClientBase.ms_PauseMs = 1000;
        DownloadClientBase.ms_MaxRestarts = 3;
        TextureLoader.UseW3 = () => AppConst.IsImport;
        FilePathName.ResetForTests();
        m_Host.Dispose();
        m_Log.Dispose();
    }

    /// <summary>Requests for a path may fail a number of times ("?fail=N") or be held back ("?delay=ms").</summary>
    async Task Serve(Request r, Stream s)
    {
        var path = r.PathAndQuery.Split('?')[0];
        var query = r.PathAndQuery.Contains('?') ? r.PathAndQuery[(r.PathAndQuery.IndexOf('?') + 1)..] : "";
        if (r.Method == "GET" && query.StartsWith("fail=", StringComparison.Ordinal) && m_Fails.AddOrUpdate(r.PathAndQuery, 1, (_, n) => n + 1) <= int.Parse(query[5..], CultureInfo.InvariantCulture))
        {
            await Write(s, 500, Array.Empty<(string, string)>());
            return;
        }
        if (r.Method == "GET" && query.StartsWith("delay=", StringComparison.Ordinal)) await Task.Delay(int.Parse(query[6..], CultureInfo.InvariantCulture));
        if (m_Pics.Files.TryGetValue(path, out var body)) await ServeFile(r, s, body);
        else if (path == "/hold") await Task.Delay(TimeSpan.FromSeconds(20));
        else await Write(s, 404, Array.Empty<(string, string)>());
    }

    string Url(string name) => m_Server.Base + name;

    void Ask(string url, bool thumb = false) => m_Loader.AddNewLoadTask(url, thumb, (u, t, p) => m_Answers.Add((u, t, p)));

    void RunUntil(Func<bool> done, string what) => m_Host.RunUntilReal(done, what, TimeSpan.FromSeconds(20));

    // Each line is written on the transfer's thread before the failure is handed to the loader.
    int Failures(string name) => m_Log.Count(l => l.StartsWith("图片下载失败 " + Url(name) + " = ", StringComparison.Ordinal));

    int Gets(string name) => m_Server.All.Count(r => r.Method == "GET" && r.PathAndQuery == "/" + name);

    [Fact]
    public void Requests_for_one_url_join_one_transfer_and_are_answered_in_order()
    {
        var order = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            int k = i;
            m_Loader.AddNewLoadTask(Url("small.png"), false, (u, t, p) => { order.Add(k); m_Answers.Add((u, t, p)); });
        }
        RunUntil(() => m_Answers.Count == 3, "three answers");
        Assert.Equal(new[] { 0, 1, 2 }, order);
        var path = FilePathName.Instance.GetDownloadedTextureSaveFullPath("", Url("small.png"));
        Assert.All(m_Answers, a => Assert.Equal((Url("small.png"), 0, path), a));
        Assert.Equal(m_Pics.Files["/small.png"], File.ReadAllBytes(path));
        Assert.Equal(1, Gets("small.png"));
        Assert.Equal(0, FilePathName.Instance.FileDic[FilePathName.KeyOf(Url("small.png"))]);
    }

    [Fact]
    public void A_gif_is_filed_in_the_gif_folder_with_kind_one()
    {
        Ask(Url("anim.gif"));
        RunUntil(() => m_Answers.Count == 1, "the answer");
        Assert.Equal((1, FilePathName.Instance.GetDownloadedGifSaveFullPath("", Url("anim.gif"))), (m_Answers[0].type, m_Answers[0].path));
        Assert.Equal(1, FilePathName.Instance.FileDic[FilePathName.KeyOf(Url("anim.gif"))]);
    }

    [Theory]
    [InlineData("error.html")]
    [InlineData("odd.webp")]
    public void A_body_that_is_no_jpeg_png_or_gif_is_deleted_and_answered_without_a_path(string name)
    {
        Ask(Url(name));
        RunUntil(() => m_Answers.Count == 1, "the answer");
        Assert.Equal((0, (string?)null), (m_Answers[0].type, m_Answers[0].path));
        Assert.Empty(Directory.GetFiles(m_Loader.DefaultTempLoadPath));
        Assert.False(FilePathName.Instance.FileDic.ContainsKey(FilePathName.KeyOf(Url(name))));
    }

    [Theory]
    [InlineData("big.jpg", 270, 135)]
    [InlineData("small.png", 200, 100)]
    public void A_thumbnail_fits_into_270_square_and_keeps_the_aspect(string name, int w, int h)
    {
        Ask(Url(name), thumb: true);
        RunUntil(() => m_Answers.Count == 1, "the answer");
        var path = FilePathName.Instance.GetDownloadedTextureSaveFullPath("thumbnail", Url(name));
        Assert.Equal(path, m_Answers[0].path);
        var t = new Texture2D(2, 2);
        Assert.True(t.LoadImage(File.ReadAllBytes(path)));
        Assert.Equal((w, h), (t.width, t.height));
        Assert.Equal("PNG", FilePathName.GetFileType(path));
    }

    [Fact]
    public void Two_failures_then_a_success_give_one_answer_with_the_path()
    {
        Ask(Url("small.png?fail=4"));
        RunUntil(() => m_Answers.Count == 1, "the answer");
        Assert.NotNull(m_Answers[0].path);
        Assert.NotEmpty(m_Answers[0].path!);
        Assert.Equal(2, Failures("small.png?fail=4"));
        Assert.Empty(m_Loader.failedMap);
    }

    [Fact]
    public void Three_failures_answer_with_empty_text_and_log_it()
    {
        Ask(Url("small.png?fail=9"));
        RunUntil(() => m_Answers.Count == 1, "the answer");
        Assert.Equal("", m_Answers[0].path);
        Assert.Equal(3, Failures("small.png?fail=9"));
        Assert.True(m_Log.Any(l => l == Url("small.png?fail=9") + " 三次尝试下载失败"));
        Assert.True(m_Loader.failedTaskStore.ContainsKey(Url("small.png?fail=9")));
    }

    [Fact]
    public void A_slow_transfer_is_answered_empty_after_five_seconds_and_again_with_the_path_when_it_lands()
    {
        m_Host.FrameStep = 0.25; // game time runs ahead of the real delay of the server
        Ask(Url("small.png?delay=1500"));
        RunUntil(() => m_Answers.Count == 2, "both answers");
        Assert.Equal("", m_Answers[0].path);
        Assert.Equal(FilePathName.Instance.GetDownloadedTextureSaveFullPath("", Url("small.png?delay=1500")), m_Answers[1].path);
        Assert.Empty(m_Loader.failedTaskStore);
        Assert.Empty(m_Loader.hardWorkerStore);
    }

    [Fact]
    public void At_most_ten_workers_run_and_an_eleventh_request_waits_for_a_free_one()
    {
        for (int i = 0; i < 11; i++) Ask(Url("hold") + "?n=" + i);
        m_Host.Step(3);
        Assert.Equal(10, m_Loader.workerStore.Count);
        Assert.Single(m_Loader.taskList);
        Assert.Equal(10, m_Loader.loadingTaskStore.Count);
        // After the time-out the pool may make new workers while the old transfers go on.
        m_Host.FrameStep = 0.25;
        m_Host.Step(24);
        Assert.Equal(10, m_Loader.hardWorkerStore.Count);
        Assert.Empty(m_Loader.taskList);
        Assert.True(m_Answers.Count >= 10);
    }

    [Fact]
    public void A_set_aside_url_asked_again_starts_before_the_other_set_aside_tasks()
    {
        Ask(Url("small.png?a"));
        Ask(Url("small.png?b"));
        m_Loader.CleanLoadList();
        Ask(Url("small.png?b"));
        Assert.Equal(new[] { 1, 0 }, m_Loader.taskList.Select(t => t!.taskState));
        RunUntil(() => m_Answers.Count == 3, "all answers");
        var gets = m_Server.All.Where(r => r.Method == "GET").Select(r => r.PathAndQuery).ToList();
        Assert.True(gets.IndexOf("/small.png?b") < gets.IndexOf("/small.png?a"), string.Join(", ", gets));
    }

    [Fact]
    public void A_damaged_cached_file_is_replaced_by_the_fresh_download()
    {
        var path = FilePathName.Instance.GetDownloadedTextureSaveFullPath("", Url("small.png"));
        FilePathName.Instance.WriteBytesToFile(path, new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2 });
        Ask(Url("small.png"));
        RunUntil(() => m_Answers.Count == 1, "the answer");
        Assert.Equal(m_Pics.Files["/small.png"], File.ReadAllBytes(path));
    }
}
