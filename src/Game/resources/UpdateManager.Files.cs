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

    /// <summary>The remote list's entries in list order, or the reason it is refused (a broken line, a repeated or reserved name).</summary>
    static (List<DownloadFile> order, string? error) ParseRemoteList(string text)
    {
        var order = new List<DownloadFile>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            foreach (var line in text.Split('\n'))
            {
                if (FileListUtil.ParseLine(line) is not { } f) continue;
                if (!names.Add(f.name)) throw new FileListFormatException("file list names \"" + f.name + "\" twice");
                order.Add(f);
            }
            foreach (var f in order)
                if (IsReserved(f.name)) throw new FileListFormatException("refused file name in the file list: \"" + f.name + "\"");
            return (order, null);
        }
        catch (FileListFormatException e) { return (order, e.Message); }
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

    /// <summary>
    /// The resource update: the list, the comparison, the downloads and the install, one step after the
    /// other. A step that fails or ends the run stops the ones after it.
    /// </summary>
    IEnumerator UpdateResource(int localVer, int rv)
    {
        StartCoroutine(OnCheckNetwork());
        var run = new UpdateRun(rv, ResourceAddress);
        m_Steps = new UpdateStep[] { new ListStep(this, run), new CompareStep(this, run), new DownloadStep(this, run), new InstallStep(this, run) };
        foreach (var step in m_Steps)
        {
            // Driven in place, so the step's waits are the run's own, frame for frame.
            var it = step.Run();
            while (it.MoveNext()) yield return it.Current;
            if (step.Status != StepStatus.Done) yield break;
        }
        Debugger.Log("<Update> 更新资源至：" + rv);
        AppConst.currenrVersion = AppConst.realVersion = mz_NewVersion;
        Finish(UpdateOutcome.Installed, "更新资源至：" + rv);
        m_DloadClient.Clear(true);
    }

    static void StageEmpty(string path) => FileUtil.StageEmpty(path, "<Update> ");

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

    static string TimeOutText => "<Update> 更新超时（" + UpdateSettings.TimeLimitSec + " 秒），更新中止";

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
