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

[Flags]
public enum Access
{
    None = 0,
    Read = 1,
    Write = 2,
}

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

    public static Mood Next(Mood m) => (Mood)(((int)m + 1) % 3);

    public static Access Both() => Access.Read | Access.Write;
}

public static class Callbacks
{
    public static int Apply(Func<int, int> f, int v) => f(v);

    public static string Greet(Func<string, string> f) => f("host");

    public static Action<int>? Stored;

    public static void Store(Action<int> a) => Stored = a;

    public static object? Same(object? o) => o;

    public static FileInfo Leak() => new("/etc/hostname");
}

/// <summary>An exception the scripts can make and raise as a Lua error value.</summary>
public class FixtureException : Exception
{
    public FixtureException(string message) : base(message)
    {
    }
}

/// <summary>Registers <see cref="Point2"/> to travel by value, the way the generated value-type functions do.</summary>
public static class Point2ByValue
{
    public static void Register(ObjectTranslator translator)
    {
        translator.RegisterPushAndGetAndUpdate<Point2>(
            (L, p) => Push(translator, L, p),
            (IntPtr L, int idx, out Point2 p) => p = Get(translator, L, idx),
            (L, idx, p) =>
            {
                if (!ZunarObj.zezovo_pack_float2(ZunarObj.zunar_touserdata(L, idx), 0, p.x, p.y))
                    throw new Exception("pack fail for ScriptHost.Point2 ,value=" + p);
            });
    }

    static void Push(ObjectTranslator translator, IntPtr L, Point2 p)
    {
        IntPtr block = ZunarObj.zezovo_pushstruct(L, 8, translator.GetTypeId(L, typeof(Point2)));
        if (!ZunarObj.zezovo_pack_float2(block, 0, p.x, p.y))
            throw new Exception("pack fail fail for ScriptHost.Point2 ,value=" + p);
    }

    static Point2 Get(ObjectTranslator translator, IntPtr L, int idx)
    {
        if (ZunarObj.zunar_type(L, idx) != LuaTypes.LUA_TUSERDATA)
            return (Point2)translator.GetObject(L, idx, typeof(Point2))!;
        if (translator.GetTypeOf(L, idx) != typeof(Point2))
            throw new Exception("invalid userdata for ScriptHost.Point2");
        if (!ZunarObj.zezovo_unpack_float2(ZunarObj.zunar_touserdata(L, idx), 0, out float x, out float y))
            throw new Exception("unpack fail for ScriptHost.Point2");
        return new Point2(x, y);
    }
}
