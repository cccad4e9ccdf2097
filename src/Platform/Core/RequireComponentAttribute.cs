using System.Collections.Concurrent;
using System.Reflection;
using Platform.EventSystems;
using Platform.UI;

namespace Platform;

[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public Type[] Types { get; }
    public RequireComponentAttribute(params Type[] types) => Types = types;

    static readonly ConcurrentDictionary<Type, Type[]> s_Cache = new();

    // What the engine's own components declare. Reading an attribute's type arguments resolves them from
    // their names, which costs the first scene several milliseconds; the engine's declarations are known
    // here instead (a test holds this table to the attributes).
    internal static readonly Dictionary<Type, Type[]> EngineDeclared = new()
    {
        [typeof(GraphicRaycaster)] = [typeof(Canvas)],
        [typeof(BaseInputModule)] = [typeof(EventSystem)],
        [typeof(BaseMeshEffect)] = [typeof(RectTransform)],
        [typeof(CanvasScaler)] = [typeof(Canvas)],
        [typeof(Graphic)] = [typeof(RectTransform), typeof(CanvasRenderer)],
        [typeof(Canvas)] = [typeof(RectTransform)],
        [typeof(RectMask2D)] = [typeof(RectTransform)],
        [typeof(Mask)] = [typeof(RectTransform)],
        [typeof(ScrollRect)] = [typeof(RectTransform)],
        [typeof(LayoutElement)] = [typeof(RectTransform)],
        [typeof(ContentSizeFitter)] = [typeof(RectTransform)],
        [typeof(AspectRatioFitter)] = [typeof(RectTransform)],
        [typeof(LayoutGroup)] = [typeof(RectTransform)],
    };

    /// <summary>The components <paramref name="t"/> requires, its own declarations first, then its bases'.</summary>
    internal static Type[] For(Type t) => s_Cache.GetOrAdd(t, static t =>
    {
        var all = new List<Type>();
        for (var k = t; k is not null && k != typeof(Component); k = k.BaseType)
        {
            if (k.Assembly == typeof(Component).Assembly)
            {
                if (EngineDeclared.TryGetValue(k, out var own)) all.AddRange(own);
            }
            else if (k.IsDefined(typeof(RequireComponentAttribute), false))
            {
                foreach (var a in k.GetCustomAttributes<RequireComponentAttribute>(false)) all.AddRange(a.Types);
            }
        }
        return all.Count == 0 ? Type.EmptyTypes : all.Distinct().ToArray();
    });
}
