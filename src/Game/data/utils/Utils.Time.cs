using System.Globalization;

// Clock and duration texts. Durations are built from integers with the invariant culture, so the texts
// do not change with the device's language settings.
public static partial class Utils
{
    const string DateTimeFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>Seconds since 1970-01-01 00:00 UTC, fraction cut off.</summary>
    public static long GetCurrentTime() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>The millisecond part of the current local time.</summary>
    #pragma warning disable RS0030 // the millisecond of the local time of day, not a duration
    public static int GetMillisecond() => DateTime.Now.Millisecond;
    #pragma warning restore RS0030

    /// <summary>A Unix time (seconds) as local "yyyy-MM-dd HH:mm:ss"; the empty text outside the calendar's range.</summary>
    public static string GetFormatTimeString(long timestamp) => GetFormatTimeString(timestamp, TimeZoneInfo.Local);

    internal static string GetFormatTimeString(long timestamp, TimeZoneInfo zone)
    {
        if (timestamp < -62135596800L || timestamp > 253402300799L)
        {
            Debugger.LogError("<Utils> 时间戳超出范围：" + timestamp);
            return "";
        }
        var t = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(timestamp), zone);
        return t.ToString(DateTimeFormat, CultureInfo.InvariantCulture);
    }

    /// <summary>The file's last write time, local, as "yyyy-MM-dd HH:mm:ss"; the empty text when there is no such file.</summary>
    public static string FileTimeString(string filename)
    {
        var path = LogicPath(filename, false);
        if (path is null || !File.Exists(path)) return "";
        return File.GetLastWriteTime(path).ToString(DateTimeFormat, CultureInfo.InvariantCulture);
    }

    /// <summary>The file's last write time (local) in seconds since 0001-01-01 00:00; 0 when there is no such file.</summary>
    public static double FileTimeInt(string filename)
    {
        var path = LogicPath(filename, false);
        if (path is null || !File.Exists(path)) return 0;
        return new TimeSpan(File.GetLastWriteTime(path).Ticks).TotalSeconds;
    }

    static void SplitDuration(long s, out long d, out long h, out long m, out long r)
    {
        d = s / 86400;
        h = s / 3600 - d * 24;
        m = s / 60 - s / 3600 * 60;
        r = s % 60;
    }

    static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>Remaining time in Chinese: days, hours and minutes; under a minute "即将失效".</summary>
    public static string ConvertTime(long seconds)
    {
        SplitDuration(seconds, out var d, out var h, out var m, out _);
        if (d > 0) return F("{0}天{1}小时{2}分", d, h, m);
        if (h > 0) return F("{0}小时{1}分", h, m);
        if (m > 0) return F("{0}分", m);
        return "即将失效";
    }

    /// <summary>A compact duration: "1d 1h 1m", "1h 1m 1s", "1m 1s", "0s".</summary>
    public static string GetTimeFormat(long second)
    {
        SplitDuration(second, out var d, out var h, out var m, out var r);
        if (second >= 86400)
            return F("{0}d", d) + (h > 0 ? F(" {0}h", h) : "") + (m > 0 ? F(" {0}m", m) : "");
        if (h > 0)
            return F("{0}h", h) + (m > 0 ? F(" {0}m", m) : "") + (r > 0 ? F(" {0}s", r) : "");
        if (m > 0)
            return F("{0}m", m) + (r > 0 ? F(" {0}s", r) : "");
        return F("{0}s", r);
    }

    /// <summary>Elapsed time in Chinese, one or two units.</summary>
    public static string GetOutLineTime(long second)
    {
        SplitDuration(second, out var d, out var h, out var m, out var r);
        if (second >= 86400) return F("{0}天", d);
        if (h > 0) return F("{0}小时", h) + (m > 0 ? F("{0}分钟", m) : "");
        if (m > 0) return F("{0}分钟", m);
        return F("{0}秒", r);
    }

    /// <summary>Minutes and seconds, "{0:D2}:{1:D2}"; minutes are not wrapped at 60.</summary>
    public static string FormatSecondsToTime(long seconds) => F("{0:D2}:{1:D2}", seconds / 60, seconds % 60);
}
