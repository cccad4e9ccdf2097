using System.Globalization;
using Platform;

/// <summary>
/// A UI module: the one channel from the UI to the logic. Widgets below it call <see cref="OnEvent"/>,
/// which hands the event to the logic entry "UIOnEvent" and returns once the logic has handled it.
/// </summary>
public class UIMod : MonoBehaviour
{
    /// <summary>False: widgets load their assets at once through the window's resource utility; true: queued loads.</summary>
    public static bool ms_isASync;
    public static readonly Dictionary<string, RedPoint> ms_RedPointDic = new();

    public string uiName = "";
    public List<GameObject?> relatedChildPanelRoots = new();
    public List<GameObject?> relatedGameObject = new();
    public bool multiTouchEnabled;
    public Dictionary<string, List<GameObject>> m_EffectPool = new();
    public ResModuleUtility? resUtility;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(uiName)) uiName = name.Replace("(Clone)", "").TrimEnd();
    }

    protected override void OnDestroy()
    {
        if (ILCodeHelper._ins is null) return;
        ILParams.Clear();
        ILParams.ms_SysParamList.Add(uiName);
        ILCodeHelper._ins.DoFunc("UIOnDestroy");
    }

    public virtual bool InputValid() => multiTouchEnabled || Input.touchCount < 2;

    /// <summary>Reports a widget's event to the logic; synchronous, so containers may rely on the logic's answer.</summary>
    public virtual void OnEvent(int eventID, int controlID, object? value)
    {
        // A module that is gone no longer speaks for its screen: the logic has been told it was destroyed.
        if (IsDestroyed)
        {
            Debugger.LogWarning(string.Format(CultureInfo.InvariantCulture, "<UIMod> 模块已销毁，事件未送达: {0} event={1} control={2}", uiName, eventID, controlID));
            return;
        }
        var il = ILCodeHelper._ins;
        if (il is null) return;
        ILParams.Clear();
        ILParams.ms_IntParamList.Add(eventID);
        ILParams.ms_IntParamList.Add(controlID);
        ILParams.ms_SysParamList.Add(uiName);
        ILParams.ms_SysParamList.Add(value);
        il.DoFunc("UIOnEvent");
    }

    // ---- asset shortcuts through the module's resource utility ----

    public Texture2D? GetTexture(string reskeyname, bool isTry = false) => resUtility?.LoadTexture(reskeyname, isTry);
    public object? GetObject(string reskeyname, bool isTry = false) => resUtility?.LoadObject(reskeyname, isTry);
    public Sprite? GetSprite(string resName, bool isTry = false) => resUtility?.LoadSprite(resName, isTry);
    public GameObject? GetPrefab(string resName, bool instantiate, bool isTry = false) => resUtility?.LoadPrefab(resName, instantiate, isTry);
    public Material? GetMaterial(string resName, bool isTry = false) => resUtility?.LoadMaterial(resName, isTry);

    // ---- red dots ----

    /// <summary>Registers the nodes that are new and links <paramref name="cName"/> last under <paramref name="pName"/>.</summary>
    public static void RegRedPoint(string? pName, string? cName)
    {
        if (!string.IsNullOrEmpty(cName) && string.IsNullOrEmpty(pName))
        {
            Debugger.LogError("<UIMod> 红点子节点需要父节点: " + cName);
            return;
        }
        if (!string.IsNullOrEmpty(pName) && !ms_RedPointDic.ContainsKey(pName)) ms_RedPointDic[pName] = new RedPoint();
        if (!string.IsNullOrEmpty(cName) && !ms_RedPointDic.ContainsKey(cName)) ms_RedPointDic[cName] = new RedPoint();
        if (string.IsNullOrEmpty(cName)) return;
        if (pName == cName || RedPoint.Reaches(cName, pName!))
        {
            // A cycle would make every query of the tree run forever.
            Debugger.LogError(string.Format(CultureInfo.InvariantCulture, "<UIMod> 红点成环，忽略: {0} -> {1}", pName, cName));
            return;
        }
        var list = ms_RedPointDic[pName!].m_ChildList;
        list.Remove(cName);
        list.Add(cName);
    }

    public static void SetRedPoint(string? Name, bool isShow)
    {
        if (string.IsNullOrEmpty(Name) || !ms_RedPointDic.TryGetValue(Name, out var node))
        {
            Debugger.LogError(string.Format(CultureInfo.InvariantCulture, "set redpoint err red name={0} isShow={1}", Name, isShow ? "True" : "False"));
            return;
        }
        node.m_isShow = isShow;
        UIRoot.RefresgAllRed();
    }

    public void OnRedEvent(string? name, GameObject? Go) => ApplyRed(name, Go);

    /// <summary>Shows <paramref name="Go"/> exactly while the node <paramref name="name"/> is shown; unknown names change nothing.</summary>
    public static void ApplyRed(string? name, GameObject? Go)
    {
        if (string.IsNullOrEmpty(name) || !ms_RedPointDic.TryGetValue(name, out var node) || Go is null || !Go) return;
        bool show = node.IsShow();
        if (Go.activeSelf != show) Go.SetActive(show);
    }
}

/// <summary>One node of the red-dot tree: a leaf shows its own flag, a parent shows while any child does.</summary>
public sealed class RedPoint
{
    public string mz_Name = "";
    public bool m_isShow;
    public readonly List<string> m_ChildList = new();

    public bool IsShow()
    {
        if (m_ChildList.Count == 0) return m_isShow;
        foreach (var c in m_ChildList)
            if (UIMod.ms_RedPointDic.TryGetValue(c, out var child) && child.IsShow()) return true;
        return false;
    }

    /// <summary>Whether <paramref name="to"/> is <paramref name="from"/> or lies below it.</summary>
    internal static bool Reaches(string from, string to)
    {
        var seen = new HashSet<string>();
        var stack = new Stack<string>();
        stack.Push(from);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (n == to) return true;
            if (!seen.Add(n) || !UIMod.ms_RedPointDic.TryGetValue(n, out var node)) continue;
            foreach (var c in node.m_ChildList) stack.Push(c);
        }
        return false;
    }
}

/// <summary>Holds related objects of a list item for the logic.</summary>
public sealed class UIItem : MonoBehaviour
{
    public List<GameObject?> relatedGameObject = new();
}
