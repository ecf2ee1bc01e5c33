/*
 * Lets the host call a Lua function through its registry reference. Call takes and returns untyped
 * arrays, while Action and Func pass typed arguments through CallWith. Each route pushes the error
 * handler, the function and the arguments, makes a protected call and brings the stack back to its
 * former top. A Lua error is raised as an exception by the environment.
 */
namespace Zunar;

/// <summary>Handle of a Lua function.</summary>
public class ZunarFunction : ZunarBase
{
    /// <summary>
    /// The handle takes over the reference and releases it when disposed, so one reference must not
    /// be given to two handles.
    /// </summary>
    public ZunarFunction(int reference, ZunarEnv luaenv) : base(reference, luaenv)
    {
    }

    /// <summary>
    /// Call(null) passes null as the array itself, which calls the function without arguments.
    /// </summary>
    public object?[] Call(params object?[] args) => Call(args, null);

    /// <summary>
    /// Returns all results, converted to returnTypes when these are given.
    /// </summary>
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
            // Room is reserved before pushing, because Lua does not grow its stack for pushes from
            // outside.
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
                // Also drops the handler and the function pushed above.
                ZunarObj.zunar_settop(L, oldTop);
                throw;
            }
        }
        if (ZunarObj.zunar_pcall(L, nArgs, -1, errFunc) != 0)
            env.ThrowExceptionFromError(oldTop);
        // With oldTop 5, the handler is at 6, the function at 7 and two arguments at 8 and 9. Two
        // results then lie at 7 and 8, and removing the handler moves them to 6 and 7, right above
        // oldTop.
        ZunarObj.zunar_remove(L, errFunc);
        return returnTypes != null ? translator.popValues(L, oldTop, returnTypes) : translator.popValues(L, oldTop);
    }

    public void Action<T>(T a)
    {
        var env = Env;
        // No results are requested, but the handler is still on the stack until this settop.
        ZunarObj.zunar_settop(env.L, CallWith(env, new Arguments<T>(a), 0));
    }

    public void Action<T1, T2>(T1 a1, T2 a2)
    {
        var env = Env;
        ZunarObj.zunar_settop(env.L, CallWith(env, new Arguments<T1, T2>(a1, a2), 0));
    }

    public TResult Func<T, TResult>(T a)
    {
        var env = Env;
        // Asks for exactly one result; Lua drops extra ones and supplies nil if the function
        // returns nothing.
        int oldTop = CallWith(env, new Arguments<T>(a), 1);
        return ReadResult<TResult>(env.L, env.translator!, oldTop);
    }

    public TResult Func<T1, T2, TResult>(T1 a1, T2 a2)
    {
        var env = Env;
        int oldTop = CallWith(env, new Arguments<T1, T2>(a1, a2), 1);
        return ReadResult<TResult>(env.L, env.translator!, oldTop);
    }

    /// <summary>The typed arguments of a call, pushed without a closure or boxing.</summary>
    interface IArguments
    {
        /// <summary>
        /// Must equal the number of values Push leaves, since the protected call finds the function
        /// by counting down from the top.
        /// </summary>
        int Count { get; }
        void Push(ObjectTranslator translator, IntPtr L);
    }

    readonly struct Arguments<T>(T a) : IArguments
    {
        public int Count => 1;
        public void Push(ObjectTranslator translator, IntPtr L) => translator.PushByType(L, a);
    }

    readonly struct Arguments<T1, T2>(T1 a1, T2 a2) : IArguments
    {
        public int Count => 2;

        public void Push(ObjectTranslator translator, IntPtr L)
        {
            translator.PushByType(L, a1);
            translator.PushByType(L, a2);
        }
    }

    /// <summary>Calls the function with the arguments; returns the stack top from before.</summary>
    int CallWith<TArguments>(ZunarEnv env, TArguments args, int nResults) where TArguments : struct, IArguments
    {
        IntPtr L = env.L;
        int oldTop = ZunarObj.zunar_gettop(L);
        int errFunc = ZunarObj.load_error_func(L, env.errorFuncRef);
        push(L);
        try
        {
            args.Push(env.translator!, L);
        }
        catch
        {
            ZunarObj.zunar_settop(L, oldTop);
            throw;
        }
        if (ZunarObj.zunar_pcall(L, args.Count, nResults, errFunc) != 0)
            env.ThrowExceptionFromError(oldTop);
        // Reached only on success, with the handler and the results still on the stack; the caller
        // has to reset to this top.
        return oldTop;
    }

    /// <summary>
    /// Accepts delegate types only, so even a cast to ZunarFunction is refused.
    /// </summary>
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
        // Pops the table and makes it the environment of the function below it.
        ZunarObj.zunar_setfenv(L, -2);
        ZunarObj.zunar_settop(L, oldTop);
    }

    public override string ToString() => "function :" + luaReference;

    /// <summary>
    /// Reads the single result from the top, then drops it and the handler, even when the
    /// conversion throws.
    /// </summary>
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
