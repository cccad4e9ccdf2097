using System.Globalization;
using Newtonsoft.Json;
using Platform;
using Zorva;

/// <summary>Temporary credentials of the object storage; held in memory only, never logged.</summary>
public class AliyunConfig
{
    public string? SecurityToken;
    public string? AccessKeyId;
    public string? AccessKeySecret;
    public string? Expiration;

    public override string ToString() => "AliyunConfig { Expiration = " + Expiration + " }";
}

/// <summary>The credential reply of the web API.</summary>
public class AliyunResponse
{
    public int error;
    public string? error_msg;
    public AliyunConfig? data;
}

/// <summary>
/// Uploads a local file to the maker's bucket: temporary credentials from the web API, one storage
/// client made from them, the object named after the file, and each upload on a thread of its own.
/// </summary>
public static class AliyunFileUploader
{
    public static class Config
    {
        public static string suffix => AppConst.IS_DEV ? "-test" : "";

        /// <summary>The credential address: the test suffix goes onto the first label of the host.</summary>
        public static string GetSecurityToken
        {
            get
            {
                var b = new UriBuilder(NetServiceSettings.Current.OssCredentialBase);
                int dot = b.Host.IndexOf('.');
                if (suffix.Length > 0) b.Host = dot < 0 ? b.Host + suffix : b.Host.Substring(0, dot) + suffix + b.Host.Substring(dot);
                b.Path = "/Oss/sts";
                return b.Uri.ToString();
            }
        }

        public static string EndPoint => NetServiceSettings.Current.OssEndPoint;
        public const string Bucket = "durezirurodiv";
    }

    static volatile bool init;
    static AliyunConfig? config;
    static OssClient? client;

    /// <summary>Whether a credential reply has been handled.</summary>
    public static bool Initialized => init;

    /// <summary>
    /// Fetches the temporary credentials. Completes when a reply has been handled, or after the
    /// configured wait when none comes (a failed request, an unreadable reply).
    /// </summary>
    public static async Task Init()
    {
        init = false;
        HttpRequestUtil.AsyncGet(Config.GetSecurityToken, "", OnCredentials, null, false, false);
        var limit = NetServiceSettings.Current.OssInitTimeout;
        var started = System.Diagnostics.Stopwatch.StartNew();
        while (!init)
        {
            if (started.Elapsed >= limit)
            {
                Debug.LogError("<AliyunFileUploader> Init timed out after " + limit.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
                return;
            }
            await Task.Delay(20);
        }
        Debug.Log("Init finished");
    }

    static void OnCredentials(string reply)
    {
        try
        {
            var inner = reply.Length >= 2 ? reply.Substring(1, reply.Length - 2) : "";
            var r = JsonConvert.DeserializeObject<AliyunResponse>(inner) ?? throw new JsonException("empty credential reply");
            if (r.error != 0)
            {
                Debug.LogWarning("Init error = " + LogRedact.Json(reply));
            }
            else if (r.data is null || string.IsNullOrEmpty(r.data.AccessKeyId) || string.IsNullOrEmpty(r.data.AccessKeySecret) || string.IsNullOrEmpty(r.data.SecurityToken))
            {
                // A success without its credentials cannot make a client; it counts as handled so that
                // the caller does not wait for nothing, and no upload of this run goes out.
                Debug.LogError("<AliyunFileUploader> Init reply without credentials");
            }
            else
            {
                config = r.data;
                Debug.Log("Init success");
            }
            init = true;
        }
        catch (Exception e)
        {
            // The reply may carry credentials: only the kind of failure is logged.
            Debug.LogError("<AliyunFileUploader> Init reply unreadable: " + e.GetType().Name);
        }
    }

    /// <summary>
    /// Starts one upload; returns at its first wait. <paramref name="processAction"/> (fraction 0..1) and
    /// <paramref name="resultAction"/> (the object key) run on the upload thread.
    /// </summary>
    public static async void UploadFile(string filePath, string? folderName, Action<float>? processAction, Action<string>? resultAction, bool staticFilePath)
    {
        try
        {
            if (!init) await Init();
            if (!init)
            {
                Debug.LogError("<AliyunFileUploader> UploadFile: no credential reply, upload dropped");
                return;
            }
            Debug.Log("UploadFile start");
            if (client is null)
            {
                var c = config;
                if (c is null)
                {
                    Debug.LogError("<AliyunFileUploader> UploadFile: no credentials");
                    return;
                }
                client = new OssClient(Config.EndPoint, c.AccessKeyId!, c.AccessKeySecret!, c.SecurityToken!);
            }
            string key = ObjectKey(filePath, folderName, staticFilePath, DateTime.UtcNow);
            PutObjectWithProcessByThread(f =>
            {
                Debug.Log("上传进度为:" + f.ToString(CultureInfo.InvariantCulture));
                processAction?.Invoke(f);
            }, filePath, key, resultAction);
        }
        catch (Exception e)
        {
            Debug.LogError("<AliyunFileUploader> UploadFile: " + e.Message);
        }
    }

    /// <summary>The object key: folder (default "tarvoZorva"), then the file name, with the year-month and ticks unless static.</summary>
    public static string ObjectKey(string filePath, string? folderName, bool staticFilePath, DateTime utcNow)
    {
        string folder = string.IsNullOrEmpty(folderName) ? "tarvoZorva" : folderName;
        string name = Path.GetFileName(filePath.Trim().Replace('\\', '/'));
        if (staticFilePath) return folder + "/" + name;
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1}{2}/{3}_{4}", folder, utcNow.Year, utcNow.Month.ToString("D2", CultureInfo.InvariantCulture), utcNow.Ticks, name);
    }

    public static void PutObjectWithProcessByThread(Action<float>? processAction, string filePath, string fileName, Action<string>? resultAction)
    {
        var t = new Thread(PutObjectWithProcess) { IsBackground = true, Name = "AliyunUpload" };
        t.Start(new List<object?> { processAction, filePath, fileName, t, resultAction });
    }

    /// <summary>The upload thread: the list holds (progress callback, file path, object key, thread, result callback).</summary>
    public static void PutObjectWithProcess(object? o)
    {
        var list = o as IList<object?>;
        var progress = list?.ElementAtOrDefault(0) as Action<float>;
        var path = list?.ElementAtOrDefault(1) as string ?? "";
        var key = list?.ElementAtOrDefault(2) as string ?? "";
        var result = list?.ElementAtOrDefault(4) as Action<string>;
        var c = client;
        try
        {
            if (c is null) throw new InvalidOperationException("no storage client");
            var info = new FileInfo(path);
            if (info.LinkTarget is not null && info.ResolveLinkTarget(true) is FileInfo target) info = target;
            if (!info.Exists || (info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0)
                throw new FileNotFoundException("not an existing regular file: " + Path.GetFileName(path));
            using var fs = new FileStream(info.FullName, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            Debugger.Log(key);
            var r = c.PutObject(Config.Bucket, key, fs, (sent, total) =>
            {
                if (total <= 0) return;
                progress?.Invoke((int)(100 * sent / total) / 100f);
            });
            Debug.Log("带有进度本地文件上传成功 " + Json.Write(new { r.ETag, r.VersionId }));
            result?.Invoke(key);
        }
        catch (Exception e)
        {
            Debug.LogError("<AliyunFileUploader> 上传失败 " + key + ": " + e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>Forgets the credentials and the client (tests).</summary>
    internal static void ResetForTests()
    {
        init = false;
        config = null;
        client = null;
    }
}
