using System.Collections;
using Platform;

public struct GifInfo
{
    public int m_TotalFrame;
    public int m_LoopCount;
    public int m_Width, m_Height;
    public float m_DelaySec, m_FPS;
    public int m_ByteLength;
}

/// <summary>
/// The decoding side: a task spread over engine frames that parses the file, then per image decompresses
/// the raster (one frame) and composes a full canvas by the GIF disposal rules (the next frame).
/// </summary>
public sealed partial class GifDecoder
{
    byte[] _gifBytes = Array.Empty<byte>();
    Action<List<GifFrame>?, int, int, int>? _onCompleteCallback;
    Action<GifFrame>? _onFrameReadyCallback;
    Action<GifInfo>? _getGifInfoCallback;
    Action<string>? _onGifErrorCallback;
    FilterMode _filterMode;
    TextureWrapMode _wrapMode = TextureWrapMode.Clamp;
    bool _debugLog;
    public bool optimizeMemoryUsgae = true;
    public GifPlayerComponent.DecodeMode decodeMode = GifPlayerComponent.DecodeMode.Normal;
    public GifPlayerComponent.FramePickingMethod framePickingMethod = GifPlayerComponent.FramePickingMethod.ContinuousFromBeginning;
    public int targetDecodeFrameNum = -1;
    public float frameSkipNum;
    public GifData? gifData;
    List<GifFrame>? _frames;

    // Composition state: the next image is drawn on a copy of _nextBase (a finished frame, never changed, or
    // none for the initial transparent canvas) with _nextClear cleared to transparent.
    Color32[]? _nextBase;
    (int x, int y, int w, int h)? _nextClear;

    public GifDecoder() { }

    public GifDecoder(byte[] bytes, Action<List<GifFrame>?, int, int, int>? onCompleteCallback, FilterMode filterMode, TextureWrapMode wrapMode,
        bool debugLog, Action<GifFrame>? onFrameReadyCallback, Action<GifInfo>? getGifInfoCallback, Action<string>? onGifErrorCallback)
    {
        _gifBytes = bytes ?? Array.Empty<byte>();
        _onCompleteCallback = onCompleteCallback;
        _filterMode = filterMode;
        _wrapMode = wrapMode;
        _debugLog = debugLog;
        _onFrameReadyCallback = onFrameReadyCallback;
        _getGifInfoCallback = getGifInfoCallback;
        _onGifErrorCallback = onGifErrorCallback;
    }

    public void ResetDecodeSettings()
    {
        decodeMode = GifPlayerComponent.DecodeMode.Normal;
        framePickingMethod = GifPlayerComponent.FramePickingMethod.ContinuousFromBeginning;
        targetDecodeFrameNum = -1;
        frameSkipNum = 0;
    }

    public void SetAdvancedDecodeSettings(int targetDecodeFrameNum, GifPlayerComponent.FramePickingMethod framePickingMethod)
    {
        this.targetDecodeFrameNum = targetDecodeFrameNum;
        this.framePickingMethod = framePickingMethod;
        decodeMode = GifPlayerComponent.DecodeMode.Advanced;
    }

    public void SetOptimizeMemoryUsgae(bool enable) => optimizeMemoryUsgae = enable;

    public IEnumerator GetTextureListCoroutine()
    {
        int loopCount = -1, width = 0, height = 0;
        gifData = new GifData();
        try
        {
            if (!SetGifData(_gifBytes, gifData, out bool isGif, _debugLog))
            {
                Debugger.LogWarning("GIF file data set error. (Coroutine)");
                _onGifErrorCallback?.Invoke("SetGifData error");
                if (!(TryDecodeBrokenGif && isGif))
                {
                    _onCompleteCallback?.Invoke(null, -1, 0, 0);
                    yield break;
                }
            }
            int n = gifData.m_imageBlockList?.Count ?? 0;
            loopCount = gifData.m_appEx.loopCount;
            width = gifData.m_logicalScreenWidth;
            height = gifData.m_logicalScreenHeight;
            if ((long)width * height > MaxCanvasPixels)
            {
                Debugger.LogWarning("GIF logical screen " + width + "x" + height + " is above the pixel limit");
                _onGifErrorCallback?.Invoke("SetGifData error");
                _onCompleteCallback?.Invoke(null, -1, 0, 0);
                yield break;
            }
            if (_getGifInfoCallback is not null)
            {
                float d = GetDelaySec(GetGraphicCtrlExt(gifData, 0));
                // The frames the budget lets the decode keep, so the loading progress reaches 1 when it ends.
                int total = (int)Math.Min(n, MaxTotalPixels / Math.Max(1L, (long)width * height));
                _getGifInfoCallback(new GifInfo { m_TotalFrame = total, m_DelaySec = d, m_LoopCount = loopCount, m_Width = width, m_Height = height, m_FPS = 1 / d });
            }
            var inner = DecodeTextureCoroutine(gifData, f => _frames = f, _onFrameReadyCallback);
            while (inner.MoveNext()) yield return inner.Current;
            if (_frames is { Count: > 0 }) _onCompleteCallback?.Invoke(_frames, loopCount, width, height);
            else
            {
                Debugger.LogWarning("GIF texture decode error.");
                _onCompleteCallback?.Invoke(null, loopCount, width, height);
            }
        }
        finally
        {
            gifData?.Dispose();
            gifData = null;
        }
    }

    public IEnumerator DecodeTextureCoroutine(GifData gifData, Action<List<GifFrame>> callback, Action<GifFrame>? onFrameReady)
    {
        int n = gifData.m_imageBlockList?.Count ?? 0;
        if (n == 0) yield break;
        var frames = new List<GifFrame>();
        var picks = _GetDecodeFrames(gifData);
        bool advanced = decodeMode == GifPlayerComponent.DecodeMode.Advanced;
        int w = gifData.m_logicalScreenWidth, h = gifData.m_logicalScreenHeight;
        // Every frame holds a whole canvas, so the budget says from the header how many frames may be kept;
        // decoding stops there.
        long keepMax = MaxTotalPixels / Math.Max(1L, (long)w * h);
        int wantedTotal = advanced ? picks.Count : n;
        if (keepMax < wantedTotal)
            Debugger.LogWarning("GIF frames above the pixel limit: decoding stops after " + keepMax + " frames");
        _nextBase = null;
        _nextClear = null;
        for (int i = 0; i < n && frames.Count < keepMax; i++)
        {
            bool wanted = !advanced || picks.Contains(i);
            var block = gifData.m_imageBlockList![i];
            var decoded = DecodeVisible(block, w, h, out int vw, out int vh);
            var gce = GetGraphicCtrlExt(gifData, i);
            int transparent = GetTransparentIndex(gce);
            var table = GetColorTable(gifData, block, transparent, out _);
            yield return null;

            var colors = Compose(w, h, block, decoded, vw, vh, table, transparent, GetDisposalMethod(gce));
            yield return null;

            if (!wanted) continue;
            var frame = new GifFrame(colors, w, h, GetDelaySec(gce), _filterMode, _wrapMode, optimizeMemoryUsgae);
            frames.Add(frame);
            onFrameReady?.Invoke(frame);
        }
        callback(frames);
    }

    /// <summary>Runs the whole decode at once, without waiting for engine frames (tools and tests).</summary>
    public void DecodeNow()
    {
        var t = GetTextureListCoroutine();
        while (t.MoveNext()) { }
    }

    public List<int> _GetDecodeFrames(GifData gifData)
    {
        var list = new List<int>();
        int n = gifData.m_imageBlockList?.Count ?? 0;
        if (decodeMode != GifPlayerComponent.DecodeMode.Advanced) return list;
        int t;
        switch (framePickingMethod)
        {
            case GifPlayerComponent.FramePickingMethod.OneHalf:
            case GifPlayerComponent.FramePickingMethod.OneThird:
            case GifPlayerComponent.FramePickingMethod.OneFourth:
                int div = framePickingMethod == GifPlayerComponent.FramePickingMethod.OneHalf ? 2
                    : framePickingMethod == GifPlayerComponent.FramePickingMethod.OneThird ? 3 : 4;
                t = Math.Max(2, n / div);
                if (targetDecodeFrameNum > 0 && targetDecodeFrameNum < t) t = targetDecodeFrameNum;
                targetDecodeFrameNum = t;
                break;
            default:
                t = targetDecodeFrameNum;
                break;
        }
        if (t > n || targetDecodeFrameNum <= 0)
        {
            targetDecodeFrameNum = t = n;
            if (n == 0)
            {
                frameSkipNum = 0;
                return list;
            }
        }
        frameSkipNum = (float)n / t;
        double p = 0;
        for (int k = 0; k < t; k++)
        {
            if ((int)p < n) list.Add((int)p);
            p += framePickingMethod == GifPlayerComponent.FramePickingMethod.AverageInterval ? frameSkipNum : 1;
        }
        return list;
    }

    /// <summary>The control block that came before image <paramref name="imgBlockIndex"/>; none when it has none.</summary>
    public static GraphicControlExtension? GetGraphicCtrlExt(GifData gifData, int imgBlockIndex) =>
        gifData.m_imageBlockList is { } l && imgBlockIndex >= 0 && imgBlockIndex < l.Count ? l[imgBlockIndex].m_graphicCtrlEx : null;

    public static int GetTransparentIndex(GraphicControlExtension? gce) =>
        gce is { m_transparentColorFlag: true } g ? g.m_transparentColorIndex : -1;

    /// <summary>The stored delay; the player raises short ones to its floor when it plays them.</summary>
    public static float GetDelaySec(GraphicControlExtension? gce)
    {
        if (gce is not { } g) return 1f / 60f;
        float d = g.m_delayTime / 100f;
        return d <= 0 ? 0.1f : d;
    }

    /// <summary>An image without a control block is not disposed of (left in place), as the format says.</summary>
    public ushort GetDisposalMethod(GraphicControlExtension? gce)
    {
        if (gce is not { } g) return 0;
        if (_debugLog) Debugger.Log("Get Disposal Method: " + g.m_disposalMethod);
        return g.m_disposalMethod;
    }

    public List<byte[]>? GetColorTable(GifData gifData, ImageBlock imgBlock, int transparentIndex, out Color32 bgColor)
    {
        var table = imgBlock.m_localColorTableFlag ? imgBlock.m_localColorTable : gifData.m_globalColorTable;
        if (_debugLog)
        {
            if (gifData.m_globalColorTableFlag) Debugger.Log("Has Global color table. Size: " + (gifData.m_globalColorTable?.Count ?? 0));
            if (imgBlock.m_localColorTableFlag) Debugger.Log("Has Local color table. Size: " + (imgBlock.m_localColorTable?.Count ?? 0));
            if (table is null) Debugger.Log("No Global or Local color table.");
        }
        if (table is null) bgColor = new Color32(0, 0, 0, 255);
        else if (gifData.m_bgColorIndex < table.Count)
        {
            var c = table[gifData.m_bgColorIndex];
            bgColor = new Color32(c[0], c[1], c[2], (byte)(gifData.m_bgColorIndex == transparentIndex ? 0 : 255));
        }
        else bgColor = new Color32(0, 0, 0, 0);
        return table;
    }

    public static Color32? GetGlobalBgColor(GifData gifData)
    {
        if (!gifData.m_globalColorTableFlag || gifData.m_globalColorTable is not { } t || gifData.m_bgColorIndex >= t.Count) return null;
        var c = t[gifData.m_bgColorIndex];
        return new Color32(c[0], c[1], c[2], 255);
    }

    /// <summary>Stored rows of an interlaced image put into natural order (the four GIF passes).</summary>
    public static byte[] SortInterlace(byte[] decodedData, int xNum)
    {
        var result = new byte[decodedData.Length];
        if (xNum <= 0) return result;
        int rows = decodedData.Length / xNum, src = 0;
        foreach (var (start, step) in s_Passes)
            for (int r = start; r < rows; r += step, src++)
                Buffer.BlockCopy(decodedData, src * xNum, result, r * xNum, xNum);
        return result;
    }

    static readonly (int start, int step)[] s_Passes = { (0, 8), (4, 8), (2, 4), (1, 2) };

    /// <summary>
    /// Composes one frame: the image drawn over the canvas left by the previous image's disposal. Then this
    /// image's own disposal decides the next canvas: kept (none), its rectangle cleared (background), or the
    /// canvas from before it (previous; for the first image the initial transparent canvas).
    /// <paramref name="raster"/> holds only the image's visible part, <paramref name="vw"/> x <paramref name="vh"/>.
    /// </summary>
    Color32[] Compose(int W, int H, ImageBlock ib, byte[]? raster, int vw, int vh, List<byte[]>? table, int transparent, int disposal)
    {
        var canvas = _nextBase is null ? new Color32[W * H] : Copy(_nextBase);
        if (_nextClear is { } c)
            for (int y = c.y; y < c.y + c.h; y++) Array.Clear(canvas, (H - 1 - y) * W + c.x, c.w);

        int left = ib.m_imageLeftPosition, top = ib.m_imageTopPosition;
        if (raster is not null && table is not null)
        {
            Span<Color32> pal = stackalloc Color32[256];
            Span<bool> valid = stackalloc bool[256];
            for (int k = 0; k < table.Count && k < 256; k++)
            {
                pal[k] = new Color32(table[k][0], table[k][1], table[k][2], 255);
                valid[k] = k != transparent;
            }
            for (int r = 0; r < vh; r++)
            {
                var row = canvas.AsSpan((H - 1 - (top + r)) * W + left, vw);
                var idx = raster.AsSpan(r * vw, vw);
                for (int k = 0; k < row.Length; k++)
                {
                    byte v = idx[k];
                    if (valid[v]) row[k] = pal[v];
                }
            }
        }
        switch (disposal)
        {
            case 2:
                _nextBase = canvas;
                _nextClear = vw > 0 && vh > 0 ? (left, top, vw, vh) : null;
                break;
            case 3:
                // The next image starts from the canvas this one was drawn on: the state stays.
                break;
            default:
                _nextBase = canvas;
                _nextClear = null;
                break;
        }
        return canvas;
    }

    // Every pixel is overwritten by the copy, so the array need not be zeroed first.
    static Color32[] Copy(Color32[] source)
    {
        var a = GC.AllocateUninitializedArray<Color32>(source.Length);
        source.AsSpan().CopyTo(a);
        return a;
    }

    /// <summary>The natural row of the s-th stored row of an interlaced image of <paramref name="h"/> rows.</summary>
    static int InterlacedRow(int s, int h)
    {
        foreach (var (start, step) in s_Passes)
        {
            int count = start >= h ? 0 : (h - 1 - start) / step + 1;
            if (s < count) return start + s * step;
            s -= count;
        }
        return 0;
    }

    public void Dispose()
    {
        gifData?.Dispose();
        gifData = null;
    }

    public void ClearGifTextures()
    {
        _prefix = null;
        _suffix = null;
        _pixelStack = null;
        if (_frames is null) return;
        foreach (var f in _frames)
        {
            f.m_Colors = null;
            if (f.m_texture2d) EngineObject.Destroy(f.m_texture2d);
            if (f.m_Sprite is { } sp && sp.texture) EngineObject.Destroy(sp.texture);
            f.m_Sprite = null;
        }
    }
}
