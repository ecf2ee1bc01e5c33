/*
 * Supplies the classes, structs, enums and delegates' hosts that the script tests call through
 * CS.ScriptHost. Members are small and their results easy to work out by hand, so a wrong value
 * points at the bridge between Lua and host. Tests rely on exact names, values and overloads, so
 * changing one here means changing the chunks that use it.
 */
using Zunar;

// Host types that the test scripts reach as CS.ScriptHost.<Name>.
namespace ScriptHost;

public class Counter
{
    public int Value;
    private int secret = 42;
    private static string hidden = "hidden";

    public Counter()
    {
    }

    public Counter(int start) => Value = start;

    public string Name { get; set; } = "";

    /// <summary>
    /// Returns the new total, not the amount added, so chained calls can be checked by their last
    /// result.
    /// </summary>
    public int Add(int n) => Value += n;

    public int Add(int a, int b) => Value += a + b;

    public void Fail() => throw new InvalidOperationException("counter failed");

    public event Action<int>? Changed;

    public void Raise(int v) => Changed?.Invoke(v);

    public int Secret => secret;

    public static string Hidden => hidden;

    public static int Twice(int x) => x * 2;

    public static int WithDefault(int a, int b = 10) => a + b;

    public static string Join(string separator, params string[] parts) => string.Join(separator, parts);

    public static int Divide(int a, int b, out int remainder)
    {
        remainder = a % b;
        return a / b;
    }
}

public enum Mood
{
    Calm = 0,
    Happy = 1,
    Angry = 2,
}

/// <summary>
/// The values are single bits, so Read | Write is 3 and each can be masked out again.
/// </summary>
[Flags]
public enum Access
{
    None = 0,
    Read = 1,
    Write = 2,
}

/// <summary>
/// Holds only floats, the layout that the tests register with RegisterFloatStruct.
/// </summary>
public struct Point2
{
    public float x;
    public float y;

    public Point2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }
}

public class Settings
{
    public int Size;
    public string Title = "";
    public Mood Mood;
}

public static class Shapes
{
    public static Point2 Make(float x, float y) => new(x, y);

    public static float Sum(Point2 p) => p.x + p.y;

    public static int Count(int[] values) => values.Length;

    public static int[] Range(int n) => Enumerable.Range(0, n).ToArray();

    public static int Total(List<int> values) => values.Sum();

    public static int Weight(Dictionary<string, int> values) => values.Values.Sum();

    public static string Describe(Settings s) => s.Title + ":" + s.Size + ":" + s.Mood;

    /// <summary>
    /// Wraps after the last value: Angry gives (2 + 1) % 3 = 0, Calm.
    /// </summary>
    public static Mood Next(Mood m) => (Mood)(((int)m + 1) % 3);

    public static Access Both() => Access.Read | Access.Write;
}

public static class Callbacks
{
    public static int Apply(Func<int, int> f, int v) => f(v);

    public static string Greet(Func<string, string> f) => f("host");

    /// <summary>
    /// Typed as object so that any value makes the round trip; the tests compare what went in with
    /// what came out.
    /// </summary>
    public static object? Same(object? o) => o;

    /// <summary>
    /// Creating a FileInfo does not open the file, so only the type of the result matters.
    /// </summary>
    public static FileInfo Leak() => new("/etc/hostname");
}

/// <summary>Holds one callback; each test makes its own, so that tests running at once do not share it.</summary>
public class CallbackBox
{
    /// <summary>
    /// A single field: each Store replaces the previous callback.
    /// </summary>
    public Action<int>? Stored;

    public void Store(Action<int> a) => Stored = a;
}

/// <summary>An exception the scripts can make and raise as a Lua error value.</summary>
public class FixtureException : Exception
{
    public FixtureException(string message) : base(message)
    {
    }
}

public enum Season
{
    Spring = 0,
    Summer = 1,
    Autumn = 2,
    Winter = 3,
}

public static class Calendar
{
    /// <summary>
    /// Four values, so Winter gives (3 + 1) % 4 = 0, Spring.
    /// </summary>
    public static Season After(Season s) => (Season)(((int)s + 1) % 4);

    public static Segment Span(float x0, float y0, float x1, float y1) => new() { From = new Point2(x0, y0), To = new Point2(x1, y1) };

    public static float Length(Segment s) => s.To.x - s.From.x + s.To.y - s.From.y;
}

public struct Segment
{
    public Point2 From;
    public Point2 To;
}

public class Outer
{
    public enum Kind
    {
        Small = 0,
        Big = 1,
    }

    /// <summary>
    /// The cast does not check its number; 0 is Small and 1 is Big.
    /// </summary>
    public static Kind Pick(int n) => (Kind)n;
}

public class Animal
{
    /// <summary>
    /// A writable field beside the virtual Kind, so tests can tell inherited data from an
    /// overridden property.
    /// </summary>
    public string Sound = "...";

    public string Speak() => Sound;

    public virtual string Kind => "animal";
}

public class Dog : Animal
{
    public Dog() => Sound = "woof";

    public override string Kind => "dog";
}

public class Puppy : Dog
{
    public int Age = 1;
}
