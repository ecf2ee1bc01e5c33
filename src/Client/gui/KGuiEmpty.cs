using Engine.Assets;

namespace KGui;

/// <summary>The widget over <see cref="GUIEmpty"/>: an area that catches touches, switched on and off by its raycast target, and draws nothing.</summary>
[TemplateComponent]
public class KGuiEmpty : KGuiRect
{
    public GUIEmpty m_Widget = null!;

    public GUIEmpty _Empty => m_Widget;

    public override bool RaycastTarget
    {
        get => m_Widget.RaycastTarget;
        set => m_Widget.RaycastTarget = value;
    }

    public override void SetAllDirty() => m_Widget.SetAllDirty();
}
