namespace Zunar;

/// <summary>Handle of a Lua function.</summary>
public class ZunarFunction : ZunarBase
{
    public ZunarFunction(int reference, ZunarEnv luaenv) : base(reference, luaenv)
    {
    }

    public object?[] Call(params object?[] args) => Call(args, null);

    public object?[] Call(object?[] args, Type[]? returnTypes)
    {
        var env = Env;
        IntPtr L = env.L;
        var translator = env.translator!;
        int oldTop = ZunarObj.zunar_gettop(L);
        int errFunc = ZunarObj.load_error_func(L, env.errorFuncRef);
        push(L);
        int nArgs = 0;
        if (args != null)
        {
            nArgs = args.Length;
            if (!ZunarObj.zunar_checkstack(L, nArgs + 1))
            {
                ZunarObj.zunar_settop(L, oldTop);
                throw new ZunarException("stack overflow while calling " + this);
            }
            try
            {
                foreach (var arg in args)
                    translator.PushAny(L, arg);
            }
            catch
            {
                ZunarObj.zunar_settop(L, oldTop);
                throw;
            }
        }
        if (ZunarObj.zunar_pcall(L, nArgs, -1, errFunc) != 0)
            env.ThrowExceptionFromError(oldTop);
        ZunarObj.zunar_remove(L, errFunc);
        return returnTypes != null ? translator.popValues(L, oldTop, returnTypes) : translator.popValues(L, oldTop);
    }

    public void Action<T>(T a)
    {
        var env = Env;
        IntPtr L = env.L;
        int oldTop = CallWith(env, 1, 0, () => env.translator!.PushByType(L, a));
        ZunarObj.zunar_settop(L, oldTop);
    }

    public void Action<T1, T2>(T1 a1, T2 a2)
    {
        var env = Env;
        IntPtr L = env.L;
        var translator = env.translator!;
        int oldTop = CallWith(env, 2, 0, () =>
        {
            translator.PushByType(L, a1);
            translator.PushByType(L, a2);
        });
        ZunarObj.zunar_settop(L, oldTop);
    }

    public TResult Func<T, TResult>(T a)
    {
        var env = Env;
        IntPtr L = env.L;
        int oldTop = CallWith(env, 1, 1, () => env.translator!.PushByType(L, a));
        return ReadResult<TResult>(L, env.translator!, oldTop);
    }

    public TResult Func<T1, T2, TResult>(T1 a1, T2 a2)
    {
        var env = Env;
        IntPtr L = env.L;
        var translator = env.translator!;
        int oldTop = CallWith(env, 2, 1, () =>
        {
            translator.PushByType(L, a1);
            translator.PushByType(L, a2);
        });
        return ReadResult<TResult>(L, translator, oldTop);
    }

    /// <summary>Calls the function with the arguments <paramref name="pushArgs"/> puts on the stack; returns the stack top from before.</summary>
    int CallWith(ZunarEnv env, int nArgs, int nResults, Action pushArgs)
    {
        IntPtr L = env.L;
        int oldTop = ZunarObj.zunar_gettop(L);
        int errFunc = ZunarObj.load_error_func(L, env.errorFuncRef);
        push(L);
        PushOrReset(L, oldTop, pushArgs);
        if (ZunarObj.zunar_pcall(L, nArgs, nResults, errFunc) != 0)
            env.ThrowExceptionFromError(oldTop);
        return oldTop;
    }

    public override T Cast<T>()
    {
        if (!typeof(Delegate).IsAssignableFrom(typeof(T)))
            throw new InvalidOperationException(typeof(T).Name + " is not a delegate type");
        return base.Cast<T>();
    }

    public void SetEnv(ZunarTable env)
    {
        IntPtr L = Env.L;
        int oldTop = ZunarObj.zunar_gettop(L);
        push(L);
        env.push(L);
        ZunarObj.zunar_setfenv(L, -2);
        ZunarObj.zunar_settop(L, oldTop);
    }

    public override string ToString() => "function :" + luaReference;

    static TResult ReadResult<TResult>(IntPtr L, ObjectTranslator translator, int oldTop)
    {
        try
        {
            translator.Get(L, -1, out TResult result);
            return result;
        }
        finally
        {
            ZunarObj.zunar_settop(L, oldTop);
        }
    }
}
