/// <summary>The process-wide event bus. Main thread only.</summary>
public static class EventDispatcher
{
    public static readonly EventController m_Observer = new();

    public static void AddEventListener(int EventID, EventController.RegistFunction pFunction) =>
        m_Observer.AddEventListener(EventID, pFunction);

    public static void RemoveEventListener(int EventID, EventController.RegistFunction pFunction) =>
        m_Observer.RemoveEventListener(EventID, pFunction);

    /// <summary>
    /// Building the event resets the shared GameEvent.px, so a trigger from inside a listener
    /// changes what the outer event reads at indexes outside 0 to 8.
    /// </summary>
    public static void TriggerGameEvent(int eventType, object?[]? list) =>
        m_Observer.TriggerEvent(eventType, new GameEvent(list) { type = eventType });
}
