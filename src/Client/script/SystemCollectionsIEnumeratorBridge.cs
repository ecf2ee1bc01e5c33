/*
 * Lets host code walk a Lua table as an IEnumerator, holding the table by its registry reference.
 * MoveNext and Reset go through CallMember, which runs the named function as a method in a
 * protected call, while Current reads a field afresh on each use. Both paths restore the Lua stack
 * height, and Lua errors surface as host exceptions through ThrowExceptionFromError.
 */
using System.Collections;

namespace Zunar;

/// <summary>An enumerator over a Lua table: "MoveNext" and "Reset" are the table's functions, "Current" its field.</summary>
public sealed class SystemCollectionsIEnumeratorBridge : ZunarBase, IEnumerator
{
    public SystemCollectionsIEnumeratorBridge(int reference, ZunarEnv luaenv) : base(reference, luaenv)
    {
    }

    public static ZunarBase __Create(int reference, ZunarEnv luaenv) => new SystemCollectionsIEnumeratorBridge(reference, luaenv);

    /// <summary>
    /// Just a true result continues the loop; anything else, nil included, ends it.
    /// </summary>
    public bool MoveNext() => CallMember("MoveNext", true) is true;

    public void Reset() => CallMember("Reset", false);

    public object? Current
    {
        get
        {
            var env = Env;
            IntPtr L = env.L;
            int top = ZunarObj.zunar_gettop(L);
            try
            {
                ZunarObj.zunar_getref(L, luaReference);
                ZunarObj.zunar_pushstring(L, "Current");
                if (ZunarObj.zezovo_pgettable(L, -2) != 0)
                    env.ThrowExceptionFromError(top);
                return env.translator!.GetObject(L, -1);
            }
            finally
            {
                ZunarObj.zunar_settop(L, top);
            }
        }
    }

    object? CallMember(string name, bool wantsResult)
    {
        var env = Env;
        IntPtr L = env.L;
        // Four slots cover the deepest case: error handler, table, member value and the text for a
        // missing function.
        if (!ZunarObj.zunar_checkstack(L, 4))
            throw new ZunarException("stack overflow while calling " + name);
        // The handler is the first value pushed, so errFunc - 1 is the stack height on entry.
        int errFunc = ZunarObj.load_error_func(L, env.errorFuncRef);
        ZunarObj.zunar_getref(L, luaReference);
        ZunarObj.zunar_pushstring(L, name);
        if (ZunarObj.zezovo_pgettable(L, -2) != 0)
            env.ThrowExceptionFromError(errFunc - 1);
        if (!ZunarObj.zunar_isfunction(L, -1))
        {
            ZunarObj.zunar_pushstring(L, "no such function " + name);
            env.ThrowExceptionFromError(errFunc - 1);
        }
        // Moves the function below the table, which becomes its self argument.
        ZunarObj.zunar_insert(L, -2);
        if (ZunarObj.zunar_pcall(L, 1, wantsResult ? 1 : 0, errFunc) != 0)
            env.ThrowExceptionFromError(errFunc - 1);
        try
        {
            return wantsResult ? env.translator!.GetObject(L, -1, typeof(bool)) : null;
        }
        finally
        {
            ZunarObj.zunar_settop(L, errFunc - 1);
        }
    }
}
