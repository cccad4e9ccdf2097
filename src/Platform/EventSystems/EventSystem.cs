namespace Platform.EventSystems;

/// <summary>
/// Owns the selection and runs the current input module once per frame in the input phase. The first
/// enabled event system is the current one.
/// </summary>
public class EventSystem : UIBehaviour
{
    static readonly List<EventSystem> s_Systems = new();
    readonly List<BaseInputModule> m_Modules = new();
    BaseInputModule? m_CurrentInputModule;
    GameObject? m_CurrentSelected;
    bool m_SelectionGuard;
    BaseEventData? m_DummyData;

    public static EventSystem? current
    {
        get => s_Systems.Count > 0 ? s_Systems[0] : null;
        set
        {
            if (value is null) return;
            int i = s_Systems.IndexOf(value);
            if (i > 0) { s_Systems.RemoveAt(i); s_Systems.Insert(0, value); }
        }
    }

    public bool sendNavigationEvents { get; set; } = true;
    public int pixelDragThreshold { get; set; } = 10;
    public GameObject? firstSelectedGameObject { get; set; }
    public GameObject? currentSelectedGameObject => m_CurrentSelected is not null && m_CurrentSelected ? m_CurrentSelected : null;
    public GameObject? lastSelectedGameObject { get; private set; }
    public BaseInputModule? currentInputModule => m_CurrentInputModule;
    public bool alreadySelecting => m_SelectionGuard;
    public bool isFocused => Application.isFocused;

    internal static void TickCurrent() => current?.Tick();

    protected override void OnEnable() { if (!s_Systems.Contains(this)) s_Systems.Add(this); }
    protected override void OnDisable()
    {
        if (m_CurrentInputModule is not null) { m_CurrentInputModule.DeactivateModule(); m_CurrentInputModule = null; }
        s_Systems.Remove(this);
    }

    protected override void Start()
    {
        if (firstSelectedGameObject is not null && m_CurrentSelected is null) SetSelectedGameObject(firstSelectedGameObject);
    }

    public void UpdateModules()
    {
        m_Modules.Clear();
        foreach (var c in gameObject.m_Components) if (c is BaseInputModule m && m.IsActive()) m_Modules.Add(m);
    }

    BaseEventData baseEventDataCache => m_DummyData ??= new BaseEventData(this);

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, baseEventDataCache);

    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer)
    {
        if (m_SelectionGuard) { Debug.LogError("Attempting to select " + selected + " while already selecting an object."); return; }
        m_SelectionGuard = true;
        try
        {
            if (selected == m_CurrentSelected) return;
            pointer ??= baseEventDataCache;
            ExecuteEvents.Execute(m_CurrentSelected, pointer, ExecuteEvents.deselectHandler);
            m_CurrentSelected = selected;
            if (selected is not null) lastSelectedGameObject = selected;
            ExecuteEvents.Execute(m_CurrentSelected, pointer, ExecuteEvents.selectHandler);
        }
        finally { m_SelectionGuard = false; }
    }

    static int RaycastComparer(RaycastResult lhs, RaycastResult rhs)
    {
        if (lhs.module != rhs.module)
        {
            var lc = lhs.module!.eventCamera; var rc = rhs.module!.eventCamera;
            if (lc is not null && rc is not null && lc.depth != rc.depth)
                return lc.depth < rc.depth ? 1 : lc.depth == rc.depth ? 0 : -1;
            if (lhs.module.sortOrderPriority != rhs.module.sortOrderPriority) return rhs.module.sortOrderPriority.CompareTo(lhs.module.sortOrderPriority);
            if (lhs.module.renderOrderPriority != rhs.module.renderOrderPriority) return rhs.module.renderOrderPriority.CompareTo(lhs.module.renderOrderPriority);
        }
        if (lhs.sortingLayer != rhs.sortingLayer) return rhs.sortingLayer.CompareTo(lhs.sortingLayer);
        if (lhs.sortingOrder != rhs.sortingOrder) return rhs.sortingOrder.CompareTo(lhs.sortingOrder);
        if (lhs.depth != rhs.depth && lhs.module!.rootRaycaster == rhs.module!.rootRaycaster) return rhs.depth.CompareTo(lhs.depth);
        if (lhs.distance != rhs.distance) return lhs.distance.CompareTo(rhs.distance);
        return lhs.index.CompareTo(rhs.index);
    }

    /// <summary>Every hit at the pointer, best first: camera depth, canvas sort order, render order, sorting order, depth, distance.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        foreach (var r in BaseRaycaster.s_Raycasters.ToArray())
        {
            if (r is null || !r.IsActive()) continue;
            r.Raycast(eventData, raycastResults);
        }
        raycastResults.Sort(RaycastComparer);
    }

    public bool IsPointerOverGameObject() => IsPointerOverGameObject(PointerInputModule.kMouseLeftId);
    public bool IsPointerOverGameObject(int pointerId) => m_CurrentInputModule is not null && m_CurrentInputModule.IsPointerOverGameObject(pointerId);

    void Tick()
    {
        if (!isActiveAndEnabled) return;
        UpdateModules();
        foreach (var m in m_Modules) m.UpdateModule();
        bool changed = false;
        foreach (var m in m_Modules)
        {
            if (m.IsModuleSupported() && m.ShouldActivateModule())
            {
                if (m_CurrentInputModule != m) { ChangeEventModule(m); changed = true; }
                break;
            }
        }
        if (m_CurrentInputModule is null)
            foreach (var m in m_Modules) if (m.IsModuleSupported()) { ChangeEventModule(m); changed = true; break; }
        if (!changed && m_CurrentInputModule is not null) m_CurrentInputModule.Process();
    }

    void ChangeEventModule(BaseInputModule module)
    {
        if (m_CurrentInputModule == module) return;
        m_CurrentInputModule?.DeactivateModule();
        module.ActivateModule();
        m_CurrentInputModule = module;
    }

    public override string ToString() => "Selected: " + currentSelectedGameObject;
}
