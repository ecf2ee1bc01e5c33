using Engine;

namespace KGui;

/// <summary>A drag at a screen position, with the pointer's movement since the last drag event.</summary>
public class KGuiDragData : KGuiEventData
{
    public Vector2 pos;
    public Vector2 delta;
}
