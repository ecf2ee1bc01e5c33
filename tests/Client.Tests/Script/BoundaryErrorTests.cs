/*
 * Runs failing Lua snippets and host calls through a `ZunarEnv` and checks which error comes out
 * on the other side. Going from host to Lua, a refused call or a thrown exception must surface as
 * Lua error text, read through `LuaErrorOf`. Going from Lua to host, `DoString` and `Get` must
 * throw, and the tests check the exception's type, message or both. The tests share no state, as
 * xUnit builds a new instance of the class, and so a new environment, for each case.
 */
using ScriptHost;
using Zunar;

namespace Client.Tests.Script;

/// <summary>Errors crossing the bridge in both directions carry the bridge's texts.</summary>
public class BoundaryErrorTests : IDisposable
{
    readonly ZunarEnv env = ScriptFixture.NewEnv();

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Each row pairs a Lua snippet with text its error must contain. The `metatable_operation`
    /// rows also pin the order of checks: `(1, 2, 3)` reports the count 3, although its second
    /// argument is no table either.
    /// </summary>
    [Theory]
    [InlineData("CS.ScriptHost.Counter():Add('x')", "invalid arguments to ScriptHost.Counter.Add!")]
    [InlineData("CS.ScriptHost.Counter.Twice()", "invalid arguments to ScriptHost.Counter.Twice!")]
    [InlineData("CS.ScriptHost.Counter('a', 'b')", "invalid arguments to ScriptHost.Counter constructor!")]
    [InlineData("CS.ScriptHost.Shapes()", "No constructor for ScriptHost.Shapes")]
    [InlineData("CS.ScriptHost.Missing.Type()", "No such type: ScriptHost.Missing.Type")]
    [InlineData("CS.ScriptHost.Mood.__CastFrom('Sad')", "invalid string for ScriptHost.Mood!")]
    [InlineData("CS.ScriptHost.Mood.__CastFrom({})", "invalid lua type for ScriptHost.Mood! Expect number or string, got + table")]
    [InlineData("cast(CS.ScriptHost.Counter(), 5)", "#2 param[5]is not valid type indicator")]
    [InlineData("cast(5, typeof(CS.ScriptHost.Counter))", "#1 param must be a userdata or a table, got number")]
    [InlineData("zezovo.metatable_operation(CS.ScriptHost.Counter, 1)", "argument #2 must be a table")]
    [InlineData("zezovo.metatable_operation(CS.ScriptHost.Counter, {}, 1)", "invalid argument num for zezovo.metatable_operation: 3")]
    [InlineData("zezovo.metatable_operation()", "invalid argument num for zezovo.metatable_operation: 0")]
    [InlineData("CS.Speaker.VoiceChat()", "Speaker.VoiceChat does not have a constructor!")]
    [InlineData("zezovo.metatable_operation(1, 2, 3)", "invalid argument num for zezovo.metatable_operation: 3")]
    [InlineData("CS.ScriptHost.Counter().Nope = 1", "cannot set Nope")]
    public void LuaErrorsCarryTheBridgeTexts(string body, string expected)
    {
        Assert.Contains(expected, env.LuaErrorOf(body));
    }

    [Fact]
    public void HostExceptionTurnsIntoALuaErrorNamingTheCallbackAndTheException()
    {
        string err = env.LuaErrorOf("CS.ScriptHost.Counter():Fail()");
        Assert.Contains("ScriptHost.Counter.Fail", err);
        Assert.Contains("InvalidOperationException: counter failed", err);
    }

    [Fact]
    public void LuaErrorBecomesZunarExceptionWithItsTextAndTheStackIsRestored()
    {
        // The stack height is taken before the failing chunk, so a value left behind by the error
        // path shows up as a different top.
        int top = ZunarObj.zunar_gettop(env.L);
        var e = Assert.Throws<ZunarException>(() => env.DoString("error('script broke')", "broken"));
        Assert.Contains("script broke", e.Message);
        Assert.Equal(top, ZunarObj.zunar_gettop(env.L));
        // The error value here is a table without text, so the message falls back to a fixed one.
        Assert.Equal("Unknown ZunarObj Error", Assert.Throws<ZunarException>(() => env.DoString("error({})")).Message);
    }

    [Fact]
    public void HostExceptionRaisedFromLuaComesBackUnchanged()
    {
        // `Assert.Throws` accepts only the exact type, so an exception wrapped in `ZunarException`
        // would fail here.
        var e = Assert.Throws<FixtureException>(() => env.DoString("error(CS.ScriptHost.FixtureException('raised in lua'))"));
        Assert.Equal("raised in lua", e.Message);
    }

    [Fact]
    public void SyntaxErrorIsReportedWithTheChunkName()
    {
        Assert.Contains("[string \"mychunk\"]", Assert.Throws<ZunarException>(() => env.DoString("local = 1", "mychunk")).Message);
    }

    [Fact]
    public void DisposedEnvironmentRefusesUse()
    {
        var other = ScriptFixture.NewEnv();
        other.Dispose();
        Assert.Equal("this lua env had disposed!", Assert.Throws<InvalidOperationException>(() => other.DoString("return 1")).Message);
    }

    [Fact]
    public void FailedTableReadNamesTheKey()
    {
        // The key is absent from the empty table, so the read runs `__index`, which raises "no
        // thing" for "thing".
        var t = (ZunarTable)env.Eval("return setmetatable({}, { __index = function(_, k) error('no ' .. k) end })")!;
        var e = Assert.ThrowsAny<Exception>(() => t.Get<string, object>("thing"));
        Assert.StartsWith("get field [thing] error:", e.Message);
        Assert.Contains("no thing", e.Message);
    }
}
