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
    /// <summary>Only the table decoder is built; the setting is kept for callers that set it.</summary>
    public static LzwDecodeVersion LZW_Version = LzwDecodeVersion.V2;

    /// <summary>The largest canvas (logical screen) or image raster, in pixels, the decoder allocates.</summary>
    public static int MaxCanvasPixels = 4096 * 4096;
    /// <summary>The most pixels all decoded frames of one file may hold together; decoding stops there.</summary>
    public static long MaxTotalPixels = 256L * 1024 * 1024;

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
                            default: Debugger.LogWarning("Un-Interesting extension!! byteIndex = " + byteIndex); break;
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
                var b = new ImageDataBlock(size);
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
        (gifData.m_imageBlockList ??= new List<ImageBlock>()).Add(ib);
        byteIndex = i;
    }

    public void SetGraphicControlExtension(byte[] bytes, ref int byteIndex, ref GifData gifData)
    {
        int i = byteIndex;
        Need(bytes, i, 8);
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
            m_blockTerminator = bytes[i + 7],
        };
        (gifData.m_graphicCtrlExList ??= new List<GraphicControlExtension>()).Add(g);
        byteIndex = i + 8;
    }

    public void SetCommentExtension(byte[] bytes, ref int byteIndex, ref GifData gifData)
    {
        if (SkipOptionalExtensions)
        {
            byteIndex++;
            return;
        }
        int start = byteIndex;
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
        if (SkipOptionalExtensions)
        {
            byteIndex++;
            return;
        }
        int start = byteIndex;
        Need(bytes, start, 3);
        var p = new PlainTextExtension { m_extensionIntroducer = bytes[start], m_plainTextLabel = bytes[start + 1], m_blockSize = bytes[start + 2] };
        int i = start + 15;
        SubBlocks(bytes, ref i, (at, size) =>
            p.m_plainTextDataList.Add(new PlainTextDataBlock { m_blockSize = (byte)size, m_plainTextData = bytes.AsSpan(at, size).ToArray() }));
        (gifData.m_plainTextExList ??= new List<PlainTextExtension>()).Add(p);
        byteIndex = i;
    }

    public void SetApplicationExtension(byte[] bytes, ref int byteIndex, ref GifData gifData)
    {
        int i = byteIndex;
        Need(bytes, i, 14);
        ref var a = ref gifData.m_appEx;
        a.m_extensionIntroducer = bytes[i]; a.m_extensionLabel = bytes[i + 1]; a.m_blockSize = bytes[i + 2];
        a.m_appId1 = bytes[i + 3]; a.m_appId2 = bytes[i + 4]; a.m_appId3 = bytes[i + 5]; a.m_appId4 = bytes[i + 6];
        a.m_appId5 = bytes[i + 7]; a.m_appId6 = bytes[i + 8]; a.m_appId7 = bytes[i + 9]; a.m_appId8 = bytes[i + 10];
        a.m_appAuthCode1 = bytes[i + 11]; a.m_appAuthCode2 = bytes[i + 12]; a.m_appAuthCode3 = bytes[i + 13];
        i += 14;
        var list = a.m_appDataList ??= new List<ApplicationDataBlock>();
        SubBlocks(bytes, ref i, (at, size) =>
            list.Add(new ApplicationDataBlock { m_blockSize = (byte)size, m_applicationData = bytes.AsSpan(at, size).ToArray() }));
        byteIndex = i;
    }

    // ---- LZW ------------------------------------------------------------------------------------------

    short[]? _prefix;
    short[]? _length;
    byte[]? _suffix;
    byte[]? _pixelStack;
    byte[]? _lastBlockData;

    /// <summary>The image's raster of colour indexes in stored order; pooled sub-blocks are released as they are joined.</summary>
    public byte[]? GetDecodedData(ImageBlock imageBlock)
    {
        int total = 0;
        if (imageBlock.m_imageDataList is { } list)
            foreach (var b in list) total += b.BlockSize;
        var data = new byte[total];
        int at = 0;
        if (imageBlock.m_imageDataList is { } list2)
            foreach (var b in list2) at += b.CopyTo(data, at, true);
        long need = (long)imageBlock.m_imageWidth * imageBlock.m_imageHeight;
        if (need > MaxCanvasPixels)
        {
            Debugger.LogWarning("GIF image of " + imageBlock.m_imageWidth + "x" + imageBlock.m_imageHeight + " is above the pixel limit");
            need = 0;
        }
        return LzwDecodeV2(data, imageBlock.m_lzwMinimumCodeSize, (int)need);
    }

    public byte[]? LzwDecodeV2(byte[] data, int lzwMinCodeSize, int needDataSize)
    {
        if (needDataSize <= 0) return _lastBlockData;
        var output = new byte[needDataSize];
        _lastBlockData = output;
        // A minimum code size outside 1..11 leaves no room for a code table: nothing decodes.
        if (lzwMinCodeSize < 1 || lzwMinCodeSize > 11) return output;
        var prefix = _prefix ??= new short[4096];
        var suffix = _suffix ??= new byte[4096];
        // Length of each code's string, so a string is written straight into place, last byte first.
        var length = _length ??= new short[4096];
        _pixelStack ??= new byte[4097];

        int clear = 1 << lzwMinCodeSize, end = clear + 1;
        for (int c = 0; c < clear; c++) { prefix[c] = 0; suffix[c] = (byte)c; length[c] = 1; }
        int available = clear + 2, codeSize = lzwMinCodeSize + 1, codeMask = (1 << codeSize) - 1;
        int oldCode = -1, first = 0;
        int bits = 0, datum = 0, di = 0, oi = 0;
        while (oi < needDataSize)
        {
            while (bits < codeSize)
            {
                if (di >= data.Length) return output;
                datum |= data[di++] << bits;
                bits += 8;
            }
            int code = datum & codeMask;
            datum >>= codeSize;
            bits -= codeSize;

            if (code == clear)
            {
                codeSize = lzwMinCodeSize + 1;
                codeMask = (1 << codeSize) - 1;
                available = clear + 2;
                oldCode = -1;
                continue;
            }
            if (code == end || code > available) return output;
            if (oldCode == -1)
            {
                if (code >= clear) return output;
                output[oi++] = suffix[code];
                oldCode = code;
                first = code;
                continue;
            }
            int inCode = code;
            int strLen, tail = -1;
            if (code == available)
            {
                // KwKwK: the previous string followed by its own first byte.
                strLen = length[oldCode] + 1;
                tail = first;
                code = oldCode;
            }
            else strLen = length[code];
            int room = needDataSize - oi;
            int pos = oi + Math.Min(strLen, room) - 1;
            int skip = strLen > room ? strLen - room : 0;
            if (tail >= 0)
            {
                if (skip > 0) skip--;
                else output[pos--] = (byte)tail;
            }
            while (code > clear)
            {
                if (skip > 0) skip--;
                else output[pos--] = suffix[code];
                code = prefix[code];
            }
            first = suffix[code];
            if (skip == 0) output[pos] = (byte)first;
            oi += Math.Min(strLen, room);
            if (available < 4096)
            {
                prefix[available] = (short)oldCode;
                suffix[available] = (byte)first;
                length[available] = (short)(length[oldCode] + 1);
                available++;
                if ((available & codeMask) == 0 && available < 4096)
                {
                    codeSize++;
                    codeMask += available;
                }
            }
            oldCode = inCode;
        }
        return output;
    }
}
