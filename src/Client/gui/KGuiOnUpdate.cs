using Engine;

namespace KGui;

/// <summary>
/// A repeating timer on game time: calls back once at least a period has passed since registration or since the
/// frame of its last call, with the time passed; a period of 0 or below calls back every frame.
/// </summary>
public class KGuiOnUpdate : KGuiEvent
{
    public float m_last_time;

    public override void Init() => m_last_time = Time.GameTime;

    public override void Destroy()
    {
        base.Destroy();
        m_last_time = 0f;
    }

    public override void Update()
    {
        if (!WidgetAlive)
            return;
        float now = Time.GameTime;
        float elapsed = now - m_last_time;
        if (m_Param > elapsed)
            return;
        m_last_time = now;
        Call(new KGuiUpdateData { deltaTime = elapsed });
    }
}
