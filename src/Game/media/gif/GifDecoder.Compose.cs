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
    /// <summary>Shortest delay a frame plays at; 0 and tiny delays are raised to it, as common players do.</summary>
    public const float MinDelaySec = 0.02f;
    /// <summary>The delay given to a frame whose stored delay is 0 or 1 hundredth.</summary>
    public const float ZeroDelaySec = 0.1f;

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

    // Composition state: the canvas the next image is drawn on (already disposed by the previous image's rule).
    Color32[]? _nextBase;
    long _pixelsHeld;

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
                _getGifInfoCallback(new GifInfo { m_TotalFrame = n, m_DelaySec = d, m_LoopCount = loopCount, m_Width = width, m_Height = height, m_FPS = 1 / d });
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
        int w = gifData.m_logicalScreenWidth, h = gifData.m_logicalScreenHeight;
        _nextBase = null;
        _pixelsHeld = 0;
        for (int i = 0; i < n; i++)
        {
            bool wanted = decodeMode != GifPlayerComponent.DecodeMode.Advanced || picks.Contains(i);
            var block = gifData.m_imageBlockList![i];
            var decoded = GetDecodedData(block);
            var gce = GetGraphicCtrlExt(gifData, i);
            int transparent = GetTransparentIndex(gce);
            var table = GetColorTable(gifData, block, transparent, out _);
            yield return null;

            if (wanted && _pixelsHeld + (long)w * h > MaxTotalPixels)
            {
                Debugger.LogWarning("GIF frames above the pixel limit: decoding stops after " + frames.Count + " frames");
                break;
            }
            var colors = Compose(gifData, block, decoded, table, transparent, GetDisposalMethod(gce));
            yield return null;

            if (!wanted) continue;
            var frame = new GifFrame(colors, w, h, GetDelaySec(gce), _filterMode, _wrapMode, optimizeMemoryUsgae);
            frames.Add(frame);
            _pixelsHeld += (long)w * h;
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

    public static GraphicControlExtension? GetGraphicCtrlExt(GifData gifData, int imgBlockIndex) =>
        gifData.m_graphicCtrlExList is { } l && l.Count > imgBlockIndex ? l[imgBlockIndex] : null;

    public static int GetTransparentIndex(GraphicControlExtension? gce) =>
        gce is { m_transparentColorFlag: true } g ? g.m_transparentColorIndex : -1;

    public static float GetDelaySec(GraphicControlExtension? gce)
    {
        if (gce is not { } g) return 1f / 60f;
        // 0 and 1 hundredths are "as fast as possible" in practice; browsers show them at 0.1 s.
        if (g.m_delayTime <= 1) return ZeroDelaySec;
        return Math.Max(MinDelaySec, g.m_delayTime / 100f);
    }

    public ushort GetDisposalMethod(GraphicControlExtension? gce)
    {
        if (gce is not { } g) return 2;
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
    /// Composes one frame: the image drawn over the canvas left by the previous image's disposal; then the
    /// canvas for the next image is made by this image's own disposal (none/keep, background, previous).
    /// Pixels of the image that fall outside the logical screen are consumed and dropped.
    /// </summary>
    Color32[] Compose(GifData gd, ImageBlock ib, byte[]? raster, List<byte[]>? table, int transparent, int disposal)
    {
        int W = gd.m_logicalScreenWidth, H = gd.m_logicalScreenHeight;
        var baseCanvas = _nextBase ?? new Color32[W * H];
        var canvas = Copy(baseCanvas);

        int iw = ib.m_imageWidth, ih = ib.m_imageHeight, left = ib.m_imageLeftPosition, top = ib.m_imageTopPosition;
        if (raster is not null && table is not null && (long)iw * ih == raster.Length && iw > 0)
        {
            Span<Color32> pal = stackalloc Color32[256];
            Span<bool> valid = stackalloc bool[256];
            for (int k = 0; k < table.Count && k < 256; k++)
            {
                pal[k] = new Color32(table[k][0], table[k][1], table[k][2], 255);
                valid[k] = k != transparent;
            }
            int x0 = left, x1 = Math.Min(W, left + iw);
            for (int s = 0; s < ih; s++)
            {
                int r = ib.m_interlaceFlag ? InterlacedRow(s, ih) : s;
                int cy = top + r;
                if (cy >= H || x0 >= x1) continue;
                var row = canvas.AsSpan((H - 1 - cy) * W + x0, x1 - x0);
                var idx = raster.AsSpan(s * iw + x0 - left, x1 - x0);
                for (int k = 0; k < row.Length; k++)
                {
                    byte v = idx[k];
                    if (valid[v]) row[k] = pal[v];
                }
            }
        }
        _nextBase = disposal switch
        {
            2 => ClearRect(canvas, W, H, left, top, iw, ih),
            // "Previous" on the first image has nothing to go back to: it keeps the image, as ImageMagick does.
            3 => _nextBase is null ? canvas : baseCanvas,
            _ => canvas,
        };
        return canvas;
    }

    // Every pixel is overwritten by the copy, so the array need not be zeroed first.
    static Color32[] Copy(Color32[] source)
    {
        var a = GC.AllocateUninitializedArray<Color32>(source.Length);
        source.AsSpan().CopyTo(a);
        return a;
    }

    static Color32[] ClearRect(Color32[] canvas, int W, int H, int left, int top, int iw, int ih)
    {
        var next = Copy(canvas);
        int x1 = Math.Min(W, left + iw), y1 = Math.Min(H, top + ih);
        for (int y = top; y < y1; y++)
            if (left < x1) Array.Clear(next, (H - 1 - y) * W + left, x1 - left);
        return next;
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
