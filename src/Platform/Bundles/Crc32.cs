/*
 * Computes the checksum that AssetBundle.Open compares with the expected value, using a table
 * built once.
 */
namespace Platform;

/// <summary>CRC-32 (the ZIP polynomial, reflected 0xEDB88320).</summary>
public static class Crc32
{
    static readonly uint[] s_Table = BuildTable();

    static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        // The low byte picks the table entry. With the final inversion, empty input gives 0.
        foreach (byte b in data) c = s_Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
