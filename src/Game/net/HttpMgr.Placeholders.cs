using Zorva;

/// <summary>
/// The short marks "#u1#" to "#u10#" at the start of picture and avatar addresses, expanded into the
/// base addresses of the maker's picture hosts before a picture is fetched or handed to the host.
/// </summary>
public static partial class HttpMgr
{
    static WebSettings? s_TableFor;
    static Dictionary<string, string> s_UserAvatarUrls = new();
    static readonly object s_TableLock = new();

    /// <summary>Placeholder to base address, in table order (built from the settings in force).</summary>
    public static Dictionary<string, string> UserAvatarUrls
    {
        get
        {
            var s = WebSettings.Current;
            if (ReferenceEquals(s, s_TableFor)) return s_UserAvatarUrls;
            lock (s_TableLock)
            {
                if (!ReferenceEquals(s, s_TableFor))
                {
                    // Insertion order is the walking order of ReplacePath: "#u1#" is tried before "#u10#",
                    // and "#u1#" does not occur inside "#u10#", so the order never mixes them up.
                    s_UserAvatarUrls = new Dictionary<string, string>
                    {
                        ["#u1#"] = "https://" + s.ImageHostA + "/uploads/repayment/",
                        ["#u2#"] = "https://" + s.ResourceHost + "/templet/play/images/app/",
                        ["#u3#"] = "https://" + s.ImageHostA + "/uploads/play/",
                        ["#u4#"] = "https://" + s.AvatarHost + "/data/avatar/",
                        ["#u5#"] = "https://" + s.AvatarHost2 + "/data/avatar/",
                        ["#u6#"] = "https://" + s.AvatarHost3 + "/data/avatar/",
                        ["#u7#"] = "https://" + s.ImageHostA + "/uploads/play2/banner/",
                        ["#u8#"] = "https://" + s.ImageHostA + "/uploads/chatroom/",
                        ["#u9#"] = "https://" + s.ImageHostB + "/im/",
                        ["#u10#"] = "https://" + s.AvatarHost1 + "/data/avatar/",
                    };
                    s_TableFor = s;
                }
                return s_UserAvatarUrls;
            }
        }
    }

    /// <summary>Expands the first placeholder (in table order) that occurs in the text, at all its occurrences.</summary>
    public static string ReplacePath(string iconPath)
    {
        if (string.IsNullOrEmpty(iconPath)) return iconPath;
        foreach (var (mark, expansion) in UserAvatarUrls)
            if (iconPath.Contains(mark, StringComparison.Ordinal)) return iconPath.Replace(mark, expansion, StringComparison.Ordinal);
        return iconPath;
    }

    /// <summary>Expands every placeholder that occurs in the text, in table order.</summary>
    public static string ReplacePathStr(string iconPath)
    {
        if (string.IsNullOrEmpty(iconPath)) return iconPath;
        var s = iconPath;
        foreach (var (mark, expansion) in UserAvatarUrls)
            if (s.Contains(mark, StringComparison.Ordinal)) s = s.Replace(mark, expansion, StringComparison.Ordinal);
        return s;
    }

    /// <summary><see cref="ReplacePath"/> of the text before the first "?random=".</summary>
    public static string ReplacePathNoMark(string iconPath)
    {
        if (string.IsNullOrEmpty(iconPath)) return iconPath;
        int i = iconPath.IndexOf("?random=", StringComparison.Ordinal);
        return ReplacePath(i < 0 ? iconPath : iconPath.Substring(0, i));
    }
}
