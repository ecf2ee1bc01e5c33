/*
 * Exposes an engine input field to callers as a widget that keeps no copy of the field's settings:
 * reads, writes and commands go straight to `m_InputField`. That reference must therefore be set
 * before the forwarding members are used. Settings that the engine types as enums are offered as
 * plain ints and cast on the way through. The two text widgets are optional references that are
 * only handed out, while the overrides point the base class's layout and canvas access at the
 * field.
 */
using Engine;
using Engine.Assets;
using Engine.UI;

namespace KGui;

/// <summary>
/// The input widget: the image behind an engine input field, with the field's text and placeholder as text
/// widgets. Baking a module empties the field, so no typed text is carried in a module.
/// </summary>
[TemplateComponent]
public class KGuiInput : KGuiImage
{
    /// <summary>
    /// The `null!` only quiets the compiler; nothing here assigns the field, and the forwarding
    /// members dereference it without a check, so an unset reference throws.
    /// </summary>
    public InputField m_InputField = null!;
    public KGuiText? m_TextWidget;
    public KGuiText? m_PlaceholderWidget;

    public InputField _InputField => m_InputField;
    public KGuiText? TextWidget => m_TextWidget;
    public KGuiText? PlaceholderWidget => m_PlaceholderWidget;

    /// <summary>
    /// `KGuiMoudle.Make` calls this for each listed widget when both its flags are true; with
    /// `isResources` false it calls `OnToMoudleEditor` instead, and this clearing is not run.
    /// </summary>
    public override void OnToMoudleResources()
    {
        base.OnToMoudleResources();
        m_InputField.Text = "";
    }

    protected override ILayoutElement LayoutSource => m_InputField;
    protected override ICanvasElement CanvasElement => m_InputField;

    public char AsteriskChar { get => m_InputField.AsteriskChar; set => m_InputField.AsteriskChar = value; }
    public float CaretBlinkRate { get => m_InputField.CaretBlinkRate; set => m_InputField.CaretBlinkRate = value; }
    public Color CaretColor { get => m_InputField.CaretColor; set => m_InputField.CaretColor = value; }
    public int CaretPosition { get => m_InputField.CaretPosition; set => m_InputField.CaretPosition = value; }
    public int CaretWidth { get => m_InputField.CaretWidth; set => m_InputField.CaretWidth = value; }
    public int CharacterLimit { get => m_InputField.CharacterLimit; set => m_InputField.CharacterLimit = value; }
    /// <summary>
    /// The cast checks no range: 99 reaches the field as an enum value of 99 even if no member has
    /// that number. `ContentType`, `InputType` and `LineType` behave alike.
    /// </summary>
    public int CharacterValidation { get => (int)m_InputField.Validation; set => m_InputField.Validation = (InputField.CharacterValidation)value; }
    public int ContentType { get => (int)m_InputField.Content; set => m_InputField.Content = (InputField.ContentType)value; }
    public bool CustomCaretColor { get => m_InputField.CustomCaretColor; set => m_InputField.CustomCaretColor = value; }
    public int InputType { get => (int)m_InputField.Input; set => m_InputField.Input = (InputField.InputType)value; }
    public int KeyboardType { get => m_InputField.KeyboardType; set => m_InputField.KeyboardType = value; }
    public int LineType { get => (int)m_InputField.Line; set => m_InputField.Line = (InputField.LineType)value; }
    public UIEvent<string> OnEndEdit => m_InputField.OnEndEdit;
    public UIEvent<string> OnValueChanged => m_InputField.OnValueChanged;

    /// <summary>
    /// A delegate property, not an event: plain assignment replaces the validator already set. If
    /// several are combined with +=, the result of the last one counts.
    /// </summary>
    public Func<string, int, char, char>? OnValidateInput
    {
        get => m_InputField.OnValidateInput;
        set => m_InputField.OnValidateInput = value;
    }

    public bool ReadOnly { get => m_InputField.ReadOnly; set => m_InputField.ReadOnly = value; }
    public int SelectionAnchorPosition { get => m_InputField.SelectionAnchorPosition; set => m_InputField.SelectionAnchorPosition = value; }
    public Color SelectionColor { get => m_InputField.SelectionColor; set => m_InputField.SelectionColor = value; }
    public int SelectionFocusPosition { get => m_InputField.SelectionFocusPosition; set => m_InputField.SelectionFocusPosition = value; }
    public bool ShouldHideMobileInput { get => m_InputField.ShouldHideMobileInput; set => m_InputField.ShouldHideMobileInput = value; }
    public string Text { get => m_InputField.Text; set => m_InputField.Text = value; }
    public bool IsFocused => m_InputField.IsFocused;
    public bool MultiLine => m_InputField.MultiLine;
    public bool WasCanceled => m_InputField.WasCanceled;

    public void ActivateInputField() => m_InputField.ActivateInputField();
    public void DeactivateInputField() => m_InputField.DeactivateInputField();
    public void ForceLabelUpdate() => m_InputField.ForceLabelUpdate();
    public void MoveTextEnd(bool shift) => m_InputField.MoveTextEnd(shift);
    public void MoveTextStart(bool shift) => m_InputField.MoveTextStart(shift);
}
