using Platform;
using Platform.UI;

/// <summary>
/// Shows the player's frames on the object's image: advances on the frames' own delays, uploads only the
/// current frame into one reusable texture, and skips the upload while the image is scrolled out of view.
/// </summary>
public sealed class GifPlayerTexture2D : GifPlayerComponent
{
    public Texture2D? m_Texture2D;
    public Action<Texture2D?>? OnTexture2DCallback;
    /// <summary>Uploads made so far (for the viewport test and diagnostics).</summary>
    public int UploadCount { get; private set; }

    protected override void Awake()
    {
        isRender = false;
        displayType = DisplayType.None;
    }

    protected override void Update()
    {
        ThreadsUpdate();
        if (State != PlayerState.Playing || displayType != DisplayType.None || isShowFirst) return;
        bool visible = IsInView();
        float now = Now;
        float late = Math.Min(now - nextFrameTime, interval);
        if (late < 0) return;
        spriteIndex = spriteIndex < gifTextures.Count - 1 ? spriteIndex + 1 : 0;
        nextFrameTime = now + interval / playbackSpeed - late;
        if (spriteIndex >= gifTextures.Count) return;
        OnPlayingCallback?.Invoke(gifTextures[spriteIndex]);
        if (visible) _SetTexture(spriteIndex);
    }

    bool IsInView()
    {
        if (renderOffView || viwTrs is null || !viwTrs || transform is not RectTransform rt) return true;
        float k = UIRoot.instance ? UIRoot.instance!.transform.lossyScale.y : 1f;
        float y = rt.position.y, h = rt.rect.height, yv = viwTrs.position.y, hv = viwTrs.rect.height;
        float bottom = y - h * k / 2, top = y + h * k / 2, viewBottom = yv - hv * k / 2, viewTop = yv + hv * k / 2;
        return bottom <= viewTop && top >= viewBottom;
    }

    public void _SetTexture(int frameIndex)
    {
        if (!optimizeMemoryUsage || frameIndex < 0 || frameIndex >= gifTextures.Count) return;
        gifTextures[frameIndex].SetTexture(ref m_Texture2D);
        SetImage(m_Texture2D);
        isRender = true;
        UploadCount++;
    }

    public override void Play(RenderTexture[] frames, float fps, bool isCustomRatio, int customWidth, int customHeight, bool optimizeMemoryUsage)
    {
        base.Play(frames, fps, isCustomRatio, customWidth, customHeight, optimizeMemoryUsage);
        displayType = DisplayType.None;
        _SetTexture(0);
    }

    protected override void _OnFrameReady(GifFrame frame, bool isFirstFrame)
    {
        if (!isFirstFrame) return;
        displayType = DisplayType.None;
        _SetTexture(0);
    }

    public override void Clear(bool clearBytes, bool clearCallbacks)
    {
        if (m_Texture2D) EngineObject.Destroy(m_Texture2D);
        m_Texture2D = null;
        base.Clear(clearBytes, clearCallbacks);
    }
}
