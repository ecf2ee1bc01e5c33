namespace KGui;

/// <summary>Calls back on a click.</summary>
public class KGuiOnClick : KGuiEvent
{
    public override void OnClick(KGuiPressData data)
    {
        if (WidgetAlive)
            Call(data);
    }
}
