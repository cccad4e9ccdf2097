using System.Globalization;
using Platform;

/// <summary>How the display widgets find their window's resource utility and start queued loads.</summary>
static class WidgetAssets
{
    /// <summary>The cached utility, else the first one up the parents (cached); logs with <paramref name="tag"/> when none.</summary>
    public static ResModuleUtility? Find(Component self, ref ResModuleUtility? cached, string tag)
    {
        if (cached is not null && cached) return cached;
        cached = self.GetComponentInParent<ResModuleUtility>();
        if (cached is not null && cached) return cached;
        cached = null;
        Debugger.LogError(string.Format(CultureInfo.InvariantCulture, "<{0}> 缺少资源管理器ResModuleUtility, 名称：{1}", tag, self.name));
        return null;
    }

    /// <summary>Releases <paramref name="loader"/> and queues a new load whose result reaches <paramref name="apply"/> while the widget lives.</summary>
    public static void Queue(ref ResLoader? loader, AssetType kind, string name, string module, Component owner, Action<object?> apply)
    {
        loader?.Clear();
        loader = null;
        var rm = ResourceManager.instance;
        if (rm is null) return;
        loader = rm.CreateLoader(kind, name, module, o => { if (owner) apply(o); }, null, "");
    }
}
