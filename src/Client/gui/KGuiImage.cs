using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace KGui;

/// <summary>The image widget: its engine image is a <see cref="GUIImage"/>, which shows an icon by name.</summary>
[TemplateComponent]
public class KGuiImage : KGuiMaskableGraphic
{
    public GUIImage? m_Widget;

    public GUIImage _Image => m_Widget!;

    public override Graphic GraphicsComp => m_Widget!;
    public override MaskableGraphic MaskableGraphicComp => m_Widget!;

    public override Texture? MainTexture => m_Widget!.MainTexture;

    public override Material? Material
    {
        get => m_Widget!.Material;
        set => m_Widget!.Material = value;
    }

    public string SpriteName
    {
        get => m_Widget!.m_SpriteName;
        set => m_Widget!.SpriteName = value;
    }

    /// <summary>
    /// Sets the icon, then sizes the widget to it from the icon table; an icon the table lacks (which leaves the
    /// widget without a name) sizes it 100 x 100.
    /// </summary>
    public string SpriteNameAutoScale
    {
        get => SpriteName;
        set
        {
            SpriteName = value;
            SizeTo(value);
        }
    }

    public Sprite? Sprite
    {
        get => m_Widget!.Sprite;
        set
        {
            m_Widget!.Sprite = value;
            if (value is null)
                m_Widget.SpriteName = null!;
        }
    }

    public void SetSprite(Sprite? sprite) => m_Widget!.Sprite = sprite;

    public Sprite? OverrideSprite
    {
        get => m_Widget!.OverrideSprite;
        set => m_Widget!.OverrideSprite = value;
    }

    public Image.ImageType Type
    {
        get => m_Widget!.Type;
        set => m_Widget!.Type = value;
    }

    public float FillAmount
    {
        get => m_Widget!.FillAmount;
        set => m_Widget!.FillAmount = value;
    }

    public bool FillCenter
    {
        get => m_Widget!.FillCenter;
        set => m_Widget!.FillCenter = value;
    }

    public bool FillClockwise
    {
        get => m_Widget!.FillClockwise;
        set => m_Widget!.FillClockwise = value;
    }

    public Image.FillMethodType FillMethod
    {
        get => m_Widget!.FillMethod;
        set => m_Widget!.FillMethod = value;
    }

    public int FillOrigin
    {
        get => m_Widget!.FillOrigin;
        set => m_Widget!.FillOrigin = value;
    }

    public bool PreserveAspect
    {
        get => m_Widget!.PreserveAspect;
        set => m_Widget!.PreserveAspect = value;
    }

    public float AlphaHitTestMinimumThreshold
    {
        get => m_Widget!.AlphaHitTestMinimumThreshold;
        set => m_Widget!.AlphaHitTestMinimumThreshold = value;
    }

    public float PixelsPerUnit => m_Widget!.PixelsPerUnit;
    public bool HasBorder => m_Widget!.HasBorder;
    public static Material DefaultETC1GraphicMaterial => Graphic.DefaultGraphicMaterial;

    /// <summary>What answers the layout slots: the image, or the control a widget built on the image wraps.</summary>
    protected virtual ILayoutElement LayoutSource => m_Widget!;

    public float FlexibleHeight => LayoutSource.FlexibleHeight;
    public float FlexibleWidth => LayoutSource.FlexibleWidth;
    public int LayoutPriority => LayoutSource.LayoutPriority;
    public float MinHeight => LayoutSource.MinHeight;
    public float MinWidth => LayoutSource.MinWidth;
    public float PreferredHeight => LayoutSource.PreferredHeight;
    public float PreferredWidth => LayoutSource.PreferredWidth;
    public void CalculateLayoutInputHorizontal() => LayoutSource.CalculateLayoutInputHorizontal();
    public void CalculateLayoutInputVertical() => LayoutSource.CalculateLayoutInputVertical();
    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) => m_Widget!.IsRaycastLocationValid(sp, eventCamera);

    public Tween DOFillAmount(float endValue, float duration) => OnWidget(m_Widget!.TweenFillAmount(endValue, duration));
    public Sequence DOGradientColor(Gradient gradient, float duration) => OnWidget(m_Widget!.TweenGradientColor(gradient, duration));

    /// <summary>A module saved for the built-in resources keeps no sprite, and a dynamic image no name either.</summary>
    public override void OnToMoudleResources()
    {
        m_Widget!.Sprite = null;
        if (m_Widget.IsDynamic)
            m_Widget.m_SpriteName = "";
    }

    public override void OnToMoudleEditor()
    {
    }

    public override void OnMoudleInit()
    {
        base.OnMoudleInit();
        if (!string.IsNullOrEmpty(m_Widget!.m_SpriteName))
            m_Widget.SpriteName = m_Widget.m_SpriteName;
    }

    /// <summary>Sizes the widget to its icon's size in the icon table; an image without a name keeps its size.</summary>
    public override void SetNativeSize() => SizeTo(m_Widget!.m_SpriteName);

    private void SizeTo(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return;
        m_CachedTran.AnchorMax = m_CachedTran.AnchorMin;
        m_CachedTran.SizeDelta = new Vector2(KGuiManager.GetImageWidth(name), KGuiManager.GetImageHeight(name));
        SetAllDirty();
    }

    public override void BeforeDestroy() => KGuiManager.OnDestroyImage(m_Widget!);

    protected override void OnDestroyed()
    {
        KGuiManager.OnDestroyImage(m_Widget!);
        base.OnDestroyed();
    }
}
