using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// Native libraries resolved by short name ("c" → libc.so.6, "sqlite3", "PathFinding") for every assembly
/// that asks, including logic modules loaded from bytes.
/// </summary>
public static class NativeLibraries
{
    static readonly ConcurrentDictionary<string, string[]> s_Names = new(StringComparer.Ordinal)
    {
        ["c"] = new[] { "libc.so.6" },
        ["libc"] = new[] { "libc.so.6" },
        ["sqlite3"] = new[] { "libe_sqlite3.so", "libsqlite3.so.0", "libsqlite3.so" },
        ["PathFinding"] = new[] { "libPathFinding.so" },
    };
    static readonly ConcurrentDictionary<Assembly, byte> s_Installed = new();
    static readonly List<string> s_SearchFolders = new();

    /// <summary>Maps a short name to candidate file names or paths, tried in order.</summary>
    public static void Map(string name, params string[] candidates) => s_Names[name] = candidates;

    public static void AddSearchFolder(string folder)
    {
        lock (s_SearchFolders) if (!s_SearchFolders.Contains(folder)) s_SearchFolders.Add(folder);
    }

    public static void Install(Assembly assembly)
    {
        if (!s_Installed.TryAdd(assembly, 0)) return;
        try { NativeLibrary.SetDllImportResolver(assembly, Resolve); }
        catch (InvalidOperationException) { /* the assembly installed its own resolver */ }
    }

    public static bool TryLoad(string name, out IntPtr handle)
    {
        handle = Resolve(name, null, null);
        return handle != IntPtr.Zero;
    }

    static IntPtr Resolve(string name, Assembly? asm, DllImportSearchPath? path)
    {
        var candidates = s_Names.TryGetValue(name, out var c) ? c : new[] { name, "lib" + name + ".so" };
        string[] folders;
        lock (s_SearchFolders) folders = s_SearchFolders.Append(AppContext.BaseDirectory).ToArray();
        foreach (var cand in candidates)
        {
            if (Path.IsPathRooted(cand) && NativeLibrary.TryLoad(cand, out var h0)) return h0;
            foreach (var f in folders)
            {
                var full = Path.Combine(f, cand);
                if (File.Exists(full) && NativeLibrary.TryLoad(full, out var h1)) return h1;
            }
            if (asm is not null && NativeLibrary.TryLoad(cand, asm, path, out var h2)) return h2;
            if (NativeLibrary.TryLoad(cand, out var h3)) return h3;
        }
        return IntPtr.Zero;
    }
}
