/*
 * A value type for content hashes, kept as two 64-bit halves with m_Hi holding the leading digits.
 * Compute makes one from data and Parse from text; ToString gives the text that Parse accepts.
 */
using System.Globalization;

namespace Platform;

/// <summary>A 128-bit content hash, written as 32 lower-case hex digits.</summary>
public readonly struct Hash128 : IEquatable<Hash128>, IComparable<Hash128>
{
    readonly ulong m_Hi, m_Lo;

    public Hash128(ulong hi, ulong lo) { m_Hi = hi; m_Lo = lo; }
    public Hash128(uint a, uint b, uint c, uint d) : this((ulong)a << 32 | b, (ulong)c << 32 | d) { }

    /// <summary>
    /// False for the default value, which is also what Parse returns for bad text.
    /// </summary>
    public bool isValid => m_Hi != 0 || m_Lo != 0;

    public static Hash128 Parse(string hex)
    {
        // Needs exactly 32 digits, without a prefix or separators; upper case is accepted too.
        if (hex is null || hex.Length != 32) return default;
        return ulong.TryParse(hex.AsSpan(0, 16), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hi)
            && ulong.TryParse(hex.AsSpan(16), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var lo)
            ? new Hash128(hi, lo) : default;
    }

    /// <summary>The first 128 bits of the SHA-256 of the data.</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> data)
    {
        Span<byte> h = stackalloc byte[32];
        System.Security.Cryptography.SHA256.HashData(data, h);
        // Big-endian reading makes the text show the digest's bytes in order: a digest starting 01
        // 02 prints as "0102...".
        return new Hash128(System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(h),
            System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(h[8..]));
    }

    public static Hash128 Compute(string text) => Compute(System.Text.Encoding.UTF8.GetBytes(text ?? ""));

    /// <summary>
    /// Each half is padded to 16 digits; without that, Parse would refuse hashes with leading
    /// zeros.
    /// </summary>
    public override string ToString() => m_Hi.ToString("x16", CultureInfo.InvariantCulture) + m_Lo.ToString("x16", CultureInfo.InvariantCulture);
    public bool Equals(Hash128 o) => m_Hi == o.m_Hi && m_Lo == o.m_Lo;
    public override bool Equals(object? o) => o is Hash128 h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(m_Hi, m_Lo);
    /// <summary>
    /// Unsigned, high half first, so the order equals that of the texts.
    /// </summary>
    public int CompareTo(Hash128 o) => m_Hi != o.m_Hi ? m_Hi.CompareTo(o.m_Hi) : m_Lo.CompareTo(o.m_Lo);
    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);
    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
    public static bool operator <(Hash128 a, Hash128 b) => a.CompareTo(b) < 0;
    public static bool operator >(Hash128 a, Hash128 b) => a.CompareTo(b) > 0;
}
