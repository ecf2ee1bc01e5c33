/*
 * Forwards range, value, direction and change event to m_Slider, which must be set first; no value
 * is stored here, so reads show the slider's current state.
 */
using Engine;
using Engine.Assets;
using Engine.UI;

namespace KGui;

/// <summary>The slider widget: the image behind an engine slider, with the fill's image.</summary>
[TemplateComponent]
public class KGuiSlider : KGuiImage
{
    public Slider m_Slider = null!;
    public KGuiImage? m_FillWidget;

    public Slider _Slider => m_Slider;
    public KGuiImage? FillWidget => m_FillWidget;

    /// <summary>
    /// An unchecked cast: a number outside SliderDirection is passed on as it is.
    /// </summary>
    public int Direction { get => (int)m_Slider.Direction; set => m_Slider.Direction = (SliderDirection)value; }
    public RectTransform? HandleRect { get => m_Slider.HandleRect; set => m_Slider.HandleRect = value; }
    public float MaxValue { get => m_Slider.MaxValue; set => m_Slider.MaxValue = value; }
    public float MinValue { get => m_Slider.MinValue; set => m_Slider.MinValue = value; }
    public float NormalizedValue { get => m_Slider.NormalizedValue; set => m_Slider.NormalizedValue = value; }
    public UIEvent<float> OnValueChanged => m_Slider.OnValueChanged;
    public bool WholeNumbers { get => m_Slider.WholeNumbers; set => m_Slider.WholeNumbers = value; }

    /// <summary>
    /// Virtual, so a subclass can step in on reads and writes; NormalizedValue goes to the slider
    /// directly and bypasses such an override.
    /// </summary>
    public virtual float Value { get => m_Slider.Value; set => m_Slider.Value = value; }

    public void SetDirection(int direction, bool includeRectLayouts) => m_Slider.SetDirection((SliderDirection)direction, includeRectLayouts);

    protected override ICanvasElement CanvasElement => m_Slider;

    /// <summary>The image's own rebuild first, then the slider's.</summary>
    public override void Rebuild(CanvasUpdate update)
    {
        // An override in a subclass must call base, or neither image nor slider is rebuilt.
        base.Rebuild(update);
        m_Slider.Rebuild(update);
    }
}
