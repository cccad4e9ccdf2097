using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.Loader;

namespace Platform;

/// <summary>How supplementary metadata is matched against the compiled-in module.</summary>
public enum MetadataMode { Consistent = 0, SuperSet = 1 }

/// <summary>The outcome of a metadata registration; its name is what start-up logs.</summary>
public enum MetadataResult
{
    Ok = 0,
    /// <summary>The bytes are not a readable module image.</summary>
    BadImage = 1,
    /// <summary>The image names a module that is not compiled into the program.</summary>
    ModuleNotCompiledIn = 2,
    /// <summary>Metadata for that module was registered before.</summary>
    AlreadyRegistered = 3,
    /// <summary>In consistent mode, the image differs from the compiled-in module.</summary>
    Mismatch = 4,
}

/// <summary>
/// Loads downloaded logic modules from bytes into one load context that resolves the other loaded modules
/// and the program's own assemblies, binds static operations by type and name, and registers
/// supplementary metadata for compiled-in modules by validating their images.
/// </summary>
public static class ModuleRuntime
{
    sealed class ModuleContext : AssemblyLoadContext
    {
        public ModuleContext() : base("logic-modules", isCollectible: false) { }

        protected override Assembly? Load(AssemblyName name)
        {
            if (name.Name is not null && s_Modules.TryGetValue(name.Name, out var m)) return m;
            // Everything else (Game, Platform, Third, the framework) comes from the program itself.
            return null;
        }
    }

    static readonly ConcurrentDictionary<string, Assembly> s_Modules = new(StringComparer.OrdinalIgnoreCase);
    static readonly ConcurrentDictionary<string, byte> s_Registered = new(StringComparer.OrdinalIgnoreCase);
    static readonly Lazy<ModuleContext> s_Context = new(() => new ModuleContext());

    public static IReadOnlyCollection<Assembly> LoadedModules => s_Modules.Values.ToArray();

    /// <summary>Loads a module image (and optional symbols). Throws <see cref="BadImageFormatException"/> for bad bytes.</summary>
    public static Assembly LoadModule(byte[] image, byte[]? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Length == 0) throw new BadImageFormatException("empty module image");
        string name = ReadAssemblyName(image) ?? throw new BadImageFormatException("the bytes are not a module image");
        if (s_Modules.TryGetValue(name, out var existing)) return existing;
        using var ms = new MemoryStream(image, writable: false);
        using var ps = symbols is null ? null : new MemoryStream(symbols, writable: false);
        var asm = s_Context.Value.LoadFromStream(ms, ps);
        s_Modules[name] = asm;
        return asm;
    }

    public static Assembly? FindModule(string name) => s_Modules.TryGetValue(name, out var a) ? a : null;

    public static Type? FindType(Assembly module, string typeName)
    {
        var t = module.GetType(typeName, throwOnError: false);
        if (t is not null) return t;
        foreach (var candidate in module.GetTypes())
            if (candidate.Name == typeName) return candidate;
        return null;
    }

    /// <summary>A static operation of a type, by name; null when missing.</summary>
    public static StaticOperation? BindStatic(Type type, string methodName)
    {
        var m = type.GetMethod(methodName, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic);
        return m is null ? null : new StaticOperation(m);
    }

    /// <summary>
    /// Validates a metadata image for a compiled-in module: the image must be readable and name a module
    /// of this program; a second registration of one module is reported, not repeated.
    /// </summary>
    public static MetadataResult RegisterMetadata(byte[]? image, MetadataMode mode)
    {
        if (image is null || image.Length == 0) return MetadataResult.BadImage;
        return ModuleImage.TryReadIdentity(image, out var name, out var version) ? Register(name, version, mode) : MetadataResult.BadImage;
    }

    /// <summary>
    /// The same registration with the image read from a seekable stream (left open): only its headers and the
    /// few metadata rows that name it are read, never the whole image.
    /// </summary>
    public static MetadataResult RegisterMetadata(Stream? image, MetadataMode mode)
    {
        if (image is null || !image.CanSeek || image.Length == 0) return MetadataResult.BadImage;
        return ModuleImage.TryReadIdentity(image, out var name, out var version) ? Register(name, version, mode) : MetadataResult.BadImage;
    }

    static MetadataResult Register(string name, Version version, MetadataMode mode)
    {
        var compiled = CompiledVersion(name);
        if (compiled is null) return MetadataResult.ModuleNotCompiledIn;
        if (mode == MetadataMode.Consistent && compiled != version) return MetadataResult.Mismatch;
        return s_Registered.TryAdd(name, 0) ? MetadataResult.Ok : MetadataResult.AlreadyRegistered;
    }

    /// <summary>
    /// The version of the program's own module of that name, null when it has none. A module not loaded yet is
    /// read from the program's assembly list, so registering its metadata does not load it.
    /// </summary>
    static Version? CompiledVersion(string name)
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (string.Equals(SimpleName(a), name, StringComparison.OrdinalIgnoreCase)) return a.GetName().Version ?? new Version();
        if (s_ProgramAssemblies.Value.TryGetValue(name, out var path))
        {
            try
            {
                using var file = File.OpenRead(path);
                if (ModuleImage.TryReadIdentity(file, out var n, out var v) && string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return v;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return TryLoadByName(name)?.GetName().Version;
    }

    /// <summary>The runtime's list of the program's assemblies, by file name without its extension.</summary>
    static readonly Lazy<Dictionary<string, string>> s_ProgramAssemblies = new(() =>
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string list)
            foreach (var path in list.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
                map.TryAdd(Path.GetFileNameWithoutExtension(path), path);
        return map;
    });

    /// <summary>An assembly's simple name from its (kept) full name; an escaped name goes the long way.</summary>
    static string? SimpleName(Assembly a)
    {
        string? full = a.FullName;
        if (full is null || full.Contains('\\')) return a.GetName().Name;
        int comma = full.IndexOf(',');
        return comma < 0 ? full : full[..comma];
    }

    static Assembly? TryLoadByName(string name)
    {
        try { return Assembly.Load(new AssemblyName(name)); }
        catch (Exception) { return null; }
    }

    static string? ReadAssemblyName(byte[] image) => ModuleImage.TryReadIdentity(image, out var name, out _) ? name : null;

    /// <summary>Forgets registrations (tests). Loaded modules stay: a load context cannot give them back.</summary>
    internal static void ResetRegistrations() => s_Registered.Clear();
}

/// <summary>A bound static operation; a parameterless void operation is called through a delegate, without allocation.</summary>
public sealed class StaticOperation
{
    readonly MethodInfo m_Method;
    readonly Action? m_Fast;

    internal StaticOperation(MethodInfo m)
    {
        m_Method = m;
        if (m.GetParameters().Length == 0 && m.ReturnType == typeof(void))
            m_Fast = (Action)Delegate.CreateDelegate(typeof(Action), m);
    }

    public MethodInfo Method => m_Method;
    public string Name => m_Method.Name;

    /// <summary>Invokes the operation; exceptions thrown inside reach the caller unwrapped.</summary>
    public object? Invoke(object?[]? args)
    {
        if (m_Fast is not null && (args is null || args.Length == 0)) { m_Fast(); return null; }
        try { return m_Method.Invoke(null, args); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
