using System.Collections;
using GameCode.Scripts.Manager;
using Platform;
using Platform.UI;

/// <summary>An option record the logic keeps for its menus.</summary>
public sealed class DropdpwnData
{
    public string imageUrl = "";
    public string title = "";
    public int value;
}

/// <summary>A drop-down menu button: a header with text, icon and arrow over a pop-up list the logic fills.</summary>
public class UIPopMenu : MonoBehaviour
{
    public Transform? DropDown;
    public UIPopMenuContent? menuContent;
    public Transform? Arrow;
    public Text? m_Text;
    public UIImage? icon;
    public Sprite? defaultIcon;
    public bool isInit;
    public bool isCloseIconOnClose;
    public bool IsCanClick = true;

    bool Shown => DropDown is not null && DropDown && DropDown.gameObject.activeSelf;

    public void OnBtnClick()
    {
        if (!IsCanClick || Shown || DropDown is null || !DropDown) return;
        DropDown.gameObject.SetActive(true);
        if (!isInit)
        {
            isInit = true;
            if (menuContent is not null && menuContent) menuContent.Init();
        }
        FlipArrow();
        if (isCloseIconOnClose && icon is not null && icon) icon.gameObject.SetActive(true);
    }

    public void OnCloseClick()
    {
        if (!Shown) return;
        DropDown!.gameObject.SetActive(false);
        FlipArrow();
        if (isCloseIconOnClose && icon is not null && icon) icon.gameObject.SetActive(false);
    }

    void FlipArrow()
    {
        if (Arrow is null || !Arrow) return;
        var s = Arrow.localScale;
        Arrow.localScale = new Vector3(s.x, -s.y, s.z);
    }

    public void SetText(string text)
    {
        if (m_Text is not null && m_Text) m_Text.text = text;
    }

    public void SetIcon(string imageUrl)
    {
        if (icon is null || !icon) return;
        if (string.IsNullOrEmpty(imageUrl))
        {
            icon.GetComponent<GifTextureContent>()?.Clear();
            var player = icon.GetComponent<GifPlayerTexture2D>();
            if (player is not null) EngineObject.DestroyImmediate(player);
            icon.sprite = defaultIcon;
            return;
        }
        if (HttpLoad.inst is { } http) http.LoadGif(imageUrl, icon, null, false);
        else Debugger.LogWarning("<UIPopMenu> 没有图片加载器: " + imageUrl);
    }

    public void ClearOptions()
    {
        if (menuContent is not null && menuContent) menuContent.Clear();
        isInit = false;
    }
}

/// <summary>
/// The pop-up list of a <see cref="UIPopMenu"/>: asks the logic for the row count, then builds the rows one
/// by one over frames, each announced to the logic to fill, parked off-screen until the list is placed.
/// </summary>
public class UIPopMenuContent : MonoBehaviour
{
    public const float ParkX = 10000f;

    public Transform? parent;
    public Transform? viewItm;
    public Transform? Item;
    public float itemSize;
    public int controlID;
    public int maxShowCnt = 5;
    public UIMod? m_UIMod;
    public UIScrollView? _scrollRect;
    public List<Transform> m_ShowList = new();
    public List<int> willShowLst = new();
    public bool isCreateItm;
    public int defIndex;
    public float mX, mY;
    public List<Transform> m_PoolList = new();

    Coroutine? m_Build;
    int m_Count;

    RectTransform? Panel => parent as RectTransform;

    protected override void Awake()
    {
        if (Item is not null && Item) Item.gameObject.SetActive(false);
        m_UIMod = GetComponentInParent<UISystem>();
        _scrollRect = GetComponentInParent<UIScrollView>();
        if (_scrollRect is not null)
        {
            if (_scrollRect.content is not null) _scrollRect.content.pivot = new Vector2(0f, 1f);
            _scrollRect.dragEventOn = true;
        }
        if (Panel is { } p)
        {
            mX = p.anchoredPosition.x; mY = p.anchoredPosition.y;
            Park();
        }
    }

    void Park()
    {
        if (Panel is { } p) p.anchoredPosition = new Vector2(ParkX, p.anchoredPosition.y);
    }

    void Raise(int id, object? v)
    {
        if (m_UIMod is null || !m_UIMod) return;
        m_UIMod.OnEvent(id, controlID, v);
    }

    public void Init()
    {
        isCreateItm = false;
        Park();
        Raise(UIEVENT.UIPOPMENU_ONINIT, new List<object?> { this });
    }

    public void ReSize(int N, int maxShowSize, int deffIndex)
    {
        Clear();
        defIndex = deffIndex;
        maxShowCnt = maxShowSize;
        m_Count = Math.Max(0, N);
        for (int i = 0; i < m_Count; i++) willShowLst.Add(i);
        // Nothing to build: the panel would stay parked for good.
        if (m_Count == 0 && Panel is { } p) p.anchoredPosition = new Vector2(mX, mY);
    }

    public void Clear()
    {
        // A build still running belongs to the old rows.
        if (m_Build is not null) { StopCoroutine(m_Build); m_Build = null; }
        defIndex = 0;
        isCreateItm = false;
        maxShowCnt = 0;
        foreach (var t in m_ShowList)
        {
            if (t is null || !t) continue;
            t.gameObject.SetActive(false);
            m_PoolList.Add(t);
        }
        m_ShowList.Clear();
        willShowLst.Clear();
    }

    public Transform GetIdleTrs()
    {
        Transform t;
        if (m_PoolList.Count > 0) { t = m_PoolList[0]; m_PoolList.RemoveAt(0); }
        else t = ((GameObject)Instantiate(Item!.gameObject)).transform;
        m_ShowList.Add(t);
        t.SetParent(transform, true);
        t.localScale = Vector3.one;
        t.gameObject.SetActive(true);
        return t;
    }

    protected override void Update()
    {
        if (isCreateItm || willShowLst.Count == 0) return;
        if (Item is null || !Item) { Debugger.LogError("<UIPopMenuContent> 没有行模板"); willShowLst.Clear(); return; }
        isCreateItm = true;
        m_Build = StartCoroutine(Build());
    }

    static readonly WaitForEndOfFrame s_Frame = new();

    IEnumerator Build()
    {
        yield return s_Frame;
        while (willShowLst.Count > 0)
        {
            int i = willShowLst[0];
            willShowLst.RemoveAt(0);
            var row = GetIdleTrs();
            row.gameObject.SetActive(false);
            row.gameObject.SetActive(true);
            yield return s_Frame;
            if (willShowLst.Count == 0)
            {
                yield return s_Frame;
                Toggle(viewItm?.GetComponent<LayoutGroup>());
            }
            if (itemSize < 1f && row is RectTransform rr) itemSize = rr.rect.height;
            if (i < maxShowCnt)
            {
                if (Panel is { } p) p.anchoredPosition = new Vector2(p.anchoredPosition.x, p.anchoredPosition.y - itemSize);
            }
            else if (viewItm?.GetComponent<ContentSizeFitter>() is { } fitter) fitter.enabled = false;
            yield return s_Frame;
            Raise(UIEVENT.UIPOPMENU_ONINIT_ITEM, new List<object?> { i, defIndex, row });
        }
        Toggle(GetComponent<LayoutGroup>());
        yield return s_Frame;
        ResetPos();
        yield return s_Frame;
        Toggle(parent?.GetComponent<LayoutGroup>());
        if (Panel is { } panel) panel.anchoredPosition = new Vector2(mX, mY);
        m_Build = null;
    }

    static void Toggle(Behaviour? b)
    {
        if (b is null || !b) return;
        b.enabled = false;
        b.enabled = true;
    }

    public void ResetPos()
    {
        if (_scrollRect is null || !_scrollRect || !_scrollRect.vertical) return;
        // A default row past the end places the last row, not empty space, at the bottom.
        int row = m_Count > 0 ? Math.Min(defIndex, m_Count - 1) : defIndex;
        if (row + 1 < maxShowCnt)
        {
            _scrollRect.verticalNormalizedPosition = 1f;
            return;
        }
        var content = (RectTransform)transform;
        float spacing = GetComponent<HorizontalOrVerticalLayoutGroup>()?.spacing ?? 0f;
        content.anchoredPosition = new Vector2(content.anchoredPosition.x, (spacing + itemSize) * (row - maxShowCnt + 1));
    }

    protected override void OnDestroy() => Clear();
}

/// <summary>The engine's drop-down whose options the logic replaces with a list of texts.</summary>
public class UIDropdown : Dropdown
{
    public void RushOption(List<string> textList)
    {
        ClearOptions();
        if (textList is not null) AddOptions(textList);
    }
}

/// <summary>An invisible graphic that only catches pointer input over its rectangle.</summary>
public class UIRaycast : MaskableGraphic
{
    public bool fillColor;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (!fillColor) { vh.Clear(); return; }
        base.OnPopulateMesh(vh);
    }
}

/// <summary>A raycast-only graphic narrowed to the polygon of the object's 2D polygon collider.</summary>
public class UIPolygonRaycast : UIRaycast, ICanvasRaycastFilter
{
    public PolygonCollider2D? _polygon;

    protected override void Awake()
    {
        base.Awake();
        _polygon = GetComponent<PolygonCollider2D>();
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (_polygon is null || !_polygon) return false;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rectTransform, screenPoint, eventCamera, out var world)) return false;
        return _polygon.OverlapPoint(new Vector2(world.x, world.y));
    }
}
