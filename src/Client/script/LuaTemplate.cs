/*
 * Compiles template text to a Lua function and runs it, both for host code with ZunarEnv and
 * ZunarFunction objects and for scripts through the global table template that OpenLib registers.
 * On either path Parser turns the snippet into Lua source, which is then loaded. Running with
 * parameters first builds a scope table over the parameters and the globals and makes it the
 * function's environment, then calls the function without arguments. Host callers get exceptions,
 * script callers get Lua errors.
 */
namespace Zunar;

/// <summary>Text templates with embedded Lua, compiled into Lua functions that return the filled-in text.</summary>
public static class LuaTemplate
{
    /// <summary>
    /// Static fields keep these delegates reachable for as long as the Lua side may call them.
    /// </summary>
    static readonly Zunar_CSFunction templateCompileFunction = Compile;
    static readonly Zunar_CSFunction templateExecuteFunction = Execute;

    // Parameters are looked up first, then the globals, so that the composed code still finds table and tostring.
    const string ParameterScopeSource = """
        local params, globals = ...
        return setmetatable({}, { __index = function(_, key)
            local value = params[key]
            if value == nil then value = globals[key] end
            return value
        end })
        """;

    static readonly byte[] ParameterScopeChunk = System.Text.Encoding.UTF8.GetBytes(ParameterScopeSource);

    public static ZunarFunction Compile(ZunarEnv luaenv, string snippet) =>
        luaenv.LoadString(Parser.ComposeCode(Parser.Parse(snippet)), "luatemplate");

    public static string Execute(ZunarFunction compiledTemplate, ZunarTable parameters)
    {
        var env = compiledTemplate.Env;
        IntPtr L = env.L;
        int top = ZunarObj.zunar_gettop(L);
        try
        {
            PushParameterScope(L, () => parameters.push(L), () => env.Global.push(L));
            env.translator!.Get(L, -1, out ZunarTable scope);
            using (scope)
                compiledTemplate.SetEnv(scope);
        }
        finally
        {
            // Drops the scope table, or the error text of a failed PushParameterScope, so the
            // stack is as high as before on either way out.
            ZunarObj.zunar_settop(L, top);
        }
        return Execute(compiledTemplate);
    }

    public static string Execute(ZunarFunction compiledTemplate) => (string)compiledTemplate.Call()[0]!;

    // Pushes a table that reads the parameters first and the globals second; raises nothing into Lua.
    static void PushParameterScope(IntPtr L, Action pushParameters, Action pushGlobals)
    {
        if (ZunarObj.zezovoL_loadbuffer(L, ParameterScopeChunk, ParameterScopeChunk.Length, "luatemplate") != 0)
            throw new ZunarException(ZunarObj.zunar_tostring(L, -1) ?? "template scope");
        // The chunk reads its arguments in the order params, globals, so these two pushes must
        // keep it. The call takes 2 arguments and leaves 1 result, the scope table, on top.
        pushParameters();
        pushGlobals();
        if (ZunarObj.zunar_pcall(L, 2, 1, 0) != 0)
            throw new ZunarException(ZunarObj.zunar_tostring(L, -1) ?? "template scope");
    }

    public static void OpenLib(IntPtr L)
    {
        ZunarObj.zunar_newtable(L);
        Utils.RegisterFunc(L, -1, "compile", templateCompileFunction);
        Utils.RegisterFunc(L, -1, "execute", templateExecuteFunction);
        if (ZunarObj.zezovo_setglobal(L, "template") != 0)
            throw new Exception("call zezovo_setglobal fail!");
    }

    [ZunarCallback]
    static int Compile(IntPtr L)
    {
        try
        {
            string snippet = ZunarObj.zunar_tostring(L, 1) ?? "";
            string code;
            try
            {
                code = Parser.ComposeCode(Parser.Parse(snippet));
            }
            catch (Exception e)
            {
                return ZunarObj.zunarL_error(L, string.Format("template compile error:{0}\r\n", e.Message));
            }
            if (ZunarObj.zunarL_loadbuffer(L, code, "luatemplate") != 0)
                return ZunarObj.zunar_error(L);
            return 1;
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, string.Format("template compile error:{0}\r\n", e.Message));
        }
    }

    [ZunarCallback]
    static int Execute(IntPtr L)
    {
        try
        {
            if (!ZunarObj.zunar_isfunction(L, 1))
                return ZunarObj.zunarL_error(L, "invalid compiled template, function needed!\r\n");
            if (ZunarObj.zunar_istable(L, 2))
            {
                // Absolute index at which _G lands, needed because PushParameterScope pushes its
                // chunk and the parameters before copying it: with arguments at 1 and 2, _G is at
                // 3 and is copied from there to 6.
                int globals = ZunarObj.zunar_gettop(L) + 1;
                if (ZunarObj.zezovo_getglobal(L, "_G") != 0)
                    return ZunarObj.zunar_error(L);
                PushParameterScope(L, () => ZunarObj.zunar_pushvalue(L, 2), () => ZunarObj.zunar_pushvalue(L, globals));
                ZunarObj.zunar_setfenv(L, 1);
            }
            // Drops the parameters and _G so that the function itself is on top, as zunar_pcall
            // with 0 arguments expects.
            ZunarObj.zunar_settop(L, 1);
            if (ZunarObj.zunar_pcall(L, 0, 1, 0) != 0)
                return ZunarObj.zunar_error(L);
            return 1;
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, StaticLuaCallbacks.HostErrorText("template.execute", e));
        }
    }
}
