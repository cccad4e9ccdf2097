using System.Globalization;

/// <summary>
/// One row of a tab-separated table: the raw line and the positions of its TABs. A field is cut out only
/// when it is read; field p lies between TAB p and TAB p+1 (TAB 0 ends the row id).
/// </summary>
public sealed class TbSec
{
    public readonly string mz_ValueStr;
    public readonly List<int> m_EndIndexList = new();

    public TbSec(string line) => mz_ValueStr = line ?? "";

    ReadOnlySpan<char> Field(int p)
    {
        if (p < 0 || p + 1 >= m_EndIndexList.Count)
            throw new IndexOutOfRangeException("the row has no field " + p + " (it has " + Math.Max(0, m_EndIndexList.Count - 1) + ")");
        int a = m_EndIndexList[p], b = m_EndIndexList[p + 1];
        return mz_ValueStr.AsSpan(a + 1, b - a - 1);
    }

    /// <summary>A list field without its first character, or empty when the field is empty.</summary>
    ReadOnlySpan<char> ListBody(int p)
    {
        var f = Field(p);
        return f.Length == 0 ? f : f[1..];
    }

    public string GetStr(int p) => Field(p).ToString();
    public int GetInt(int p) => ParseInt(Field(p));
    public float GetFloat(int p) => ParseFloat(Field(p));

    public string[] GetStrAry(int p) => ListBody(p).ToString().Split(',');

    public int[] GetIntAry(int p)
    {
        var body = ListBody(p);
        var result = new int[ItemCount(body)];
        int i = 0;
        foreach (var range in body.Split(',')) result[i++] = ParseInt(body[range]);
        return result;
    }

    public float[] GetFloatAry(int p)
    {
        var body = ListBody(p);
        var result = new float[ItemCount(body)];
        int i = 0;
        foreach (var range in body.Split(',')) result[i++] = ParseFloat(body[range]);
        return result;
    }

    static int ItemCount(ReadOnlySpan<char> body) => body.Count(',') + 1;

    internal static int ParseInt(ReadOnlySpan<char> s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v : throw new FormatException("'" + s.ToString() + "' is not an integer");

    internal static float ParseFloat(ReadOnlySpan<char> s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)
            ? v : throw new FormatException("'" + s.ToString() + "' is not a number");
}
