using Platform;

/// <summary>
/// Downloads an effect file into a folder and reports (output name, code, message): 0 success, 1 failure.
/// The completion runs on the downloader's own thread.
/// </summary>
public interface IEffectDownloader
{
    Action<string, int, string>? DownLoadFileCompleted { get; set; }

    /// <summary>Queues <paramref name="Url"/> + <paramref name="FileName"/>; an empty file name names the output by the URL's string hash.</summary>
    void DownLoadFileAsync(string Url, string FileName, string OutPath, int SpeedLmt);
}

/// <summary>
/// A small background downloader for the effect cache: http and https only, a size limit, the body
/// written to a temporary name and renamed into place so a broken transfer never leaves a partial file.
/// </summary>
public sealed class EffectDownloader : IEffectDownloader
{
    public const long MaxBytes = 32L * 1024 * 1024;
    static readonly HttpClient s_Client = new() { Timeout = TimeSpan.FromSeconds(60) };

    public Action<string, int, string>? DownLoadFileCompleted { get; set; }

    public void DownLoadFileAsync(string Url, string FileName, string OutPath, int SpeedLmt)
    {
        string name = string.IsNullOrEmpty(FileName) ? ZV_SDK.StringHash(Url).ToString(System.Globalization.CultureInfo.InvariantCulture) : FileName;
        string url = Url + (FileName ?? "");
        var done = DownLoadFileCompleted;
        _ = Task.Run(async () =>
        {
            int code = 1;
            string message = "";
            try
            {
                if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    throw new InvalidOperationException("not an http or https address");
                using var resp = await s_Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                resp.EnsureSuccessStatusCode();
                if (resp.Content.Headers.ContentLength > MaxBytes) throw new InvalidOperationException("the file is too large");
                Directory.CreateDirectory(OutPath);
                string target = Path.Combine(OutPath, name);
                string tmp = target + ".part";
                await using (var src = await resp.Content.ReadAsStreamAsync().ConfigureAwait(false))
                await using (var dst = File.Create(tmp))
                {
                    var buf = new byte[81920];
                    long total = 0;
                    int n;
                    while ((n = await src.ReadAsync(buf).ConfigureAwait(false)) > 0)
                    {
                        total += n;
                        if (total > MaxBytes) throw new InvalidOperationException("the file is too large");
                        await dst.WriteAsync(buf.AsMemory(0, n)).ConfigureAwait(false);
                    }
                }
                File.Move(tmp, target, true);
                code = 0;
            }
            catch (Exception e)
            {
                message = e.Message;
                try { File.Delete(Path.Combine(OutPath, name) + ".part"); } catch (Exception) { }
            }
            try { done?.Invoke(name, code, message); }
            catch (Exception e) { Debug.LogWarning("<EffectDownloader> completion failed: " + e.Message); }
        });
    }
}
