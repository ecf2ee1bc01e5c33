/*
 * Lets .NET code call one Lua function through delegates of different types. TryGetDelegate and
 * AddDelegate keep the delegates already made for this function, one per type. For signatures
 * without a generated callback, CreateGenericDelegate compiles a factory per delegate type, shared
 * by all bridges, and applies it to this bridge. The delegates it yields box their arguments and
 * go through InvokeLua, which runs a protected call on the environment's Lua stack and leaves the
 * stack at its earlier height on success.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Zunar;

/// <summary>A Lua function held by the host as callbacks of one or more delegate types.</summary>
public abstract class DelegateBridgeBase : ZunarBase
{
    Type? firstKey;
    Delegate? firstValue;
    /// <summary>
    /// Stays null until a second delegate type is added, so a function bound to one type needs no
    /// dictionary.
    /// </summary>
    Dictionary<Type, Delegate>? bindTo;
    protected readonly int errorFuncRef;

    /// <summary>
    /// A null value is cached too, so an unsupported signature is examined once and then refused by
    /// lookup.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Func<DelegateBridgeBase, Delegate>?> genericFactories = new();
    static readonly MethodInfo InvokeLuaMethod = typeof(DelegateBridgeBase).GetMethod(nameof(InvokeLua), BindingFlags.Instance | BindingFlags.NonPublic)!;

    protected DelegateBridgeBase(int reference, ZunarEnv luaenv) : base(reference, luaenv)
    {
        errorFuncRef = luaenv.errorFuncRef;
    }

    public bool TryGetDelegate(Type key, out Delegate value)
    {
        if (key == firstKey)
        {
            value = firstValue!;
            return true;
        }
        if (bindTo != null && bindTo.TryGetValue(key, out var found))
        {
            value = found;
            return true;
        }
        value = null!;
        return false;
    }

    public void AddDelegate(Type key, Delegate value)
    {
        if (key == firstKey)
            throw new ArgumentException("An item with the same key has already been added. Key: " + key);
        if (firstKey == null && bindTo == null)
        {
            firstKey = key;
            firstValue = value;
            return;
        }
        bindTo ??= new Dictionary<Type, Delegate>();
        // Add throws on a duplicate key, matching the explicit check on the first slot.
        bindTo.Add(key, value);
    }

    /// <summary>The callback of a known delegate type bound to this function; none for other types.</summary>
    public virtual Delegate? GetDelegateByType(Type type) => null;

    /// <summary>
    /// A callback of any delegate type whose parameters are passed by value, calling this function with the
    /// arguments and converting its first result to the return type; none for other signatures.
    /// </summary>
    internal Delegate? CreateGenericDelegate(Type delegateType) =>
        genericFactories.GetOrAdd(delegateType, BuildFactory)?.Invoke(this);

    static Func<DelegateBridgeBase, Delegate>? BuildFactory(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        ParameterInfo[] parameters = invoke.GetParameters();
        // By-ref and pointer values cannot be boxed into the object array, and an open generic
        // type cannot be instantiated.
        if (delegateType.ContainsGenericParameters || parameters.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer)
                                                   || invoke.ReturnType.IsByRef || invoke.ReturnType.IsPointer)
            return null;
        var bridge = Expression.Parameter(typeof(DelegateBridgeBase), "bridge");
        var args = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Type? resultType = invoke.ReturnType == typeof(void) ? null : invoke.ReturnType;
        // For Func<int, string> the body becomes (string)InvokeLua(new object[] { (object)x },
        // typeof(string)). The constant is typed explicitly because a null one would otherwise
        // count as object and not match the Type parameter.
        Expression call = Expression.Call(bridge, InvokeLuaMethod,
            Expression.NewArrayInit(typeof(object), args.Select(a => Expression.Convert(a, typeof(object)))),
            Expression.Constant(resultType, typeof(Type)));
        Expression body = resultType == null ? call : Expression.Convert(call, resultType);
        var inner = Expression.Lambda(delegateType, body, args);
        // The inner lambda closes over the bridge parameter, so one compilation serves every
        // bridge.
        return Expression.Lambda<Func<DelegateBridgeBase, Delegate>>(inner, bridge).Compile();
    }

    object? InvokeLua(object?[] args, Type? resultType)
    {
        var env = Env;
        IntPtr L = env.L;
        var translator = env.translator!;
        // Room for the error handler, the function and the arguments: three arguments need five
        // slots.
        if (!ZunarObj.zunar_checkstack(L, args.Length + 2))
            throw new ZunarException("stack overflow while calling " + this);
        int errFunc = ZunarObj.load_error_func(L, errorFuncRef);
        ZunarObj.zunar_getref(L, luaReference);
        try
        {
            foreach (var arg in args)
                translator.PushAny(L, arg);
        }
        catch
        {
            // A failed argument conversion leaves a partly filled stack; cutting below the handler
            // drops everything pushed here.
            ZunarObj.zunar_settop(L, errFunc - 1);
            throw;
        }
        if (ZunarObj.zunar_pcall(L, args.Length, resultType == null ? 0 : 1, errFunc) != 0)
            env.ThrowExceptionFromError(errFunc - 1);
        try
        {
            return resultType == null ? null : translator.GetObject(L, -1, resultType);
        }
        finally
        {
            // Runs even when the result conversion throws, removing the handler and any result.
            ZunarObj.zunar_settop(L, errFunc - 1);
        }
    }
}
