/*
 * Forwards the scrollbar's settings, value and change event to m_Scrollbar, which must be set
 * first, and lets KGuiScrollView take that engine scrollbar from the widget to drive its scroll
 * rect.
 */
using Engine.Assets;
using Engine.UI;

namespace KGui;

/// <summary>The scrollbar widget: the image behind an engine scrollbar, with the handle's image.</summary>
[TemplateComponent]
public class KGuiScrollbar : KGuiImage
{
    public Scrollbar m_Scrollbar = null!;
    public KGuiImage? m_HandleWidget;

    public Scrollbar _Scrollbar => m_Scrollbar;
    public KGuiImage? HandleWidget => m_HandleWidget;

    /// <summary>
    /// The integer is cast to SliderDirection without a range check, so callers must keep to the
    /// numbers that enum defines.
    /// </summary>
    public int Direction { get => (int)m_Scrollbar.Direction; set => m_Scrollbar.Direction = (SliderDirection)value; }
    public int NumberOfSteps { get => m_Scrollbar.NumberOfSteps; set => m_Scrollbar.NumberOfSteps = value; }
    public UIEvent<float> OnValueChanged => m_Scrollbar.OnValueChanged;
    public float Size { get => m_Scrollbar.Size; set => m_Scrollbar.Size = value; }
    public float Value { get => m_Scrollbar.Value; set => m_Scrollbar.Value = value; }

    public void SetDirection(int direction, bool includeRectLayouts) => m_Scrollbar.SetDirection((SliderDirection)direction, includeRectLayouts);

    protected override ICanvasElement CanvasElement => m_Scrollbar;

    /// <summary>The scrollbar's rebuild first, then the image's own.</summary>
    public override void Rebuild(CanvasUpdate update)
    {
        // Both calls get the same stage; the order is the reverse of KGuiScrollView and
        // KGuiSlider.
        m_Scrollbar.Rebuild(update);
        base.Rebuild(update);
    }
}
