namespace Engine;

/// <summary>
/// The input of the current frame. The program reports the pointer (as one touch) and the keys in the frame's
/// input phase; the game reads touches and keys afterwards.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> held = [];
    private readonly HashSet<KeyCode> pressed = [];
    private readonly HashSet<KeyCode> released = [];
    private readonly List<Touch> otherTouches = [];
    private readonly System.Text.StringBuilder typed = new();
    private Touch? touch;

    public int TouchCount => (touch is null ? 0 : 1) + otherTouches.Count;
    public IReadOnlyList<Touch> Touches => touch is { } t ? [t, .. otherTouches] : [.. otherTouches];
    public Vector2 PointerPosition { get; private set; }

    /// <summary>How far the mouse wheel turned this frame (y: away from the user is positive).</summary>
    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>
    /// The wheel turned with a Control key held, which stands in for a two-finger pinch on the desktop: a tenth per
    /// notch, positive when turned away from the user (fingers spreading). Such a turn scrolls nothing.
    /// </summary>
    public float PinchWheelAxis { get; private set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public string InputString => typed.ToString();

    public Touch GetTouch(int index)
    {
        var all = Touches;
        return index >= 0 && index < all.Count ? all[index] : throw new ArgumentOutOfRangeException(nameof(index), $"there is no touch {index}");
    }

    /// <summary>Reports this frame's touches from a source other than the pointer (injected touches).</summary>
    public void ReportTouches(IEnumerable<Touch> touches)
    {
        otherTouches.Clear();
        otherTouches.AddRange(touches);
    }

    public void ReportCharacter(char c) => typed.Append(c);

    /// <summary>Reports a wheel turn in notches; call it after the frame's keys, which decide whether it is a pinch.</summary>
    public void ReportScroll(Vector2 delta)
    {
        if (GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl)) PinchWheelAxis += delta.Y * PinchAxisPerNotch;
        else MouseScrollDelta += delta;
    }

    private const float PinchAxisPerNotch = 0.1f;

    public bool GetKey(KeyCode key) => held.Contains(key);
    public bool GetKeyDown(KeyCode key) => pressed.Contains(key);
    public bool GetKeyUp(KeyCode key) => released.Contains(key);

    /// <summary>Reports where the pointer is and whether it is pressed.</summary>
    public void ReportPointer(Vector2 position, bool down)
    {
        var previous = touch;
        PointerPosition = position;
        if (down)
        {
            touch = previous is { Phase: not (TouchPhase.Ended or TouchPhase.Canceled) } p
                ? new Touch(0, position, position - p.Position, position == p.Position ? TouchPhase.Stationary : TouchPhase.Moved)
                : new Touch(0, position, Vector2.Zero, TouchPhase.Began);
        }
        else if (previous is { Phase: not (TouchPhase.Ended or TouchPhase.Canceled) } p)
        {
            touch = new Touch(0, position, position - p.Position, TouchPhase.Ended);
        }
    }

    public void ReportKey(KeyCode key, bool down)
    {
        if (down && held.Add(key)) pressed.Add(key);
        else if (!down && held.Remove(key)) released.Add(key);
    }

    /// <summary>Forgets the previous frame's key edges and a touch that ended.</summary>
    internal void BeginFrame()
    {
        pressed.Clear();
        released.Clear();
        typed.Clear();
        MouseScrollDelta = Vector2.Zero;
        PinchWheelAxis = 0;
        if (touch is { Phase: TouchPhase.Ended or TouchPhase.Canceled }) touch = null;
    }
}

/// <summary>The input of the current world.</summary>
public static class Input
{
    private static InputState State => World.Current.Input;

    public static int TouchCount => State.TouchCount;
    public static IReadOnlyList<Touch> Touches => State.Touches;
    public static Vector2 PointerPosition => State.PointerPosition;
    public static Touch GetTouch(int index) => State.GetTouch(index);
    public static string InputString => State.InputString;
    public static Vector2 MouseScrollDelta => State.MouseScrollDelta;
    public static float PinchWheelAxis => State.PinchWheelAxis;
    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
}
