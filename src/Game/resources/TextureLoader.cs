using System.Globalization;
using Stopwatch = System.Diagnostics.Stopwatch;
using Platform;

/// <summary>One queued or running download of a picture by URL.</summary>
public sealed class TextureLoadTask
{
    public string url = "";
    public string fileName = "";
    public string targetPath = "";
    public string? destinationPath;
    public bool isThumbnail;
    public int fileType;
    public readonly List<Action<string, int, string?>> onLoaded = new();
    public int taskState;
    public float loadTime;
}

/// <summary>
/// The one queue through which pictures named by URL are downloaded into the media cache: requests for one
/// URL join one task, at most ten pooled workers, three attempts per URL, a 5 s time-out answered with an
/// empty path (a later completion is still filed and answered again), thumbnails on request.
/// </summary>
public sealed class TextureLoader : MonoBehaviour
{
    public const int OutTime = 5;
    public const string PageChange4TextureLoader = "UI_PageChange4TextureLoader";
    public const int ThumbnailSide = 270;

    public static TextureLoader? Inst;

    public int workerCount;
    public string DefaultTempLoadPath = "";
    public readonly List<TextureLoadTask?> taskList = new();
    public readonly Dictionary<string, TextureLoadTask> loadingTaskStore = new(StringComparer.Ordinal);
    public readonly Dictionary<string, TextureLoadTask> failedTaskStore = new(StringComparer.Ordinal);
    readonly List<TextureLoadTask> timeOutList = new();
    readonly List<string> doneList = new();
    readonly List<TextureLoadTask> failedList = new();
    public readonly Dictionary<string, int> failedMap = new(StringComparer.Ordinal);
    public readonly Dictionary<MWebClient, string> workerStore = new();
    public readonly Dictionary<string, MWebClient> hardWorkerStore = new(StringComparer.Ordinal);
    readonly object lock0 = new();

    /// <summary>How the transfers run; tests and the import switch set it.</summary>
    public static Func<bool> UseW3 = () => AppConst.IsImport;

    protected override void Awake()
    {
        Inst = this;
        workerCount = 10;
        DefaultTempLoadPath = Path.Combine(Application.temporaryCachePath, "TextureTempLoad");
        Directory.CreateDirectory(DefaultTempLoadPath);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Inst, this)) Inst = null;
    }

    public void AddNewLoadTask(string url, bool isThumbnail, Action<string, int, string?> loadCallback)
    {
        foreach (var t in taskList)
            if (t is not null && t.url == url)
            {
                t.onLoaded.Add(loadCallback);
                t.taskState = 0;
                return;
            }
        if (loadingTaskStore.TryGetValue(url, out var running))
        {
            running.onLoaded.Add(loadCallback);
            return;
        }
        WatchedAddress.Track(url, "", 1);
        var task = new TextureLoadTask { url = url, targetPath = DefaultTempLoadPath, isThumbnail = isThumbnail };
        task.onLoaded.Add(loadCallback);
        taskList.Add(task);
    }

    public void CleanLoadList()
    {
        Debugger.Log(string.Format(CultureInfo.InvariantCulture, "清理图片下载任务列表 = {0}", taskList.Count));
        foreach (var t in taskList)
            if (t is not null) t.taskState = 1;
    }

    TextureLoadTask? GetNextTask()
    {
        for (int i = taskList.Count - 1; i >= 0; i--)
            if (taskList[i] is null) taskList.RemoveAt(i);
        if (taskList.Count == 0) return null;
        int pick = taskList.FindIndex(t => t!.taskState == 0);
        if (pick < 0) pick = 0;
        var task = taskList[pick];
        taskList.RemoveAt(pick);
        return task;
    }

    MWebClient? GetWorker()
    {
        foreach (var (w, u) in workerStore)
            if (u.Length == 0) return w;
        if (workerStore.Count >= workerCount) return null;
        var worker = new MWebClient();
        workerStore[worker] = "";
        return worker;
    }

    void FreeWorker(string url, bool timeOut)
    {
        MWebClient? found = null;
        foreach (var (w, u) in workerStore)
            if (u == url) { found = w; break; }
        if (found is not null)
        {
            if (timeOut)
            {
                workerStore.Remove(found);
                hardWorkerStore.TryAdd(url, found);
            }
            else workerStore[found] = "";
            return;
        }
        if (hardWorkerStore.Remove(url)) Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "还剩余超时任务：{0} - {1}", hardWorkerStore.Count, url));
        else Debug.LogWarning("没找到目标worker " + url);
    }

    protected override void Update()
    {
        // 1. start queued tasks on idle workers
        while (taskList.Count > 0)
        {
            var worker = GetWorker();
            if (worker is null) break;
            var task = GetNextTask();
            if (task is null) break;
            loadingTaskStore.TryAdd(task.url, task);
            workerStore[worker] = task.url;
            worker.DownLoadFileCompleted = (name, code, message) => OnTransferDone(task, name, code, message);
            task.loadTime = 0;
            worker.DownLoadFileAsyncByW3(task.url, "", task.targetPath, 0, UseW3());
        }

        // 2. finished transfers, about 10 ms per frame
        if (doneList.Count > 0)
        {
            var sw = Stopwatch.StartNew();
            while (true)
            {
                string url;
                lock (lock0)
                {
                    if (doneList.Count == 0) break;
                    url = doneList[0];
                    doneList.RemoveAt(0);
                }
                FreeWorker(url, false);
                if (loadingTaskStore.Remove(url, out var t)) Answer(t, true);
                else if (failedTaskStore.Remove(url, out var late))
                {
                    Answer(late, true);
                    Debugger.Log(string.Format(CultureInfo.InvariantCulture, "标记失败的任务下载完成 {0}, failedTaskStore count = {1}", url, failedTaskStore.Count));
                }
                else Debug.LogWarning("不存在目标任务 " + url + "，不应该存在此状态");
                failedMap.Remove(url);
                if (sw.ElapsedMilliseconds > 10) break;
            }
        }

        // 3. failed transfers
        while (true)
        {
            TextureLoadTask task;
            lock (lock0)
            {
                if (failedList.Count == 0) break;
                task = failedList[0];
                failedList.RemoveAt(0);
            }
            FreeWorker(task.url, false);
            failedMap[task.url] = failedMap.TryGetValue(task.url, out var n) ? n + 1 : 1;
            if (failedMap[task.url] < 3) taskList.Add(task);
            else
            {
                Debug.LogWarning(task.url + " 三次尝试下载失败");
                if (loadingTaskStore.Remove(task.url, out var held))
                {
                    CallBack(held, 0, "");
                    failedTaskStore.TryAdd(task.url, held);
                }
            }
        }

        // 4. time-outs
        if (loadingTaskStore.Count == 0) return;
        float dt = Time.deltaTime;
        foreach (var t in loadingTaskStore.Values)
        {
            t.loadTime += dt;
            if (t.loadTime > OutTime)
            {
                FreeWorker(t.url, true);
                CallBack(t, 0, "");
                timeOutList.Add(t);
            }
        }
        foreach (var t in timeOutList)
        {
            loadingTaskStore.Remove(t.url);
            failedTaskStore.TryAdd(t.url, t);
        }
        timeOutList.Clear();
    }

    void OnTransferDone(TextureLoadTask task, string name, int code, string message)
    {
        lock (lock0)
        {
            if (code == 0) doneList.Add(task.url);
            else
            {
                Debug.LogWarning("图片下载失败 " + task.url + " = " + name + " = " + message);
                failedList.Add(task);
            }
        }
    }

    void Answer(TextureLoadTask task, bool file)
    {
        if (file)
        {
            try { StandardSaveFile(task); }
            catch (Exception e)
            {
                Debug.LogWarning(e.Message);
                return;
            }
        }
        CallBack(task, task.fileType, task.destinationPath);
    }

    static void CallBack(TextureLoadTask task, int fileType, string? path)
    {
        foreach (var cb in task.onLoaded.ToArray())
        {
            try { cb(task.url, fileType, path); }
            catch (Exception e)
            {
                Debug.LogWarning(e.Message);
                return;
            }
        }
    }

    void StandardSaveFile(TextureLoadTask task)
    {
        var key = FilePathName.KeyOf(task.url);
        var source = task.targetPath + "/" + key;
        if (!File.Exists(source))
        {
            Debug.LogWarning("文件不存在 " + source);
            return;
        }
        task.destinationPath = source;
        var cache = FilePathName.Instance;
        var kind = FilePathName.GetFileType(source);
        if (kind == "GIF")
        {
            task.destinationPath = cache.GetDownloadedGifSaveFullPath("", task.url);
            // A fresh download replaces what the cache held: an earlier file may be damaged.
            FilePathName.MoveFile(source, task.destinationPath, true);
            task.fileType = 1;
            cache.FileDic.TryAdd(key, 1);
        }
        else if (kind is "Unknown file type" or "WEBP")
        {
            File.Delete(source);
            task.destinationPath = null;
            Debug.LogWarning("图片下载文件保存 url = " + task.url + " ; fileType = " + kind);
        }
        else
        {
            task.fileType = 0;
            task.destinationPath = cache.GetDownloadedTextureSaveFullPath("", task.url);
            FilePathName.MoveFile(source, task.destinationPath, true);
            cache.FileDic.TryAdd(key, 0);
            if (task.isThumbnail) MakeThumbnail(task);
        }
        if (kind == "Unknown file type" || kind.StartsWith("Error", StringComparison.Ordinal))
            Debug.LogWarning("fileType = " + kind + ", " + task.url);
    }

    static void MakeThumbnail(TextureLoadTask task)
    {
        var image = task.destinationPath!;
        task.destinationPath = FilePathName.Instance.GetDownloadedTextureSaveFullPath(FilePathName.ThumbnailSubFolder, task.url);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(image); }
        catch (IOException) { return; }
        var src = new Texture2D(2, 2) { name = "texture2d_load" };
        Texture2D? dst = null;
        try
        {
            if (!src.LoadImage(bytes)) return;
            int w = src.width, h = src.height;
            var (fw, fh) = ScaleToFitLimitWH(w, h, ThumbnailSide, ThumbnailSide);
            // A very thin picture keeps at least one pixel on its short side.
            int nw = Math.Max(1, (int)fw), nh = Math.Max(1, (int)fh);
            var from = src.GetPixels32();
            var to = new Color32[nw * nh];
            for (int y = 0; y < nh; y++)
            {
                int sy = (int)Math.Floor((double)y / nh * h);
                for (int x = 0; x < nw; x++) to[y * nw + x] = from[sy * w + (int)Math.Floor((double)x / nw * w)];
            }
            dst = new Texture2D(nw, nh) { name = "texture2d_Compress" };
            dst.SetPixels32(to);
            dst.Apply();
            FilePathName.Instance.FileStreamTo(task.destinationPath, dst.EncodeToPNG());
        }
        finally
        {
            EngineObject.Destroy(src);
            if (dst is not null) EngineObject.Destroy(dst);
        }
    }

    public static (float w, float h) ScaleToFitLimitWH(float texturedW, float texturedH, float maxW, float maxH)
    {
        float sx = Math.Min(maxW / texturedW, 1f), sy = Math.Min(maxH / texturedH, 1f);
        if (sx == 1f && Math.Abs(sy - 1f) < 0.0001f) return (texturedW, texturedH);
        float s = Math.Min(sx, sy);
        return (texturedW * s, texturedH * s);
    }
}
