using Engine;

namespace KGui;

/// <summary>Calls back every frame with the game time itself (seconds since start) as its time.</summary>
public class KGuiOnFrame : KGuiEvent
{
    public override void Update()
    {
        if (WidgetAlive)
            Call(new KGuiUpdateData { deltaTime = Time.GameTime });
    }
}
