using System.Collections;
using System.Globalization;
using System.Text;
using Platform;

/// <summary>The resource update: file lists, downloads, MD5 checks, the install and its journal.</summary>
public sealed partial class UpdateManager
{
    // ---- file list readers -----------------------------------------------------------------------

    public static void UnpackFileList(TextAsset fileListData, Dictionary<string, DownloadFile> fileListMap) =>
        UnpackFileList((fileListData?.text ?? "").Split('\n'), fileListMap);

    /// <summary>Empty lines (a trailing line feed included) are skipped; a broken line or a repeated name throws.</summary>
    public static void UnpackFileList(string[] fileList, Dictionary<string, DownloadFile> fileListMap)
    {
        foreach (var line in fileList)
        {
            var f = FileListUtil.ParseLine(line);
            if (f is null) continue;
            if (!fileListMap.TryAdd(f.name, f)) throw new FileListFormatException("file list names \"" + f.name + "\" twice");
        }
    }

    public static void UnpackFileList(string[] fileList, List<DownloadFile> fileListMap)
    {
        foreach (var line in fileList)
            if (FileListUtil.ParseLine(line) is { } f) fileListMap.Add(f);
    }

    /// <summary>Both readings of the remote list, or the reason it is refused.</summary>
    static (Dictionary<string, DownloadFile> map, List<DownloadFile> order, string? error) ParseRemoteList(string text)
    {
        var map = new Dictionary<string, DownloadFile>(StringComparer.Ordinal);
        var order = new List<DownloadFile>();
        try
        {
            var lines = text.Split('\n');
            UnpackFileList(lines, map);
            UnpackFileList(lines, order);
            foreach (var f in order)
                if (IsReserved(f.name)) throw new FileListFormatException("refused file name in the file list: \"" + f.name + "\"");
            return (map, order, null);
        }
        catch (FileListFormatException e) { return (map, order, e.Message); }
    }

    /// <summary>Names the update keeps for itself; a list naming them is refused.</summary>
    static bool IsReserved(string name) =>
        name is PendingMarker or PendingList or "filelist" or "filelistUpdate" or "fgaz.txt"
        || name.StartsWith(StagingFolder, StringComparison.Ordinal) || name.StartsWith("TmpDload/", StringComparison.Ordinal);

    /// <summary>
    /// Discards downloaded bundles directly in the resource folder: names holding "qfhavedownloadres" or
    /// "filelist", and names starting with "res" except the kept loading and scene bundles.
    /// </summary>
    public static void DeleteABRes()
    {
        string dir = AppConst.resourcesPath;
        if (!Directory.Exists(dir)) return;
        string[] keep = { "res_resquillfen_timeline", "res_resquillfen_prefab_scene", "res_reshall_prefab_ui_loading", "res_reshall_atlas_loading", "res_reshall_prefab_character" };
        foreach (var path in Directory.GetFiles(dir))
        {
            var n = Path.GetFileName(path);
            bool del = n.Contains("qfhavedownloadres", StringComparison.Ordinal) || n.Contains("filelist", StringComparison.Ordinal)
                || (n.StartsWith("res", StringComparison.Ordinal) && !keep.Any(k => n.StartsWith(k, StringComparison.Ordinal)));
            if (!del) continue;
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debugger.LogError("<Update> " + e.Message); }
        }
    }

    // ---- 3. resource update ----------------------------------------------------------------------

    string ResourceAddress => AppConst.downloadURL + remoteVer.ToString(CultureInfo.InvariantCulture) + "/";

    IEnumerator UpdateResource(int localVer, int rv)
    {
        StartCoroutine(OnCheckNetwork());
        string address = ResourceAddress;

        // Local list.
        var local = new Dictionary<string, DownloadFile>(StringComparer.Ordinal);
        var rm = ResourceManager.instance;
        var asset = rm != null ? rm.LoadAsset<TextAsset>("filelist", "filelist", "_001") : null;
        bool localOk = asset is not null;
        if (localOk)
        {
            try { UnpackFileList(asset!, local); }
            catch (FileListFormatException e) { Debugger.LogError("<Update> " + e.Message); localOk = false; }
            rm!.UnloadAssetBundle("filelist", "_001", true);
            rm.UnloadUnused(null, null);
        }
        if (!localOk)
        {
            Debugger.LogError("<Update> 无法读取本地文件列表！");
            _isFinish = true;
            Report("zorva_error", "<Update> 无法读取本地文件列表！", "zorva_error");
            yield break;
        }
        m_LocalMap = local;

        // Remote list: five attempts over the content hosts.
        Dictionary<string, DownloadFile>? remote = null;
        List<DownloadFile>? remoteOrder = null;
        m_ListFailures = 0;
        while (remote is null)
        {
            string listUrl = address + "filelist";
            string? error = null;
            byte[]? bytes = null;
            if (!FileListUtil.IsAllowedAddress(listUrl)) error = "refused address (https only, plain http only to a loopback host)";
            else
            {
                using var req = WebRequest.Get(listUrl);
                req.timeout = ms_ListTimeOutSec;
                yield return req.SendWebRequest();
                if (req.result != WebRequest.Result.Success) error = req.error ?? "error";
                else bytes = req.downloadHandler?.data ?? Array.Empty<byte>();
            }
            if (bytes is not null && UpdateSettings.PublicKey.Length > 0)
            {
                byte[]? sig = null;
                using (var sreq = WebRequest.Get(listUrl + ".sig"))
                {
                    sreq.timeout = ms_ListTimeOutSec;
                    yield return sreq.SendWebRequest();
                    if (sreq.result == WebRequest.Result.Success) sig = sreq.downloadHandler?.data;
                }
                if (!FileListUtil.VerifySignature(bytes, sig, UpdateSettings.PublicKey))
                {
                    error = sig is null ? "文件列表没有签名" : "文件列表签名无效";
                    bytes = null;
                }
            }
            if (bytes is not null)
            {
                var bundle = AssetBundle.LoadFromMemory(bytes);
                var text = bundle?.LoadAsset<TextAsset>("filelist")?.text;
                bundle?.Unload(true);
                if (text is null) error = "not a file list bundle";
                else
                {
                    // A long list takes a while to read: it is read on the pool and polled once per frame.
                    var parse = Task.Run(() => ParseRemoteList(text));
                    while (!parse.IsCompleted) yield return null;
                    var (map, order, bad) = parse.GetAwaiter().GetResult();
                    if (bad is not null)
                    {
                        // A list the server signed or sent as it is: no other host will mend it.
                        Fail("<Update> 远端文件列表无效：" + bad);
                        yield break;
                    }
                    remote = map;
                    remoteOrder = order;
                    m_RemoteListBytes = bytes;
                    break;
                }
            }

            Debugger.LogError("<Update> 无法获取远端文件列表：" + listUrl);
            Debugger.LogError("<Update> 无法获取远端文件列表：" + error);
            AppConst.RandDownLoadUrl();
            address = ResourceAddress;
            Debugger.LogError("<Update> 无法获取远端文件列表 更换地址：" + address);
            if (++m_ListFailures >= 5)
            {
                Debugger.LogError("<Update> 无法获取远端文件列表 尝试5次失败：！！！！！！！！");
                Report("zorva_error", "<Update> 无法获取远端文件列表 尝试5次失败：！！！！！！！！", "zorva_error");
                FailReason = "file list";
                _isFinish = true;
                _isDownFileListFail = true;
                yield break;
            }
            yield return new WaitForEndOfFrame();
        }
        isNeedUpdate = true;

        // Comparison.
        var list = new List<DownloadFile>();
        long slice = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var e in remoteOrder!)
        {
            if (OverBudget(slice)) { yield return null; slice = System.Diagnostics.Stopwatch.GetTimestamp(); }
            bool need = false;
            if (!local.TryGetValue(e.name, out var l)) { need = true; Debugger.Log("<Download> [" + e.name + "] 不存在，Download！"); }
            else if (l.size != e.size) { need = true; Debugger.Log("<Download> [" + e.name + "] 大小不一致，Download！"); }
            else if (!string.Equals(l.md5, e.md5, StringComparison.Ordinal)) { need = true; Debugger.Log("<Download> [" + e.name + "] MD5不一致，Download！"); }

            if (isCover && Directory.Exists(AppConst.resourcesPath) && AppConst.IsImport && AppConst.msImportTotal
                && deleteFiles.Contains(e.name) && !File.Exists(AppConst.resourcesPath + e.name) && !list.Contains(e))
                list.Add(e);
            if (!need || !IsHallFile(e.name) || list.Contains(e) || e.name.Contains("HallData.bytes", StringComparison.Ordinal)) continue;
            list.Add(e);
            _downloadTotalSize += e.size;
        }
        Loading(25);
        Debugger.Log("<Download> 下载文件总大小：" + _downloadTotalSize);

        string staging = AppConst.resourcesPath + StagingFolder;
        if (list.Count > 0)
        {
            Directory.CreateDirectory(staging);
            _downLoadFileNum = list.Count;
            UpdateProgress();
        }
        m_DloadClient.DownLoadFileCompleted = OnOneFileLoadOk;

        // Every chosen file is queued at once: the downloader still fetches one after another on its own
        // thread, but the next transfer starts without waiting for a frame. Each frame checks what has
        // come in (MD5 on the thread pool) and queues a refetch from the next host for what failed.
        var attempts = new Dictionary<string, int>(StringComparer.Ordinal);
        var byName = list.ToDictionary(e => e.name, StringComparer.Ordinal);
        var hashing = new List<(DownloadFile e, string path, Task<string> md5)>();
        int verified = 0;
        foreach (var e in list)
        {
            if (OverBudget(slice)) { yield return null; slice = System.Diagnostics.Stopwatch.GetTimestamp(); }
            attempts[e.name] = 0;
            if (!Fetch(e, ref address, attempts, staging)) yield break;
        }
        while (verified < list.Count)
        {
            yield return new WaitForEndOfFrame();
            slice = System.Diagnostics.Stopwatch.GetTimestamp();
            bool progressed = false;
            string[] arrived;
            lock (m_DownloadedLock) { arrived = m_Arrived.ToArray(); m_Arrived.Clear(); }
            foreach (var name in arrived)
            {
                if (!byName.TryGetValue(name, out var e)) continue;
                var path = FileListUtil.JoinInside(staging, name)!;
                if (File.Exists(path))
                {
                    // Hashing a large file would hold a frame: it runs on the pool and is polled once per frame.
                    hashing.Add((e, path, Task.Run(() => { try { return Utils.md5file(path); } catch (Exception) { return ""; } })));
                    continue;
                }
                AppConst.RandDownLoadUrl();
                address = ResourceAddress;
                Debug.Log("<Download> 下载失败：" + name);
                Undownload(name);
                Report("zorva_error", "<Download> 下载失败：" + name, "zorva_error");
                if (!Fetch(e, ref address, attempts, staging)) yield break;
            }
            for (int i = hashing.Count - 1; i >= 0; i--)
            {
                var (e, path, task) = hashing[i];
                if (!task.IsCompleted) continue;
                hashing.RemoveAt(i);
                if (task.IsCompletedSuccessfully && task.GetAwaiter().GetResult() == e.md5)
                {
                    Debugger.Log("<Download> 下载成功：" + e.name);
                    verified++;
                    progressed = true;
                    continue;
                }
                AppConst.RandDownLoadUrl();
                address = ResourceAddress;
                Debug.Log("<Download> 下载文件损坏：" + e.name);
                Report("zorva_error", "<Download> 下载文件损坏：" + e.name, "zorva_error");
                Undownload(e.name);
                if (!Fetch(e, ref address, attempts, staging)) yield break;
            }
            // One report per frame however many files were verified in it.
            if (progressed) UpdateProgress();
        }

        // Install and record: the journal first, then each staged file by rename, then the list and the
        // version. File-system work only, so it runs on the pool; the journal covers a kill at any point.
        var names = list.Select(e => e.name).ToList();
        var listBytes = m_RemoteListBytes!;
        var install = Task.Run(() => Install(rv, names, listBytes, local, remote!));
        while (!install.IsCompleted) yield return null;
        string? installError = install.IsCompletedSuccessfully ? install.GetAwaiter().GetResult() : install.Exception?.GetBaseException().Message ?? "install failed";
        if (installError is not null) { Fail("<Update> " + installError); yield break; }
        Debugger.Log("<Update> 更新资源至：" + rv);

        AppConst.currenrVersion = AppConst.realVersion = mz_NewVersion;
        _isFinish = true;
        m_DloadClient.Clear(true);
    }

    /// <summary>
    /// Queues one attempt of <paramref name="e"/> (its staged copy deleted first); false when the file has
    /// used up its attempts or its name is refused, which ends the run on the failure road.
    /// </summary>
    bool Fetch(DownloadFile e, ref string address, Dictionary<string, int> attempts, string staging)
    {
        var staged = FileListUtil.JoinInside(staging, e.name);
        if (staged is null) { Fail("<Update> 拒绝的文件名：" + e.name); return false; }
        while (true)
        {
            if (++attempts[e.name] > ms_MaxFileAttempts)
            {
                Fail("<Update> 文件多次校验失败，更新中止：" + e.name);
                return false;
            }
            TryDelete(staged);
            Debugger.Log("<Update> 获取远端资源：" + address);
            if (FileListUtil.IsAllowedAddress(address + e.name)) break;
            Debugger.LogError("<Update> 拒绝的下载地址（仅 https，http 仅限本机）：" + address);
            AppConst.RandDownLoadUrl();
            address = ResourceAddress;
        }
        m_DloadClient.DownLoadFileAsync(address, e.name, staging, 0);
        return true;
    }

    /// <summary>Main-thread time one frame may spend on a long loop of the update, in milliseconds.</summary>
    internal static double ms_FrameBudgetMs = 4;

    /// <summary>True when the slice begun at <paramref name="slice"/> has used the frame's budget (the caller yields, then begins a new one).</summary>
    static bool OverBudget(long slice) => System.Diagnostics.Stopwatch.GetElapsedTime(slice).TotalMilliseconds >= ms_FrameBudgetMs;

    bool IsHallFile(string name)
    {
        foreach (var p in s_HallParts)
            if (name.Contains(p, StringComparison.Ordinal)) return true;
        return name is "res_reshall_prefab_ui_quillfenload" or "res_shader";
    }

    // ---- install journal -------------------------------------------------------------------------

    static readonly ManualResetEventSlim s_NeverSet = new(false);

    /// <summary>The install on a pool thread: null when done, else what failed.</summary>
    static string? Install(int rv, List<string> names, byte[] listBytes, Dictionary<string, DownloadFile> local, Dictionary<string, DownloadFile> remote)
    {
        try { WriteJournal(rv, names, listBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "无法写入安装记录：" + e.Message; }
        for (int k = 0; k < names.Count; k++)
        {
            // Only the kill tests pause here (a worker thread, so waiting is harmless).
            if (k > 0 && UpdateSettings.InstallPauseMs > 0) s_NeverSet.Wait(TimeSpan.FromMilliseconds(UpdateSettings.InstallPauseMs));
            if (!InstallOne(names[k], remote)) return "安装失败：" + names[k];
        }
        return Commit(rv, local, remote) ? null : "无法记录新的文件列表";
    }

    static void WriteJournal(int rv, List<string> names, byte[] listBytes)
    {
        string res = AppConst.resourcesPath;
        FileUtil.WriteAllBytesAtomic(res + PendingList, listBytes);
        var sb = new StringBuilder();
        sb.Append(rv.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var n in names) sb.Append(n).Append('\n');
        FileUtil.WriteAllBytesAtomic(res + PendingMarker, Encoding.UTF8.GetBytes(sb.ToString()));
    }

    /// <summary>Moves one staged file into place; a file already moved by an interrupted run counts as done.</summary>
    static bool InstallOne(string name, Dictionary<string, DownloadFile> remote)
    {
        string res = AppConst.resourcesPath;
        var from = FileListUtil.JoinInside(res + StagingFolder, name);
        var to = FileListUtil.JoinInside(res, name);
        if (from is null || to is null) return false;
        try
        {
            if (!File.Exists(from))
                return File.Exists(to) && remote.TryGetValue(name, out var e) && Utils.md5file(to) == e.md5;
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Move(from, to, true);
            return true;
        }
        catch (Exception e)
        {
            Debugger.LogError("<Update> " + name + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Writes the new list and version, drops files the new list no longer names, clears the journal.</summary>
    static bool Commit(int rv, Dictionary<string, DownloadFile>? oldMap, Dictionary<string, DownloadFile> newMap)
    {
        string res = AppConst.resourcesPath;
        try
        {
            if (File.Exists(res + PendingList)) File.Move(res + PendingList, res + "filelist", true);
            var local = new ConfigHandler();
            local.Open(AppConst.configPath + "version.txt");
            local.WriteValue("Resource_Version", rv);
            if (oldMap is not null)
                foreach (var n in oldMap.Keys)
                {
                    if (newMap.ContainsKey(n) || IsReserved(n)) continue;
                    var p = FileListUtil.JoinInside(res, n);
                    if (p is not null && File.Exists(p)) File.Delete(p);
                }
            File.Delete(res + PendingMarker);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("<Update> " + e.Message);
            return false;
        }
        if (Directory.Exists(res + StagingFolder)) FileUtil.DeleteDirectoryAndContents(res + StagingFolder);
        return true;
    }

    /// <summary>
    /// A run killed while installing left its journal: its files were all verified, so the install is
    /// finished now (each remaining staged file checked against the journal's list again) before anything
    /// reads the resource folder. A journal that cannot be finished is dropped with its staged files, so
    /// the old list stays and the next update fetches again.
    /// </summary>
    static void ResumeInterruptedInstall()
    {
        string res = AppConst.resourcesPath;
        string marker = res + PendingMarker;
        if (!File.Exists(marker)) return;
        try
        {
            var lines = File.ReadAllText(marker, Encoding.UTF8).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (lines.Length == 0 || !int.TryParse(lines[0], NumberStyles.None, CultureInfo.InvariantCulture, out int rv))
                throw new InvalidDataException("unreadable install journal");
            // Killed after the list was moved into place: the list there is the new one.
            string listFile = File.Exists(res + PendingList) ? res + PendingList : res + "filelist";
            var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(listFile));
            var text = bundle?.LoadAsset<TextAsset>("filelist")?.text;
            bundle?.Unload(true);
            if (text is null) throw new InvalidDataException("unreadable pending file list");
            var map = new Dictionary<string, DownloadFile>(StringComparer.Ordinal);
            UnpackFileList(text.Split('\n'), map);
            Debugger.Log("<Update> 继续未完成的安装：" + rv);
            foreach (var n in lines.Skip(1))
            {
                var staged = FileListUtil.JoinInside(res + StagingFolder, n);
                if (staged is not null && File.Exists(staged) && (!map.TryGetValue(n, out var e) || Utils.md5file(staged) != e.md5))
                    throw new InvalidDataException("staged file does not match the list: " + n);
                if (!InstallOne(n, map)) throw new InvalidDataException("cannot install " + n);
            }
            if (!Commit(rv, null, map)) throw new InvalidDataException("cannot record the list");
        }
        catch (Exception e)
        {
            Debugger.LogError("<Update> 安装记录无效，丢弃：" + e.Message);
            TryDelete(marker);
            TryDelete(res + PendingList);
            if (Directory.Exists(res + StagingFolder)) FileUtil.DeleteDirectoryAndContents(res + StagingFolder);
        }
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debugger.LogError("<Update> " + e.Message); }
    }

    // ---- 4. network watch ------------------------------------------------------------------------

    IEnumerator OnCheckNetwork()
    {
        while (true)
        {
            yield return new WaitForSeconds(2f);
            if (Application.internetReachability == NetworkReachability.NotReachable)
            {
                Debugger.LogError("<Download> 下载中网络中断！");
                Report("zorva_error", "<Download> 下载中网络中断！", "zorva_error");
            }
        }
    }
}
