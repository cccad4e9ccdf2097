using Xunit;

namespace Game.Tests.Data;

/// <summary>Epoch clocks and the Chinese and Latin duration texts at their unit boundaries.</summary>
public sealed class UtilsTimeTests
{
    [Theory]
    [InlineData(90061, "1天1小时1分")]
    [InlineData(86400, "1天0小时0分")]
    [InlineData(86399, "23小时59分")]
    [InlineData(3600, "1小时0分")]
    [InlineData(3599, "59分")]
    [InlineData(60, "1分")]
    [InlineData(59, "即将失效")]
    [InlineData(0, "即将失效")]
    [InlineData(-3600, "即将失效")]
    [InlineData(90 * 86400 + 7200 + 59, "90天2小时0分")]
    public void Remaining_time_in_Chinese(long s, string expected) => Assert.Equal(expected, Utils.ConvertTime(s));

    [Theory]
    [InlineData(90061, "1d 1h 1m")]
    [InlineData(86400, "1d")]
    [InlineData(86459, "1d")]              // seconds are not shown from a day on
    [InlineData(86400 + 60, "1d 1m")]
    [InlineData(86399, "23h 59m 59s")]
    [InlineData(3661, "1h 1m 1s")]
    [InlineData(3600, "1h")]
    [InlineData(3601, "1h 1s")]
    [InlineData(3599, "59m 59s")]
    [InlineData(61, "1m 1s")]
    [InlineData(60, "1m")]
    [InlineData(59, "59s")]
    [InlineData(0, "0s")]
    public void Compact_durations(long s, string expected) => Assert.Equal(expected, Utils.GetTimeFormat(s));

    [Theory]
    [InlineData(3660, "1小时1分钟")]
    [InlineData(7200, "2小时")]
    [InlineData(3599, "59分钟")]
    [InlineData(60, "1分钟")]
    [InlineData(45, "45秒")]
    [InlineData(0, "0秒")]
    [InlineData(86399, "23小时59分钟")]
    [InlineData(86400, "1天")]
    [InlineData(2 * 86400 + 3600, "2天")]
    public void Elapsed_time_in_Chinese(long s, string expected) => Assert.Equal(expected, Utils.GetOutLineTime(s));

    [Theory]
    [InlineData(605, "10:05")]
    [InlineData(6000, "100:00")]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(3599, "59:59")]
    public void Minutes_and_seconds(long s, string expected) => Assert.Equal(expected, Utils.FormatSecondsToTime(s));

    [Theory]
    [InlineData(0L, "Asia/Shanghai", "1970-01-01 08:00:00")]
    [InlineData(0L, "UTC", "1970-01-01 00:00:00")]
    [InlineData(1798761600L, "Asia/Shanghai", "2027-01-01 08:00:00")]
    [InlineData(-1L, "UTC", "1969-12-31 23:59:59")]
    public void Unix_times_are_shown_in_the_device_zone(long ts, string zone, string expected) =>
        Assert.Equal(expected, Utils.GetFormatTimeString(ts, TimeZoneInfo.FindSystemTimeZoneById(zone)));

    [Fact]
    public void A_time_outside_the_calendar_gives_the_empty_text() => Assert.Equal("", Utils.GetFormatTimeString(long.MaxValue));

    [Fact]
    public void Epoch_clocks_agree_with_the_system_clock()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long ms = Utils.GetTime(), s = Utils.GetCurrentTime();
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(ms, before, after);
        Assert.InRange(s, before / 1000, after / 1000);
        Assert.InRange(Utils.GetMillisecond(), 0, 999);
    }
}
