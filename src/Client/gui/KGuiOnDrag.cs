namespace KGui;

/// <summary>Calls back on every drag event.</summary>
public class KGuiOnDrag : KGuiEvent
{
    public override void OnDrag(KGuiDragData data)
    {
        if (WidgetAlive)
            Call(data);
    }
}
