using System.IO.Compression;
using Platform;

/// <summary>
/// Web requests whose body is kept in memory only up to a cap: the version reply and the file list come
/// from servers the shell does not control, and a small compressed body can inflate to gigabytes. A body
/// that grows past the cap aborts its request, so neither the transfer nor its decompression goes on.
/// </summary>
public static class CappedRequest
{
    sealed class Handler(long cap) : DownloadHandler
    {
        public WebRequest? Request;
        public volatile bool Over;

        protected override void OnBegin() => Over = false;

        protected override void ReceiveData(ReadOnlySpan<byte> chunk)
        {
            if (Over) return;
            if ((m_Buffer?.Length ?? 0) + chunk.Length > cap)
            {
                Over = true;
                m_Buffer?.SetLength(0);
                // The body is read chunk by chunk from the decoder: the abort stops it at the next read.
                Request?.Abort();
                return;
            }
            base.ReceiveData(chunk);
        }
    }

    /// <summary>A GET whose body may hold at most <paramref name="cap"/> bytes after decompression.</summary>
    public static WebRequest Get(string url, long cap)
    {
        var h = new Handler(Math.Max(0, cap));
        var r = new WebRequest(url, WebRequest.kHttpVerbGET, h, null);
        h.Request = r;
        return r;
    }

    /// <summary>Whether the request's body went past its cap (the request then ended as aborted).</summary>
    public static bool Overflowed(WebRequest r) => r.downloadHandler is Handler { Over: true };

    /// <summary>
    /// Null when every entry of a bundle (a ZIP archive, as the file list is) inflates to no more than
    /// <paramref name="cap"/> bytes in all; otherwise why it is refused. The entries are inflated to count
    /// them, never kept.
    /// </summary>
    public static string? BundleTooLarge(byte[] bundle, long cap)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bundle, writable: false), ZipArchiveMode.Read);
            long total = 0;
            var buf = new byte[81920];
            foreach (var e in zip.Entries)
            {
                if (e.Length > cap - total) return "file list entry \"" + e.FullName + "\" inflates past " + cap + " bytes";
                using var s = e.Open();
                int n;
                while ((n = s.Read(buf, 0, buf.Length)) > 0)
                {
                    total += n;
                    if (total > cap) return "file list inflates past " + cap + " bytes";
                }
            }
            return null;
        }
        catch (InvalidDataException) { return null; }   // not a ZIP archive: the bundle reader says so itself
    }
}
