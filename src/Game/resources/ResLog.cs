using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;

/// <summary>Where the resource code writes its messages: the engine's log.</summary>
static class ResLog
{
    public static void Error(string text) => Platform.Debug.LogError(text);
    public static void Warning(string text) => Platform.Debug.LogWarning(text);
    public static void Log(string text) => Platform.Debug.Log(text);
}
