using System.Globalization;
using System.Collections;
using Platform;

/// <summary>
/// The alternative LZW decoder: the data as a bit sequence and a dictionary from codes to strings of
/// colour indexes. Slower than the table decoder; it gives the same rasters.
/// </summary>
public sealed partial class GifDecoder
{
    public byte[]? LzwDecodeV1(byte[] compData, int lzwMinimumCodeSize, int needDataSize)
    {
        if (needDataSize <= 0) return _lastBlockData;
        var output = new byte[needDataSize];
        _lastBlockData = output;
        if (lzwMinimumCodeSize < 1 || lzwMinimumCodeSize > 11) return output;
        var bits = new BitArray(compData);
        var dic = new Dictionary<int, string>();
        InitDictionary(dic, lzwMinimumCodeSize, out int lzwCodeSize, out int clearCode, out int finishCode);
        // Width rule as the table decoder's (giflib's): the counter also counts the first code after a clear.
        int running = clearCode + 2, max1 = 1 << lzwCodeSize;
        string? prev = null;
        int bitDataIndex = 0, oi = 0;
        while (oi < needDataSize && bitDataIndex + lzwCodeSize <= bits.Length)
        {
            int key = GetNumeral(bits, bitDataIndex, lzwCodeSize);
            bitDataIndex += lzwCodeSize;
            if (key == clearCode)
            {
                InitDictionary(dic, lzwMinimumCodeSize, out lzwCodeSize, out clearCode, out finishCode);
                running = clearCode + 2;
                max1 = 1 << lzwCodeSize;
                prev = null;
                continue;
            }
            if (key == finishCode) break;
            if (running < 4097 && ++running > max1 && lzwCodeSize < 12)
            {
                max1 <<= 1;
                lzwCodeSize++;
            }
            if (!dic.TryGetValue(key, out var current))
            {
                if (prev is null)
                {
                    Debugger.LogWarning(string.Format(CultureInfo.InvariantCulture, "1. It is strange that come here. bitDataIndex:{0} lzwCodeSize:{1} key:{2} dic.Count:{3}", bitDataIndex, lzwCodeSize, key, dic.Count));
                    continue;
                }
                if (key != dic.Count)
                {
                    Debugger.LogWarning(string.Format(CultureInfo.InvariantCulture, "2. It is strange that come here. bitDataIndex:{0} lzwCodeSize:{1} key:{2} dic.Count:{3}", bitDataIndex, lzwCodeSize, key, dic.Count));
                    continue;
                }
                current = prev + prev[0];
            }
            for (int k = 0; k < current.Length && oi < needDataSize; k++) output[oi++] = (byte)current[k];
            // A full table is kept as it is (no new entries) until the encoder sends a clear code.
            if (prev is not null && dic.Count < 4096) dic[dic.Count] = prev + current[0];
            prev = current;
        }
        return output;
    }

    /// <summary>Codes 0 to clear + 1 as one-character strings; the code width one more than the minimum.</summary>
    public static void InitDictionary(Dictionary<int, string> dic, int lzwMinimumCodeSize, out int lzwCodeSize, out int clearCode, out int finishCode)
    {
        dic.Clear();
        clearCode = 1 << lzwMinimumCodeSize;
        finishCode = clearCode + 1;
        for (int i = 0; i <= finishCode; i++) dic[i] = ((char)i).ToString();
        lzwCodeSize = lzwMinimumCodeSize + 1;
    }

    /// <summary>The number in <paramref name="bitLength"/> bits from <paramref name="startIndex"/>, least significant first; missing bits count as 0.</summary>
    public static int GetNumeral(BitArray bits, int startIndex, int bitLength)
    {
        int v = 0;
        for (int i = 0; i < bitLength; i++)
            if (startIndex + i < bits.Length && bits[startIndex + i]) v |= 1 << i;
        return v;
    }
}
