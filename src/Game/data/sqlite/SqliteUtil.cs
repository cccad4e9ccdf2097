using System.Buffers.Binary;
using System.Text;

namespace SqliteDriver;

/// <summary>
/// Decodes typed byte-array cells (type codes 1-8 and their arrays 11-18). Every length and count is
/// checked against the bytes that are there: a short cell fails with <see cref="EndOfStreamException"/>,
/// a negative count or a malformed length with <see cref="InvalidDataException"/>, and nothing is
/// allocated for elements that cannot be present.
/// </summary>
public static class SqliteUtil
{
    public const int BufferSize = 8192;

    static readonly byte[] sqliteBuffer = new byte[BufferSize];
    static readonly MemoryStream sqliteMS = new(sqliteBuffer, 0, BufferSize, true, true);
    static readonly BinaryReader sqliteBR = new(sqliteMS, new UTF8Encoding(false, false));
    static readonly object lockObj = new();

    /// <summary>The value that is neither null nor of any known kind (an unknown type code).</summary>
    public static readonly object Empty = new();

    static readonly UTF8Encoding s_Utf8 = new(false, false);

    /// <summary>Decodes the byte-array cell <paramref name="columnIdx"/> of the current row (at most its first 8192 bytes).</summary>
    public static object GetArrayData(DataTable reader, int columnIdx, int type)
    {
        lock (lockObj)
        {
            // The view is cut before the copy: growing a memory stream's length clears the bytes it adds.
            sqliteMS.SetLength(Math.Min(reader.GetBlob(columnIdx).Length, BufferSize));
            int n = (int)reader.GetBytes(columnIdx, 0, sqliteBuffer, 0, BufferSize);
            sqliteMS.SetLength(n);
            sqliteMS.Position = 0;
            return GetIntermData(sqliteBR, type);
        }
    }

    /// <summary>Reads one value of type code <paramref name="type"/> and leaves the reader behind it.</summary>
    public static object GetIntermData(BinaryReader br, int type)
    {
        switch (type)
        {
            case 1: return ReadInt32(br);
            case 2: return ReadText(br);
            case 3: return BitConverter.Int32BitsToSingle(ReadInt32(br));
            case 4: return ReadByte(br) != 0;
            case 5: return (short)ReadUInt16(br);
            case 6: return ReadByte(br);
            case 7: return ReadInt64(br);
            case 8: return BitConverter.Int64BitsToDouble(ReadInt64(br));
            case 11: { var a = new int[Count(br, 4)]; for (int i = 0; i < a.Length; i++) a[i] = ReadInt32(br); return a; }
            case 12:
            {
                // Each text takes at least its one-byte length prefix.
                var a = new string[Count(br, 1)];
                for (int i = 0; i < a.Length; i++) a[i] = ReadText(br);
                return a;
            }
            case 13: { var a = new float[Count(br, 4)]; for (int i = 0; i < a.Length; i++) a[i] = BitConverter.Int32BitsToSingle(ReadInt32(br)); return a; }
            case 14: { var a = new bool[Count(br, 1)]; for (int i = 0; i < a.Length; i++) a[i] = ReadByte(br) != 0; return a; }
            // The arrays of 16- and 8-bit values store every element as a 32-bit integer and keep its low bits.
            case 15: { var a = new short[Count(br, 4)]; for (int i = 0; i < a.Length; i++) a[i] = unchecked((short)ReadInt32(br)); return a; }
            case 16: { var a = new byte[Count(br, 4)]; for (int i = 0; i < a.Length; i++) a[i] = unchecked((byte)ReadInt32(br)); return a; }
            case 17: { var a = new long[Count(br, 8)]; for (int i = 0; i < a.Length; i++) a[i] = ReadInt64(br); return a; }
            case 18: { var a = new double[Count(br, 8)]; for (int i = 0; i < a.Length; i++) a[i] = BitConverter.Int64BitsToDouble(ReadInt64(br)); return a; }
            default: return Empty;
        }
    }

    /// <summary>Reads <paramref name="col_cnt"/> values of the given type codes into the table under the field names.</summary>
    public static void GetRowIntermData(BinaryReader br, int col_cnt, Dictionary<string, object> dic_interm_val,
        IReadOnlyList<int> dic_type, IReadOnlyList<string> field_list)
    {
        for (int i = 0; i < col_cnt; i++)
            dic_interm_val[field_list[i]] = GetIntermData(br, dic_type[i]);
    }

    /// <summary>The same with the type codes keyed by field position.</summary>
    public static void GetRowIntermData(BinaryReader br, int col_cnt, Dictionary<string, object> dic_interm_val,
        IReadOnlyDictionary<int, int> dic_type, IReadOnlyList<string> field_list)
    {
        for (int i = 0; i < col_cnt; i++)
            dic_interm_val[field_list[i]] = GetIntermData(br, dic_type[i]);
    }

    // ---- bounded reads -------------------------------------------------------------------------

    /// <summary>Bytes left in the reader's stream, or -1 when the stream cannot tell.</summary>
    static long Remaining(BinaryReader br)
    {
        var s = br.BaseStream;
        return s.CanSeek ? Math.Max(0, s.Length - s.Position) : -1;
    }

    static int Count(BinaryReader br, int minElementSize)
    {
        int count = ReadInt32(br);
        if (count < 0) throw new InvalidDataException("negative array count " + count);
        long left = Remaining(br);
        if (left >= 0 && (long)count * minElementSize > left)
            throw new EndOfStreamException("array of " + count + " elements runs past the end of the cell");
        // A stream that cannot tell its length still cannot make us allocate more than it could hold.
        if (left < 0 && count > BufferSize * 128) throw new InvalidDataException("array count " + count + " is out of range");
        return count;
    }

    static byte ReadByte(BinaryReader br)
    {
        if (TryMemory(br, 1, out var buf, out int at)) { Advance(br, 1); return buf[at]; }
        return br.ReadByte();
    }

    static ushort ReadUInt16(BinaryReader br)
    {
        if (TryMemory(br, 2, out var buf, out int at)) { Advance(br, 2); return BinaryPrimitives.ReadUInt16LittleEndian(buf.AsSpan(at)); }
        return br.ReadUInt16();
    }

    static int ReadInt32(BinaryReader br)
    {
        if (TryMemory(br, 4, out var buf, out int at)) { Advance(br, 4); return BinaryPrimitives.ReadInt32LittleEndian(buf.AsSpan(at)); }
        return br.ReadInt32();
    }

    static long ReadInt64(BinaryReader br)
    {
        if (TryMemory(br, 8, out var buf, out int at)) { Advance(br, 8); return BinaryPrimitives.ReadInt64LittleEndian(buf.AsSpan(at)); }
        return br.ReadInt64();
    }

    static string ReadText(BinaryReader br)
    {
        int length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift == 35) throw new InvalidDataException("text length prefix longer than 5 bytes");
            byte b = ReadByte(br);
            if (shift == 28 && b > 0x0F) throw new InvalidDataException("text length prefix out of range");
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (length < 0) throw new InvalidDataException("negative text length");
        if (length == 0) return "";
        long left = Remaining(br);
        if (left >= 0 && length > left) throw new EndOfStreamException("text of " + length + " bytes runs past the end of the cell");
        if (TryMemory(br, length, out var buf, out int at))
        {
            Advance(br, length);
            return s_Utf8.GetString(buf, at, length);
        }
        var bytes = br.ReadBytes(length);
        if (bytes.Length < length) throw new EndOfStreamException("text runs past the end of the data");
        return s_Utf8.GetString(bytes);
    }

    /// <summary>
    /// For a memory stream with a visible buffer: the buffer and the position of the next
    /// <paramref name="n"/> bytes, checked to be there (else end-of-data).
    /// </summary>
    static bool TryMemory(BinaryReader br, int n, out byte[] buffer, out int at)
    {
        if (br.BaseStream is MemoryStream ms && ms.TryGetBuffer(out var seg))
        {
            long pos = ms.Position;
            if (pos + n > ms.Length) throw new EndOfStreamException("the value runs past the end of the data");
            buffer = seg.Array!;
            at = seg.Offset + (int)pos;
            return true;
        }
        buffer = Array.Empty<byte>();
        at = 0;
        return false;
    }

    static void Advance(BinaryReader br, int n) => br.BaseStream.Position += n;
}
