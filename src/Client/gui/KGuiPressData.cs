using Engine;

namespace KGui;

/// <summary>A pointer going down (<see cref="isPress"/> true), coming up or clicking, at a screen position.</summary>
public class KGuiPressData : KGuiEventData
{
    public Vector2 pos;
    public bool isPress;
}
