using Platform;

public enum LzwDecodeVersion { V1 = 0, V2 = 1 }

/// <summary>
/// The shell's own GIF decoder. This half parses the file into plain records (every length checked against
/// the bytes present) and decompresses one image's LZW data into a raster of colour indexes.
/// </summary>
public sealed partial class GifDecoder
{
    public static bool TryDecodeBrokenGif = false;
    public static bool SkipOptionalExtensions = false;
    /// <summary>The LZW decoder used: the prefix and suffix tables (V2) or the dictionary of strings (V1).</summary>
    public static LzwDecodeVersion LZW_Version = LzwDecodeVersion.V2;

    /// <summary>The largest canvas (logical screen) or image raster, in pixels, the decoder allocates.</summary>
    public static int MaxCanvasPixels = 4096 * 4096;
    /// <summary>
    /// The most pixels all decoded frames of one file may hold together; decoding stops at the last frame that
    /// fits. 16 Mi pixels are 64 MiB of colours: a phone-class client shows several GIFs at once.
    /// </summary>
    public static long MaxTotalPixels = 16L * 1024 * 1024;

    /// <summary>Off for a decoder on the worker thread: its sub-blocks get buffers of their own.</summary>
    internal bool _pooledBlocks = true;

    sealed class TruncatedException : Exception
    {
        public TruncatedException(int at) : base("the data ends at byte " + at) { }
    }

    static void Need(byte[] bytes, int index, int count)
    {
        if (index < 0 || count < 0 || index > bytes.Length - count) throw new TruncatedException(bytes.Length);
    }

    static ushort U16(byte[] b, int i) => (ushort)(b[i] | b[i + 1] << 8);

    public bool SetGifData(byte[]? bytes, GifData gifData, out bool isGif, bool debugLog)
    {
        if (debugLog) Debug.Log("SetGifData Start.");
        if (bytes is null || bytes.Length == 0)
        {
            Debug.LogWarning("bytes is nothing.");
            isGif = false;
            return false;
        }
        int byteIndex = 0;
        if (!SetGifHeader(bytes, ref byteIndex, ref gifData, out isGif))
        {
            Debug.LogWarning("GIF header set error.");
            return false;
        }
        if (SetGifBlock(bytes, ref byteIndex, ref gifData))
        {
            if (debugLog)
            {
                gifData.Dump();
                Debug.Log("SetGifData Finish.");
            }
            return true;
        }
        Debug.LogWarning("GIF block set error.");
        return false;
    }

    public bool SetGifHeader(byte[] bytes, ref int byteIndex, ref GifData gifData, out bool isGif)
    {
        isGif = false;
        if (bytes.Length < 13 || bytes[0] != 'G' || bytes[1] != 'I' || bytes[2] != 'F')
        {
            Debugger.LogWarning("This is not GIF image.");
            return false;
        }
        bool v87 = bytes[3] == '8' && bytes[4] == '7' && bytes[5] == 'a';
        bool v89 = bytes[3] == '8' && bytes[4] == '9' && bytes[5] == 'a';
        if (!v87 && !v89)
        {
            Debugger.LogWarning("GIF version error.\nSupported only GIF87a or GIF89a.");
            return false;
        }
        byte packed = bytes[10];
        bool globalFlag = (packed & 0x80) != 0;
        int tableSize = 1 << ((packed & 7) + 1);
        if (globalFlag && bytes.Length < 13 + tableSize * 3)
        {
            Debugger.LogWarning("This is not GIF image.");
            return false;
        }
        isGif = true;
        gifData.m_sig0 = bytes[0]; gifData.m_sig1 = bytes[1]; gifData.m_sig2 = bytes[2];
        gifData.m_ver0 = bytes[3]; gifData.m_ver1 = bytes[4]; gifData.m_ver2 = bytes[5];
        gifData.m_logicalScreenWidth = U16(bytes, 6);
        gifData.m_logicalScreenHeight = U16(bytes, 8);
        gifData.m_globalColorTableFlag = globalFlag;
        gifData.m_colorResolution = ((packed >> 4) & 7) + 1;
        gifData.m_sortFlag = (packed & 8) != 0;
        gifData.m_sizeOfGlobalColorTable = tableSize;
        gifData.m_bgColorIndex = bytes[11];
        gifData.m_pixelAspectRatio = bytes[12];
        byteIndex = 13;
        if (globalFlag)
        {
            gifData.m_globalColorTable = ReadTable(bytes, byteIndex, tableSize);
            byteIndex += tableSize * 3;
        }
        return true;
    }

    static List<byte[]> ReadTable(byte[] bytes, int at, int entries)
    {
        Need(bytes, at, entries * 3);
        var t = new List<byte[]>(entries);
        for (int i = 0; i < entries; i++) t.Add(new[] { bytes[at + i * 3], bytes[at + i * 3 + 1], bytes[at + i * 3 + 2] });
        return t;
    }

    public bool SetGifBlock(byte[] bytes, ref int byteIndex, ref GifData gifData)
    {
        try
        {
            int lastIndex = -1;
            while (true)
            {
                if (byteIndex == lastIndex)
                {
                    Debugger.LogWarning("Infinite loop error.");
                    return false;
                }
                lastIndex = byteIndex;
                Need(bytes, byteIndex, 1);
                switch (bytes[byteIndex])
                {
                    case 0x2C:
                        SetImageBlock(bytes, ref byteIndex, ref gifData);
                        break;
                    case 0x21:
                        Need(bytes, byteIndex, 2);
                        switch (bytes[byteIndex + 1])
                        {
                            case 0x01: SetPlainTextExtension(bytes, ref byteIndex, ref gifData); break;
                            case 0xF9: SetGraphicControlExtension(bytes, ref byteIndex, ref gifData); break;
                            case 0xFE: SetCommentExtension(bytes, ref byteIndex, ref gifData); break;
                            case 0xFF: SetApplicationExtension(bytes, ref byteIndex, ref gifData); break;
                            default:
                                // Any extension is a label and sub-blocks (gifsicle's names, vendors' own data): skipped whole.
                                Debugger.LogWarning("Un-Interesting extension!! byteIndex = " + byteIndex);
                                int at = byteIndex + 2;
                                SubBlocks(bytes, ref at, static (_, _) => { });
                                byteIndex = at;
                                break;
                        }
                        break;
                    case 0x3B:
                        gifData.m_trailer = 0x3B;
                        byteIndex++;
                        return true;
                    default:
                        byteIndex++;
                        break;
                }
            }
        }
        catch (TruncatedException e)
        {
            // A cut file (or one without its trailer) keeps the images read whole before the cut, as giflib
            // and browsers show them; the image the cut falls in is dropped. Cut before any whole image, it
            // is a failed parse.
            Debugger.LogWarning("(SetGifBlock) " + e.Message + "\n byteIndex: " + byteIndex);
            return gifData.m_imageBlockList is { Count: > 0 };
        }
        catch (Exception e)
        {
            Debugger.LogWarning("(SetGifBlock) " + e.Message + "\n byteIndex: " + byteIndex);
            return false;
        }
    }

    /// <summary>Reads data sub-blocks from <paramref name="i"/> up to and past the zero size byte.</summary>
    static void SubBlocks(byte[] bytes, ref int i, Action<int, int> each)
    {
        while (true)
        {
            Need(bytes, i, 1);
            int size = bytes[i++];
            if (size == 0) return;
            Need(bytes, i, size);
            each(i, size);
            i += size;
        }
    }

    public void SetImageBlock(byte[] bytes, ref int byteIndex, ref GifData gifData)
    {
        int i = byteIndex;
        Need(bytes, i, 10);
        var ib = new ImageBlock
        {
            m_imageSeparator = bytes[i],
            m_imageLeftPosition = U16(bytes, i + 1),
            m_imageTopPosition = U16(bytes, i + 3),
            m_imageWidth = U16(bytes, i + 5),
            m_imageHeight = U16(bytes, i + 7),
        };
        byte packed = bytes[i + 9];
        ib.m_localColorTableFlag = (packed & 0x80) != 0;
        ib.m_interlaceFlag = (packed & 0x40) != 0;
        ib.m_sortFlag = (packed & 0x20) != 0;
        ib.m_sizeOfLocalColorTable = 1 << ((packed & 7) + 1);
        i += 10;
        if (ib.m_localColorTableFlag)
        {
            ib.m_localColorTable = ReadTable(bytes, i, ib.m_sizeOfLocalColorTable);
            i += ib.m_sizeOfLocalColorTable * 3;
        }
        Need(bytes, i, 1);
        ib.m_lzwMinimumCodeSize = bytes[i++];
        var blocks = new List<ImageDataBlock>();
        try
        {
            SubBlocks(bytes, ref i, (at, size) =>
            {
                var b = new ImageDataBlock(size, _pooledBlocks);
                b.CopyFrom(bytes, at);
                blocks.Add(b);
            });
        }
        catch
        {
            foreach (var b in blocks) b.Dispose();
            throw;
        }
        if (blocks.Count > 0) ib.m_imageDataList = blocks;
        // The control block read since the previous image belongs to this one.
        ib.m_graphicCtrlEx = gifData.m_pendingGraphicCtrlEx;
        gifData.m_pendingGraphicCtrlEx = null;
        (gifData.m_imageBlockList ??= new List<ImageBlock>()).Add(ib);
        byteIndex = i;
    }

    /// <summary>
    /// A control block is read by its own length: its first four data bytes are the fields, any further bytes
    /// and sub-blocks are skipped. One shorter than four bytes carries no fields and is skipped.
    /// </summary>
    public void SetGraphicControlExtension(byte[] bytes, ref int byteIndex, ref GifData gifData)
    {
        int i = byteIndex;
        Need(bytes, i, 3);
        if (bytes[i + 2] >= 4)
        {
            Need(bytes, i + 3, 4);
            int disposal = (bytes[i + 3] >> 2) & 7;
            var g = new GraphicControlExtension
            {
                m_extensionIntroducer = bytes[i],
                m_graphicControlLabel = bytes[i + 1],
                m_blockSize = bytes[i + 2],
                m_disposalMethod = (ushort)(disposal is 1 or 2 or 3 ? disposal : 0),
                m_transparentColorFlag = (bytes[i + 3] & 1) != 0,
                m_delayTime = U16(bytes, i + 4),
                m_transparentColorIndex = bytes[i + 6],
            };
            (gifData.m_graphicCtrlExList ??= new List<GraphicControlExtension>()).Add(g);
            // The last block before an image is the one that applies to it.
            gifData.m_pendingGraphicCtrlEx = g;
        }
        int at = i + 2;
        SubBlocks(bytes, ref at, static (_, _) => { });
        byteIndex = at;
    }

    public void SetCommentExtension(byte[] bytes, ref int byteIndex, ref GifData gifData)
    {
        int start = byteIndex;
        if (SkipOptionalExtensions)
        {
            int at = start + 2;
            SubBlocks(bytes, ref at, static (_, _) => { });
            byteIndex = at;
            return;
        }
        try
        {
            var c = new CommentExtension { m_extensionIntroducer = bytes[start], m_commentLabel = bytes[start + 1] };
            int i = start + 2;
            SubBlocks(bytes, ref i, (at, size) =>
                c.m_commentDataList.Add(new CommentDataBlock { m_blockSize = (byte)size, m_commentData = bytes.AsSpan(at, size).ToArray() }));
            (gifData.m_commentExList ??= new List<CommentExtension>()).Add(c);
            byteIndex = i;
        }
        catch (Exception)
        {
            byteIndex = start + 1;
        }
    }

    public void SetPlainTextExtension(byte[] bytes, ref int byteIndex, ref GifData gifData)
    {
        int start = byteIndex;
        if (SkipOptionalExtensions)
        {
            int at = start + 2;
            SubBlocks(bytes, ref at, static (_, _) => { });
            byteIndex = at;
            return;
        }
        Need(bytes, start, 3);
        var p = new PlainTextExtension { m_extensionIntroducer = bytes[start], m_plainTextLabel = bytes[start + 1], m_blockSize = bytes[start + 2] };
        // The text header is a sub-block of its own length (12 bytes by the format), not kept; a length of 0
        // ends the extension.
        int i = start + 3 + p.m_blockSize;
        if (p.m_blockSize > 0) SubBlocks(bytes, ref i, (at, size) =>
            p.m_plainTextDataList.Add(new PlainTextDataBlock { m_blockSize = (byte)size, m_plainTextData = bytes.AsSpan(at, size).ToArray() }));
        (gifData.m_plainTextExList ??= new List<PlainTextExtension>()).Add(p);
        byteIndex = i;
    }

    public void SetApplicationExtension(byte[] bytes, ref int byteIndex, ref GifData gifData)
    {
        int i = byteIndex;
        Need(bytes, i, 3);
        int size = bytes[i + 2];
        Need(bytes, i + 3, size);
        Span<byte> id = stackalloc byte[11];
        bytes.AsSpan(i + 3, Math.Min(11, size)).CopyTo(id);
        ref var a = ref gifData.m_appEx;
        a.m_extensionIntroducer = bytes[i]; a.m_extensionLabel = bytes[i + 1]; a.m_blockSize = bytes[i + 2];
        a.m_appId1 = id[0]; a.m_appId2 = id[1]; a.m_appId3 = id[2]; a.m_appId4 = id[3];
        a.m_appId5 = id[4]; a.m_appId6 = id[5]; a.m_appId7 = id[6]; a.m_appId8 = id[7];
        a.m_appAuthCode1 = id[8]; a.m_appAuthCode2 = id[9]; a.m_appAuthCode3 = id[10];
        i += 3 + size;
        var list = a.m_appDataList ??= new List<ApplicationDataBlock>();
        if (size > 0) SubBlocks(bytes, ref i, (at, n) =>
            list.Add(new ApplicationDataBlock { m_blockSize = (byte)n, m_applicationData = bytes.AsSpan(at, n).ToArray() }));
        byteIndex = i;
    }

    // ---- LZW ------------------------------------------------------------------------------------------

    short[]? _prefix;
    short[]? _length;
    byte[]? _suffix;
    byte[]? _pixelStack;
    byte[]? _lastBlockData;

    /// <summary>The image's sub-blocks joined into one array; each pooled buffer is released once copied.</summary>
    static byte[] JoinData(ImageBlock imageBlock)
    {
        int total = 0;
        if (imageBlock.m_imageDataList is { } list)
            foreach (var b in list) total += b.BlockSize;
        var data = new byte[total];
        int at = 0;
        if (imageBlock.m_imageDataList is { } list2)
            foreach (var b in list2) at += b.CopyTo(data, at, true);
        return data;
    }

    /// <summary>The image's raster of colour indexes in stored order; pooled sub-blocks are released as they are joined.</summary>
    public byte[]? GetDecodedData(ImageBlock imageBlock)
    {
        var data = JoinData(imageBlock);
        long need = (long)imageBlock.m_imageWidth * imageBlock.m_imageHeight;
        if (need > MaxCanvasPixels)
        {
            Debugger.LogWarning("GIF image of " + imageBlock.m_imageWidth + "x" + imageBlock.m_imageHeight + " is above the pixel limit");
            need = 0;
        }
        return LZW_Version == LzwDecodeVersion.V1
            ? LzwDecodeV1(data, imageBlock.m_lzwMinimumCodeSize, (int)need)
            : LzwDecodeV2(data, imageBlock.m_lzwMinimumCodeSize, (int)need);
    }

    public byte[]? LzwDecodeV2(byte[] data, int lzwMinCodeSize, int needDataSize)
    {
        if (needDataSize <= 0) return _lastBlockData;
        var output = new byte[needDataSize];
        _lastBlockData = output;
        new LzwStream(this, data, lzwMinCodeSize).Read(output);
        return output;
    }

    /// <summary>
    /// The part of an image inside the logical screen, rows in natural order: only the visible pixels are
    /// kept, and decoding stops once the last visible row is read, so an image's declared size does not
    /// drive the cost of what little of it can show.
    /// </summary>
    byte[]? DecodeVisible(ImageBlock ib, int W, int H, out int vw, out int vh)
    {
        int iw = ib.m_imageWidth, ih = ib.m_imageHeight;
        vw = Math.Max(0, Math.Min(iw, W - ib.m_imageLeftPosition));
        vh = Math.Max(0, Math.Min(ih, H - ib.m_imageTopPosition));
        var data = JoinData(ib);
        if (vw == 0 || vh == 0) return null;
        var raster = new byte[vw * vh];
        if (LZW_Version == LzwDecodeVersion.V1)
        {
            if ((long)iw * ih > MaxCanvasPixels)
            {
                Debugger.LogWarning("GIF image of " + iw + "x" + ih + " is above the pixel limit");
                return raster;
            }
            var full = LzwDecodeV1(data, ib.m_lzwMinimumCodeSize, iw * ih)!;
            for (int s = 0; s < ih; s++)
            {
                int r = ib.m_interlaceFlag ? InterlacedRow(s, ih) : s;
                if (r < vh) Buffer.BlockCopy(full, s * iw, raster, r * vw, vw);
            }
            return raster;
        }
        var lzw = new LzwStream(this, data, ib.m_lzwMinimumCodeSize);
        if (vw == iw && !ib.m_interlaceFlag)
        {
            // Whole rows in stored order: straight into the raster.
            lzw.Read(raster);
            return raster;
        }
        var row = new byte[iw];
        for (int s = 0, rowsLeft = vh; s < ih && rowsLeft > 0; s++)
        {
            int n = lzw.Read(row);
            int r = ib.m_interlaceFlag ? InterlacedRow(s, ih) : s;
            if (r < vh)
            {
                // Indexes the data does not reach stay 0.
                Buffer.BlockCopy(row, 0, raster, r * vw, Math.Min(n, vw));
                rowsLeft--;
            }
            if (n < iw) break;
        }
        return raster;
    }

    /// <summary>
    /// The GIF LZW decoder over prefix and suffix tables, giving its output in pieces. The code width follows
    /// giflib's rule: a counter that also counts the first code after a clear raises the width when it passes
    /// the largest code of the current width (it matters for a minimum code size of 1).
    /// </summary>
    sealed class LzwStream
    {
        readonly byte[] m_Data;
        readonly short[] m_Prefix, m_Length;
        readonly byte[] m_Suffix, m_Stack;
        readonly int m_Min, m_Clear, m_End;
        int m_Di, m_Datum, m_Bits, m_CodeSize, m_Running, m_Max1, m_Available, m_Old = -1, m_First, m_Top;
        bool m_Done;

        public LzwStream(GifDecoder owner, byte[] data, int min)
        {
            m_Data = data;
            m_Min = min;
            m_Prefix = owner._prefix ??= new short[4096];
            m_Suffix = owner._suffix ??= new byte[4096];
            m_Stack = owner._pixelStack ??= new byte[4097];
            // Length of each code's string, so a string that fits is written straight into place, last byte first.
            m_Length = owner._length ??= new short[4096];
            // A minimum code size outside 1..11 leaves no room for a code table: nothing decodes.
            if (min < 1 || min > 11)
            {
                m_Done = true;
                return;
            }
            m_Clear = 1 << min;
            m_End = m_Clear + 1;
            for (int c = 0; c < m_Clear; c++) { m_Prefix[c] = 0; m_Suffix[c] = (byte)c; m_Length[c] = 1; }
            m_CodeSize = m_Min + 1;
            m_Max1 = 1 << m_CodeSize;
            m_Running = m_Available = m_Clear + 2;
        }

        /// <summary>Fills <paramref name="dst"/> as far as the data goes; fewer bytes than asked means the image ended.</summary>
        public int Read(Span<byte> dst)
        {
            var stack = m_Stack;
            var prefix = m_Prefix;
            var suffix = m_Suffix;
            var length = m_Length;
            var data = m_Data;
            int n = 0, top = m_Top;
            while (top > 0 && n < dst.Length) dst[n++] = stack[--top];
            if (m_Done || n == dst.Length)
            {
                m_Top = top;
                return n;
            }
            int di = m_Di, datum = m_Datum, bits = m_Bits, codeSize = m_CodeSize, running = m_Running, max1 = m_Max1;
            int available = m_Available, old = m_Old, first = m_First, clear = m_Clear, end = m_End;
            while (n < dst.Length)
            {
                if (top > 0)
                {
                    while (top > 0 && n < dst.Length) dst[n++] = stack[--top];
                    continue;
                }
                while (bits < codeSize)
                {
                    if (di >= data.Length)
                    {
                        m_Done = true;
                        goto done;
                    }
                    datum |= data[di++] << bits;
                    bits += 8;
                }
                int code = datum & ((1 << codeSize) - 1);
                datum >>= codeSize;
                bits -= codeSize;
                if (code == clear)
                {
                    codeSize = m_Min + 1;
                    max1 = 1 << codeSize;
                    running = available = clear + 2;
                    old = -1;
                    continue;
                }
                if (code == end)
                {
                    m_Done = true;
                    break;
                }
                if (running < 4097 && ++running > max1 && codeSize < 12)
                {
                    max1 <<= 1;
                    codeSize++;
                }
                if (old == -1)
                {
                    if (code >= clear)
                    {
                        m_Done = true;
                        break;
                    }
                    dst[n++] = suffix[code];
                    old = first = code;
                    continue;
                }
                if (code > available)
                {
                    m_Done = true;
                    break;
                }
                int inCode = code;
                bool kwk = code == available;
                int strLen = kwk ? length[old] + 1 : length[code];
                if (kwk) code = old;
                if (strLen <= dst.Length - n)
                {
                    int pos = n + strLen - 1;
                    // KwKwK: the previous string followed by its own first byte.
                    if (kwk) dst[pos--] = (byte)first;
                    while (code > clear)
                    {
                        dst[pos--] = suffix[code];
                        code = prefix[code];
                    }
                    first = suffix[code];
                    dst[pos] = (byte)first;
                    n += strLen;
                }
                else
                {
                    if (kwk) stack[top++] = (byte)first;
                    while (code > clear)
                    {
                        stack[top++] = suffix[code];
                        code = prefix[code];
                    }
                    first = suffix[code];
                    stack[top++] = (byte)first;
                }
                if (available < 4096)
                {
                    prefix[available] = (short)old;
                    suffix[available] = (byte)first;
                    length[available] = (short)(length[old] + 1);
                    available++;
                }
                old = inCode;
            }
        done:
            m_Top = top;
            m_Di = di; m_Datum = datum; m_Bits = bits; m_CodeSize = codeSize; m_Running = running; m_Max1 = max1;
            m_Available = available; m_Old = old; m_First = first;
            return n;
        }
    }
}
