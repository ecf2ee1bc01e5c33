namespace KGui;

/// <summary>The seconds a timed handler reports.</summary>
public class KGuiUpdateData : KGuiEventData
{
    public float deltaTime;
}
