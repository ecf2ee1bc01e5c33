/*
 * Gives each handler kind of a widget a fixed index, assigned once in the static constructor.
 */
namespace KGui;

/// <summary>The indexes of a widget's handler slots.</summary>
public static class KGuiEventType
{
    public static readonly int OnPress;
    public static readonly int OnButton;
    public static readonly int OnClick;
    public static readonly int OnDrag;
    public static readonly int OnUpdate;
    public static readonly int OnTime;
    public static readonly int OnFrame;
    public static readonly int Max;

    static KGuiEventType()
    {
        OnPress = 0;
        OnButton = 1;
        OnClick = 2;
        OnDrag = 3;
        OnUpdate = 4;
        OnTime = 5;
        OnFrame = 6;
        // One past the last index: a new kind would take 7 and this would become 8.
        Max = 7;
    }
}
