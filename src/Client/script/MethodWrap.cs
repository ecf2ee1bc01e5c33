/*
 * Calls the first overload whose Check accepts the arguments on the Lua stack, so the order of the
 * list decides when several would fit. No match and an exception from the check or the call both
 * end as a Lua error naming the method.
 */
namespace Zunar;

/// <summary>The overloads of one method name, tried in order.</summary>
public class MethodWrap
{
    readonly string methodName;
    readonly List<OverloadMethodWrap> overloads;

    public MethodWrap(string methodName, List<OverloadMethodWrap> overloads)
    {
        this.methodName = methodName;
        this.overloads = overloads;
    }

    public int Call(IntPtr L) => Call(L, null);

    public int Call(IntPtr L, object? delegateTarget)
    {
        try
        {
            foreach (var overload in overloads)
                if (overload.Check(L))
                    return overload.Call(L, delegateTarget);
            return ZunarObj.zunarL_error(L, "invalid arguments to " + methodName + "!");
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, StaticLuaCallbacks.HostErrorText(methodName, e) + ",stack:" + e.StackTrace);
        }
    }
}
