using System.Globalization;
using System.Text;

/// <summary>
/// The older kit's integer and whole-degree math with lazily filled tables, date texts, random strings and
/// a file-name helper. A table entry of 0 means "not computed yet".
/// </summary>
public static class Gm_Mathf
{
    public static readonly double[] g_G2Ary = new double[10000];
    public static readonly double[] g_SinAry = new double[360];
    public static readonly double[] g_CosAry = new double[360];
    public static readonly double[] g_TanAry = new double[360];
    public static readonly double[] g_CotAry = new double[360];
    public static readonly DateTime ms_DtFrom = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
    public const string gs_BaseStr = "ABCDEFGHIJKLMNOPQRSTUVWXYZ1234567890";

    public static int Step(int a, int b) => a >= b ? 1 : 0;
    public static int Step(double a, double b) => a >= b ? 1 : 0;
    public static int Clamp(int x, int a, int b) => x < a ? a : x > b ? b : x;
    public static long Xm2(long x) => unchecked(x * x);
    public static long Xm3(long x) => unchecked(x * x * x);

    /// <summary>√(x mod 10000) from the table; 0 for x &lt; 1.</summary>
    public static double Xg2(int x)
    {
        if (x < 1) return 0;
        int k = x % 10000;
        if (g_G2Ary[k] == 0) g_G2Ary[k] = Math.Sqrt(k);
        return g_G2Ary[k];
    }

    public static double Xg2(double x) => x <= 0 ? 0 : Math.Sqrt(x);

    // |a| mod 360 in 64 bits: the absolute value of int.MinValue does not fit an int.
    static int Deg(int a) => (int)(Math.Abs((long)a) % 360);
    static double Rad(int b) => b * Math.PI / 180.0;

    public static double Sin(int a)
    {
        int b = Deg(a);
        if (g_SinAry[b] == 0) g_SinAry[b] = Math.Sin(Rad(b));
        return a < 0 ? -g_SinAry[b] : g_SinAry[b];
    }

    public static double Cos(int a)
    {
        int b = Deg(a);
        if (g_CosAry[b] == 0) g_CosAry[b] = Math.Cos(Rad(b));
        return g_CosAry[b];
    }

    public static double Tan(int a)
    {
        int b = Deg(a);
        if (g_TanAry[b] == 0) g_TanAry[b] = Math.Tan(Rad(b));
        return a < 0 ? -g_TanAry[b] : g_TanAry[b];
    }

    /// <summary>1 / tan of whole degrees; 2147483647.0 where the tangent is exactly 0.</summary>
    public static double Cot(int a)
    {
        int b = Deg(a);
        if (g_CotAry[b] == 0)
        {
            double t = Math.Tan(Rad(b));
            g_CotAry[b] = t == 0 ? 2147483647.0 : 1 / t;
        }
        return a < 0 ? -g_CotAry[b] : g_CotAry[b];
    }

    /// <summary>
    /// <paramref name="n"/> samples of the data points at 0..L-1, sample i at position i × L / n, linearly
    /// between neighbours. Positions at or past the last point take the last value.
    /// </summary>
    public static double[] Interpolation(double[] dataIn, int n)
    {
        ArgumentNullException.ThrowIfNull(dataIn);
        var result = new double[Math.Max(0, n)];
        int L = dataIn.Length;
        if (L == 0) return result;
        for (int i = 0; i < result.Length; i++)
        {
            double t = (double)i * L / n;
            int j = (int)Math.Floor(t);
            result[i] = j + 1 <= L - 1 ? dataIn[j] + (dataIn[j + 1] - dataIn[j]) * (t - j) : dataIn[L - 1];
        }
        return result;
    }

    public static string GetDateStr()
    {
        #pragma warning disable RS0030 // the local date and time as text, not a duration
        var d = DateTime.Now;
        #pragma warning restore RS0030
        return string.Format(CultureInfo.InvariantCulture, "{0}-{1}-{2}-{3}-{4}-{5}", d.Year, d.Month, d.Day, d.Hour, d.Minute, d.Second);
    }

    /// <summary>Milliseconds from 1970-01-01 00:00 to the current local time (both read as local).</summary>
    #pragma warning disable RS0030 // a local wall-clock stamp, not a duration
    public static long GetDateLong() => (long)(DateTime.Now - ms_DtFrom).TotalMilliseconds;
    #pragma warning restore RS0030

    /// <summary>A text of <paramref name="Min"/> to <paramref name="Max"/> - 1 characters over A-Z and 0-9, seeded by the clock's millisecond.</summary>
    public static string GetRandStr(int Min, int Max)
    {
        var r = new LE_Random();
        r.Start((int)(GetDateLong() % 100000000));
        int len = r.Rand(Min, Max, false);
        var sb = new StringBuilder(Math.Max(0, len));
        for (int i = 0; i < len; i++) sb.Append(gs_BaseStr[r.Rand(0, gs_BaseStr.Length, false)]);
        return sb.ToString();
    }

    /// <summary>The file name of a path without folder and extension (the name ends at the first '.').</summary>
    public static string GetFileNameByPath(string S)
    {
        ArgumentNullException.ThrowIfNull(S);
        int dot = S.IndexOf('.');
        var part = dot < 0 ? S : S[..dot];
        int slash = Math.Max(part.LastIndexOf('/'), part.LastIndexOf('\\'));
        return slash < 0 ? part : part[(slash + 1)..];
    }
}
