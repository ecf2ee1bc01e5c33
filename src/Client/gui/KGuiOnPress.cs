namespace KGui;

/// <summary>Calls back on pointer down and on pointer up.</summary>
public class KGuiOnPress : KGuiEvent
{
    public override void OnPress(KGuiPressData data)
    {
        if (WidgetAlive)
            Call(data);
    }
}
