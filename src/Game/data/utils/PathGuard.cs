using Platform;

/// <summary>
/// The one check every file helper makes on a path that comes from the logic or a server: "\" is turned
/// into "/" before anything else, ".." is folded, and links in the path and its existing parents are
/// resolved before the result is compared with the allowed folders (themselves resolved the same way).
/// The helpers then work on the resolved path, so what was checked is what is touched.
/// </summary>
public static class PathGuard
{
    // Links pointing at links: a loop of them must end.
    const int MaxLinkHops = 40;

    /// <summary>
    /// The resolved full path of <paramref name="path"/> when it lies inside the persistent data or the
    /// temporary cache folder, or, unless <paramref name="write"/>, the package folder; otherwise null, with
    /// an error line naming <paramref name="owner"/>.
    /// </summary>
    public static string? Logic(string? path, bool write, string owner = "<Utils>")
    {
        var full = Resolve(path, owner);
        if (full is null) return null;
        if (IsInside(full, Application.persistentDataPath) || IsInside(full, Application.temporaryCachePath)
            || (!write && IsInside(full, Application.streamingAssetsPath)))
            return full;
        Debugger.LogError(owner + " 路径不在数据目录内，已拒绝：" + path);
        return null;
    }

    /// <summary>
    /// <paramref name="relative"/> joined to <paramref name="root"/> and resolved, or null (with an error
    /// line) when the result leaves the root, is rooted itself or is not a path.
    /// </summary>
    public static string? Under(string root, string? relative, string owner)
    {
        if (string.IsNullOrEmpty(relative) || relative.IndexOf('\0') >= 0)
        {
            Debugger.LogError(owner + " 路径无效：" + relative);
            return null;
        }
        var rel = relative.Replace('\\', '/');
        if (Path.IsPathRooted(rel))
        {
            Debugger.LogError(owner + " 路径不在目录内，已拒绝：" + relative);
            return null;
        }
        var full = Resolve(root.Replace('\\', '/').TrimEnd('/') + "/" + rel, owner);
        if (full is null) return null;
        if (IsInside(full, root)) return full;
        Debugger.LogError(owner + " 路径不在目录内，已拒绝：" + relative);
        return null;
    }

    /// <summary>
    /// Paths listed in the resolved folder <paramref name="resolvedFolder"/>, written below the folder as the
    /// caller named it (<paramref name="asGiven"/>), so a listing reads like the path that was asked for.
    /// </summary>
    public static string[] AsGiven(string[] listed, string resolvedFolder, string asGiven)
    {
        string from = resolvedFolder.TrimEnd('/'), to;
        try { to = Path.GetFullPath(asGiven.Replace('\\', '/')).TrimEnd('/'); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return listed; }
        if (from == to) return listed;
        var result = new string[listed.Length];
        for (int i = 0; i < listed.Length; i++)
            result[i] = listed[i].StartsWith(from + "/", StringComparison.Ordinal) ? to + listed[i][from.Length..] : listed[i];
        return result;
    }

    /// <summary>Whether the resolved <paramref name="full"/> is <paramref name="root"/> (resolved) or lies below it.</summary>
    static bool IsInside(string full, string? root)
    {
        if (string.IsNullOrEmpty(root)) return false;
        string? r = ResolveQuiet(root);
        if (r is null) return false;
        r = r.TrimEnd('/');
        if (r.Length == 0) r = "/";
        if (r == "/") return full.StartsWith('/');
        return full.StartsWith(r, StringComparison.Ordinal) && (full.Length == r.Length || full[r.Length] == '/');
    }

    static string? Resolve(string? path, string owner)
    {
        if (string.IsNullOrEmpty(path) || path.IndexOf('\0') >= 0)
        {
            Debugger.LogError(owner + " 路径无效：" + path);
            return null;
        }
        var r = ResolveQuiet(path);
        if (r is null) Debugger.LogError(owner + " 路径无效：" + path);
        return r;
    }

    /// <summary>
    /// The absolute form of the path with "/" separators, ".." folded and every link among its existing
    /// components followed; the part below the last existing component is kept as written. Null when the
    /// path cannot be formed or a link chain does not end.
    /// </summary>
    internal static string? ResolveQuiet(string path)
    {
        string full;
        try { full = Path.GetFullPath(path.Replace('\\', '/')); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            return null;
        }
        var pending = new Stack<string>(full.Split('/', StringSplitOptions.RemoveEmptyEntries).Reverse());
        var parts = new List<string>();
        int hops = 0;
        bool existing = true;
        while (pending.Count > 0)
        {
            var name = pending.Pop();
            if (name == ".") continue;
            if (name == "..")
            {
                if (parts.Count > 0) parts.RemoveAt(parts.Count - 1);
                continue;
            }
            parts.Add(name);
            if (!existing) continue;
            var current = "/" + string.Join('/', parts);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            string? target;
            try
            {
                if (!info.Exists && info.LinkTarget is null) { existing = false; continue; }
                target = info.LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            if (target is null) continue;
            // A link: its target replaces this component, relative to the folder that holds the link.
            if (++hops > MaxLinkHops) return null;
            parts.RemoveAt(parts.Count - 1);
            target = target.Replace('\\', '/');
            if (target.StartsWith('/')) parts.Clear();
            foreach (var t in target.Split('/', StringSplitOptions.RemoveEmptyEntries).Reverse()) pending.Push(t);
        }
        return "/" + string.Join('/', parts);
    }
}
