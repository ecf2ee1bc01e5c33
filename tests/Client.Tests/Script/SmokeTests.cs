/*
 * Starts an environment and checks plain Lua arithmetic, a runtime type's name and a call to a
 * static host method.
 */
namespace Client.Tests.Script;

public class SmokeTests
{
    [Fact]
    public void Runs()
    {
        using var env = ScriptFixture.NewEnv();
        Assert.Equal(3, env.Eval("return 1 + 2"));
        Assert.Equal("System.String", env.Eval("return CS.System.String.UnderlyingSystemType.FullName"));
        Assert.Equal("Hello", env.Eval("return CS.Client.Tests.Script.Greeter.Greet('Hello')"));
    }
}

public class Greeter
{
    public static string Greet(string s) => s;
}
