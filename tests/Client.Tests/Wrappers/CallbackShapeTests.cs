/*
 * Passes Lua functions to TimeDelay.DelayCall and to the Debugger callbacks, then checks that they
 * run with the right arguments. TimeDelay and Debugger keep static state, so it is put back after
 * each test, and TimeDelay is also reset before.
 */
using Client.Tests.Foundation;
using Client.Tests.Script;
using Engine;
using Zunar;

namespace Client.Tests.Wrappers;

/// <summary>Lua functions handed to the framework as every callback type its exported members take.</summary>
[Collection(nameof(DebuggerSettings))]
public sealed class CallbackShapeTests : IDisposable
{
    readonly EngineLogCapture log = new();
    readonly ZunarEnv env = ScriptFixture.NewEnv();

    public CallbackShapeTests() => TimeDelay.Reset();

    public void Dispose()
    {
        // The callbacks may lead to Lua functions, so they are dropped before the environment that
        // owns those functions is disposed.
        Debugger.logger = null;
        Debugger.assertLogger = null;
        Debugger.useLog = true;
        TimeDelay.Reset();
        env.Dispose();
        log.Dispose();
    }

    [Fact]
    public void Delayed_calls_of_one_two_and_three_arguments_take_Lua_functions()
    {
        env.DoString("""
            fired = {}
            local T = CS.TimeDelay
            T.DelayCall(0.1, false, function(id) fired[#fired + 1] = 'one' end)
            T.DelayCall(0.1, false, function(id, p) fired[#fired + 1] = 'two:' .. p end, 'a')
            T.DelayCall(0.1, false, function(id, p, q) fired[#fired + 1] = 'three:' .. p .. q end, 'b', 'c')
            """);

        // The frame moves time 0.2 seconds on, past the 0.1 second delay; the calls are then
        // expected to fire in Update.
        log.World.Loop.RunFrame(0.2f);
        TimeDelay.Update();

        // Sorting the results keeps the test independent of the order in which calls due together
        // fire.
        Assert.Equal("one,three:bc,two:a", env.Eval("table.sort(fired) return table.concat(fired, ',')"));
    }

    [Fact]
    public void The_log_and_assertion_callbacks_take_Lua_functions_through_the_generated_bridge()
    {
        env.DoString("""
            logged = {}
            local D = CS.Debugger
            D.useLog = false
            D.logger = function(text, level) logged[#logged + 1] = level:ToString() end
            D.assertLogger = function(ok, text) logged[#logged + 1] = tostring(ok) end
            D.LogWarning('careful')
            D.Assert(false, 'broken')
            """);

        Assert.Equal("Warning,false", env.Eval("return table.concat(logged, ',')"));
        // The method's name shows that the delegate is bound to a generated bridge method.
        Assert.StartsWith("__Gen_Delegate_Imp", Debugger.logger!.Method.Name);
        Assert.StartsWith("__Gen_Delegate_Imp", Debugger.assertLogger!.Method.Name);
    }
}
