/*
 * Builds a selection list at run time from an inactive template and destroys it on closing. Show
 * creates the blocker, clones the template above it, makes one toggle per option and wires each to
 * OnSelectItem, which sets the value and calls Hide. Hide, also reached from cancel and from the
 * blocker, destroys both objects and selects this control again; disabling destroys them without
 * selecting. The stored index is not adjusted when the options are replaced, so RefreshShownValue
 * copes with an index that has no option.
 */
using Platform.EventSystems;

namespace Platform.UI;

/// <summary>
/// A caption showing the chosen option; pressing it shows a list built from the template (one copy of the
/// template's item toggle per option) on a canvas over everything, with a full-screen blocker behind it
/// that closes the list. Choosing an item sets the value and closes the list.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public class OptionData
    {
        public OptionData() { }
        public OptionData(string text) { this.text = text; }
        public OptionData(Sprite image) { this.image = image; }
        public OptionData(string text, Sprite? image) { this.text = text; this.image = image; }
        public string text { get; set; } = "";
        public Sprite? image { get; set; }
    }

    public class DropdownEvent : UnityEvent<int> { }

    readonly List<OptionData> m_Options = new();
    int m_Value;
    GameObject? m_Dropdown, m_Blocker;
    readonly List<Toggle> m_Items = new();

    public RectTransform? template { get; set; }
    public Text? captionText { get; set; }
    public Image? captionImage { get; set; }
    public Text? itemText { get; set; }
    public Image? itemImage { get; set; }
    public float alphaFadeSpeed { get; set; } = 0.15f;
    public DropdownEvent onValueChanged { get; set; } = new();
    /// <summary>
    /// The getter hands out the live list, so after changing it directly call RefreshShownValue to
    /// update the caption.
    /// </summary>
    public List<OptionData> options { get => m_Options; set { m_Options.Clear(); if (value is not null) m_Options.AddRange(value); RefreshShownValue(); } }
    public bool IsExpanded => m_Dropdown is not null && m_Dropdown;

    public int value { get => m_Value; set => Set(value, true); }
    public void SetValueWithoutNotify(int input) => Set(input, false);

    void Set(int v, bool sendCallback)
    {
        // An index out of range is pulled to the nearest option: with three options 7 becomes 2
        // and -1 becomes 0.
        if (m_Options.Count == 0) v = 0; else v = Math.Clamp(v, 0, m_Options.Count - 1);
        if (m_Value == v && m_Options.Count > 0) { RefreshShownValue(); return; }
        m_Value = v;
        RefreshShownValue();
        if (sendCallback) onValueChanged.Invoke(m_Value);
    }

    protected override void Awake()
    {
        base.Awake();
        if (template is not null) template.gameObject.SetActive(false);
    }

    protected override void Start() { RefreshShownValue(); }

    protected override void OnDisable() { ImmediateDestroyDropdownList(); base.OnDisable(); }

    public void RefreshShownValue()
    {
        // An index past the end, possible after the options are replaced by a shorter list, shows
        // a blank option instead of throwing.
        var data = m_Options.Count > 0 && m_Value < m_Options.Count ? m_Options[m_Value] : new OptionData();
        if (captionText is not null) captionText.text = data.text;
        if (captionImage is not null) { captionImage.sprite = data.image; captionImage.enabled = data.image is not null; }
    }

    public void AddOptions(List<OptionData> o) { m_Options.AddRange(o); RefreshShownValue(); }
    public void AddOptions(List<string> o) { foreach (var s in o) m_Options.Add(new OptionData(s)); RefreshShownValue(); }
    public void AddOptions(List<Sprite> o) { foreach (var s in o) m_Options.Add(new OptionData(s)); RefreshShownValue(); }
    public void ClearOptions() { m_Options.Clear(); m_Value = 0; RefreshShownValue(); }

    public virtual void OnPointerClick(PointerEventData eventData) => Show();
    public virtual void OnSubmit(BaseEventData eventData) => Show();
    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>
    /// Walks up from t to root, putting each name in front, which gives a path such as
    /// Viewport/Content/Item that Transform.Find can follow in a clone. Siblings that share a name
    /// make the path ambiguous.
    /// </summary>
    static string PathFrom(Transform root, Transform t)
    {
        var parts = new List<string>();
        for (var p = t; p is not null && p != root; p = p.parent) parts.Insert(0, p.name);
        return string.Join("/", parts);
    }

    public void Show()
    {
        if (!IsActive() || !IsInteractable() || IsExpanded || template is null) return;
        var rootCanvas = GetComponentInParent<Canvas>()?.rootCanvas;
        if (rootCanvas is null) return;
        // True includes inactive children, as Awake has switched the template off. The check comes
        // before anything is created, so a template without a toggle leaves no blocker behind.
        var itemToggle = template.GetComponentInChildren<Toggle>(true);
        if (itemToggle is null) { Debug.LogError("The dropdown template is not valid. The template must have a child GameObject with a Toggle component serving as the item.", template); return; }

        m_Blocker = CreateBlocker(rootCanvas);

        m_Dropdown = Instantiate(template.gameObject, template.parent, false);
        m_Dropdown.name = "Dropdown List";
        m_Dropdown.SetActive(true);
        var listCanvas = m_Dropdown.GetComponent<Canvas>() ?? m_Dropdown.AddComponent<Canvas>();
        listCanvas.overrideSorting = true;
        // One above the blocker's 29999, so the list is drawn and hit first.
        listCanvas.sortingOrder = 30000;
        if (m_Dropdown.GetComponent<GraphicRaycaster>() is null) m_Dropdown.AddComponent<GraphicRaycaster>();
        if (m_Dropdown.GetComponent<CanvasGroup>() is null) m_Dropdown.AddComponent<CanvasGroup>();

        // The item, its label and its image are looked up in the clone by path, because the
        // references held here point into the template.
        var itemPath = PathFrom(template, itemToggle.transform);
        var itemTemplate = m_Dropdown.transform.Find(itemPath)!.GetComponent<Toggle>()!;
        string? textPath = itemText is not null ? PathFrom(itemToggle.transform, itemText.transform) : null;
        string? imagePath = itemImage is not null ? PathFrom(itemToggle.transform, itemImage.transform) : null;
        itemTemplate.gameObject.SetActive(true);
        var itemRt = (RectTransform)itemTemplate.transform;
        float itemHeight = itemRt.rect.height;
        var content = (RectTransform)itemRt.parent!;
        m_Items.Clear();
        for (int i = 0; i < m_Options.Count; i++)
        {
            var item = Instantiate(itemTemplate.gameObject, content, false);
            item.name = "Item " + i + (m_Options[i].text.Length > 0 ? ": " + m_Options[i].text : "");
            var toggle = item.GetComponent<Toggle>()!;
            // Set silently and before the listener is added, otherwise building the list would
            // itself choose an item.
            toggle.SetIsOnWithoutNotify(i == m_Value);
            if (textPath is not null && item.transform.Find(textPath)?.GetComponent<Text>() is { } t) t.text = m_Options[i].text;
            if (imagePath is not null && item.transform.Find(imagePath)?.GetComponent<Image>() is { } im) { im.sprite = m_Options[i].image; im.enabled = m_Options[i].image is not null; }
            // The loop variable is shared by all the closures, so each listener needs its own
            // copy. The listener ignores the toggle's state, so pressing the option that is
            // already on still closes the list.
            int index = i;
            toggle.onValueChanged.AddListener(_ => OnSelectItem(index));
            var rt = (RectTransform)item.transform;
            // Each item sits one height lower than the one before: with the template item at -4
            // and a height of 20, item 2 lands at -44.
            rt.anchoredPosition = new Vector2(itemRt.anchoredPosition.x, itemRt.anchoredPosition.y - itemHeight * i);
            m_Items.Add(toggle);
        }
        // Hidden only after the clones are made, since a clone copies the active state.
        itemTemplate.gameObject.SetActive(false);
        // The content grows to hold every item.
        var sd = content.sizeDelta;
        // The space around the single template item is kept: with items 20 high, content 28 high
        // and five options, the result is 100 + 8 = 108.
        content.sizeDelta = new Vector2(sd.x, itemHeight * m_Options.Count + (content.rect.height - itemHeight));
    }

    protected virtual GameObject CreateBlocker(Canvas rootCanvas)
    {
        var blocker = new GameObject("Blocker", typeof(RectTransform));
        var rt = (RectTransform)blocker.transform;
        rt.SetParent(rootCanvas.transform, false);
        rt.anchorMin = Vector2.zero; rt.anchorMax = Vector2.one; rt.sizeDelta = Vector2.zero;
        var c = blocker.AddComponent<Canvas>();
        c.overrideSorting = true; c.sortingOrder = 29999;
        blocker.AddComponent<GraphicRaycaster>();
        var img = blocker.AddComponent<Image>();
        // Invisible, yet the image still receives raycasts and so catches presses outside the
        // list.
        img.color = Color.clear;
        var b = blocker.AddComponent<Button>();
        b.transition = Transition.None;
        b.onClick.AddListener(Hide);
        return blocker;
    }

    void OnSelectItem(int index)
    {
        value = index;
        Hide();
    }

    public void Hide()
    {
        ImmediateDestroyDropdownList();
        Select();
    }

    /// <summary>
    /// Clearing the fields makes IsExpanded false at once and lets a repeated call do nothing. The
    /// blocker hangs under the root canvas, so disabling this control would not remove it by
    /// itself.
    /// </summary>
    void ImmediateDestroyDropdownList()
    {
        if (m_Dropdown is not null) { Destroy(m_Dropdown); m_Dropdown = null; }
        if (m_Blocker is not null) { Destroy(m_Blocker); m_Blocker = null; }
        m_Items.Clear();
    }
}
