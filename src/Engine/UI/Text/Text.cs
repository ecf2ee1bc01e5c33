using Engine.Assets;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Draws a string in a font: size, style, alignment, line spacing, wrapping and truncation, best fit and markup
/// (bold, italic, colour and size). Its preferred size is the text's own extent. Bold characters are drawn a
/// second time a little to the right; mesh modifiers see one quad per character before that.
/// </summary>
[Engine.Assets.TemplateComponent]
public class Text : MaskableGraphic, ILayoutElement
{
    private string text = "";
    private Font? font;
    private int fontSize = 14;
    private FontStyle fontStyle;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private bool alignByGeometry;
    private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    private float lineSpacing = 1f;
    private bool resizeTextForBestFit;
    private int resizeTextMinSize = 10;
    private int resizeTextMaxSize = 40;
    private bool supportRichText = true;
    private int builtAtlasVersion = -1;

    public TextGenerator CachedTextGenerator { get; } = new();
    public TextGenerator CachedTextGeneratorForLayout { get; } = new();

    /// <summary>The string shown (markup included).</summary>
    public string Content
    {
        get => text;
        set { var v = value ?? ""; if (v != text) { text = v; SetAllDirty(); } }
    }

    public Font? Font
    {
        get => font;
        set { if (font != value) { font = value; SetAllDirty(); } }
    }

    /// <summary>The size asked for; drawing clamps it to 1..<see cref="FontData.MaxSize"/>.</summary>
    public int FontSize { get => fontSize; set { if (fontSize != value) { fontSize = value; SetAllDirty(); } } }
    public FontStyle FontStyle { get => fontStyle; set { fontStyle = value; SetAllDirty(); } }
    public TextAnchor Alignment { get => alignment; set { alignment = value; SetVerticesDirty(); } }
    public bool AlignByGeometry { get => alignByGeometry; set { alignByGeometry = value; SetVerticesDirty(); } }
    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set { horizontalOverflow = value; SetAllDirty(); } }
    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set { verticalOverflow = value; SetAllDirty(); } }
    public float LineSpacing { get => lineSpacing; set { lineSpacing = value; SetAllDirty(); } }
    public bool ResizeTextForBestFit { get => resizeTextForBestFit; set { resizeTextForBestFit = value; SetAllDirty(); } }
    public int ResizeTextMinSize { get => resizeTextMinSize; set { resizeTextMinSize = value; SetAllDirty(); } }
    public int ResizeTextMaxSize { get => resizeTextMaxSize; set { resizeTextMaxSize = value; SetAllDirty(); } }
    public bool SupportRichText { get => supportRichText; set { supportRichText = value; SetAllDirty(); } }

    public float PixelsPerUnit
    {
        get
        {
            var canvas = Canvas;
            return canvas is null ? 1f : canvas.ScaleFactor;
        }
    }

    public override Texture? MainTexture => font is null ? null : FontData.Of(font).Texture;

    /// <summary>The font's glyphs moved; the mesh is rebuilt.</summary>
    public void FontTextureChanged() => SetVerticesDirty();

    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        Font = font,
        Color = Color,
        FontSize = fontSize,
        FontStyle = fontStyle,
        LineSpacing = lineSpacing,
        RichText = supportRichText,
        ScaleFactor = PixelsPerUnit,
        TextAnchor = alignment,
        AlignByGeometry = alignByGeometry,
        ResizeTextForBestFit = resizeTextForBestFit,
        ResizeTextMinSize = resizeTextMinSize,
        ResizeTextMaxSize = resizeTextMaxSize,
        UpdateBounds = false,
        VerticalOverflow = verticalOverflow,
        HorizontalOverflow = horizontalOverflow,
        GenerationExtents = extents,
        Pivot = RectTransform.Pivot,
        GenerateOutOfBounds = true,
    };

    /// <summary>The pivot (fraction of the rectangle) an alignment corresponds to.</summary>
    public static Vector2 GetTextAnchorPivot(TextAnchor anchor)
    {
        var column = (int)anchor % 3;
        var row = (int)anchor / 3;
        return new Vector2(column * 0.5f, 1f - row * 0.5f);
    }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0;
    public virtual float MinHeight => 0;
    public virtual float FlexibleWidth => -1;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;

    public virtual float PreferredWidth =>
        CachedTextGeneratorForLayout.GetPreferredWidth(text, GetGenerationSettings(Vector2.Zero));

    public virtual float PreferredHeight =>
        CachedTextGeneratorForLayout.GetPreferredHeight(text, GetGenerationSettings(new Vector2(GetPixelAdjustedRect().Width, 0)));

    /// <summary>Bold characters get a second quad a little to the right, when the mesh still has one quad per character.</summary>
    protected override void OnMeshModified(VertexHelper vh)
    {
        var styles = CachedTextGenerator.CharacterStyles;
        if (vh.CurrentVertCount != styles.Count * 4) return;
        var offset = MathF.Max(1f, FontData.ClampSize(fontSize) / 24f);
        for (var c = 0; c < styles.Count; c++)
        {
            if ((styles[c] & FontStyle.Bold) == 0) continue;
            for (var k = 0; k < 4; k++)
            {
                var v = vh.Vertices[c * 4 + k];
                v.Position = new Vector3(v.Position.X + offset, v.Position.Y, v.Position.Z);
                vh.Vertices.Add(v);
            }
        }
    }

    protected override bool NeedsRebuild() => font is not null && FontData.Of(font).AtlasVersion != builtAtlasVersion;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (font is null) return;
        var data = FontData.Of(font);
        var rect = GetPixelAdjustedRect();
        CachedTextGenerator.PopulateWithErrors(text, GetGenerationSettings(rect.Size));
        builtAtlasVersion = data.AtlasVersion;
        // Without rasterised glyphs (headless) the layout stands but nothing is drawn.
        if (data.Texture is null) return;
        var verts = CachedTextGenerator.Verts;
        for (var i = 0; i + 3 < verts.Count; i += 4)
            vh.AddUIVertexQuad([verts[i], verts[i + 1], verts[i + 2], verts[i + 3]]);
    }
}
