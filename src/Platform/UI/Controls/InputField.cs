/*
 * Edits a string in place while the control has focus. Activation stores the text for a later
 * cancel and selects all of it; OnUpdateSelected then turns keyboard input into changes of m_Text,
 * the caret and the anchor, while presses and drags move the latter two. Typed and pasted
 * characters go through Append, text set from code through SetText, and both use Validate.
 * UpdateLabel copies the result, masked for passwords, to the label, and a child graphic draws the
 * caret or selection from the label's layout. Deactivation raises onEndEdit once per activation.
 */
using System.Text;
using Platform.EventSystems;

namespace Platform.UI;

/// <summary>
/// An editable text: typing from the frame's input string, caret and selection moved by keys and by
/// pointer, character limit, content types with their validation (and a validation hook), single and
/// multi-line entry, placeholder while empty, value-changed, end-edit and submit events, clipboard paste.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, ISubmitHandler, ICanvasElement
{
    public enum ContentType { Standard = 0, Autocorrected = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Name = 5, EmailAddress = 6, Password = 7, Pin = 8, Custom = 9 }
    public enum InputType { Standard = 0, AutoCorrect = 1, Password = 2 }
    public enum CharacterValidation { None = 0, Integer = 1, Decimal = 2, Alphanumeric = 3, Name = 4, EmailAddress = 5 }
    /// <summary>
    /// Return submits in the first two modes. MultiLineSubmit differs in that pasted text and text
    /// set from code may keep line breaks, while MultiLineNewline inserts a break on Return unless
    /// the field is read-only.
    /// </summary>
    public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }
    /// <summary>
    /// Returning 0 refuses the character; another result is inserted in its place.
    /// </summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);
    public class SubmitEvent : UnityEvent<string> { }
    public class OnChangeEvent : UnityEvent<string> { }

    Text? m_TextComponent;
    Graphic? m_Placeholder;
    ContentType m_ContentType;
    LineType m_LineType;
    /// <summary>
    /// A subclass that writes this directly must keep the caret and anchor within its length and
    /// call UpdateLabel.
    /// </summary>
    protected string m_Text = "";
    string m_OriginalText = "";
    /// <summary>
    /// Both are positions between characters, from 0 to the length of m_Text. Equal values mean no
    /// selection; otherwise the selection lies between them, and the caret is the end that moves.
    /// </summary>
    int m_CaretPosition, m_SelectAnchor;
    bool m_Focused, m_WasCanceled;
    /// <summary>
    /// Restarted by edits and caret keys so that the caret shows at once, because a blink begins
    /// with its visible half.
    /// </summary>
    float m_BlinkStart;
    InputCaret? m_Caret;

    public Text? textComponent { get => m_TextComponent; set { m_TextComponent = value; UpdateLabel(); } }
    public Graphic? placeholder { get => m_Placeholder; set { m_Placeholder = value; UpdateLabel(); } }
    public int characterLimit { get; set; }
    public InputType inputType { get; set; }
    public CharacterValidation characterValidation { get; set; }
    public bool readOnly { get; set; }
    public char asteriskChar { get; set; } = '*';
    public float caretBlinkRate { get; set; } = 0.85f;
    public int caretWidth { get; set; } = 1;
    public Color caretColor { get; set; } = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);
    public Color selectionColor { get; set; } = new(168f / 255f, 206f / 255f, 1f, 192f / 255f);
    public bool shouldHideMobileInput { get; set; }
    public OnChangeEvent onValueChanged { get; set; } = new();
    public SubmitEvent onEndEdit { get; set; } = new();
    public SubmitEvent onSubmit { get; set; } = new();
    public OnValidateInput? onValidateInput { get; set; }
    public bool isFocused => m_Focused;
    public bool wasCanceled => m_WasCanceled;
    public bool multiLine => m_LineType != LineType.SingleLine;

    public ContentType contentType
    {
        get => m_ContentType;
        set
        {
            m_ContentType = value;
            // Overwrites earlier choices of validation and input type, even for Custom, so set
            // those two after the content type.
            characterValidation = value switch
            {
                ContentType.IntegerNumber or ContentType.Pin => CharacterValidation.Integer,
                ContentType.DecimalNumber => CharacterValidation.Decimal,
                ContentType.Alphanumeric => CharacterValidation.Alphanumeric,
                ContentType.Name => CharacterValidation.Name,
                ContentType.EmailAddress => CharacterValidation.EmailAddress,
                _ => CharacterValidation.None,
            };
            if (value is not (ContentType.Standard or ContentType.Autocorrected or ContentType.Custom)) m_LineType = LineType.SingleLine;
            inputType = value is ContentType.Password or ContentType.Pin ? InputType.Password : InputType.Standard;
            UpdateLabel();
        }
    }

    public LineType lineType
    {
        get => m_LineType;
        // Writes the field rather than the property, so the type becomes Custom while its
        // validation and input type stay in force: an IntegerNumber field made multi-line still
        // uses the Integer rule.
        set { m_LineType = value; if (value != LineType.SingleLine && m_ContentType is not (ContentType.Standard or ContentType.Autocorrected)) m_ContentType = ContentType.Custom; }
    }

    public string text { get => m_Text; set => SetText(value, true); }
    public void SetTextWithoutNotify(string input) => SetText(input, false);

    void SetText(string value, bool sendCallback)
    {
        value ??= "";
        if (m_Text == value) return;
        // Set from code: validated as typed text would be, limit applied.
        var sb = new StringBuilder();
        // Each character is checked against what has been kept so far, as if typed at the end.
        // Under the Integer rule "1a-2" becomes "12": the letter is refused, and so is the minus,
        // because it is not at position 0.
        foreach (char c in value)
        {
            if (characterValidation != CharacterValidation.None || onValidateInput is not null)
            {
                char v = Validate(sb.ToString(), sb.Length, c);
                if (v != 0) sb.Append(v);
            }
            else sb.Append(c);
        }
        string s = sb.ToString();
        if (characterLimit > 0 && s.Length > characterLimit) s = s[..characterLimit];
        if (m_LineType == LineType.SingleLine) s = s.Replace("\n", "").Replace("\r", "");
        m_Text = s;
        m_CaretPosition = Math.Min(m_CaretPosition, m_Text.Length);
        m_SelectAnchor = Math.Min(m_SelectAnchor, m_Text.Length);
        if (sendCallback) onValueChanged.Invoke(m_Text);
        UpdateLabel();
    }

    /// <summary>
    /// Moves the anchor too, which drops the selection; the two properties below move one end each.
    /// </summary>
    public int caretPosition { get => m_CaretPosition; set { m_CaretPosition = m_SelectAnchor = Math.Clamp(value, 0, m_Text.Length); UpdateLabel(); } }
    public int selectionAnchorPosition { get => m_SelectAnchor; set { m_SelectAnchor = Math.Clamp(value, 0, m_Text.Length); UpdateLabel(); } }
    public int selectionFocusPosition { get => m_CaretPosition; set { m_CaretPosition = Math.Clamp(value, 0, m_Text.Length); UpdateLabel(); } }
    bool hasTextSelection => m_CaretPosition != m_SelectAnchor;
    /// <summary>
    /// Slices from the lower to the higher index, as the caret may be on either side: caret 5 and
    /// anchor 2 in "abcdef" give "cde".
    /// </summary>
    string SelectedText => hasTextSelection ? m_Text[Math.Min(m_CaretPosition, m_SelectAnchor)..Math.Max(m_CaretPosition, m_SelectAnchor)] : "";

    public virtual void Rebuild(CanvasUpdate update) { }
    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        if (m_Focused) DeactivateInputField();
        base.OnDisable();
    }

    public void ActivateInputField()
    {
        if (m_TextComponent is null || !IsActive() || !IsInteractable()) return;
        // A second call while editing must not overwrite the stored original or select everything
        // again.
        if (m_Focused) return;
        m_Focused = true;
        m_WasCanceled = false;
        m_OriginalText = m_Text;
        m_SelectAnchor = 0;
        m_CaretPosition = m_Text.Length;
        m_BlinkStart = Time.unscaledTime;
        EnsureCaret();
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        if (!m_Focused) return;
        // Cleared before the event, so a listener that deactivates the field again, or a
        // deselection that follows, returns early and onEndEdit is not raised twice.
        m_Focused = false;
        m_SelectAnchor = m_CaretPosition;
        UpdateLabel();
        onEndEdit.Invoke(m_Text);
    }

    public override void OnSelect(BaseEventData eventData) { base.OnSelect(eventData); ActivateInputField(); }
    public override void OnDeselect(BaseEventData eventData) { DeactivateInputField(); base.OnDeselect(eventData); }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        // A submit event only starts editing; onSubmit comes from the Return key in
        // OnUpdateSelected.
        if (!m_Focused) ActivateInputField();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        ActivateInputField();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerEventData.InputButton.Left) return;
        bool had = m_Focused;
        ActivateInputField();
        if (had || m_Focused)
        {
            // Replaces the select-all made by activation with a caret at the pressed position,
            // which also serves as the anchor for a following drag.
            m_CaretPosition = m_SelectAnchor = CharIndexAt(eventData.position, eventData.pressEventCamera);
            UpdateLabel();
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData) { }
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_Focused || eventData.button != PointerEventData.InputButton.Left) return;
        m_CaretPosition = CharIndexAt(eventData.position, eventData.pressEventCamera);
        UpdateLabel();
    }
    public virtual void OnEndDrag(PointerEventData eventData) { }

    /// <summary>The caret index nearest to a screen point, from the label's generated characters.</summary>
    protected int CharIndexAt(Vector2 screen, Camera? cam)
    {
        if (m_TextComponent is null) return m_Text.Length;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(m_TextComponent.rectTransform, screen, cam, out var lp)) return m_Text.Length;
        var gen = m_TextComponent.cachedTextGenerator;
        if (gen.characterCount == 0 || gen.lineCount == 0) return 0;
        lp *= m_TextComponent.pixelsPerUnit;   // the generator works in pixels
        int line = 0;
        for (int i = 0; i < gen.lineCount; i++) if (lp.y <= gen.lines[i].topY) line = i;
        int start = gen.lines[line].startCharIdx;
        int end = line + 1 < gen.lineCount ? gen.lines[line + 1].startCharIdx : gen.characterCount - 1;
        int best = start;
        float bestD = float.MaxValue;
        for (int i = start; i <= end && i < gen.characterCount; i++)
        {
            float d = MathF.Abs(gen.characters[i].cursorPos.x - lp.x);
            // Strictly smaller, so equal distances keep the earlier index. With cursors at 0, 10
            // and 19, an x of 12 picks the one at 10.
            if (d < bestD) { bestD = d; best = i; }
        }
        return Math.Clamp(best, 0, m_Text.Length);
    }

    static bool Ctrl => Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
    static bool Shift => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!m_Focused) return;
        bool changed = false;
        // The cancel flag is set first so that listeners of both events raised here can read it.
        // Other input is then skipped.
        if (Input.GetKeyDown(KeyCode.Escape)) { m_WasCanceled = true; SetText(m_OriginalText, true); DeactivateAndRelease(); eventData.Use(); return; }
        if (Ctrl && Input.GetKeyDown(KeyCode.A)) { m_SelectAnchor = 0; m_CaretPosition = m_Text.Length; }
        else if (Ctrl && Input.GetKeyDown(KeyCode.C)) { if (inputType != InputType.Password) GUIUtility.systemCopyBuffer = SelectedText; }
        else if (Ctrl && Input.GetKeyDown(KeyCode.X)) { if (!readOnly && inputType != InputType.Password) { GUIUtility.systemCopyBuffer = SelectedText; changed |= DeleteSelection(); } }
        else if (Ctrl && Input.GetKeyDown(KeyCode.V)) { if (!readOnly) changed |= InsertString(GUIUtility.systemCopyBuffer ?? ""); }
        if (Input.GetKeyDown(KeyCode.Backspace) && !readOnly)
        {
            if (hasTextSelection) changed |= DeleteSelection();
            else if (m_CaretPosition > 0) { m_Text = m_Text.Remove(m_CaretPosition - 1, 1); m_CaretPosition = m_SelectAnchor = m_CaretPosition - 1; changed = true; }
        }
        if (Input.GetKeyDown(KeyCode.Delete) && !readOnly)
        {
            if (hasTextSelection) changed |= DeleteSelection();
            else if (m_CaretPosition < m_Text.Length) { m_Text = m_Text.Remove(m_CaretPosition, 1); changed = true; }
        }
        // Without Shift, an arrow key collapses a selection to the edge on its side: caret 5 and
        // anchor 2 go to 2 with left and to 5 with right. MoveCaret clamps, so stepping past
        // either end needs no check here.
        if (Input.GetKeyDown(KeyCode.LeftArrow)) MoveCaret(hasTextSelection && !Shift ? Math.Min(m_CaretPosition, m_SelectAnchor) : m_CaretPosition - 1);
        if (Input.GetKeyDown(KeyCode.RightArrow)) MoveCaret(hasTextSelection && !Shift ? Math.Max(m_CaretPosition, m_SelectAnchor) : m_CaretPosition + 1);
        if (Input.GetKeyDown(KeyCode.Home)) MoveCaret(0);
        if (Input.GetKeyDown(KeyCode.End)) MoveCaret(m_Text.Length);
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            // The line break goes through Append, so validation and the character limit apply to
            // it. A read-only field in this mode takes the submit branch.
            if (m_LineType == LineType.MultiLineNewline && !readOnly) changed |= Append('\n');
            else
            {
                onSubmit.Invoke(m_Text);
                DeactivateAndRelease();
                if (changed) { onValueChanged.Invoke(m_Text); }
                eventData.Use();
                return;
            }
        }
        // A character that comes while Ctrl is held is treated as part of a shortcut and not
        // inserted.
        if (!readOnly && !Ctrl)
            foreach (char c in Input.inputString)
            {
                // Backspace, delete and escape can arrive as control characters too, and their
                // keys have been dealt with above.
                if (c is '\b' or '\u007f' or '\u001b') continue;
                if (c is '\r' or '\n') continue;   // handled as the return key
                changed |= Append(c);
            }
        // One event covers the edits of the whole call, however many characters came in.
        if (changed) { m_BlinkStart = Time.unscaledTime; onValueChanged.Invoke(m_Text); }
        UpdateLabel();
        eventData.Use();
    }

    void DeactivateAndRelease()
    {
        DeactivateInputField();
        // Clearing the selection leads back into OnDeselect, which finds the field already
        // inactive. This is skipped while a selection change is in progress or when another object
        // is selected.
        if (EventSystem.current is { } es && es.currentSelectedGameObject == gameObject && !es.alreadySelecting) es.SetSelectedGameObject(null);
    }

    void MoveCaret(int to)
    {
        m_CaretPosition = Math.Clamp(to, 0, m_Text.Length);
        if (!Shift) m_SelectAnchor = m_CaretPosition;
        m_BlinkStart = Time.unscaledTime;
    }

    bool DeleteSelection()
    {
        if (!hasTextSelection) return false;
        int a = Math.Min(m_CaretPosition, m_SelectAnchor), b = Math.Max(m_CaretPosition, m_SelectAnchor);
        m_Text = m_Text.Remove(a, b - a);
        m_CaretPosition = m_SelectAnchor = a;
        return true;
    }

    bool InsertString(string s)
    {
        bool any = false;
        foreach (char c in s)
        {
            // The "or" belongs to the pattern, so both line-break characters are dropped, and only
            // in single-line fields.
            if (m_LineType == LineType.SingleLine && c is '\n' or '\r') continue;
            any |= Append(c);
        }
        return any;
    }

    /// <summary>Inserts one typed character at the caret (replacing the selection) after validation and the limit.</summary>
    protected virtual bool Append(char input)
    {
        if (readOnly) return false;
        // The selection goes first so that the room it frees counts towards the limit: with a
        // limit of 5 and "ell" selected in "hello", typing x gives "hxo".
        bool replaced = DeleteSelection();
        char c = Validate(m_Text, m_CaretPosition, input);
        // A refused character still reports true when a selection was deleted, because the text
        // has changed.
        if (c == 0) return replaced;
        if (characterLimit > 0 && m_Text.Length >= characterLimit) return replaced;
        m_Text = m_Text.Insert(m_CaretPosition, c.ToString());
        m_CaretPosition = m_SelectAnchor = m_CaretPosition + 1;
        return true;
    }

    /// <summary>The character to insert, or 0 to refuse it: the hook when set, else the content type's rule.</summary>
    protected char Validate(string text, int pos, char ch)
    {
        if (onValidateInput is not null) return onValidateInput(text, pos, ch);
        switch (characterValidation)
        {
            case CharacterValidation.Integer:
                if (ch >= '0' && ch <= '9') return ch;
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                return '\0';
            case CharacterValidation.Decimal:
                if (ch >= '0' && ch <= '9') return ch;
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                if ((ch == '.' || ch == ',') && !text.Contains('.') && !text.Contains(',')) return ch;
                return '\0';
            case CharacterValidation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case CharacterValidation.Name:
                // Capitalises the first letter and those after a space, and lowers the rest: "nEW
                // tOWN" becomes "New Town". A letter after an apostrophe is lowered too.
                if (char.IsLetter(ch)) return pos == 0 || (pos > 0 && text[pos - 1] == ' ') ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                if ((ch == ' ' || ch == '\'') && pos > 0 && text[pos - 1] != ' ' && text[pos - 1] != '\'') return ch;
                return '\0';
            case CharacterValidation.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                if (ch == '@' && !text.Contains('@')) return ch;
                if ("!#$%&'*+-/=?^_`{|}~".Contains(ch)) return ch;
                if (ch == '.' && (pos == 0 || text[pos - 1] != '.')) return ch;
                return '\0';
            default:
                return ch;
        }
    }

    protected void UpdateLabel()
    {
        if (m_TextComponent is null) return;
        // The mask has one character for each character of the text, so caret indexes fit both
        // strings.
        string shown = inputType == InputType.Password ? new string(asteriskChar, m_Text.Length) : m_Text;
        m_TextComponent.text = shown;
        if (m_Placeholder is not null) m_Placeholder.enabled = m_Text.Length == 0;
        m_Caret?.SetVerticesDirty();
    }

    void EnsureCaret()
    {
        if (m_Caret is not null && m_Caret || m_TextComponent is null) return;
        var go = new GameObject(name + " Input Caret", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(m_TextComponent.transform.parent, false);
        // Takes the label's place among the siblings, which moves the label one further on, so the
        // caret and selection are drawn behind the text.
        rt.SetSiblingIndex(m_TextComponent.transform.GetSiblingIndex());
        var src = m_TextComponent.rectTransform;
        // Copies the label's rectangle, so that positions from its text generator need only
        // scaling to be used here.
        rt.anchorMin = src.anchorMin; rt.anchorMax = src.anchorMax; rt.pivot = src.pivot;
        rt.sizeDelta = src.sizeDelta; rt.anchoredPosition = src.anchoredPosition;
        m_Caret = go.AddComponent<InputCaret>();
        m_Caret.raycastTarget = false;
        m_Caret.owner = this;
    }

    /// <summary>
    /// Twice the rate times the elapsed time counts half periods, and the even ones show the caret.
    /// At 0.85 it is visible for about 0.59 seconds and hidden for as long. A rate of zero or less
    /// keeps it steady.
    /// </summary>
    internal bool CaretVisible => m_Focused && (caretBlinkRate <= 0 || ((Time.unscaledTime - m_BlinkStart) * caretBlinkRate * 2f % 2f) < 1f);

    protected override void LateUpdate()
    {
        // Blinking changes the mesh without an edit, so it is marked for rebuilding each frame.
        if (m_Focused && caretBlinkRate > 0 && m_Caret is not null) m_Caret.SetVerticesDirty();
    }

    /// <summary>Draws the caret or the selection over the label, from the label's generated characters.</summary>
    internal sealed class InputCaret : MaskableGraphic
    {
        public InputField? owner;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            var f = owner;
            if (f is null || f.m_TextComponent is null || !f.m_Focused) return;
            var gen = f.m_TextComponent.cachedTextGenerator;
            if (gen.characterCount == 0 || gen.lineCount == 0) return;
            int LineOf(int idx) { int l = 0; for (int i = 0; i < gen.lineCount; i++) if (gen.lines[i].startCharIdx <= idx) l = i; return l; }
            float upp = 1f / f.m_TextComponent.pixelsPerUnit;
            // Clamped, so an index past the generated characters uses the position of the last
            // one.
            Vector2 Pos(int idx) => gen.characters[Math.Clamp(idx, 0, gen.characterCount - 1)].cursorPos * upp;
            if (!f.hasTextSelection)
            {
                if (!f.CaretVisible) return;
                var p = Pos(f.m_CaretPosition);
                var line = gen.lines[LineOf(f.m_CaretPosition)];
                Quad(vh, p.x, (line.topY - line.height) * upp, p.x + f.caretWidth, line.topY * upp, f.caretColor);
                return;
            }
            int a = Math.Min(f.m_CaretPosition, f.m_SelectAnchor), b = Math.Max(f.m_CaretPosition, f.m_SelectAnchor);
            for (int li = LineOf(a); li <= LineOf(b); li++)
            {
                var line = gen.lines[li];
                int s = Math.Max(a, line.startCharIdx);
                // On lines before the last one, the highlight stops one index short of the next
                // line's start, whose cursor lies on that next line. With lines starting at 0, 6
                // and 12, a selection from 3 to 14 gives 3 to 5, 6 to 11 and 12 to 14.
                int e = li + 1 < gen.lineCount ? Math.Min(b, gen.lines[li + 1].startCharIdx - 1) : b;
                Quad(vh, Pos(s).x, (line.topY - line.height) * upp, Pos(e).x, line.topY * upp, f.selectionColor);
            }
        }

        static void Quad(VertexHelper vh, float x0, float y0, float x1, float y1, Color c)
        {
            // The triangles need the index of this quad's first vertex, since a selection over
            // several lines adds several quads to one mesh.
            int i = vh.currentVertCount;
            vh.AddVert(new Vector3(x0, y0), c, Vector2.zero);
            vh.AddVert(new Vector3(x0, y1), c, Vector2.zero);
            vh.AddVert(new Vector3(x1, y1), c, Vector2.zero);
            vh.AddVert(new Vector3(x1, y0), c, Vector2.zero);
            vh.AddTriangle(i, i + 1, i + 2);
            vh.AddTriangle(i + 2, i + 3, i);
        }
    }
}
