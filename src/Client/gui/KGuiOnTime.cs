using Engine;

namespace KGui;

/// <summary>
/// A one-shot delay on game time: once the delay has passed since registration the record disables itself and
/// calls back with the time passed.
/// </summary>
public class KGuiOnTime : KGuiEvent
{
    /// <summary>Game time of the registration; below 0 while the record is cleared.</summary>
    public float m_last_time = -1f;

    public override void Init() => m_last_time = Time.GameTime;

    public override void Destroy()
    {
        base.Destroy();
        m_last_time = -1f;
    }

    public override void Update()
    {
        // A registration at game time 0 is armed too: only the cleared value -1 stops the timer.
        if (!WidgetAlive || m_last_time < 0f)
            return;
        float passed = Time.GameTime - m_last_time;
        if (m_Param > passed)
            return;
        m_Enable = false;
        Call(new KGuiUpdateData { deltaTime = passed });
    }
}
