using System.Collections;
using Platform;
using Platform.UI;

/// <summary>A queued fill request of <see cref="UIListView"/>.</summary>
public struct LstIndex
{
    public int index;
    public bool isRepos;
    public LstIndex(int i, bool b) { index = i; isRepos = b; }
}

/// <summary>
/// A list with one copy of its item template per entry: an optional first batch is filled at once and the
/// rest one entry per frame, each through event 120 to the enclosing window. While it fills, the list can
/// wait out of sight (world x 10000), and it can scroll to its start or end after each entry.
/// </summary>
public class UIListView : MonoBehaviour
{
    public const float ParkX = 10000f;

    public Transform? Item;
    public int controlID;
    public bool flip;
    [NonCloned] UIMod? m_UIMod;
    [NonCloned] UIScrollView? _scrollRect;
    [NonCloned] public List<Transform> m_PoolList = new();
    [NonCloned] public List<Transform> m_ShowList = new();
    [NonCloned] public List<LstIndex> willShowLst = new();
    [NonCloned] public bool waitingOk;
    [NonCloned] public Vector3 bkPos;
    [NonCloned] readonly List<LayoutGroup> m_Groups = new();

    public UIMod? UIModule => m_UIMod;

    protected override void Awake()
    {
        if (Item is not null && Item) Item.gameObject.SetActive(false);
        m_UIMod = GetComponentInParent<UISystem>(true);
        _scrollRect = GetComponentInParent<UIScrollView>(true);
        if (_scrollRect is not null && _scrollRect)
        {
            if (_scrollRect.content is { } c && c) c.pivot = new Vector2(0, 1);
            _scrollRect.dragEventOn = true;
        }
    }

    /// <summary>Events go out only while the list and its window live: a list destroyed mid-fill says nothing more.</summary>
    bool CanRaise => this && m_UIMod is not null && m_UIMod;

    void Raise(int index, Transform item)
    {
        if (CanRaise) m_UIMod!.OnEvent(UIEVENT.UILIST_ONINIT_ITEM, controlID, new object[] { index, item });
    }

    public Transform? GetIdleTrs()
    {
        Transform t;
        if (m_PoolList.Count > 0)
        {
            t = m_PoolList[0];
            m_PoolList.RemoveAt(0);
        }
        else
        {
            if (Item is null || !Item) return null;
            t = Instantiate(Item);
            t.gameObject.SetActive(false);
        }
        m_ShowList.Add(t);
        t.SetParent(transform, true);
        t.localScale = Vector3.one;
        t.gameObject.SetActive(true);
        return t;
    }

    public void BackUpPos()
    {
        if (!waitingOk) return;
        var p = transform.position;
        if (bkPos.sqrMagnitude < 1e-10f) bkPos = p;
        transform.position = new Vector3(ParkX, p.y, p.z);
    }

    public void RetrunPos()
    {
        if (!waitingOk) return;
        waitingOk = false;
        var p = transform.position;
        transform.position = new Vector3(bkPos.x, p.y, p.z);
    }

    public void ReSize(int N, int An, bool Repos, bool isWaitOk)
    {
        if (N < 0) N = 0;
        waitingOk = isWaitOk;
        BackUpPos();
        foreach (var t in m_ShowList)
        {
            if (!t) continue;
            t.gameObject.SetActive(false);
            m_PoolList.Add(t);
        }
        m_ShowList.Clear();
        int first = An > 0 ? Math.Min(An, N) : 0;
        if (An > 0)
        {
            for (int j = 0; j < first; j++)
            {
                if (!this) return;
                var copy = GetIdleTrs();
                if (copy is null) break;
                Raise(j, copy);
                if (copy) copy.gameObject.SetActive(true);
            }
            if (An >= N) RetrunPos();
        }
        for (int i = first; i < N; i++) willShowLst.Add(new LstIndex(i, Repos));
    }

    public void UpdateInfo(int index, bool isRepos)
    {
        // A negative entry has no copy and no meaning to the logic.
        if (index < 0) { Debugger.LogError("<UIListView> 无效的索引: " + index); return; }
        willShowLst.Add(new LstIndex(index, isRepos));
    }

    public void UpdateInfoList(int N, bool isRepos)
    {
        for (int i = 0; i < N; i++) willShowLst.Add(new LstIndex(i, isRepos));
    }

    public void Clear()
    {
        foreach (var t in m_ShowList)
        {
            if (!t) continue;
            t.gameObject.SetActive(false);
            m_PoolList.Add(t);
        }
        m_ShowList.Clear();
        willShowLst.Clear();
    }

    public float GetScrollPosNormalized()
    {
        if (_scrollRect is null || !_scrollRect) return 0;
        return _scrollRect.vertical ? _scrollRect.verticalNormalizedPosition : _scrollRect.horizontalNormalizedPosition;
    }

    protected override void Update()
    {
        if (willShowLst.Count > 0) StartCoroutine(OnUpdateIndex());
    }

    public IEnumerator OnUpdateIndex()
    {
        if (willShowLst.Count == 0) yield break;
        var req = willShowLst[0];
        willShowLst.RemoveAt(0);
        Transform? item = req.index < m_ShowList.Count ? m_ShowList[req.index] : GetIdleTrs();
        if (item is null || !item) yield break;
        Raise(req.index, item);
        if (!this || !item) yield break;
        if (item is RectTransform rt)
        {
            if (item.GetComponent<LayoutGroup>() is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
            m_Groups.Clear();
            item.GetComponentsInChildren(true, m_Groups);
            foreach (var g in m_Groups)
                if (g && g.transform is RectTransform grt) LayoutRebuilder.ForceRebuildLayoutImmediate(grt);
        }
        yield return new WaitForEndOfFrame();
        if (req.isRepos) StartCoroutine(ResetPos());
    }

    public IEnumerator ResetPos()
    {
        yield return new WaitForEndOfFrame();
        if (_scrollRect is not null && _scrollRect)
        {
            if (_scrollRect.vertical) _scrollRect.verticalNormalizedPosition = flip ? 0 : 1;
            else _scrollRect.horizontalNormalizedPosition = flip ? 0 : 1;
        }
        if (willShowLst.Count == 0) RetrunPos();
    }

    protected override void OnDestroy()
    {
        Clear();
        m_PoolList.Clear();
    }
}
