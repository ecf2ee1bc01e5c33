/*
 * Holds an edited string with a caret and an anchor index, and shows it through a text component.
 * Keyboard input enters in OnUpdate while focused and goes through PressKey and TypeText to
 * Insert, Backspace, Delete or MoveCaret; text set from code goes straight to SetText. SetText is
 * where the string changes: it filters the value, clamps both indices, refreshes the label and
 * raises OnValueChanged last. Focus starts in ActivateInputField or OnSelect and ends in
 * DeactivateInputField, which raises OnEndEdit. After an edit, caret and anchor lie between 0 and
 * the text length, and they are equal when nothing is selected.
 */
using System.Text;

namespace Engine.UI;

/// <summary>
/// An editable line (or lines) of text shown through a text component, with a placeholder while empty. A press
/// focuses it; while focused, typed characters and editing keys (backspace, delete, arrows, home, end, return,
/// escape; shift extends the selection) edit it. Characters pass the content type's validation, then the
/// validation callback, within the character limit. A caret (or the selection) shows while focused. Mobile-keyboard
/// settings are kept and have no effect here.
/// </summary>
[Engine.Assets.TemplateComponent]
public class InputField : Behaviour, IPointerDownHandler, ISelectHandler, IDeselectHandler, ILayoutElement, ICanvasElement
{
    public enum ContentType { Standard = 0, Autocorrected = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Name = 5, EmailAddress = 6, Password = 7, Pin = 8, Custom = 9 }
    public enum InputType { Standard = 0, AutoCorrect = 1, Password = 2 }
    public enum CharacterValidation { None = 0, Integer = 1, Decimal = 2, Alphanumeric = 3, Name = 4, EmailAddress = 5 }
    public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }

    private string text = "";
    private int caret;
    /// <summary>
    /// The end of the selection that stays put, on either side of the caret: with anchor 5 and
    /// caret 2, characters 2 to 4 are selected.
    /// </summary>
    private int anchor;
    private ContentType contentType;
    private Text? textComponent;
    private InputCaret? caretGraphic;

    public Text? TextComponent
    {
        get => textComponent;
        set { textComponent = value; UpdateLabel(); }
    }

    public Graphic? Placeholder { get; set; }
    /// <summary>
    /// Zero or less means no limit. Lowering it does not cut the present text until SetText next
    /// runs.
    /// </summary>
    public int CharacterLimit { get; set; }
    public InputType Input { get; set; }
    public CharacterValidation Validation { get; set; }
    public LineType Line { get; set; }
    public int KeyboardType { get; set; }
    public bool ReadOnly { get; set; }
    public char AsteriskChar { get; set; } = '*';
    /// <summary>
    /// Blinks per second: InputCaret hides the caret in the second half of each cycle, so 0.85
    /// gives about 0.59 s shown and 0.59 s hidden. Zero or less keeps it shown.
    /// </summary>
    public float CaretBlinkRate { get; set; } = 0.85f;
    public int CaretWidth { get; set; } = 1;
    public Color CaretColor { get; set; } = new(50f / 255, 50f / 255, 50f / 255, 1);
    public bool CustomCaretColor { get; set; }
    public Color SelectionColor { get; set; } = new(168f / 255, 206f / 255, 1, 192f / 255);
    public bool ShouldHideMobileInput { get; set; }
    public bool Interactable { get; set; } = true;
    public bool IsFocused { get; private set; }
    public bool WasCanceled { get; private set; }
    public bool MultiLine => Line != LineType.SingleLine;

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Decides each typed character: (text, position, character) gives the character to insert, or '\0' for none.</summary>
    public Func<string, int, char, char>? OnValidateInput { get; set; }

    /// <summary>
    /// A preset over Line, Input and Validation, so set it before adjusting those one by one.
    /// Standard, Autocorrected and Custom keep the current Line but reset the other two. The
    /// present text is not validated again.
    /// </summary>
    public ContentType Content
    {
        get => contentType;
        set
        {
            contentType = value;
            (Line, Input, Validation) = value switch
            {
                ContentType.IntegerNumber => (LineType.SingleLine, InputType.Standard, CharacterValidation.Integer),
                ContentType.DecimalNumber => (LineType.SingleLine, InputType.Standard, CharacterValidation.Decimal),
                ContentType.Alphanumeric => (LineType.SingleLine, InputType.Standard, CharacterValidation.Alphanumeric),
                ContentType.Name => (LineType.SingleLine, InputType.Standard, CharacterValidation.Name),
                ContentType.EmailAddress => (LineType.SingleLine, InputType.Standard, CharacterValidation.EmailAddress),
                ContentType.Password => (LineType.SingleLine, InputType.Password, CharacterValidation.None),
                ContentType.Pin => (LineType.SingleLine, InputType.Password, CharacterValidation.Integer),
                _ => (Line, InputType.Standard, CharacterValidation.None),
            };
            UpdateLabel();
        }
    }

    /// <summary>The text; setting it applies the limit and validation (no value-changed event for the same text).</summary>
    public string Text
    {
        get => text;
        // This path does not consult OnValidateInput, which runs for typed characters.
        set => SetText(value ?? "", notify: true);
    }

    public int CaretPosition
    {
        get => caret;
        set { caret = anchor = Math.Clamp(value, 0, text.Length); }
    }

    public int SelectionAnchorPosition
    {
        get => anchor;
        set => anchor = Math.Clamp(value, 0, text.Length);
    }

    public int SelectionFocusPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, text.Length);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !Interactable) return;
        IsFocused = true;
        WasCanceled = false;
        EventSystem.Current.SetSelectedGameObject(SceneObject);
        EnsureCaret();
    }

    public void DeactivateInputField()
    {
        // The guard ends a nested call at once: clearing the selection below can lead back here
        // through OnDeselect, and OnEndEdit must not be raised twice.
        if (!IsFocused) return;
        IsFocused = false;
        anchor = caret;
        OnEndEdit.Invoke(text);
        if (EventSystem.Current.CurrentSelectedGameObject == SceneObject) EventSystem.Current.SetSelectedGameObject(null);
    }

    /// <summary>
    /// Needed after changing Input, AsteriskChar or Placeholder, whose setters do not refresh the
    /// label themselves.
    /// </summary>
    public void ForceLabelUpdate() => UpdateLabel();

    // For layout the field is as large as its text (with the text's margins inside the field); it wins over the
    // background image on the same object.
    public float MinWidth => 0;
    /// <summary>
    /// Margins come from the present rectangles: a field 200 wide around a text 180 wide has 20, so
    /// text that prefers 95 gives 115. Without a live text component the result is 0.
    /// </summary>
    public float PreferredWidth => TextMargins(0) + (textComponent is { IsAlive: true } label ? label.PreferredWidth : 0);
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => TextMargins(1) + (textComponent is { IsAlive: true } label ? label.PreferredHeight : 0);
    public float FlexibleHeight => -1;
    public int LayoutPriority => 1;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.LatePreRender) UpdateLabel();
    }

    public void LayoutComplete() { }
    public void GraphicUpdateComplete() { }

    public void MoveTextStart(bool shift) => MoveCaret(0, shift);
    public void MoveTextEnd(bool shift) => MoveCaret(text.Length, shift);

    public void OnPointerDown(PointerEventData eventData) => ActivateInputField();
    public void OnSelect(BaseEventData eventData) => IsFocused = IsFocused || (Interactable && IsActiveAndEnabled);
    public void OnDeselect(BaseEventData eventData) => DeactivateInputField();

    /// <summary>Types characters as if from the keyboard.</summary>
    public void TypeText(string typed)
    {
        if (!IsFocused || ReadOnly) return;
        foreach (var c in typed)
        {
            if (c == '\b') { Backspace(); continue; }
            if (c is '\n' or '\r')
            {
                // Both return characters become '\n' here. In the other line types they end the
                // edit, and the rest of the typed string is dropped.
                if (Line == LineType.MultiLineNewline) Insert('\n');
                else { DeactivateInputField(); return; }
                continue;
            }
            // Control characters are dropped before validation, since CharacterValidation.None
            // would let them in.
            if (char.IsControl(c)) continue;
            Insert(c);
        }
    }

    /// <summary>Applies one editing key as the keyboard would.</summary>
    public void PressKey(KeyCode key, bool shift = false)
    {
        if (!IsFocused) return;
        switch (key)
        {
            case KeyCode.Backspace when !ReadOnly: Backspace(); break;
            case KeyCode.Delete when !ReadOnly: Delete(); break;
            // Without shift, an arrow collapses a selection to its left or right edge instead of
            // stepping: anchor 2 and caret 5 give 2 for left and 5 for right. With shift, left
            // moves the caret to 4 and keeps the anchor at 2.
            case KeyCode.LeftArrow: MoveCaret(HasSelection && !shift ? Math.Min(caret, anchor) : caret - 1, shift); break;
            case KeyCode.RightArrow: MoveCaret(HasSelection && !shift ? Math.Max(caret, anchor) : caret + 1, shift); break;
            case KeyCode.Home: MoveTextStart(shift); break;
            case KeyCode.End: MoveTextEnd(shift); break;
            // Case order matters: this one takes Return for the other two line types even when
            // read-only, and the next inserts a newline.
            case KeyCode.Return when Line != LineType.MultiLineNewline: DeactivateInputField(); break;
            case KeyCode.Return when !ReadOnly: Insert('\n'); break;
            case KeyCode.Escape:
                // Set before the edit ends, so OnEndEdit listeners can tell a cancel from a
                // submit. The edited text is kept; nothing here restores the earlier one.
                WasCanceled = true;
                DeactivateInputField();
                break;
        }
    }

    protected override void OnUpdate()
    {
        // Redrawn on each update because the blink depends on time, and also after focus is lost,
        // so that InputCaret gets to draw nothing.
        caretGraphic?.SetVerticesDirty();
        if (!IsFocused) return;
        var shift = Engine.Input.GetKey(KeyCode.LeftShift) || Engine.Input.GetKey(KeyCode.RightShift);
        foreach (var key in EditingKeys)
            if (Engine.Input.GetKeyDown(key)) PressKey(key, shift);
        // Focus is checked again because Return or Escape in the loop may have ended the edit;
        // this frame's typed text is then ignored.
        if (IsFocused) TypeText(Engine.Input.InputString);
    }

    protected override void OnEnabled() => UpdateLabel();

    private static readonly KeyCode[] EditingKeys =
        [KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Home, KeyCode.End, KeyCode.Return, KeyCode.Escape];

    private bool HasSelection => caret != anchor;

    /// <summary>How much of the field's size along an axis lies outside its text's rectangle.</summary>
    private float TextMargins(int axis)
    {
        if (textComponent is not { IsAlive: true } label || Transform is not RectTransform own) return 0;
        var inner = label.RectTransform.Rect.Size;
        var outer = own.Rect.Size;
        return MathF.Max(0, axis == 0 ? outer.X - inner.X : outer.Y - inner.Y);
    }

    /// <summary>The caret graphic under the text: the one a template or clone brought, or a new one.</summary>
    private void EnsureCaret()
    {
        if (caretGraphic is { IsAlive: true } || textComponent is not { IsAlive: true } label) return;
        foreach (var child in label.Transform.Children)
            if (child.SceneObject.GetComponent<InputCaret>() is { } found) caretGraphic = found;
        if (caretGraphic is null)
        {
            var obj = new SceneObject("Caret", typeof(RectTransform));
            obj.Transform.SetParent(label.Transform, false);
            var rect = (RectTransform)obj.Transform;
            // Stretches the caret over the whole text rectangle with the same pivot, because
            // InputCaret draws at positions taken from the text's generator.
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.SizeDelta = Vector2.Zero;
            rect.Pivot = label.RectTransform.Pivot;
            caretGraphic = obj.AddComponent<InputCaret>();
            caretGraphic.RaycastTarget = false;
        }
        caretGraphic.Field = this;
    }

    private void MoveCaret(int position, bool shift)
    {
        caret = Math.Clamp(position, 0, text.Length);
        if (!shift) anchor = caret;
    }

    /// <summary>
    /// Replaces the selection with one character, or inserts at the caret. Limit and validation
    /// look at the text without the selection, so a full field still accepts a character over a
    /// selection, and a selected '.' can be typed again.
    /// </summary>
    private void Insert(char c)
    {
        var start = Math.Min(caret, anchor);
        var withoutSelection = HasSelection ? text.Remove(start, Math.Abs(caret - anchor)) : text;
        if (CharacterLimit > 0 && withoutSelection.Length >= CharacterLimit) return;
        var accepted = Validate(withoutSelection, start, c);
        // The callback sees what validation accepted (for Name, the upper-cased letter) and cannot
        // bring back a refused character.
        if (OnValidateInput is { } callback) accepted = accepted == '\0' ? '\0' : callback(withoutSelection, start, accepted);
        if (accepted == '\0') return;
        caret = anchor = start + 1;
        SetText(withoutSelection.Insert(start, accepted.ToString()), notify: true, keepCaret: true);
    }

    private void Backspace()
    {
        if (HasSelection) { DeleteSelection(); return; }
        if (caret == 0) return;
        // Moves first, so the caret is then the index of the character to remove: in "abc" with
        // caret 2, it becomes 1 and "ac" is left.
        caret = anchor = caret - 1;
        SetText(text.Remove(caret, 1), notify: true, keepCaret: true);
    }

    private void Delete()
    {
        if (HasSelection) { DeleteSelection(); return; }
        if (caret >= text.Length) return;
        SetText(text.Remove(caret, 1), notify: true, keepCaret: true);
    }

    private void DeleteSelection()
    {
        var start = Math.Min(caret, anchor);
        var length = Math.Abs(caret - anchor);
        caret = anchor = start;
        SetText(text.Remove(start, length), notify: true, keepCaret: true);
    }

    /// <summary>
    /// Returns the character to insert, perhaps changed, or '\0' to refuse it. SetText passes the
    /// text accepted so far as current, with position at its end; Insert passes the text without
    /// the selection.
    /// </summary>
    private char Validate(string current, int position, char c)
    {
        switch (Validation)
        {
            case CharacterValidation.Integer:
                if (char.IsAsciiDigit(c)) return c;
                // "-5-2" set from code becomes "-52", since the second minus is not at the start.
                return c == '-' && position == 0 && !current.Contains('-') ? c : '\0';
            case CharacterValidation.Decimal:
                if (char.IsAsciiDigit(c)) return c;
                if (c == '-' && position == 0 && !current.Contains('-')) return c;
                return c == '.' && !current.Contains('.') ? c : '\0';
            case CharacterValidation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : '\0';
            case CharacterValidation.Name:
                // Capitalizes the first letter and each letter after a space and leaves others as
                // typed, so "john smith" becomes "John Smith". Space and apostrophe are refused at
                // the start and after a space.
                if (char.IsLetter(c)) return position == 0 || current[position - 1] == ' ' ? char.ToUpperInvariant(c) : c;
                return (c == ' ' || c == '\'') && position > 0 && current[position - 1] != ' ' ? c : '\0';
            case CharacterValidation.EmailAddress:
                if (char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.".Contains(c)) return c;
                return c == '@' && !current.Contains('@') ? c : '\0';
            default:
                return c;
        }
    }

    private void SetText(string value, bool notify, bool keepCaret = false)
    {
        if (!MultiLine) value = value.Replace("\n", "").Replace("\r", "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        // keepCaret marks a keyboard edit, whose character Insert has already checked. Other text
        // is filtered after the cut, so it can end up below the limit: with limit 3 and Integer,
        // "a1234" is cut to "a12" and becomes "12".
        if (!keepCaret && Validation != CharacterValidation.None)
        {
            var valid = new StringBuilder();
            foreach (var c in value)
                if (Validate(valid.ToString(), valid.Length, c) is var v and not '\0') valid.Append(v);
            value = valid.ToString();
        }
        var changed = value != text;
        text = value;
        caret = Math.Clamp(caret, 0, text.Length);
        anchor = Math.Clamp(anchor, 0, text.Length);
        UpdateLabel();
        // Raised last so that listeners see the new text, caret and label. If a listener sets Text
        // again, the nested call raises no event once the text stops changing.
        if (changed && notify) OnValueChanged.Invoke(text);
    }

    /// <summary>
    /// The mask has one character for each character of the text, so caret indices fit the masked
    /// label too. The placeholder shows while the text is empty, focused or not.
    /// </summary>
    private void UpdateLabel()
    {
        if (textComponent is { IsAlive: true } label)
            label.Content = Input == InputType.Password ? new string(AsteriskChar, text.Length) : text;
        if (Placeholder is { IsAlive: true } placeholder) placeholder.Enabled = text.Length == 0;
    }
}
