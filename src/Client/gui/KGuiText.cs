using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace KGui;

/// <summary>
/// The text widget: the engine text under a stable surface for the scripts. Its font is found by name through the
/// GUI facade; a baked module keeps only the font's name and gets the font back when it is initialised.
/// </summary>
[TemplateComponent]
public class KGuiText : KGuiMaskableGraphic
{
    public Text? m_Widget;
    public string m_FontName = KGuiManager.DefaultFontName;
    public ContentSizeFitter? m_Fitter;
    public bool mIsDynamic = true;
    public string mStringId = "";
    public Color mOrgColor;
    public Color mColorGray = new(0.15f, 0.15f, 0.15f, 1);

    private bool orgColorCaptured;

    public string FontName
    {
        get => m_FontName;
        set
        {
            if (value == m_FontName) return;
            var font = KGuiManager.GetFont(value);
            if (font is not null)
            {
                Font = font;
                return;
            }
            // No such font: the text goes without one and keeps the name asked for, as module initialisation does.
            if (m_Widget is not null) m_Widget.Font = null;
            m_FontName = value;
        }
    }

    public Font? Font
    {
        get => m_Widget?.Font;
        set
        {
            if (m_Widget is null) return;
            m_Widget.Font = value;
            if (value is not null) m_FontName = value.Name;
        }
    }

    public Text? _Text => m_Widget;

    /// <summary>Sizes the widget to its preferred width and <paramref name="height"/>.</summary>
    public void SetEventHeight(float height)
    {
        var fitter = Fitter();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.Unconstrained;
        LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform);
        SizeDelta = new Vector2(RectTransform.Rect.Width, height);
    }

    public void SetSizeFitter(bool isHorizontalFit, bool isVerticalFit)
    {
        var fitter = Fitter();
        fitter.HorizontalFit = isHorizontalFit ? ContentSizeFitter.FitMode.PreferredSize : ContentSizeFitter.FitMode.Unconstrained;
        fitter.VerticalFit = isVerticalFit ? ContentSizeFitter.FitMode.PreferredSize : ContentSizeFitter.FitMode.Unconstrained;
        LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform);
    }

    private ContentSizeFitter Fitter() =>
        Alive(m_Fitter) ? m_Fitter! : m_Fitter = m_CachedObj.GetComponent<ContentSizeFitter>() ?? m_CachedObj.AddComponent<ContentSizeFitter>();

    private RectTransform RectTransform => (RectTransform)m_CachedTran;

    public string GetDefaultText() => mIsDynamic || string.IsNullOrEmpty(mStringId) ? "" : mStringId;

    /// <summary>Types the text towards <paramref name="endValue"/>; the tween's target is the widget's transform.</summary>
    public Tween? DOText(string endValue, float duration, bool richTextEnabled, ScrambleMode scrambleMode, string scrambleChars)
    {
        if (m_Widget is null) return null;
        var tween = m_Widget.TweenText(endValue, duration, richTextEnabled, scrambleMode, scrambleChars);
        tween.Target = m_CachedTran;
        return tween;
    }

    public static Vector2 GetTextAnchorPivot(TextAnchor anchor) => Engine.UI.Text.GetTextAnchorPivot(anchor);

    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => m_Widget!.GetGenerationSettings(extents);

    public bool AlignByGeometry { get => m_Widget!.AlignByGeometry; set => m_Widget!.AlignByGeometry = value; }
    public TextAnchor Alignment { get => m_Widget!.Alignment; set => m_Widget!.Alignment = value; }

    /// <summary>A size of zero or less is not applied; larger sizes are held to the font maximum.</summary>
    public int FontSize
    {
        get => m_Widget!.FontSize;
        set { if (value > 0) m_Widget!.FontSize = FontData.ClampSize(value); }
    }

    public FontStyle FontStyle { get => m_Widget!.FontStyle; set => m_Widget!.FontStyle = value; }
    public HorizontalWrapMode HorizontalOverflow { get => m_Widget!.HorizontalOverflow; set => m_Widget!.HorizontalOverflow = value; }
    public VerticalWrapMode VerticalOverflow { get => m_Widget!.VerticalOverflow; set => m_Widget!.VerticalOverflow = value; }
    public float LineSpacing { get => m_Widget!.LineSpacing; set => m_Widget!.LineSpacing = value; }
    public bool ResizeTextForBestFit { get => m_Widget!.ResizeTextForBestFit; set => m_Widget!.ResizeTextForBestFit = value; }
    public int ResizeTextMaxSize { get => m_Widget!.ResizeTextMaxSize; set => m_Widget!.ResizeTextMaxSize = value; }
    public int ResizeTextMinSize { get => m_Widget!.ResizeTextMinSize; set => m_Widget!.ResizeTextMinSize = value; }
    public bool SupportRichText { get => m_Widget!.SupportRichText; set => m_Widget!.SupportRichText = value; }
    public TextGenerator CachedTextGenerator => m_Widget!.CachedTextGenerator;
    public TextGenerator CachedTextGeneratorForLayout => m_Widget!.CachedTextGeneratorForLayout;
    public float PixelsPerUnit => m_Widget!.PixelsPerUnit;
    public void FontTextureChanged() => m_Widget?.FontTextureChanged();

    public override void OnToMoudleResources()
    {
        if (m_Widget is null) return;
        OnToMoudleEditor();
        m_Widget.Font = null;
        m_Widget.Content = "";
    }

    public override void OnToMoudleEditor()
    {
        if (m_Widget?.Font is { } font) m_FontName = font.Name;
    }

    public override void OnMoudleInit()
    {
        base.OnMoudleInit();
        if (m_Widget is null) return;
        m_Widget.Font = KGuiManager.GetFont(m_FontName);
        mOrgColor = m_Widget.Color;
        orgColorCaptured = true;
    }

    public override Graphic GraphicsComp => m_Widget!;
    public override MaskableGraphic MaskableGraphicComp => m_Widget!;
    public override Texture? MainTexture => m_Widget?.MainTexture;

    public virtual float FlexibleHeight => m_Widget!.FlexibleHeight;
    public virtual float FlexibleWidth => m_Widget!.FlexibleWidth;
    public virtual int lLayoutPriority => m_Widget!.LayoutPriority;
    public virtual float MinHeight => m_Widget!.MinHeight;
    public virtual float MinWidth => m_Widget!.MinWidth;
    public virtual float PreferredHeight => m_Widget!.PreferredHeight;
    public virtual float PreferredWidth => m_Widget!.PreferredWidth;

    public virtual string Text
    {
        get => m_Widget?.Content ?? "";
        set { if (m_Widget is not null) m_Widget.Content = value; }
    }

    public virtual void CalculateLayoutInputHorizontal() => m_Widget?.CalculateLayoutInputHorizontal();
    public virtual void CalculateLayoutInputVertical() => m_Widget?.CalculateLayoutInputVertical();

    /// <summary>
    /// Gray shows <see cref="mColorGray"/>; clearing it brings back <see cref="mOrgColor"/>. A text that was never
    /// initialised from a module (one made by a factory) captures its colour when it is first grayed, so clearing
    /// the gray cannot leave it transparent.
    /// </summary>
    internal override void ApplyGroupGray(bool gray)
    {
        base.ApplyGroupGray(gray);
        if (m_Widget is null) return;
        if (gray && !orgColorCaptured)
        {
            mOrgColor = m_Widget.Color;
            orgColorCaptured = true;
        }
        m_Widget.Color = gray ? mColorGray : mOrgColor;
    }
}
