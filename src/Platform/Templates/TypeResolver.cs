using System.Collections.Concurrent;
using System.Reflection;

namespace Platform;

/// <summary>
/// Finds a type by its full or short name in every loaded assembly, the logic modules of the module
/// runtime included. A short name that several assemblies define is ambiguous and resolves to nothing.
/// </summary>
public static class TypeResolver
{
    static readonly ConcurrentDictionary<string, Type?> s_Cache = new(StringComparer.Ordinal);

    static TypeResolver() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => s_Cache.Clear();

    public static Type? Find(string typeName)
    {
        if (string.IsNullOrWhiteSpace(typeName)) return null;
        return s_Cache.GetOrAdd(typeName, static n => Search(n));
    }

    static Type? Search(string name)
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies().Concat(ModuleRuntime.LoadedModules).Distinct().ToArray();
        // Our own assembly first: "Image" means the engine's image before anybody else's.
        Array.Sort(assemblies, (a, b) => Rank(a).CompareTo(Rank(b)));
        foreach (var a in assemblies)
            if (a.GetType(name, throwOnError: false) is { } t) return t;
        if (name.Contains('.')) return null;
        Type? found = null;
        foreach (var a in assemblies)
        {
            if (a.IsDynamic) continue;
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.Name != name || t.IsNested && !t.IsNestedPublic) continue;
                if (found is null) found = t;
                else if (Rank(found.Assembly) == Rank(t.Assembly) && found != t) return null;
            }
            if (found is not null && Rank(a) == 0) return found;
        }
        return found;
    }

    static int Rank(Assembly a) => a == typeof(TypeResolver).Assembly ? 0 : a.GetName().Name is "Game" or "Third" ? 1 : IsFramework(a) ? 3 : 2;

    static bool IsFramework(Assembly a)
    {
        var n = a.GetName().Name ?? "";
        return n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft", StringComparison.Ordinal) || n == "netstandard" || n == "mscorlib";
    }
}
