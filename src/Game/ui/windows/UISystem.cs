using Platform;
using Platform.UI;

public enum UIState { NORMAL = 0, DESTROYONCLOSE = 1 }

public enum AutoManageLevel { FULL = 0, POP = 1, FIXED1 = 2, FIXED2 = 3, FIXED3 = 4, FIXED4 = 5, FIXED5 = 6, CHILD = 9 }

public enum OpChildType { Close = 0, Show = 1, Hide = 2 }

/// <summary>
/// A window: the module on the root of a window template. It tells the logic when it is shown
/// ("UIOnShow"), hidden ("UIOnHide" with a code) and destroyed ("UIOnDestroy"); the window manager
/// decides when.
/// </summary>
public class UISystem : UIMod
{
    /// <summary>The one window the logic is told about on every show, not only the first.</summary>
    public const string MessageDialogName = "DlgMessage";

    public UIState uiState = UIState.DESTROYONCLOSE;
    public AutoManageLevel autoManageLevel = AutoManageLevel.POP;
    public bool _isOpen;
    public bool isDestroy;
    public bool isShow;

    public bool IsDestroy => isDestroy;

    protected override void Awake()
    {
        base.Awake();
        isShow = false;
        _isOpen = false;
        isDestroy = false;
    }

    protected override void OnDestroy()
    {
        isDestroy = true;
        UIManager.instance?.OnWindowDestroyed(this);
        base.OnDestroy();
    }

    public void OnShow()
    {
        if (_isOpen && uiName != MessageDialogName) return;
        _isOpen = true;
        gameObject.SetActive(true);
        ILParams.Clear();
        ILParams.ms_SysParamList.Add(uiName);
        ILCodeHelper._ins?.DoFunc("UIOnShow");
        OpChild(OpChildType.Show);
    }

    /// <summary>Code 1: closed or taken off the stack; 0: still open but hidden.</summary>
    public void OnHide(int Code)
    {
        if (!_isOpen) return;
        _isOpen = false;
        OpChild(OpChildType.Hide);
        gameObject.SetActive(false);
        ILParams.Clear();
        ILParams.ms_IntParamList.Add(Code);
        ILParams.ms_SysParamList.Add(uiName);
        ILCodeHelper._ins?.DoFunc("UIOnHide");
    }

    public void OpChild(OpChildType tp)
    {
        foreach (var root in relatedChildPanelRoots.ToArray())
        {
            if (root is null || !root) continue;
            var child = root.GetComponentInChildren<UISystem>(true);
            if (child is null || child == this) continue;
            switch (tp)
            {
                case OpChildType.Hide: child.OnHide(0); break;
                case OpChildType.Show: child.OnShow(); break;
                case OpChildType.Close: UIManager.instance?.CloseChild(child); break;
            }
        }
    }

    public void UpdateSorting()
    {
        var parent = transform.parent;
        if (parent is null) return;
        var canvas = parent.GetComponent<Canvas>();
        if (canvas is null || !canvas) return;
        BroadcastMessage("SetSortGroup", canvas.sortingOrder, SendMessageOptions.DontRequireReceiver);
    }

    /// <summary>Answer to "ReUpdateSorting", sent upwards by a sub-canvas that was enabled.</summary>
    public void ReUpdateSorting() => UpdateSorting();
}
