/*
 * Holds an editable string and a caret index, and keeps a label and a placeholder in step with
 * them. Focus starts in ActivateInputField, from a press, a submit event or code, and that call
 * also saves the text for Escape. While the field is focused, OnUpdateSelected turns the frame's
 * typed characters and keys into edits, and all of them pass the Accepts filter. Inserts splice
 * the text directly, while deletions and assignments rebuild it through SetText. Both routes
 * refresh the label before raising OnValueChanged, and Deactivate ends the session.
 */
using System.Numerics;
using System.Text;

namespace Platform.UI;

public enum ContentType { Standard = 0, Autocorrected = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Name = 5, EmailAddress = 6, Password = 7, Pin = 8 }

/// <summary>
/// A one-line text entry. Pressing it (or selecting it and pressing Return) focuses it; while
/// focused it takes the characters typed this frame (<c>Input.TypedCharacters</c>), Backspace,
/// Delete, the arrow keys, Home and End. Return (or a typed newline) submits: <see cref="OnSubmitted"/> then
/// <see cref="OnEndEdit"/>, and the field loses focus. Escape restores the text it had when focused.
/// The shown text goes to <see cref="TextComponent"/> (stars for passwords); <see cref="Placeholder"/>
/// shows while the text is empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, ISubmitHandler
{
    public Text? TextComponent;
    public Graphic? Placeholder;
    public ContentType ContentType = ContentType.Standard;
    /// <summary>0 = unlimited.</summary>
    public int CharacterLimit;
    /// <summary>
    /// Blinks per second. At 0.85 a cycle lasts about 1.18 s, with the caret shown for the first
    /// 0.59 s; zero or less keeps it lit.
    /// </summary>
    public float CaretBlinkRate = 0.85f;
    public Vector4 CaretColor = new(0.1f, 0.1f, 0.12f, 1f);
    /// <summary>
    /// Checked when focus is requested, so a read-only field refuses activation while code can
    /// still set Text.
    /// </summary>
    public bool ReadOnly;
    public EditorEvent<string> OnValueChanged = new();
    public EditorEvent<string> OnEndEdit = new();
    public EditorEvent<string> OnSubmitted = new();

    /// <summary>
    /// Scratch space shared by SetText and Insert, each of which clears it first. Neither reads it
    /// after raising OnValueChanged, so a handler may set Text again.
    /// </summary>
    readonly StringBuilder buffer = new();
    string text = "";
    string originalText = "";
    /// <summary>
    /// Insertion index from 0 to text.Length; it equals the number of characters to its left.
    /// </summary>
    int caret;
    bool focused;
    /// <summary>
    /// A negative backspaceHeldSince means the key is not held; nextRepeat has meaning only while
    /// it is held.
    /// </summary>
    float focusTime, backspaceHeldSince = -1f, nextRepeat;

    public bool IsFocused => focused;
    public int CaretPosition { get => caret; set => caret = Math.Clamp(value, 0, text.Length); }

    /// <summary>The entered text. Setting it applies the content type and character limit.</summary>
    public string Text
    {
        get => text;
        set => SetText(value ?? "", true);
    }
    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    /// <summary>
    /// Rebuilds the value one character at a time, so each is judged against those already kept:
    /// with IntegerNumber, "1-2" becomes "12" because the minus is no longer first. An unchanged
    /// result raises no event. The caret only moves when the new text is shorter than its index.
    /// </summary>
    void SetText(string value, bool notify)
    {
        buffer.Clear();
        foreach (var c in value) if (Accepts(c, buffer.Length, buffer)) buffer.Append(c);
        var v = buffer.ToString();
        if (v == text) { UpdateLabel(); return; }
        text = v;
        caret = Math.Min(caret, text.Length);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(text);
    }

    /// <summary>True while the caret should be drawn (focused and in the visible half of a blink).</summary>
    public bool CaretVisible
    {
        get
        {
            if (!focused) return false;
            if (CaretBlinkRate <= 0) return true;
            // Counted from the moment of focus, so a newly focused field starts with its caret
            // visible.
            float t = Time.UnscaledTime - focusTime;
            return (t * CaretBlinkRate) % 1f < 0.5f;
        }
    }

    /// <summary>The caret's X offset from the start of the shown text, in canvas units.</summary>
    public float CaretOffset
    {
        get
        {
            if (TextComponent == null) return 0f;
            var shown = TextComponent.Value;
            var font = UISystem.For(Engine).Fonts;
            // Measures the label's text, not the stored one, so a masked field is measured in
            // stars. The label may be shorter than the caret index, hence the Min.
            int n = Math.Min(caret, shown.Length);
            return font.MeasureWidth(shown.AsSpan(0, n), TextComponent.FontSize);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateLabel();
    }

    protected override void OnEnable() { base.OnEnable(); UpdateLabel(); }
    /// <summary>
    /// Disabling drops focus without raising OnEndEdit, unlike deselection, which does raise it.
    /// </summary>
    protected override void OnDisable() { if (focused) Deactivate(false); base.OnDisable(); }

    void UpdateLabel()
    {
        // One star per character keeps indexes in the label equal to indexes in the text, which
        // caret placement relies on.
        if (TextComponent != null)
            TextComponent.Value = ContentType is ContentType.Password or ContentType.Pin ? new string('*', text.Length) : text;
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0;
    }

    /// <summary>Focuses the field: typing goes into it.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable() || ReadOnly) return;
        // Only a fresh focus saves the text and moves the caret to the end; activating again must
        // not replace what Escape restores.
        if (!focused) { originalText = text; focusTime = Time.UnscaledTime; caret = text.Length; }
        focused = true;
        var es = EventSystem.Current;
        // Skipped while the event system is already changing its selection, or when this object is
        // already selected, to avoid a nested or needless selection.
        if (es != null && !es.AlreadySelecting && !ReferenceEquals(es.CurrentSelectedGameObject, GameObject)) es.SetSelectedGameObject(GameObject);
    }

    public void DeactivateInputField() => Deactivate(true);

    void Deactivate(bool notify)
    {
        // The guard and the early reset let OnEndEdit fire once per session, even if its handler
        // causes a deselect that comes back here.
        if (!focused) return;
        focused = false;
        backspaceHeldSince = -1f;
        if (notify) OnEndEdit.Invoke(text);
    }

    public override void OnSelect(BaseEventData e) { base.OnSelect(e); }
    public override void OnDeselect(BaseEventData e) { Deactivate(true); base.OnDeselect(e); }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        ActivateInputField();
        // place the caret at the pressed character
        if (TextComponent != null && RectTransformUtility.ScreenPointToLocalPointInRectangle(TextComponent.RectTransform, e.Position, e.PressEventCamera, out var local))
        {
            var r = TextComponent.RectTransform.Rect;
            var lines = TextComponent.GetLines(r.Width, r.Height);
            // Local X of the first line's left end, which depends on the text's alignment; without
            // lines the rectangle's left edge serves.
            float startX = lines.Count > 0 ? TextComponent.LinePosition(r, 0, lines[0].Width, lines.Count).X : r.X;
            float x = local.X - startX;
            var font = UISystem.For(Engine).Fonts;
            var shown = TextComponent.Value;
            int best = 0; float bestD = float.MaxValue;
            // Tries each gap between characters, both ends included, and keeps the nearest. With
            // glyphs 10 wide and x = 14, the distances 14, 4, 6 give index 1; a tie keeps the left
            // gap.
            for (int i = 0; i <= shown.Length; i++)
            {
                float d = MathF.Abs(font.MeasureWidth(shown.AsSpan(0, i), TextComponent.FontSize) - x);
                if (d < bestD) { bestD = d; best = i; }
            }
            caret = Math.Min(best, text.Length);
        }
    }

    public virtual void OnPointerClick(PointerEventData e) { }

    public virtual void OnSubmit(BaseEventData e)
    {
        if (!focused) ActivateInputField();
    }

    public virtual void OnUpdateSelected(BaseEventData e)
    {
        if (!focused) return;
        var input = Engine.Input;
        // Submission waits until all input of the frame is handled, so characters typed after a
        // newline in the same frame are still included.
        bool typedBackspace = false, submit = false;
        var typed = input.TypedCharacters;
        for (int i = 0; i < typed.Count; i++)
        {
            char c = typed[i];
            if (c == '\b') { typedBackspace = true; Backspace(); }
            else if (c == '\n' || c == '\r') submit = true;
            else if (c >= ' ' && c != '\u007f') Insert(c);
        }
        // The key press counts only if no '\b' was typed this frame; otherwise one press would
        // delete twice.
        if (input.GetKeyDown(KeyCode.Backspace) && !typedBackspace) Backspace();
        // held backspace repeats after half a second
        float now = Time.UnscaledTime;
        if (input.GetKey(KeyCode.Backspace))
        {
            // The first held frame only starts the timer. After 0.5 s one character goes per 0.05
            // s, at most one per frame.
            if (backspaceHeldSince < 0) { backspaceHeldSince = now; nextRepeat = now + 0.5f; }
            else if (now >= nextRepeat) { Backspace(); nextRepeat = now + 0.05f; }
        }
        else backspaceHeldSince = -1f;
        if (input.GetKeyDown(KeyCode.Delete) && caret < text.Length) { SetText(text.Remove(caret, 1), true); }
        if (input.GetKeyDown(KeyCode.LeftArrow)) caret = Math.Max(0, caret - 1);
        if (input.GetKeyDown(KeyCode.RightArrow)) caret = Math.Min(text.Length, caret + 1);
        if (input.GetKeyDown(KeyCode.Home)) caret = 0;
        if (input.GetKeyDown(KeyCode.End)) caret = text.Length;
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter)) submit = true;
        if (input.GetKeyDown(KeyCode.Escape))
        {
            // Restoring raises OnValueChanged if the text differs, then OnEndEdit receives the
            // restored text. Returning here means Escape wins over a Return in the same frame.
            SetText(originalText, true);
            Deactivate(true);
            e.Use();
            return;
        }
        if (submit)
        {
            OnSubmitted.Invoke(text);
            Deactivate(true);
        }
        e.Use();
    }

    void Backspace()
    {
        if (caret <= 0 || text.Length == 0) return;
        int at = caret - 1;
        // The caret moves before SetText so that handlers see it in place, and is clamped again
        // afterwards because a handler may have shortened the text. "abc" with caret 2 becomes
        // "ac" with caret 1.
        caret = at;
        SetText(text.Remove(at, 1), true);
        caret = Math.Min(at, text.Length);
    }

    void Insert(char c)
    {
        if (CharacterLimit > 0 && text.Length >= CharacterLimit) return;
        buffer.Clear(); buffer.Append(text);
        if (!Accepts(c, caret, buffer)) return;
        int at = Math.Min(caret, text.Length);
        text = text.Insert(at, c.ToString());
        // Set before the event, so a handler reads a caret that already matches the new text.
        caret = at + 1;
        UpdateLabel();
        OnValueChanged.Invoke(text);
    }

    /// <summary>
    /// Decides whether c may be added at index pos, given the text in current. Control characters
    /// below space and DEL are refused for every type, then the limit applies, then the type's own
    /// set. A minus needs index 0 and no other minus; a decimal point may appear once, and is '.'
    /// whatever the culture.
    /// </summary>
    bool Accepts(char c, int pos, StringBuilder current)
    {
        if (c < ' ' || c == '\u007f') return false;
        if (CharacterLimit > 0 && current.Length >= CharacterLimit) return false;
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && pos == 0 && current.ToString().IndexOf('-') < 0);
            case ContentType.DecimalNumber:
                return char.IsAsciiDigit(c) || (c == '-' && pos == 0 && current.ToString().IndexOf('-') < 0) || (c == '.' && current.ToString().IndexOf('.') < 0);
            case ContentType.Pin: return char.IsAsciiDigit(c);
            case ContentType.Alphanumeric: return char.IsAsciiLetterOrDigit(c);
            case ContentType.Name: return char.IsLetter(c) || c == ' ' || c == '\'' || c == '-';
            case ContentType.EmailAddress: return char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.@".IndexOf(c) >= 0;
            default: return true;
        }
    }
}
