using Platform;

/// <summary>
/// The trace of requests to watched addresses: the caller's mark and stack go to the host's tracker, so
/// the code that asks for such an address can be found.
/// </summary>
internal static class WatchedAddress
{
    public static void Track(string? url, string mark, int isAsync) => Track(url, mark, isAsync, ZV_SDK.Track);

    public static void Track(string? url, string mark, int isAsync, Action<string, int>? tracker)
    {
        if (tracker is not null && HttpPlumbing.IsWatched(url)) tracker(mark + Environment.StackTrace, isAsync);
    }
}
