/// <summary>One event of the event bus: its id and nine parameter slots read by index.</summary>
public struct GameEvent
{
    /// <summary>Stands in for every slot index outside 0 to 8; shared by all events until the next one is built.</summary>
    public static object? px;

    public int type;
    public object? p0;
    public object? p1;
    public object? p2;
    public object? p3;
    public object? p4;
    public object? p5;
    public object? p6;
    public object? p7;
    public object? p8;

    /// <summary>An event of type 0 whose slots hold the list's elements in order and a boxed 0 elsewhere.</summary>
    public GameEvent(object?[]? list)
    {
        type = 0;
        px = 0;
        p0 = p1 = p2 = p3 = p4 = p5 = p6 = p7 = p8 = px;
        if (list == null)
        {
            return;
        }
        for (int i = 0; i < list.Length; i++)
        {
            SetIndex(i, list[i]);
        }
    }

    public void SetIndex(int idx, object? val)
    {
        switch (idx)
        {
            case 0: p0 = val; break;
            case 1: p1 = val; break;
            case 2: p2 = val; break;
            case 3: p3 = val; break;
            case 4: p4 = val; break;
            case 5: p5 = val; break;
            case 6: p6 = val; break;
            case 7: p7 = val; break;
            case 8: p8 = val; break;
            default: px = val; break;
        }
    }

    public readonly object? Index(int idx) => idx switch
    {
        0 => p0,
        1 => p1,
        2 => p2,
        3 => p3,
        4 => p4,
        5 => p5,
        6 => p6,
        7 => p7,
        8 => p8,
        _ => px,
    };

    /// <summary>
    /// The slot as <typeparamref name="T"/>: none stays none for a reference type; none for a value type, or a value
    /// of another type, fails with a cast error.
    /// </summary>
    public readonly T Get<T>(int idx)
    {
        object? value = Index(idx);
        if (value == null && default(T) != null)
        {
            throw new InvalidCastException("event slot " + idx + " holds none, not a " + typeof(T).Name);
        }
        return (T)value!;
    }

    /// <summary>The slot converted to an int: none gives 0, a numeric text is parsed.</summary>
    public readonly int GetInt(int idx) => Convert.ToInt32(Index(idx), System.Globalization.CultureInfo.InvariantCulture);
}
