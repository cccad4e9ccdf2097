using System.Collections;
using System.Globalization;
using System.Text;
using Platform;
using Zorva;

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
        || name.StartsWith(StagingFolder, StringComparison.Ordinal) || name.StartsWith("TmpDload/", StringComparison.Ordinal)
        || name.StartsWith(BackupFolder, StringComparison.Ordinal);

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

        // Remote list: five attempts over the content hosts, with a growing pause between them.
        Dictionary<string, DownloadFile>? remote = null;
        List<DownloadFile>? remoteOrder = null;
        m_ListFailures = 0;
        // What the attempts met, the most telling first: a bad signature, then a bad list, then the network.
        var worst = UpdateFailure.Network;
        while (remote is null)
        {
            string listUrl = address + "filelist";
            string? error = null;
            var kind = UpdateFailure.Network;
            byte[]? bytes = null;
            if (!FileListUtil.IsAllowedAddress(listUrl)) error = "refused address (http or https only)";
            else
            {
                WarnIfUnauthenticated(listUrl);
                using var req = CappedRequest.Get(listUrl, UpdateSettings.MaxReplyBytes);
                req.timeout = ms_ListTimeOutSec;
                yield return AwaitBounded(req);
                if (OverTime()) { TimedOut(); yield break; }
                if (CappedRequest.Overflowed(req)) { error = TooLarge(listUrl); kind = UpdateFailure.List; }
                else if (req.result != WebRequest.Result.Success) error = req.error ?? "error";
                else bytes = req.downloadHandler?.data ?? Array.Empty<byte>();
            }
            if (bytes is not null && UpdateSettings.PublicKey.Length > 0)
            {
                byte[]? sig = null;
                using (var sreq = CappedRequest.Get(listUrl + ".sig", MaxSignatureBytes))
                {
                    sreq.timeout = ms_ListTimeOutSec;
                    yield return AwaitBounded(sreq);
                    if (OverTime()) { TimedOut(); yield break; }
                    if (sreq.result == WebRequest.Result.Success && !CappedRequest.Overflowed(sreq)) sig = sreq.downloadHandler?.data;
                }
                if (!FileListUtil.VerifySignature(bytes, sig, UpdateSettings.PublicKey))
                {
                    error = sig is null ? "文件列表没有签名" : "文件列表签名无效";
                    kind = UpdateFailure.Signature;
                    bytes = null;
                }
            }
            if (bytes is not null)
            {
                // The list's entry is inflated here too: it may not grow past the cap either.
                string? text = null;
                if (CappedRequest.BundleTooLarge(bytes, UpdateSettings.MaxReplyBytes) is { } big) error = big;
                else
                {
                    var bundle = AssetBundle.LoadFromMemory(bytes);
                    text = bundle?.LoadAsset<TextAsset>("filelist")?.text;
                    bundle?.Unload(true);
                    if (text is null) error = "not a file list bundle";
                }
                kind = UpdateFailure.List;
                if (text is not null)
                {
                    // A long list takes a while to read: it is read on the pool and polled once per frame.
                    var parse = Task.Run(() => ParseRemoteList(text));
                    while (!parse.IsCompleted) yield return null;
                    var (map, order, bad) = parse.GetAwaiter().GetResult();
                    if (bad is not null)
                    {
                        // A list the server signed or sent as it is: no other host will mend it.
                        Fail(UpdateFailure.List, "<Update> 远端文件列表无效：" + bad);
                        yield break;
                    }
                    remote = map;
                    remoteOrder = order;
                    m_RemoteListBytes = bytes;
                    break;
                }
            }

            if (Rank(kind) > Rank(worst)) worst = kind;
            Debugger.LogError("<Update> 无法获取远端文件列表：" + LogRedact.Url(listUrl));
            Debugger.LogError("<Update> 无法获取远端文件列表：" + error);
            AppConst.RandDownLoadUrl();
            address = ResourceAddress;
            Debugger.LogError("<Update> 无法获取远端文件列表 更换地址：" + LogRedact.Url(address));
            if (++m_ListFailures >= 5)
            {
                Debugger.LogError("<Update> 无法获取远端文件列表 尝试5次失败：！！！！！！！！");
                Report("zorva_error", "<Update> 无法获取远端文件列表 尝试5次失败：！！！！！！！！", "zorva_error");
                Fail(worst, "<Update> 文件列表：" + error);
                yield break;
            }
            yield return new WaitForEndOfFrame();
            // A host that fails at once would use up the attempts within a blink of a server: wait, longer each time.
            yield return Pause(m_ListFailures);
            if (OverTime()) { TimedOut(); yield break; }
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
        // come in (MD5 on the thread pool) and queues a refetch from the next host for what failed, after
        // a pause that grows with the file's attempts.
        var attempts = new Dictionary<string, int>(StringComparer.Ordinal);
        var byName = list.ToDictionary(e => e.name, StringComparer.Ordinal);
        var hashing = new List<(DownloadFile e, string path, Task<string> md5)>();
        var refetch = new List<(DownloadFile e, long due, UpdateFailure why)>();
        int verified = 0;
        foreach (var e in list)
        {
            if (OverBudget(slice)) { yield return null; slice = System.Diagnostics.Stopwatch.GetTimestamp(); }
            attempts[e.name] = 0;
            if (!Fetch(e, ref address, attempts, staging, UpdateFailure.Network)) yield break;
        }
        while (verified < list.Count)
        {
            yield return new WaitForEndOfFrame();
            if (OverTime()) { TimedOut(); yield break; }
            slice = System.Diagnostics.Stopwatch.GetTimestamp();
            bool progressed = false;
            (string name, int ret, string err)[] arrived;
            lock (m_DownloadedLock) { arrived = m_Arrived.ToArray(); m_Arrived.Clear(); }
            foreach (var (name, ret, err) in arrived)
            {
                if (!byName.TryGetValue(name, out var e)) continue;
                var path = FileListUtil.JoinInside(staging, name)!;
                if (ret != 0) Debugger.LogWarning("<Update> 下载出错：" + name + " " + err);
                // A transfer of nothing (the server announced length 0) leaves no file: for an empty entry
                // that is the file, staged empty so its MD5 decides as for any other.
                if (ret == 0 && e.size == 0 && !File.Exists(path)) StageEmpty(path);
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
                refetch.Add((e, PauseDue(attempts[name]), UpdateFailure.Network));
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
                refetch.Add((e, PauseDue(attempts[e.name]), UpdateFailure.Verification));
            }
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int i = 0; i < refetch.Count; i++)
            {
                var (e, due, why) = refetch[i];
                if (now < due) continue;
                refetch.RemoveAt(i--);
                if (!Fetch(e, ref address, attempts, staging, why)) yield break;
            }
            // One report per frame however many files were verified in it.
            if (progressed) UpdateProgress();
        }

        // Install and record: the journal first, then each staged file by rename (the replaced file kept
        // aside), then the list and the version. File-system work only, so it runs on the pool; the
        // journal covers a kill at any point, and a failure puts back what was replaced.
        var names = list.Select(e => e.name).ToList();
        var listBytes = m_RemoteListBytes!;
        var install = Task.Run(() => Install(rv, names, listBytes));
        while (!install.IsCompleted) yield return null;
        string? installError = install.IsCompletedSuccessfully ? install.GetAwaiter().GetResult() : install.Exception?.GetBaseException().Message ?? "install failed";
        if (installError is not null) { Fail(UpdateFailure.Install, "<Update> " + installError); yield break; }
        Debugger.Log("<Update> 更新资源至：" + rv);

        AppConst.currenrVersion = AppConst.realVersion = mz_NewVersion;
        _isFinish = true;
        m_DloadClient.Clear(true);
    }

    /// <summary>
    /// Queues one attempt of <paramref name="e"/> (its staged copy deleted first); false when the file has
    /// used up its attempts (<paramref name="why"/> says what the last one met) or its name is refused,
    /// which ends the run on the failure road.
    /// </summary>
    bool Fetch(DownloadFile e, ref string address, Dictionary<string, int> attempts, string staging, UpdateFailure why)
    {
        var staged = FileListUtil.JoinInside(staging, e.name);
        if (staged is null) { Fail(UpdateFailure.List, "<Update> 拒绝的文件名：" + e.name); return false; }
        while (true)
        {
            if (++attempts[e.name] > ms_MaxFileAttempts)
            {
                Fail(why, why == UpdateFailure.Verification ? "<Update> 文件多次校验失败，更新中止：" + e.name : "<Update> 文件多次下载失败，更新中止：" + e.name);
                return false;
            }
            TryDelete(staged);
            Debugger.Log("<Update> 获取远端资源：" + LogRedact.Url(address));
            if (FileListUtil.IsAllowedAddress(address + e.name)) break;
            Debugger.LogError("<Update> 拒绝的下载地址（仅 http 与 https）：" + LogRedact.Url(address));
            AppConst.RandDownLoadUrl();
            address = ResourceAddress;
        }
        WarnIfUnauthenticated(address);
        // The listed size bounds what may be written: a longer body never reaches the disk.
        m_DloadClient.DownLoadFileAsync(address, e.name, staging, 0, e.size);
        return true;
    }

    static void StageEmpty(string path)
    {
        try { FileUtil.WriteAllBytesAtomic(path, Array.Empty<byte>()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debugger.LogError("<Update> " + e.Message); }
    }

    // ---- attempts, pauses and the time bound -----------------------------------------------------

    static int Rank(UpdateFailure k) => k switch { UpdateFailure.Signature => 2, UpdateFailure.List => 1, _ => 0 };

    /// <summary>A detached signature is a few dozen bytes; anything much longer is no signature.</summary>
    const long MaxSignatureBytes = 64 * 1024;

    /// <summary>The pause after the <paramref name="failures"/>-th failed attempt: doubling from the base, at most 8 s.</summary>
    static double PauseSeconds(int failures) => Math.Min(8.0, ms_RetryPauseSec * Math.Pow(2, Math.Max(0, failures - 1)));

    static long PauseDue(int failures) =>
        System.Diagnostics.Stopwatch.GetTimestamp() + (long)(PauseSeconds(failures) * System.Diagnostics.Stopwatch.Frequency);

    /// <summary>Waits the pause in real time, one frame at a time, ending early when the update's time runs out.</summary>
    IEnumerator Pause(int failures)
    {
        long due = PauseDue(failures);
        while (System.Diagnostics.Stopwatch.GetTimestamp() < due && !OverTime()) yield return null;
    }

    /// <summary>Waits for a request, aborting it when the update's time runs out.</summary>
    IEnumerator AwaitBounded(WebRequest req)
    {
        req.SendWebRequest();
        while (!req.isDone)
        {
            if (OverTime()) req.Abort();
            yield return null;
        }
    }

    bool OverTime() => m_Started != 0 && UpdateSettings.TimeLimitSec > 0
        && System.Diagnostics.Stopwatch.GetElapsedTime(m_Started).TotalSeconds > UpdateSettings.TimeLimitSec;

    void TimedOut() => Fail(UpdateFailure.Network, "<Update> 更新超时（" + UpdateSettings.TimeLimitSec + " 秒），更新中止");

    static string TooLarge(string url) => "<Update> 回复超过 " + UpdateSettings.MaxReplyBytes + " 字节，已中止：" + LogRedact.Url(url);

    /// <summary>
    /// Plain http is taken as the servers speak it: a configured key's signature over the list, and the
    /// list's MD5s over the files, make it safe. Without a key nothing does, which is said once.
    /// </summary>
    void WarnIfUnauthenticated(string url)
    {
        if (m_WarnedUnauthenticated || UpdateSettings.PublicKey.Length > 0) return;
        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase)) return;
        m_WarnedUnauthenticated = true;
        Debugger.LogWarning("<Update> 资源更新未经认证：没有配置 UpdatePublicKey，文件列表经明文 http 获取，无法验证其来源");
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

    /// <summary>
    /// One install: the new version, the resource version it replaces, and each file with whether an
    /// installed copy existed before (the list itself is the last entry, "filelist").
    /// </summary>
    sealed record Journal(int Version, int? OldVersion, List<(string name, bool? existed)> Entries)
    {
        public string Text()
        {
            var sb = new StringBuilder();
            sb.Append(Version.ToString(CultureInfo.InvariantCulture));
            if (OldVersion is int o) sb.Append('\t').Append(o.ToString(CultureInfo.InvariantCulture));
            sb.Append('\n');
            foreach (var (n, existed) in Entries)
            {
                sb.Append(n);
                if (existed is bool b) sb.Append('\t').Append(b ? '1' : '0');
                sb.Append('\n');
            }
            return sb.ToString();
        }

        /// <summary>Reads a journal; one written by an earlier build (names only) reads with nothing known of the old files.</summary>
        public static Journal Parse(string text)
        {
            var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (lines.Length == 0) throw new InvalidDataException("empty install journal");
            var head = lines[0].Split('\t');
            if (!int.TryParse(head[0], NumberStyles.None, CultureInfo.InvariantCulture, out int rv))
                throw new InvalidDataException("unreadable install journal");
            int? old = head.Length > 1 && int.TryParse(head[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int o) ? o : null;
            var entries = new List<(string, bool?)>();
            foreach (var l in lines.Skip(1))
            {
                var f = l.Split('\t');
                if (!FileListUtil.IsPlainName(f[0])) throw new InvalidDataException("refused name in the install journal: " + f[0]);
                entries.Add((f[0], f.Length > 1 ? f[1] == "1" : null));
            }
            if (!entries.Exists(x => x.Item1 == "filelist")) entries.Add(("filelist", null));
            return new Journal(rv, old, entries);
        }
    }

    static string Res => AppConst.resourcesPath;
    static string StagedPath(string name) => name == "filelist" ? Res + PendingList : FileListUtil.JoinInside(Res + StagingFolder, name)!;
    static string TargetPath(string name) => FileListUtil.JoinInside(Res, name)!;
    static string BackupPath(string name) => FileListUtil.JoinInside(Res + BackupFolder, name)!;

    /// <summary>The install on a pool thread: null when done, else what failed (the set then is the old one again).</summary>
    static string? Install(int rv, List<string> names, byte[] listBytes)
    {
        Journal journal;
        try
        {
            // Backups of an earlier journal would be taken for this one's.
            if (Directory.Exists(Res + BackupFolder)) Directory.Delete(Res + BackupFolder, true);
            FileUtil.WriteAllBytesAtomic(Res + PendingList, listBytes);
            var entries = names.Append("filelist").Select(n => (n, (bool?)File.Exists(TargetPath(n)))).ToList();
            journal = new Journal(rv, LocalResourceVersion(), entries);
            FileUtil.WriteAllBytesAtomic(Res + PendingMarker, Encoding.UTF8.GetBytes(journal.Text()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(Res + PendingList);
            return "无法写入安装记录：" + e.Message;
        }
        string? failed = null;
        for (int k = 0; k < journal.Entries.Count && failed is null; k++)
        {
            // Only the kill tests pause here (a worker thread, so waiting is harmless).
            if (k > 0 && UpdateSettings.InstallPauseMs > 0) s_NeverSet.Wait(TimeSpan.FromMilliseconds(UpdateSettings.InstallPauseMs));
            var n = journal.Entries[k].name;
            try { MoveIntoPlace(n); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failed = "安装失败：" + n + " " + e.Message; }
        }
        if (failed is null && !RecordVersion(rv)) failed = "无法记录新的资源版本";
        if (failed is null)
        {
            EndJournal();
            return null;
        }
        Debugger.LogError("<Update> " + failed);
        return RollBack(journal) ? failed + "，已恢复原有文件" : failed + "，恢复原有文件失败，下次启动时再试";
    }

    /// <summary>Moves a staged file into place, keeping the installed copy aside; a file moved already counts as done.</summary>
    static void MoveIntoPlace(string name)
    {
        string from = StagedPath(name), to = TargetPath(name), bak = BackupPath(name);
        if (!File.Exists(from))
        {
            if (File.Exists(to)) return;
            throw new IOException("neither the staged nor the installed file is there");
        }
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        if (File.Exists(to) && !File.Exists(bak))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(bak)!);
            File.Move(to, bak);
        }
        File.Move(from, to, true);
    }

    /// <summary>Puts back every file the journal replaced and removes the ones it added; true when the old set is whole again.</summary>
    static bool RollBack(Journal journal)
    {
        try
        {
            for (int k = journal.Entries.Count - 1; k >= 0; k--)
            {
                var (n, existed) = journal.Entries[k];
                string to = TargetPath(n), bak = BackupPath(n);
                if (File.Exists(bak)) File.Move(bak, to, true);
                else if (existed == false && File.Exists(to)) File.Delete(to);
            }
            if (journal.OldVersion is int old && LocalResourceVersion() != old && !RecordVersion(old)) return false;
            EndJournal();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("<Update> " + e.Message);
            return false;
        }
    }

    /// <summary>The journal is over: the marker goes first, then what only it needed.</summary>
    static void EndJournal()
    {
        // A marker that stays is harmless: the next start finds every file in place and ends it then.
        try { File.Delete(Res + PendingMarker); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debugger.LogError("<Update> " + e.Message); return; }
        TryDelete(Res + PendingList);
        if (Directory.Exists(Res + BackupFolder)) FileUtil.DeleteDirectoryAndContents(Res + BackupFolder);
        if (Directory.Exists(Res + StagingFolder)) FileUtil.DeleteDirectoryAndContents(Res + StagingFolder);
    }

    static int LocalResourceVersion()
    {
        var local = new ConfigHandler();
        local.Open(AppConst.configPath + "version.txt");
        return ReadInt(local, "Resource_Version");
    }

    static bool RecordVersion(int rv)
    {
        try
        {
            var local = new ConfigHandler();
            local.Open(AppConst.configPath + "version.txt");
            local.WriteValue("Resource_Version", rv);
            return LocalResourceVersion() == rv;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("<Update> " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// A run killed while installing left its journal. When every file it names verifies (staged, or
    /// already moved) against the new list, the install is finished now; otherwise the files already
    /// replaced are put back and the ones added removed, so the old list and version describe the set
    /// again and the next online start updates afresh. Runs before anything reads the resource folder.
    /// </summary>
    internal static void ResumeInterruptedInstall()
    {
        string marker = Res + PendingMarker;
        if (!File.Exists(marker)) return;
        Journal journal;
        try { journal = Journal.Parse(File.ReadAllText(marker, Encoding.UTF8)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Nothing says which files are new: only what was kept aside can be put back.
            Debugger.LogError("<Update> 安装记录无效：" + e.Message);
            RestoreBackups();
            return;
        }
        string? why = VerifyJournal(journal);
        if (why is null)
        {
            try
            {
                foreach (var (n, _) in journal.Entries) MoveIntoPlace(n);
                if (!RecordVersion(journal.Version)) throw new IOException("cannot record the resource version");
                EndJournal();
                Debugger.Log("<Update> 继续未完成的安装：" + journal.Version);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = e.Message; }
        }
        Debugger.LogError("<Update> 无法完成未完成的安装（" + why + "），恢复原有文件");
        if (!RollBack(journal)) Debugger.LogError("<Update> 恢复原有文件失败，下次启动时再试");
    }

    /// <summary>Null when every file of the journal verifies against its new list, else the first that does not.</summary>
    static string? VerifyJournal(Journal journal)
    {
        try
        {
            string listFile = File.Exists(Res + PendingList) ? Res + PendingList : Res + "filelist";
            if (!File.Exists(listFile)) return "no pending file list";
            var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(listFile));
            var text = bundle?.LoadAsset<TextAsset>("filelist")?.text;
            bundle?.Unload(true);
            if (text is null) return "unreadable pending file list";
            var map = new Dictionary<string, DownloadFile>(StringComparer.Ordinal);
            UnpackFileList(text.Split('\n'), map);
            foreach (var (n, _) in journal.Entries)
            {
                if (n == "filelist") continue;
                string path = File.Exists(StagedPath(n)) ? StagedPath(n) : TargetPath(n);
                if (!map.TryGetValue(n, out var e)) return "not in the list: " + n;
                if (!File.Exists(path) || Utils.md5file(path) != e.md5) return "does not match the list: " + n;
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FileListFormatException or InvalidDataException)
        {
            return e.Message;
        }
    }

    static void RestoreBackups()
    {
        try
        {
            string dir = Res + BackupFolder;
            if (Directory.Exists(dir))
                foreach (var f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
                    File.Move(f, Res + Path.GetRelativePath(dir, f), true);
            EndJournal();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debugger.LogError("<Update> " + e.Message); }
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
