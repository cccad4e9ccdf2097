using System.Collections.Concurrent;
using System.Reflection;

namespace Platform;

[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public Type[] Types { get; }
    public RequireComponentAttribute(params Type[] types) => Types = types;

    static readonly ConcurrentDictionary<Type, Type[]> s_Cache = new();
    internal static Type[] For(Type t) => s_Cache.GetOrAdd(t, static t =>
        t.GetCustomAttributes<RequireComponentAttribute>(true).SelectMany(a => a.Types).Distinct().ToArray());
}
