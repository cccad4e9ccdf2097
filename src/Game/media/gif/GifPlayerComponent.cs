/*
 * Loads a picture by path or address and turns GIF data into a growing list of frames that a
 * subclass can show. Play clears the old picture, LoadGifFromUrl tries the disk and then the
 * download queue, and either way the bytes land in _gifBytes before _PlayWithBytes runs. From
 * there a coroutine decoder calls OnDecodedFrame and OnDecodeCompleted directly, or a worker
 * thread fills locked buffers that ThreadsUpdate empties on the main thread. Both roads meet in
 * gifTextures, the virtual hooks and the public callbacks, and Clear ends it all.
 */
using System.Globalization;
using System.Collections;
using Platform;
using Platform.UI;

public struct FirstGifFrame
{
    public GifFrame gifTexture;
    public int width, height;
    public float interval;
    public int totalFrame;
    public int loopCount;
    public int byteLength;
    public float fps;
}

/// <summary>
/// Result passed to OnDecodeComplete. gifTextures is the player's own list, not a copy, and its
/// frames lose their pixels and textures when the player is cleared, so a receiver must not rely on
/// them after that.
/// </summary>
public struct DecodedResult
{
    public List<GifFrame> gifTextures;
    public int width, height;
    public float interval;
    public int loopCount, totalFrame;
    /// <summary>
    /// Derived from an interval that already includes slowSpeed: 0.1 s gives 10, and the same delay
    /// with slowSpeed 2 gives 1 / 0.2 = 5.
    /// </summary>
    public readonly float fps => 1 / interval;
}

/// <summary>
/// Base of the GIF players: finds the picture's bytes in the media cache or has the download queue fetch
/// them, shows a still image at once, and hands GIF bytes to the frame-spread decoder whose frames it
/// collects. Showing frames is the subclass's.
/// </summary>
public partial class GifPlayerComponent
{
    public static bool USE_NEW_DECODER = true;

    public bool debugLog;
    public bool isShowFirst;
    public float slowSpeed = 1;
    public bool renderOffView = true;
    /// <summary>The viewport of the nearest scroll view, when off-view images skip their uploads.</summary>
    public RectTransform? viwTrs;
    bool _ignoreTimeScale = true;
    float _playbackSpeed = 1;
    public FilterMode m_filterMode = FilterMode.Point;
    public TextureWrapMode m_wrapMode = TextureWrapMode.Clamp;
    public bool UsePresetSettings;
    public Decoder decoder = Decoder.Coroutines;
    public DecodeMode decodeMode = DecodeMode.Normal;
    public FramePickingMethod framePickingMethod = FramePickingMethod.ContinuousFromBeginning;
    public int targetDecodeFrameNum = -1;
    public bool optimizeMemoryUsage = true;
    public ThreadPriority m_workerPriority = ThreadPriority.BelowNormal;

    public string? loadPath;
    public bool shouldSaveFromWeb;
    public string targetUrl = "", targetPath = "", targetFileName = "";
    Action<Texture2D?>? targetCallback;
    Action<byte[]?>? targetDataCallback;
    public bool _loadingFile;
    /// <summary>
    /// Bytes of the current picture. The loaders fill this before calling onLoaded, and
    /// _PlayWithBytes decodes this field rather than its argument.
    /// </summary>
    public byte[]? _gifBytes;

    public List<GifFrame> gifTextures = new();
    public int totalFrame;
    public GifInfo m_GifInfo;
    public int loopCount, width, height;
    /// <summary>
    /// Unadjusted delay, from the first frame or 1 / fps; unlike the interval property it has
    /// neither the floor nor slowSpeed applied.
    /// </summary>
    public float _interval = 0.1f;

    PlayerState _state = PlayerState.None;
    public DisplayType displayType = DisplayType.None;
    public int spriteIndex = -1;
    public float nextFrameTime;
    public bool isRender;

    public bool isDecoderSource;
    public bool isFirstFrame = true;
    public GifDecoder? gifDecoder;
    public Coroutine? gifDecoderCoroutine;
    public bool decodeCompletedFlag;
    /// <summary>
    /// Next entry of gifTextures that ThreadsUpdate has yet to announce; it can trail the list,
    /// since frames may arrive in batches.
    /// </summary>
    public int currentDecodeIndex;
    /// <summary>The decode queued on the GIF worker thread (decoder <see cref="Decoder.QueuedThread"/>).</summary>
    public GifWorker.Job? legacyDecoder;
    // What the worker thread hands over; read and cleared on the main thread under the lock.
    readonly object m_WorkerLock = new();
    readonly List<GifFrame> m_WorkerFrames = new();
    (List<GifFrame>? frames, int loop, int w, int h)? m_WorkerResult;

    public Texture2D? _gifTexture;
    public Sprite? _sprite;

    public Action<FirstGifFrame>? OnFirstFrame;
    public Action<float>? OnLoading;
    public Action<DecodedResult>? OnDecodeComplete;
    public Action<GifFrame>? OnPlayingCallback;
    public Action<string>? OnGifErrorCallback;

    bool m_Started;

    public PlayerState State
    {
        get => _state;
        set
        {
            _state = value;
            // Even setting the current value again makes the next frame due now, so time spent
            // paused is not counted after a resume.
            nextFrameTime = Now;
        }
    }

    public void SetState(PlayerState state) => State = state;

    public bool ignoreTimeScale
    {
        get => _ignoreTimeScale;
        set
        {
            _ignoreTimeScale = value;
            // The scaled and unscaled clocks differ, so a due time taken from one means nothing on
            // the other and is restarted.
            nextFrameTime = Now;
        }
    }

    protected float Now => _ignoreTimeScale ? Time.unscaledTime : Time.time;

    /// <summary>Setting it rescales what is left of the current frame to the new speed.</summary>
    public float playbackSpeed
    {
        get => _playbackSpeed;
        set
        {
            float i0 = interval, s0 = _playbackSpeed;
            // The lower limit turns zero and negative speeds into 0.01, which keeps the divisions
            // by the speed valid.
            _playbackSpeed = Math.Max(0.01f, value);
            float now = Now;
            // left is the unplayed share of the current frame. With a 0.2 s interval at speed 1
            // and 0.1 s to go, it is 0.5; at speed 2 the frame then ends in 0.5 * 0.2 / 2 = 0.05
            // s.
            float left = nextFrameTime > now ? (nextFrameTime - now) / (i0 / s0) : 0;
            nextFrameTime = now + left * interval / _playbackSpeed;
        }
    }

    /// <summary>Delays at or below this play at <see cref="FloorDelaySec"/> (as browsers play them).</summary>
    public const float ShortDelaySec = 0.0333f;
    public const float FloorDelaySec = 0.1f;

    /// <summary>The current frame's delay times <see cref="slowSpeed"/>; 0.1 s for short delays and before any frame.</summary>
    public float interval
    {
        get
        {
            // An index outside the list counts as delay 0 and so takes the floor. With slowSpeed
            // 1, a 0.02 s delay becomes 0.1 s while 0.04 s stays as it is.
            float d = spriteIndex >= 0 && spriteIndex < gifTextures.Count ? gifTextures[spriteIndex].m_delaySec : 0;
            return (d <= ShortDelaySec ? FloorDelaySec : d) * slowSpeed;
        }
    }

    /// <summary>
    /// totalFrame is set by OnInfo or the render-texture Play, so 5 frames of 20 give 0.25. An
    /// unknown total gives 0 instead of a division by zero, and IsLoadingComplete stays false.
    /// </summary>
    public float LoadingProgress => totalFrame <= 0 ? 0 : (float)gifTextures.Count / totalFrame;
    public bool IsLoadingComplete => LoadingProgress >= 1;

    public void Pause() => State = PlayerState.Pause;
    public void Resume() => State = PlayerState.Playing;
    /// <summary>
    /// Rewinds to frame 0 and holds there in Pause. The frames are kept, so Resume can play them
    /// again without decoding; Clear is what releases them.
    /// </summary>
    public void Stop()
    {
        State = PlayerState.Pause;
        spriteIndex = 0;
    }

    /// <summary>
    /// Call it before Play: the frame count, picking method and memory flag are passed on when the
    /// decoder is built, and ThreadsUpdate checks the decoder field on each call. With
    /// UsePresetSettings, this and ResetDecodeSettings leave the configured values alone.
    /// </summary>
    public void SetAdvancedDecodeSettings(Decoder decoder, int targetDecodeFrameNum, FramePickingMethod framePickingMethod, bool optimizeMemoryUsage)
    {
        if (UsePresetSettings) return;
        this.decoder = decoder;
        this.targetDecodeFrameNum = targetDecodeFrameNum;
        this.framePickingMethod = framePickingMethod;
        this.optimizeMemoryUsage = optimizeMemoryUsage;
        decodeMode = DecodeMode.Advanced;
    }

    public void ResetDecodeSettings()
    {
        if (UsePresetSettings) return;
        optimizeMemoryUsage = true;
        decoder = Decoder.Coroutines;
        decodeMode = DecodeMode.Normal;
        framePickingMethod = FramePickingMethod.ContinuousFromBeginning;
        targetDecodeFrameNum = -1;
    }

    /// <summary>
    /// Each callback holds a single handler, and setting a new one replaces it. Both Play methods
    /// drop the handlers through Clear, so one registered before Play is lost.
    /// </summary>
    public void SetOnFirstFrameCallback(Action<FirstGifFrame>? cb) => OnFirstFrame = cb;
    public void SetLoadingCallback(Action<float>? cb) => OnLoading = cb;
    public void SetOnDecodeCompleteCallback(Action<DecodedResult>? cb) => OnDecodeComplete = cb;
    public void SetOnPlayingCallback(Action<GifFrame>? cb) => OnPlayingCallback = cb;
    public void SetOnGifErrorCallback(Action<string>? cb) => OnGifErrorCallback = cb;

    protected override void Start()
    {
        if (m_Started) return;
        m_Started = true;
        var content = GetComponent<GifTextureContent>();
        if (content)
        {
            renderOffView = content!.renderOffView;
            isShowFirst = content.isShowFirst;
            slowSpeed = content.slowSpeed;
        }
        if (!renderOffView && GetComponentInParent<UIScrollView>() is { } sr && sr) viwTrs = sr.viewport ?? sr.transform as RectTransform;
    }

    protected override void OnEnable()
    {
        // Starts a path that Play stored while the object was inactive, when LoadGifFromUrl
        // refuses to load. With bytes in hand or a download running there is nothing to start. The
        // texture callback is not stored, so this start runs without it.
        if (!_loadingFile && _gifBytes is null && !string.IsNullOrEmpty(loadPath)) Play(loadPath!, shouldSaveFromWeb, null);
    }

    protected override void OnDestroy() => Clear(true, true);

    // ---- load road ----------------------------------------------------------------------------------

    public void Play(string loadPath, bool shouldSaveFromWeb, Action<Texture2D?>? onTexture2D)
    {
        this.shouldSaveFromWeb = shouldSaveFromWeb;
        // Must come before the list is replaced, because it releases the old frames through that
        // list, and before loading, because LoadGifFormLocal expects _gifBytes to be empty.
        Clear(true, true);
        gifTextures = new List<GifFrame>();
        LoadGifFromUrl(loadPath, _PlayWithBytes, onTexture2D);
        // Stored even when LoadGifFromUrl returned early, so OnEnable can try the path later.
        this.loadPath = loadPath;
    }

    /// <summary>
    /// Plays ready-made frames: one render texture is read into a frame per engine frame, the first shown at
    /// the end of this frame. With <paramref name="isCustomRatio"/> each frame is the centre of its render
    /// texture at <paramref name="customWidth"/> x <paramref name="customHeight"/>.
    /// </summary>
    public virtual void Play(RenderTexture[] frames, float fps, bool isCustomRatio, int customWidth, int customHeight, bool optimizeMemoryUsage)
    {
        // Released before the list is replaced, so the frames of an earlier picture do not leak.
        Clear(true, true);
        gifTextures = new List<GifFrame>();
        // These frames need no decoding, so ThreadsUpdate must not look for worker results.
        isDecoderSource = false;
        this.optimizeMemoryUsage = optimizeMemoryUsage;
        _interval = 1 / fps;
        m_GifInfo = new GifInfo { m_FPS = fps, m_LoopCount = -1 };
        totalFrame = frames.Length;
        if (frames.Length == 0) return;
        StartCoroutine(_AddGifTextures(frames, fps, isCustomRatio, customWidth, customHeight, optimizeMemoryUsage, 0, true));
        StartCoroutine(_DelayCallback());
        State = PlayerState.Playing;
    }

    // One frame's picture per frame, in one task (not a new task started by each frame's).
    IEnumerator _AddGifTextures(RenderTexture[] frames, float fps, bool isCustomRatio, int customWidth, int customHeight, bool optimizeMemoryUsage, int currentIndex, bool yieldPerFrame)
    {
        for (; currentIndex < frames.Length; currentIndex++)
        {
            var rt = frames[currentIndex];
            int x = 0, y = 0;
            if (isCustomRatio)
            {
                width = customWidth;
                height = customHeight;
                // Centres the crop: a render texture 512 wide with customWidth 256 gives x = 128,
                // leaving 128 columns out on each side.
                x = (rt.width - width) / 2;
                y = (rt.height - height) / 2;
            }
            else
            {
                width = frames[0].width;
                height = frames[0].height;
            }
            int w = isCustomRatio ? width : rt.width, h = isCustomRatio ? height : rt.height;
            var texture = new Texture2D(w, h, TextureFormat.ARGB32, false) { name = "gifTexture" };
            // ReadPixels reads from the active render texture, so rt is made active just for the
            // copy and the earlier one is put back for other rendering code.
            var before = RenderTexture.active;
            RenderTexture.active = rt;
            texture.ReadPixels(new Rect(x, y, w, h), 0, 0);
            RenderTexture.active = before;
            texture.Apply();
            _AddGifTexture(new GifFrame(texture, _interval, optimizeMemoryUsage));
            if (currentIndex == 1) OnLoading?.Invoke(LoadingProgress);
            if (yieldPerFrame) yield return new WaitForEndOfFrame();
            OnLoading?.Invoke(LoadingProgress);
        }
    }

    /// <summary>
    /// Announces frame 0 in the same order as the decode roads, _OnFrameReady and then
    /// _OnFirstFrameReady. An empty list ends it without a callback.
    /// </summary>
    IEnumerator _DelayCallback()
    {
        yield return new WaitForEndOfFrame();
        if (gifTextures.Count == 0) yield break;
        _OnFrameReady(gifTextures[0], true);
        _OnFirstFrameReady(gifTextures[0]);
    }

    /// <summary>
    /// Tries the disk first and then the network. An empty url or an inactive object returns
    /// without calling either callback, so a caller cannot count on an answer.
    /// </summary>
    public void LoadGifFromUrl(string url, Action<byte[]?> onLoaded, Action<Texture2D?>? onTexture2D)
    {
        if (string.IsNullOrEmpty(url) || !gameObject.activeInHierarchy) return;
        if (url.EndsWith(".mp4", StringComparison.Ordinal) || url.EndsWith(".svga", StringComparison.Ordinal))
        {
            onTexture2D?.Invoke(null);
            onLoaded(null);
            return;
        }
        if (!LoadGifFormLocal(url, onLoaded, onTexture2D)) LoadGifInThread(url, onLoaded, onTexture2D);
    }

    bool WantsThumbnail => GetComponent<GifTextureContent>() is { } c && c && c.isThumbnail;

    /// <summary>
    /// True means the bytes were found and already handed on, GIFs to onLoaded and stills to
    /// SetImage; false means no callback has run and the caller should download. An http url
    /// missing from the cache leaves _gifBytes untouched, so it must be null on entry.
    /// </summary>
    public bool LoadGifFormLocal(string url, Action<byte[]?> onLoaded, Action<Texture2D?>? onTexture2D)
    {
        var cache = FilePathName.Instance;
        var key = cache.GetFileName(url, "");
        int kind = 0;
        if (url.StartsWith("http", StringComparison.OrdinalIgnoreCase))
        {
            if (cache.FileDic.TryGetValue(key, out kind))
            {
                var path = kind == 0
                    ? cache.GetDownloadedTextureSaveFullPath(WantsThumbnail ? FilePathName.ThumbnailSubFolder : "", url)
                    : cache.GetDownloadedGifSaveFullPath("", url);
                _gifBytes = cache.ReadFileToBytes(path);
                // A cached file of the wrong kind or damaged is removed, so the picture is fetched again.
                if (_gifBytes is not null && !LooksLike(_gifBytes, kind))
                {
                    Debugger.LogWarning("缓存文件损坏，重新下载 " + url);
                    FilePathName.DeleteFile(path);
                    _gifBytes = null;
                }
            }
        }
        else
        {
            try { _gifBytes = File.Exists(url) ? File.ReadAllBytes(url) : null; }
            catch (IOException) { _gifBytes = null; }
            // A local GIF animates like a cached one rather than failing as a still picture.
            if (_gifBytes is not null && LooksLike(_gifBytes, 1)) kind = 1;
        }
        if (_gifBytes is null) return false;
        if (kind != 0) onLoaded(_gifBytes);
        else SetImage(onTexture2D, true);
        return true;
    }

    /// <summary>
    /// Compares the opening bytes with the signature expected for the kind: GIF for 1, JPEG or PNG
    /// for 0. The length test comes first, so short data is rejected without indexing past its end.
    /// Other kinds pass unchecked.
    /// </summary>
    static bool LooksLike(byte[] b, int kind) => kind switch
    {
        1 => b.Length >= 6 && b[0] == 'G' && b[1] == 'I' && b[2] == 'F',
        0 => b.Length >= 4 && ((b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) || (b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47)),
        _ => true,
    };

    public void LoadGifInThread(string url, Action<byte[]?> onLoaded, Action<Texture2D?>? onTexture2D)
    {
        // The old target is wiped first, so an answer still pending for an earlier url no longer
        // matches targetUrl and is dropped.
        targetUrl = targetPath = targetFileName = "";
        targetCallback = null;
        targetDataCallback = null;
        if (!url.StartsWith("http", StringComparison.OrdinalIgnoreCase) || TextureLoader.Inst is not { } loader || !loader)
        {
            Debug.LogWarning("无法下载目标文件 " + url);
            onLoaded(null);
            onTexture2D?.Invoke(null);
            return;
        }
        targetUrl = url;
        targetPath = Path.GetDirectoryName(FilePathName.Instance.GetDownloadedTextureSaveFullPath("", url)) ?? "";
        targetFileName = FilePathName.KeyOf(url);
        targetCallback = onTexture2D;
        targetDataCallback = onLoaded;
        _loadingFile = true;
        State = PlayerState.Loading;
        // The answer comes later, with u naming the address it belongs to. File type 1 goes on as
        // GIF bytes and any other type is shown as a still; an empty path means failure, and both
        // callbacks get null.
        loader.AddNewLoadTask(url, WantsThumbnail, (u, fileType, path) =>
        {
            // The component may have been destroyed or retargeted while the download ran.
            if (!this || !isActiveAndEnabled || u != targetUrl) return;
            if (!string.IsNullOrEmpty(path))
            {
                _loadingFile = false;
                _gifBytes = FilePathName.Instance.ReadFileToBytes(path!);
                if (fileType == 1) targetDataCallback?.Invoke(_gifBytes);
                else SetImage(targetCallback, false);
            }
            else
            {
                onLoaded(null);
                onTexture2D?.Invoke(null);
            }
        });
    }

    /// <summary>
    /// Starts the decode of _gifBytes. A null argument means nothing was loaded, so the graphic is
    /// tinted white and no decode starts; empty bytes, an inactive object or an empty _gifBytes end
    /// with a log entry.
    /// </summary>
    public void _PlayWithBytes(byte[]? bytes)
    {
        if (bytes is null)
        {
            Debugger.LogError("bytes is null. url: " + targetUrl);
            Tint(Color.white);
            return;
        }
        if (bytes.Length == 0)
        {
            Debugger.LogError("bytes Length is 0. url: " + targetUrl);
            return;
        }
        if (!gameObject.activeInHierarchy || _gifBytes is not { Length: > 0 })
        {
            Debugger.LogError(string.Format(CultureInfo.InvariantCulture, "bytes is nothing. url: {0} active: {1}", targetUrl, gameObject.activeInHierarchy));
            return;
        }
        isDecoderSource = true;
        isFirstFrame = true;
        if (decoder == Decoder.QueuedThread)
        {
            decodeCompletedFlag = false;
            currentDecodeIndex = 0;
            // The earlier job is cancelled before a new one is queued, so its handlers stop adding
            // to the buffers both would share.
            GifWorker.Remove(legacyDecoder);
            legacyDecoder = QueueOnWorker(_gifBytes);
            return;
        }
        // Kept in gifDecoder so that Clear can dispose it. Its handlers run inside the coroutine,
        // so they update the player directly and need no lock.
        var d = gifDecoder = NewDecoder(_gifBytes, OnDecodeCompleted, OnDecodedFrame, OnInfo, OnGifErrorCallback);
        // The shell's road runs on the shared task host; the other one on this object, which stops it when switched off.
        gifDecoderCoroutine = USE_NEW_DECODER
            ? CoroutineManager.StartTrackedCoroutine(d.GetTextureListCoroutine())
            : StartCoroutine(d.GetTextureListCoroutine());
    }

    GifDecoder NewDecoder(byte[] bytes, Action<List<GifFrame>?, int, int, int> complete, Action<GifFrame> frame, Action<GifInfo> info, Action<string>? error)
    {
        var d = new GifDecoder(bytes, complete, m_filterMode, m_wrapMode, debugLog, frame, info, error);
        if (decodeMode == DecodeMode.Advanced) d.SetAdvancedDecodeSettings(targetDecodeFrameNum, framePickingMethod);
        else d.ResetDecodeSettings();
        d.optimizeMemoryUsgae = optimizeMemoryUsage;
        return d;
    }

    /// <summary>
    /// The worker's handlers only hand their results over under the lock; <see cref="ThreadsUpdate"/> takes
    /// them on the main thread. A cleared player's job is cancelled, so its late results are dropped.
    /// </summary>
    GifWorker.Job QueueOnWorker(byte[] bytes)
    {
        GifWorker.Job? job = null;
        // Each handler reads job under the lock, and job is assigned under the same lock below. A
        // worker that starts decoding at once therefore waits until it is set, instead of seeing
        // null and dropping its results.
        bool Live() => job is { Cancelled: false };
        var error = OnGifErrorCallback;
        var d = NewDecoder(bytes,
            (frames, loop, w, h) => { lock (m_WorkerLock) if (Live()) m_WorkerResult = (frames, loop, w, h); },
            frame => { lock (m_WorkerLock) if (Live()) m_WorkerFrames.Add(frame); },
            info => { lock (m_WorkerLock) if (Live()) m_WorkerInfo = info; },
            error is null ? null : e => { lock (m_WorkerLock) if (Live()) m_WorkerErrors.Add(e); });
        d._pooledBlocks = false;
        // Emptying the buffers and queueing the new job form one locked step, so no leftover of an
        // earlier job is mixed with the new results.
        lock (m_WorkerLock)
        {
            m_WorkerFrames.Clear();
            m_WorkerResult = null;
            m_WorkerErrors.Clear();
            m_WorkerInfo = null;
            job = GifWorker.Enqueue(d, m_workerPriority);
        }
        return job;
    }

    readonly List<string> m_WorkerErrors = new();
    GifInfo? m_WorkerInfo;

    /// <summary>Reports the worker's frames on the main thread, at most one frame a call, then its completion.</summary>
    public void ThreadsUpdate()
    {
        if (!isDecoderSource || decoder != Decoder.QueuedThread) return;
        (List<GifFrame>? frames, int loop, int w, int h)? result;
        string[] errors;
        GifFrame[] arrived;
        // The buffers are copied and emptied here, so the hooks and user callbacks below run
        // outside the lock and do not hold up the worker.
        lock (m_WorkerLock)
        {
            if (m_WorkerInfo is { } info) OnInfo(info);
            m_WorkerInfo = null;
            arrived = m_WorkerFrames.ToArray();
            m_WorkerFrames.Clear();
            errors = m_WorkerErrors.ToArray();
            m_WorkerErrors.Clear();
            result = m_WorkerResult;
            m_WorkerResult = null;
        }
        foreach (var f in arrived) _AddGifTexture(f);
        foreach (var e in errors) OnGifErrorCallback?.Invoke(e);
        if (result is { } r)
        {
            // The list is only tested for null, since its frames came through m_WorkerFrames. Null
            // ends in state None without OnDecodeComplete.
            if (r.frames is null)
            {
                State = PlayerState.None;
                legacyDecoder = null;
                return;
            }
            loopCount = r.loop;
            width = r.w;
            height = r.h;
            decodeCompletedFlag = true;
        }
        if (currentDecodeIndex < gifTextures.Count)
        {
            _OnFrameReady(gifTextures[currentDecodeIndex], isFirstFrame);
            currentDecodeIndex++;
        }
        if (isFirstFrame && gifTextures.Count > 0)
        {
            isFirstFrame = false;
            _OnFirstFrameReady(gifTextures[0]);
        }
        if (gifTextures.Count > 0) OnLoading?.Invoke(LoadingProgress);
        if (decodeCompletedFlag)
        {
            decodeCompletedFlag = false;
            legacyDecoder = null;
            _UnlockColors();
            _OnComplete();
        }
    }

    /// <summary>
    /// Lets SetTexture drop a frame's pixel array once the frame has its own texture. It runs only
    /// when the decode is over, so the arrays stay in place while frames are still arriving.
    /// </summary>
    void _UnlockColors()
    {
        foreach (var f in gifTextures) f.m_LockColorData = false;
    }

    /// <summary>
    /// interval here is that of the frame current at completion, not an average over the animation.
    /// </summary>
    void _OnComplete() =>
        OnDecodeComplete?.Invoke(new DecodedResult { gifTextures = gifTextures, loopCount = loopCount, width = width, height = height, interval = interval, totalFrame = totalFrame });

    void OnInfo(GifInfo info)
    {
        m_GifInfo = info;
        totalFrame = info.m_TotalFrame;
    }

    /// <summary>
    /// Coroutine counterpart of ThreadsUpdate. The frame joins the list first, because interval and
    /// LoadingProgress are computed from that list; isFirstFrame is cleared last, so the calls
    /// before it still see it true for the first frame.
    /// </summary>
    void OnDecodedFrame(GifFrame frame)
    {
        _AddGifTexture(frame);
        _OnFrameReady(frame, isFirstFrame);
        if (isFirstFrame) _OnFirstFrameReady(frame);
        OnLoading?.Invoke(LoadingProgress);
        isFirstFrame = false;
    }

    /// <summary>
    /// Null frames end in state None with no completion callback. Otherwise only the loop count and
    /// size are taken, since OnDecodedFrame has already gathered the frames.
    /// </summary>
    void OnDecodeCompleted(List<GifFrame>? frames, int loop, int w, int h)
    {
        gifDecoderCoroutine = null;
        if (frames is null)
        {
            State = PlayerState.None;
            return;
        }
        loopCount = loop;
        width = w;
        height = h;
        _UnlockColors();
        _OnComplete();
    }

    /// <summary>
    /// An override must still put the frame into gifTextures, because interval, LoadingProgress and
    /// Clear all work from that list.
    /// </summary>
    protected virtual void _AddGifTexture(GifFrame frame) => gifTextures.Add(frame);

    protected virtual void _OnFrameReady(GifFrame frame, bool isFirstFrame) { }

    void _OnFirstFrameReady(GifFrame frame)
    {
        // Set before the callback, so a handler that pauses playback is not overridden.
        State = PlayerState.Playing;
        width = frame.m_Width;
        height = frame.m_Height;
        _interval = frame.m_delaySec;
        OnFirstFrame?.Invoke(new FirstGifFrame
        {
            gifTexture = frame, width = width, height = height, interval = interval, totalFrame = totalFrame,
            loopCount = m_GifInfo.m_LoopCount, byteLength = m_GifInfo.m_ByteLength, fps = m_GifInfo.m_FPS,
        });
    }

    void Tint(Color c)
    {
        var g = GetComponent<Graphic>();
        if (g) g!.color = c;
    }

    /// <summary>A still JPEG or PNG: decoded into a texture and shown as a sprite.</summary>
    public void SetImage(Action<Texture2D?>? onTexture2D, bool local)
    {
        var tag = local ? "local" : "net";
        // Starts at 1 x 1 because LoadImage resizes the texture to the decoded picture; with no
        // bytes it stays that size.
        _gifTexture = new Texture2D(1, 1, TextureFormat.RGBA32, false) { wrapMode = TextureWrapMode.Clamp, name = "texture2d_gif_" + tag };
        if (_gifBytes is not null) _gifTexture.LoadImage(_gifBytes, true);
        if (GetComponent<UIImage>() is { } image && image)
        {
            image.color = Color.white;
            // The sprite covers at most 4096 pixels each way from (0, 0): a 5000 x 3000 picture
            // gives a 4096 x 3000 sprite, while the texture keeps its full size.
            _sprite = Sprite.Create(_gifTexture, new Rect(0, 0, Math.Min(_gifTexture.width, 4096), Math.Min(_gifTexture.height, 4096)), new Vector2(0.5f, 0.5f));
            _sprite.name = "sprite_gif_" + tag;
            image.sprite = _sprite;
            onTexture2D?.Invoke(_gifTexture);
        }
        if (GetComponent<UIRawImage>() is { } raw && raw) raw.texture = _gifTexture;
    }

    /// <summary>Shows one frame's texture as a new sprite on the image; the previous sprite is destroyed.</summary>
    public void SetImage(Texture2D? texture)
    {
        if (GetComponent<UIImage>() is not { } image || !image) return;
        image.color = Color.white;
        // A null texture still turns the image white but leaves the current sprite in place.
        if (texture is null) return;
        if (_sprite is not null) EngineObject.DestroyImmediate(_sprite);
        _sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
        _sprite.name = "sprite_gif";
        image.sprite = _sprite;
    }

    /// <summary>
    /// Ends the current picture and releases what it holds. The frames stay in gifTextures as empty
    /// shells, so a caller that goes on must assign a new list, as both Play methods do. Passing
    /// false for clearBytes keeps the data for another decode, and false for clearCallbacks keeps
    /// the handlers.
    /// </summary>
    public virtual void Clear(bool clearBytes, bool clearCallbacks)
    {
        _state = PlayerState.None;
        nextFrameTime = 0;
        spriteIndex = 0;
        if (clearCallbacks)
        {
            OnFirstFrame = null;
            OnLoading = null;
            OnDecodeComplete = null;
            OnPlayingCallback = null;
            OnGifErrorCallback = null;
        }
        // Decoding is stopped before frames are destroyed, so no later step works on released
        // ones. The tracked coroutine runs on a shared host, so StopAllCoroutines, which covers
        // this component, does not reach it.
        CoroutineManager.StopTrackedCoroutine(gifDecoderCoroutine);
        gifDecoderCoroutine = null;
        gifDecoder?.Dispose();
        gifDecoder = null;
        StopAllCoroutines();
        if (clearBytes) _gifBytes = null;
        GifWorker.Remove(legacyDecoder);
        legacyDecoder = null;
        decodeCompletedFlag = false;
        foreach (var f in gifTextures)
        {
            f.m_Colors = null;
            if (f.m_texture2d) EngineObject.Destroy(f.m_texture2d);
            if (f.m_Sprite is { } sp)
            {
                // The texture is reached through the sprite, so it is destroyed first.
                if (sp.texture) EngineObject.Destroy(sp.texture);
                EngineObject.Destroy(sp);
            }
        }
        DestroyGifTexture();
    }

    /// <summary>
    /// Destroys at once rather than at the end of the frame, and nulls both fields so a second call
    /// has nothing to do.
    /// </summary>
    public void DestroyGifTexture()
    {
        if (_gifTexture) EngineObject.DestroyImmediate(_gifTexture);
        if (_sprite) EngineObject.DestroyImmediate(_sprite);
        _gifTexture = null;
        _sprite = null;
    }

    /// <summary>
    /// Frees the data while leaving the frames and playback alone. A later OnEnable may then find
    /// no bytes and play loadPath afresh.
    /// </summary>
    public void ClearBytes() => _gifBytes = null;
}
