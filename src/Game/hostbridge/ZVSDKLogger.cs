using System.Globalization;
using Platform;

/// <summary>The bridge's own switchable log, written to the engine's log.</summary>
public static class ZVSDKLogger
{
    const string Tag = "<B>[SDK]</B>";
    static volatile bool s_Enable;

    public static void SetEnable(bool enable)
    {
        if (enable == s_Enable) return;
        Debug.Log(Tag + string.Format(CultureInfo.InvariantCulture, "GameSDKLogger.SetEnable => {0} to {1}", s_Enable, enable));
        s_Enable = enable;
    }

    public static void Log(string message) { if (s_Enable) Debug.Log(Tag + message); }
    public static void LogError(string message) { if (s_Enable) Debug.LogError(Tag + message); }
    public static void LogError(Exception? ex) { if (s_Enable && ex is not null) Debug.LogError(Tag + ex.Message); }
    public static void LogError(string content, Exception? ex) { if (s_Enable && ex is not null) Debug.LogError(Tag + content + ex.Message); }
    public static void ReportError(string error) { }
    public static void ReportError(string format, params object[] args) { }
    public static void ReportExceptionLua(string exMessage) { }
    public static void ReportException(Exception ex) { }
}
