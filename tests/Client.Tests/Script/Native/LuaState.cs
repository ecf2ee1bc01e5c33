using System.Text;
using Zunar;

namespace Client.Tests.Script.Native;

/// <summary>A bare state of the native library, driven through ZunarObj only.</summary>
internal sealed class LuaState : IDisposable
{
    public IntPtr L { get; }

    public LuaState()
    {
        LuaIndexes.LUA_REGISTRYINDEX = ZunarObj.zezovo_get_registry_index();
        L = ZunarObj.zunarL_newstate();
        Assert.NotEqual(IntPtr.Zero, L);
    }

    public void Dispose() => ZunarObj.zunar_close(L);

    /// <summary>Runs a chunk under the library's error handler and leaves its results on the stack.</summary>
    public int Run(string chunk, int results = -1)
    {
        int top = ZunarObj.zunar_gettop(L);
        int handler = ZunarObj.load_error_func(L, ZunarObj.get_error_func_ref(L));
        if (ZunarObj.zunarL_loadbuffer(L, chunk, "test") != 0 || ZunarObj.zunar_pcall(L, 0, results, handler) != 0)
        {
            string message = ZunarObj.zunar_tostring(L, -1) ?? "(no message)";
            ZunarObj.zunar_settop(L, top);
            throw new InvalidOperationException(message);
        }
        ZunarObj.zunar_remove(L, handler);
        return ZunarObj.zunar_gettop(L) - top;
    }

    /// <summary>Runs a chunk that returns one value and gives its text (nil as none).</summary>
    public string? Eval(string chunk)
    {
        Run(chunk, 1);
        string? text = ZunarObj.zunar_type(L, -1) switch
        {
            LuaTypes.LUA_TNIL => null,
            LuaTypes.LUA_TBOOLEAN => ZunarObj.zunar_toboolean(L, -1) ? "true" : "false",
            _ => ZunarObj.zunar_tostring(L, -1),
        };
        ZunarObj.zunar_pop(L, 1);
        return text;
    }

    public void SetGlobal(string name, Zunar_CSFunction function)
    {
        ZunarObj.zunar_pushstdcallcfunction(L, function);
        Assert.Equal(0, ZunarObj.zezovo_setglobal(L, name));
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
