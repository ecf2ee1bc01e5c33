namespace Bench;

/// <summary>The host method both Lua bridges call in the Lua-to-host benchmark.</summary>
public static class BenchTarget
{
    public static int Add(int a, int b) => a + b;
}
