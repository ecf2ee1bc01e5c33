namespace Engine.UI;

/// <summary>
/// Draws an input field's caret (blinking) and selection over its text: a child of the text object that shares
/// its rectangle, so the text generator's positions are its own. The field makes it when first focused.
/// </summary>
public sealed class InputCaret : MaskableGraphic
{
    public InputField? Field { get; set; }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (Field is not { IsFocused: true } field || field.TextComponent is not { } text) return;
        if (RectTransform.Pivot != text.RectTransform.Pivot) RectTransform.Pivot = text.RectTransform.Pivot;
        var generator = text.CachedTextGenerator;
        var (caret, anchor) = (field.CaretPosition, field.SelectionAnchorPosition);
        if (caret != anchor)
        {
            var selection = field.SelectionColor;
            for (var i = Math.Min(caret, anchor); i < Math.Max(caret, anchor) && i < generator.CharacterCount; i++)
            {
                var (x, top, height) = Place(generator, i);
                vh.AddRect(new Rect(x, top - height, generator.Characters[i].CharWidth, height), default, selection);
            }
            return;
        }
        if (field.CaretBlinkRate > 0 && Time.UnscaledTime * field.CaretBlinkRate % 1f >= 0.5f) return;
        var (cx, ctop, cheight) = Place(generator, caret);
        var color = field.CustomCaretColor ? field.CaretColor : text.Color;
        vh.AddRect(new Rect(cx, ctop - cheight, Math.Max(1, field.CaretWidth), cheight), default, color);
    }

    /// <summary>The pen x, line top and line height at a character index (the end of the text past the last).</summary>
    private static (float X, float Top, float Height) Place(TextGenerator generator, int index)
    {
        var lines = generator.Lines;
        if (lines.Count == 0) return (0, 0, 0);
        var line = lines.Count - 1;
        while (line > 0 && lines[line].StartCharIdx > index) line--;
        var height = lines[line].Height;
        var top = lines[line].TopY;
        if (index < generator.CharacterCount) return (generator.Characters[index].CursorPos.X, top, height);
        if (generator.CharacterCount == 0) return (generator.RectExtents.XMin, top, height);
        var last = generator.Characters[generator.CharacterCount - 1];
        return (last.CursorPos.X + last.CharWidth, top, height);
    }
}
