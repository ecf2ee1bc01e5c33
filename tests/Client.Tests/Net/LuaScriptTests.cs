/*
 * Runs a whole round trip from Lua: the script registers its callbacks before it connects, the key
 * event makes it send a ping, and the dispatcher records the gateway's echo in the global seen
 * table that C# then reads.
 */
using Client.Tests.Script;
using Zunar;

namespace Client.Tests.Net;

/// <summary>The facade as the game's scripts use it: Lua callbacks, a connection and a round trip.</summary>
[Collection(NetCollection.Name)]
public class LuaScriptTests
{
    [Fact]
    public void A_script_connects_sends_and_receives_its_echo()
    {
        using var net = new NetHarness();
        using ZunarEnv env = ScriptFixture.NewEnv();
        using (net.Enter())
        {
            // The $$ prefix makes only double braces interpolate, so the Lua {} stays literal.
            env.DoString($$"""
                local net = CS.Net.LuaConnect
                seen = {}
                net.RegistDispatcher(function(sys, cmd, body)
                    seen[#seen + 1] = sys .. ":" .. cmd .. ":" .. tostring(body)
                end)
                net.RegisterEventListener(1004, function(id, param)
                    seen[#seen + 1] = "key:" .. id .. ":" .. param
                    net.Send(21, 22, "ping")
                end)
                net.Connect("127.0.0.1", {{net.Gateway.Port}})
                """);
        }
        // Frames must run here, because callbacks fire from the network tick.
        net.RunUntil(() => Convert.ToInt32(env.Eval("return #seen")) >= 2, what: "the script's echo");

        Assert.Equal("key:1004:0", env.Eval("return seen[1]"));
        Assert.Equal("21:22:ping", env.Eval("return seen[2]"));
        Assert.Equal(true, env.Eval("return CS.Net.LuaConnect.IsConnect()"));
    }
}
