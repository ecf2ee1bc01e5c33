using Engine;
using Engine.Assets;
using Engine.UI;

namespace KGui;

/// <summary>
/// The radar-chart widget: the chart's settings for the scripts. Setting one stores it only; the caller marks the
/// graphic dirty (<see cref="KGuiGraphic.SetVerticesDirty"/>) to see it.
/// </summary>
[TemplateComponent]
public class KGuiRadarChart : KGuiMaskableGraphic
{
    public GUIRadarChart? m_Widget;

    public GUIRadarChart? _RadarChart => m_Widget;

    public bool IsFill { get => m_Widget!.isFill; set => m_Widget!.isFill = value; }
    public float FillPercent { get => m_Widget!.fillPercent; set => m_Widget!.fillPercent = value; }
    public float[]? Values { get => m_Widget!.values; set => m_Widget!.values = value; }
    public float AngleOffset { get => m_Widget!.angleOffset; set => m_Widget!.angleOffset = value; }
    public bool UseStateLine { get => m_Widget!.useStateLine; set => m_Widget!.useStateLine = value; }
    public Color LineColor { get => m_Widget!.lineColor; set => m_Widget!.lineColor = value; }
    public float LineWidth { get => m_Widget!.lineWidth; set => m_Widget!.lineWidth = value; }
    public float LineLength { get => m_Widget!.lineLength; set => m_Widget!.lineLength = value; }

    public override Graphic GraphicsComp => m_Widget!;
    public override MaskableGraphic MaskableGraphicComp => m_Widget!;
}
