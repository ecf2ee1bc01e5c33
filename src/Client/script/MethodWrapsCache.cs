/*
 * Builds the functions through which Lua calls constructors, methods, delegates and events by
 * reflection, and keeps them in dictionaries so that a repeated request skips the lookup.
 * Constructors, methods and delegates become a MethodWrap over OverloadMethodWrap entries, which
 * picks the overload on each call; events get a closure of their own. The dictionaries are filled
 * without locking, so requests must not run at the same time.
 */
using System.Reflection;

namespace Zunar;

/// <summary>Reflection call wrappers, built once per type and member name.</summary>
public class MethodWrapsCache
{
    readonly ObjectTranslator translator;
    /// <summary>
    /// The bool is isStatic: a static and an instance lookup of the same name give different
    /// wrappers.
    /// </summary>
    readonly Dictionary<(Type, string, bool), Zunar_CSFunction> methodsCache = new();
    readonly Dictionary<Type, Zunar_CSFunction> constructorCache = new();
    readonly Dictionary<Type, MethodWrap> delegateCache = new();
    readonly Dictionary<(Type, string), Zunar_CSFunction> eventCache = new();

    public MethodWrapsCache(ObjectTranslator translator)
    {
        this.translator = translator;
    }

    public Zunar_CSFunction GetConstructorWrap(Type type)
    {
        if (constructorCache.TryGetValue(type, out var cached))
            return cached;
        string name = type.GetFriendlyName() + " constructor";
        var overloads = type.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
            .Select(c => new OverloadMethodWrap(translator, type, c)).ToList();
        Zunar_CSFunction wrap;
        if (type.IsValueType)
        {
            // A struct can always be made with its default value.
            var withArgs = new MethodWrap(name, overloads);
            // A single stack value means a call without constructor arguments, which
            // GetConstructors need not list for a struct; with more values the declared
            // constructors are tried.
            wrap = L => ZunarObj.zunar_gettop(L) == 1 ? PushDefault(L, type) : withArgs.Call(L);
        }
        else if (overloads.Count == 0)
        {
            // Raised when Lua calls the wrapper, not when it is requested, so a type without
            // public constructors can still be looked up.
            wrap = L => ZunarObj.zunarL_error(L, "No constructor for " + type.GetFriendlyName());
        }
        else
        {
            wrap = new MethodWrap(name, overloads).Call;
        }
        constructorCache[type] = wrap;
        return wrap;
    }

    int PushDefault(IntPtr L, Type type)
    {
        translator.PushAny(L, Activator.CreateInstance(type));
        return 1;
    }

    public Zunar_CSFunction GetMethodWrap(Type type, string methodName, bool isStatic, bool nonPublic = false)
    {
        var key = (type, methodName, isStatic);
        if (methodsCache.TryGetValue(key, out var cached))
            return cached;
        var flags = BindingFlags.DeclaredOnly | (isStatic ? BindingFlags.Static : BindingFlags.Instance)
                    | (nonPublic ? BindingFlags.NonPublic | BindingFlags.Public : BindingFlags.Public);
        // Open generic methods are skipped because they cannot be invoked without type arguments.
        // If no overload is found at all, the wrapper is still cached and each call reports
        // invalid arguments.
        var overloads = type.GetMember(methodName, MemberTypes.Method, flags).Cast<MethodInfo>()
            .Where(m => !m.IsGenericMethodDefinition)
            .Select(m => new OverloadMethodWrap(translator, type, m)).ToList();
        // Extension methods come after the type's own, and as MethodWrap takes the first match, an
        // own method wins over an extension that fits the same arguments.
        if (!isStatic)
            foreach (var extension in Utils.GetExtensionMethodsOf(type).Where(m => m.Name == methodName))
                overloads.Add(new OverloadMethodWrap(translator, type, extension));
        var wrap = new MethodWrap(type.GetFriendlyName() + "." + methodName, overloads);
        Zunar_CSFunction call = wrap.Call;
        methodsCache[key] = call;
        return call;
    }

    /// <summary>
    /// Returns the MethodWrap rather than a function, since one wrapper serves all delegates of the
    /// type and the caller passes the instance to Call as delegateTarget.
    /// </summary>
    public MethodWrap GetDelegateWrap(Type delegateType)
    {
        if (delegateCache.TryGetValue(delegateType, out var cached))
            return cached;
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        var wrap = new MethodWrap(delegateType.GetFriendlyName() + ".Invoke",
            new List<OverloadMethodWrap> { new(translator, delegateType, invoke) });
        delegateCache[delegateType] = wrap;
        return wrap;
    }

    public Zunar_CSFunction GetEventWrap(Type type, string eventName)
    {
        if (eventCache.TryGetValue((type, eventName), out var cached))
            return cached;
        EventInfo? eventInfo = type.GetEvent(eventName, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static);
        if (eventInfo == null)
            throw new Exception(type.GetFriendlyName() + " has no event named: " + eventName);
        MethodInfo? add = eventInfo.GetAddMethod();
        MethodInfo? remove = eventInfo.GetRemoveMethod();
        // Either accessor tells whether the event is static; GetAddMethod and GetRemoveMethod
        // return only public ones, so one can be null.
        bool isStatic = (add ?? remove)?.IsStatic ?? false;
        Type handlerType = eventInfo.EventHandlerType!;
        Zunar_CSFunction wrap = L =>
        {
            try
            {
                // An instance event is called with the object at 1, the operator at 2 and the
                // handler at 3; a static event has the operator at 1 and the handler at 2.
                int argStart = isStatic ? 1 : 2;
                object? target = isStatic ? null : translator.GetObject(L, 1, type);
                if (!isStatic && !type.IsInstanceOfType(target))
                    return ZunarObj.zunarL_error(L, "invalid arguments to " + type.GetFriendlyName() + "." + eventName + "!");
                string? op = ZunarObj.zunar_tostring(L, argStart);
                object? handler = translator.GetObject(L, argStart + 1, handlerType);
                if (handler == null)
                    return ZunarObj.zunarL_error(L, "#" + (argStart + 1) + " param need a " + handlerType.GetFriendlyName());
                if (op == "+")
                {
                    if (add == null)
                        return ZunarObj.zunarL_error(L, "no add for event " + eventName);
                    // DoNotWrapExceptions lets the accessor's own exception reach the catch below,
                    // instead of a TargetInvocationException around it.
                    add.Invoke(target, BindingFlags.DoNotWrapExceptions, null, new[] { handler }, null);
                    return 0;
                }
                if (op == "-")
                {
                    if (remove == null)
                        return ZunarObj.zunarL_error(L, "no remove for event " + eventName);
                    remove.Invoke(target, BindingFlags.DoNotWrapExceptions, null, new[] { handler }, null);
                    return 0;
                }
                return ZunarObj.zunarL_error(L, "invalid #" + argStart + " argument for event " + eventName + ", needed: '+' or '-'");
            }
            catch (Exception e)
            {
                return ZunarObj.zunarL_error(L, StaticLuaCallbacks.HostErrorText(type.GetFriendlyName() + "." + eventName, e)
                                                + ",stack:" + e.StackTrace);
            }
        };
        eventCache[(type, eventName)] = wrap;
        return wrap;
    }
}
