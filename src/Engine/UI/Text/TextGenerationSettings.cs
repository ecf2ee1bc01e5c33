/*
 * Carries one text generation request to TextGenerator, which reads it to lay text out and
 * compares it to decide whether an earlier result still holds.
 */
using Engine.Assets;

namespace Engine.UI;

/// <summary>Everything the text generator needs besides the text; extents are the rectangle's size in GUI units.</summary>
public struct TextGenerationSettings
{
    public Font? Font;
    public Color Color;
    public int FontSize;
    public FontStyle FontStyle;
    public float LineSpacing;
    public bool RichText;
    public float ScaleFactor;
    public TextAnchor TextAnchor;
    public bool AlignByGeometry;
    public bool ResizeTextForBestFit;
    public int ResizeTextMinSize;
    public int ResizeTextMaxSize;
    public bool UpdateBounds;
    public VerticalWrapMode VerticalOverflow;
    public HorizontalWrapMode HorizontalOverflow;
    public Vector2 GenerationExtents;
    public Vector2 Pivot;
    public bool GenerateOutOfBounds;

    /// <summary>
    /// Fields not set here stay zero: Font is null, so nothing is generated until one is assigned,
    /// and zero extents switch off wrapping and truncation whatever the modes say.
    /// </summary>
    public static TextGenerationSettings Default => new()
    {
        Color = Engine.Color.White, FontSize = 14, LineSpacing = 1f, RichText = true, ScaleFactor = 1f,
        ResizeTextMinSize = 10, ResizeTextMaxSize = 40, Pivot = new Vector2(0.5f, 0.5f),
        HorizontalOverflow = HorizontalWrapMode.Wrap, VerticalOverflow = VerticalWrapMode.Truncate,
    };
}
