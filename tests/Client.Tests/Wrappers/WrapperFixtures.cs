/*
 * Provides the types that WrapperTests calls from Lua, with members whose results are easy to
 * predict. Most Counter methods work on Count or Label, so the effect of one call shows in the
 * next.
 */
namespace Client.Tests.Wrappers;

/// <summary>A class with one member of every kind the wrappers bind.</summary>
public class Counter
{
    public int Count;
    public static string Prefix = "n";
    public const int Limit = 99;

    public Counter()
    {
        Made++;
    }

    /// <summary>
    /// Chaining to the other constructor raises Made once for this one too.
    /// </summary>
    public Counter(int start, string label = "start") : this()
    {
        Count = start;
        Label = label;
    }

    public static int Made { get; private set; }

    public string Label { get; set; } = "";

    public Point Where { get; set; }

    public Mood Mood { get; set; }

    public event Action<int>? Changed;

    public int Add(int n) => Count += n;

    public string Add(string text) => Label += text;

    public int Add(int a, int b) => Count += a + b;

    public double Scale(double factor = 2) => Count * factor;

    /// <summary>
    /// Half is set even when the result is false: a Count of 5 gives 2 and false.
    /// </summary>
    public bool TryHalf(out int half)
    {
        half = Count / 2;
        return Count % 2 == 0;
    }

    /// <summary>
    /// The right side is read in full before either target is written, so no temporary is needed.
    /// </summary>
    public void Swap(ref int value) => (value, Count) = (Count, value);

    public void Raise() => Changed?.Invoke(Count);

    public int Apply(Func<int, int> f) => Count = f(Count);

    /// <summary>
    /// True only if one Lua function passed twice arrives as the same delegate object.
    /// </summary>
    public bool Same(Action a, Action b) => ReferenceEquals(a, b);

    /// <summary>
    /// Nothing here marks it as left out, yet WrapperTests expects Lua to find nil under this name.
    /// </summary>
    public string Hidden() => "hidden";

    // Members the wrappers pass over: they must neither break the build nor appear in Lua.
    private int slot;

    public int this[int i] => i;

    public void Generic<T>(T value) => Label = value?.ToString() ?? "";

    public ref int Slot() => ref slot;

    public void ByIn(in int value) => Count = value;

    public int Total(ReadOnlySpan<int> values) => values.Length;

    public static Counter operator +(Counter a, int b) => new(a.Count + b);

    // A member named by a keyword is still reached by its name.
    public int @event;

    /// <summary>
    /// 'ab' with 1, 2 and 3 gives 6 + 2 = 8; without values the array is empty and only the label's
    /// length remains.
    /// </summary>
    public static int Sum(string label, params int[] values) => values.Sum() + label.Length;
}

public struct Point(float x, float y)
{
    public float X = x;
    public float Y = y;

    public readonly float Length() => MathF.Sqrt(X * X + Y * Y);

    public void Grow(float by)
    {
        X += by;
        Y += by;
    }
}

/// <summary>
/// The gap before 3 makes a cast by value differ from one by position.
/// </summary>
public enum Mood
{
    Calm = 0,
    Angry = 3,
}

public static class Tools
{
    public static string Join(string a, string b = "-", string c = "") => a + b + c;

    /// <summary>
    /// Throws on every call; the int result is only declared.
    /// </summary>
    public static int Fail(string why) => throw new InvalidOperationException(why);
}
