namespace KGui;

/// <summary>The data a handler's callback receives; its kinds carry the pointer or the timing.</summary>
public class KGuiEventData
{
}
