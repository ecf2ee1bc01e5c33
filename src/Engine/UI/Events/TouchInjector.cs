namespace Engine.UI;

/// <summary>
/// Touches made by code (tests, tools): press, move and lift fingers between frames; the next frame reports them
/// to the input (beside the mouse's touch 0, so use finger ids from 1) and the event system routes them.
/// A finger pressed and not moved reports as stationary; a lifted finger reports ended once, then is gone.
/// </summary>
public sealed class TouchInjector
{
    private readonly Dictionary<int, (Vector2 Position, Vector2 Previous, TouchPhase Phase)> fingers = [];

    public void Press(int fingerId, Vector2 position) => fingers[fingerId] = (position, position, TouchPhase.Began);

    public void Move(int fingerId, Vector2 position)
    {
        if (!fingers.TryGetValue(fingerId, out var f)) throw new InvalidOperationException($"finger {fingerId} is not down");
        fingers[fingerId] = (position, f.Phase == TouchPhase.Began ? f.Previous : f.Position, f.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved);
    }

    public void Release(int fingerId)
    {
        if (!fingers.TryGetValue(fingerId, out var f)) throw new InvalidOperationException($"finger {fingerId} is not down");
        fingers[fingerId] = (f.Position, f.Position, TouchPhase.Ended);
    }

    /// <summary>Two fingers placed at <paramref name="a"/> and <paramref name="b"/> (finger ids 1 and 2).</summary>
    public void PressTwo(Vector2 a, Vector2 b)
    {
        Press(1, a);
        Press(2, b);
    }

    public void MoveTwo(Vector2 a, Vector2 b)
    {
        Move(1, a);
        Move(2, b);
    }

    public void ReleaseTwo()
    {
        Release(1);
        Release(2);
    }

    /// <summary>This frame's touches; advances each finger's phase for the next frame.</summary>
    internal List<Touch> Step()
    {
        var touches = new List<Touch>();
        foreach (var (id, f) in fingers.OrderBy(p => p.Key).ToArray())
        {
            touches.Add(new Touch(id, f.Position, f.Position - f.Previous, f.Phase));
            if (f.Phase is TouchPhase.Ended or TouchPhase.Canceled) fingers.Remove(id);
            else fingers[id] = (f.Position, f.Position, TouchPhase.Stationary);
        }
        return touches;
    }
}
