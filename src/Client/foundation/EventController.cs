/// <summary>Maps event ids to one combined listener each and calls it synchronously.</summary>
public class EventController
{
    public delegate void RegistFunction(GameEvent evt);

    public readonly Dictionary<int, RegistFunction?> m_dispathcerMap = new();

    /// <summary>Appends the listener; one added twice is called twice.</summary>
    public void AddEventListener(int EventID, RegistFunction pFunction)
    {
        m_dispathcerMap[EventID] = m_dispathcerMap.TryGetValue(EventID, out RegistFunction? current)
            ? current + pFunction
            : pFunction;
    }

    /// <summary>Removes the last occurrence of the listener; the id's entry stays, empty.</summary>
    public void RemoveEventListener(int EventID, RegistFunction pFunction)
    {
        if (m_dispathcerMap.TryGetValue(EventID, out RegistFunction? current))
        {
            m_dispathcerMap[EventID] = current - pFunction;
        }
    }

    /// <summary>
    /// Calls the listeners in the order they were added. The combined listener is taken once, so listeners added or
    /// removed during the call take effect from the next trigger. A listener's exception passes to the caller.
    /// </summary>
    public void TriggerEvent(int EventID, GameEvent info)
    {
        info.type = EventID;
        if (m_dispathcerMap.TryGetValue(EventID, out RegistFunction? listener) && listener != null)
        {
            listener(info);
        }
    }

    public void TriggerEvent(int EventID, object?[]? list)
    {
        TriggerEvent(EventID, new GameEvent(list) { type = EventID });
    }
}
