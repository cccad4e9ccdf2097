using System.Collections;
using Platform;
using Zorva;

/// <summary>The steps of the resource update, each with its status and error, run in order by the update.</summary>
public sealed partial class UpdateManager
{
    internal enum StepStatus
    {
        Pending,
        Running,
        /// <summary>Finished; the next step goes on.</summary>
        Done,
        /// <summary>The run ends here without a failure.</summary>
        Ended,
        /// <summary>The run ends here on the failure road.</summary>
        Failed,
    }

    /// <summary>What the steps of one run hand on to each other.</summary>
    sealed class UpdateRun(int version, string address)
    {
        public readonly int Version = version;
        /// <summary>The content host in use; it moves on after every failure.</summary>
        public string Address = address;
        public Dictionary<string, DownloadFile> Local = new(StringComparer.Ordinal);
        public List<DownloadFile> RemoteOrder = new();
        /// <summary>The files chosen for download.</summary>
        public readonly List<DownloadFile> Chosen = new();
        /// <summary>Where the frame's time slice began (long loops yield when it is used up).</summary>
        public long Slice;
        public string Staging => AppConst.resourcesPath + StagingFolder;
    }

    /// <summary>One operation of the update: a status, an error and the step function that does it over frames.</summary>
    internal abstract class UpdateStep
    {
        readonly UpdateManager m_Owner;
        private protected UpdateStep(UpdateManager owner) => m_Owner = owner;

        public StepStatus Status { get; private set; }
        /// <summary>Why the step failed or ended the run; empty otherwise.</summary>
        public string Error { get; private set; } = "";
        public UpdateFailure Failure { get; private set; }

        private protected UpdateManager Owner => m_Owner;

        /// <summary>Runs the step function; a step that returns without failing or ending is done.</summary>
        public IEnumerator Run()
        {
            Status = StepStatus.Running;
            var it = Step();
            while (Status == StepStatus.Running && it.MoveNext()) yield return it.Current;
            if (Status == StepStatus.Running) Status = StepStatus.Done;
        }

        private protected abstract IEnumerator Step();

        /// <summary>The run takes the failure road at once (the downloader stops in the same frame).</summary>
        private protected void Fail(UpdateFailure kind, string reason)
        {
            Status = StepStatus.Failed;
            Failure = kind;
            Error = reason;
            m_Owner.Fail(kind, reason);
        }

        private protected void End(UpdateOutcome outcome, string reason)
        {
            Status = StepStatus.Ended;
            Error = reason;
            m_Owner.Finish(outcome, reason);
        }

        private protected bool OverTime() => m_Owner.OverTime();

        private protected void TimedOut() => Fail(UpdateFailure.Network, TimeOutText);

        private protected static long Now => System.Diagnostics.Stopwatch.GetTimestamp();
    }

    UpdateStep[] m_Steps = Array.Empty<UpdateStep>();

    /// <summary>The steps of the last resource update, in order (tests).</summary>
    internal IReadOnlyList<UpdateStep> Steps => m_Steps;

    /// <summary>Reads the local list, then fetches the remote one: five attempts over the content hosts.</summary>
    sealed class ListStep(UpdateManager owner, UpdateRun run) : UpdateStep(owner)
    {
        private protected override IEnumerator Step()
        {
            var o = Owner;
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
                End(UpdateOutcome.NoLocalList, "<Update> 无法读取本地文件列表！");
                Report("zorva_error", "<Update> 无法读取本地文件列表！", "zorva_error");
                yield break;
            }
            o.m_LocalMap = local;
            run.Local = local;

            // Remote list: five attempts over the content hosts, with a growing pause between them.
            o.m_ListFailures = 0;
            // What the attempts met, the most telling first: a bad signature, then a bad list, then the network.
            var worst = UpdateFailure.Network;
            while (true)
            {
                string listUrl = run.Address + "filelist";
                string? error = null;
                var kind = UpdateFailure.Network;
                byte[]? bytes = null;
                if (!FileListUtil.IsAllowedAddress(listUrl)) error = "refused address (http or https only)";
                else
                {
                    o.WarnIfUnauthenticated(listUrl);
                    using var req = CappedRequest.Get(listUrl, UpdateSettings.MaxReplyBytes);
                    req.timeout = ms_ListTimeOutSec;
                    yield return o.AwaitBounded(req);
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
                        yield return o.AwaitBounded(sreq);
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
                        var (order, bad) = parse.GetAwaiter().GetResult();
                        if (bad is not null)
                        {
                            // A list the server signed or sent as it is: no other host will mend it.
                            Fail(UpdateFailure.List, "<Update> 远端文件列表无效：" + bad);
                            yield break;
                        }
                        run.RemoteOrder = order;
                        o.m_RemoteListBytes = bytes;
                        break;
                    }
                }

                if (Rank(kind) > Rank(worst)) worst = kind;
                Debugger.LogError("<Update> 无法获取远端文件列表：" + LogRedact.Url(listUrl));
                Debugger.LogError("<Update> 无法获取远端文件列表：" + error);
                AppConst.RandDownLoadUrl();
                run.Address = o.ResourceAddress;
                Debugger.LogError("<Update> 无法获取远端文件列表 更换地址：" + LogRedact.Url(run.Address));
                if (++o.m_ListFailures >= 5)
                {
                    Debugger.LogError("<Update> 无法获取远端文件列表 尝试5次失败：！！！！！！！！");
                    Report("zorva_error", "<Update> 无法获取远端文件列表 尝试5次失败：！！！！！！！！", "zorva_error");
                    Fail(worst, "<Update> 文件列表：" + error);
                    yield break;
                }
                yield return new WaitForEndOfFrame();
                // A host that fails at once would use up the attempts within a blink of a server: wait, longer each time.
                yield return o.Pause(o.m_ListFailures);
                if (OverTime()) { TimedOut(); yield break; }
            }
            o.isNeedUpdate = true;
        }
    }

    /// <summary>Chooses the changed hall files of the remote list (and, after an overlay install, the removed ones).</summary>
    sealed class CompareStep(UpdateManager owner, UpdateRun run) : UpdateStep(owner)
    {
        private protected override IEnumerator Step()
        {
            var o = Owner;
            var list = run.Chosen;
            var local = run.Local;
            run.Slice = Now;
            foreach (var e in run.RemoteOrder)
            {
                if (OverBudget(run.Slice)) { yield return null; run.Slice = Now; }
                bool need = false;
                if (!local.TryGetValue(e.name, out var l)) { need = true; Debugger.Log("<Download> [" + e.name + "] 不存在，Download！"); }
                else if (l.size != e.size) { need = true; Debugger.Log("<Download> [" + e.name + "] 大小不一致，Download！"); }
                else if (!string.Equals(l.md5, e.md5, StringComparison.Ordinal)) { need = true; Debugger.Log("<Download> [" + e.name + "] MD5不一致，Download！"); }

                if (o.isCover && Directory.Exists(AppConst.resourcesPath) && AppConst.IsImport && AppConst.msImportTotal
                    && o.deleteFiles.Contains(e.name) && !File.Exists(AppConst.resourcesPath + e.name) && !list.Contains(e))
                    list.Add(e);
                if (!need || !o.IsHallFile(e.name) || list.Contains(e) || e.name.Contains("HallData.bytes", StringComparison.Ordinal)) continue;
                list.Add(e);
                o._downloadTotalSize += e.size;
            }
            o.Loading(25);
            Debugger.Log("<Download> 下载文件总大小：" + o._downloadTotalSize);
        }
    }

    /// <summary>
    /// Downloads the chosen files into the staging folder and checks each by MD5, fetching a failed one
    /// again from the next host after a pause that grows with its attempts.
    /// </summary>
    sealed class DownloadStep(UpdateManager owner, UpdateRun run) : UpdateStep(owner)
    {
        readonly Dictionary<string, int> m_Attempts = new(StringComparer.Ordinal);

        private protected override IEnumerator Step()
        {
            var o = Owner;
            var list = run.Chosen;
            string staging = run.Staging;
            if (list.Count > 0)
            {
                Directory.CreateDirectory(staging);
                o._downLoadFileNum = list.Count;
                o.UpdateProgress();
            }
            o.m_DloadClient.DownLoadFileCompleted = o.OnOneFileLoadOk;

            // Every chosen file is queued at once: the downloader still fetches one after another on its own
            // thread, but the next transfer starts without waiting for a frame. Each frame checks what has
            // come in (MD5 on the thread pool) and queues a refetch from the next host for what failed, after
            // a pause that grows with the file's attempts.
            var byName = list.ToDictionary(e => e.name, StringComparer.Ordinal);
            var hashing = new List<(DownloadFile e, string path, Task<string> md5)>();
            var refetch = new List<(DownloadFile e, long due, UpdateFailure why)>();
            int verified = 0;
            foreach (var e in list)
            {
                if (OverBudget(run.Slice)) { yield return null; run.Slice = Now; }
                m_Attempts[e.name] = 0;
                if (!Fetch(e, staging, UpdateFailure.Network)) yield break;
            }
            while (verified < list.Count)
            {
                yield return new WaitForEndOfFrame();
                if (OverTime()) { TimedOut(); yield break; }
                run.Slice = Now;
                bool progressed = false;
                (string name, int ret, string err)[] arrived;
                lock (o.m_DownloadedLock) { arrived = o.m_Arrived.ToArray(); o.m_Arrived.Clear(); }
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
                    run.Address = o.ResourceAddress;
                    Debug.Log("<Download> 下载失败：" + name);
                    o.Undownload(name);
                    Report("zorva_error", "<Download> 下载失败：" + name, "zorva_error");
                    refetch.Add((e, PauseDue(m_Attempts[name]), UpdateFailure.Network));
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
                    run.Address = o.ResourceAddress;
                    Debug.Log("<Download> 下载文件损坏：" + e.name);
                    Report("zorva_error", "<Download> 下载文件损坏：" + e.name, "zorva_error");
                    o.Undownload(e.name);
                    refetch.Add((e, PauseDue(m_Attempts[e.name]), UpdateFailure.Verification));
                }
                long now = Now;
                for (int i = 0; i < refetch.Count; i++)
                {
                    var (e, due, why) = refetch[i];
                    if (now < due) continue;
                    refetch.RemoveAt(i--);
                    if (!Fetch(e, staging, why)) yield break;
                }
                // One report per frame however many files were verified in it.
                if (progressed) o.UpdateProgress();
            }
        }

        /// <summary>
        /// Queues one attempt of <paramref name="e"/> (its staged copy deleted first); false when the file has
        /// used up its attempts (<paramref name="why"/> says what the last one met) or its name is refused,
        /// which ends the run on the failure road.
        /// </summary>
        bool Fetch(DownloadFile e, string staging, UpdateFailure why)
        {
            var o = Owner;
            var staged = FileListUtil.JoinInside(staging, e.name);
            if (staged is null) { Fail(UpdateFailure.List, "<Update> 拒绝的文件名：" + e.name); return false; }
            while (true)
            {
                if (++m_Attempts[e.name] > ms_MaxFileAttempts)
                {
                    Fail(why, why == UpdateFailure.Verification ? "<Update> 文件多次校验失败，更新中止：" + e.name : "<Update> 文件多次下载失败，更新中止：" + e.name);
                    return false;
                }
                TryDelete(staged);
                Debugger.Log("<Update> 获取远端资源：" + LogRedact.Url(run.Address));
                if (FileListUtil.IsAllowedAddress(run.Address + e.name)) break;
                Debugger.LogError("<Update> 拒绝的下载地址（仅 http 与 https）：" + LogRedact.Url(run.Address));
                AppConst.RandDownLoadUrl();
                run.Address = o.ResourceAddress;
            }
            o.WarnIfUnauthenticated(run.Address);
            // The listed size bounds what may be written: a longer body never reaches the disk.
            o.m_DloadClient.DownLoadFileAsync(run.Address, e.name, staging, 0, e.size);
            return true;
        }
    }

    /// <summary>
    /// Installs and records: the journal first, then each staged file by rename (the replaced file kept
    /// aside), then the list and the version. File-system work only, so it runs on the pool; the journal
    /// covers a kill at any point, and a failure puts back what was replaced.
    /// </summary>
    sealed class InstallStep(UpdateManager owner, UpdateRun run) : UpdateStep(owner)
    {
        private protected override IEnumerator Step()
        {
            var names = run.Chosen.Select(e => e.name).ToList();
            var listBytes = Owner.m_RemoteListBytes!;
            int rv = run.Version;
            var install = Task.Run(() => Install(rv, names, listBytes));
            while (!install.IsCompleted) yield return null;
            string? installError = install.IsCompletedSuccessfully ? install.GetAwaiter().GetResult() : install.Exception?.GetBaseException().Message ?? "install failed";
            if (installError is not null) Fail(UpdateFailure.Install, "<Update> " + installError);
        }
    }
}
