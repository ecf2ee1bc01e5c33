/*
 * Binds Lua calls to one reflected method or constructor. Construction turns the parameter list
 * into parallel arrays with one entry per parameter that reads a Lua value, plus the positions of
 * the by-reference parameters handed back as results. Check walks the Lua stack with the checkers,
 * and Call walks it again with the casters, so both must keep the same rules for optional and
 * params arguments. Call does not repeat the tests, so Check should have accepted the stack first.
 */
using System.Reflection;

namespace Zunar;

/// <summary>One overload of a method, constructor or delegate invocation, called by reflection.</summary>
public class OverloadMethodWrap
{
    readonly ObjectTranslator translator;
    readonly Type targetType;
    readonly MethodBase method;
    readonly ObjectCheck[] checkArray;
    readonly ObjectCast[] castArray;
    /// <summary>
    /// Maps an index of the checker, caster, optional and default arrays to a parameter position;
    /// the two differ once an out parameter has been skipped.
    /// </summary>
    readonly int[] inPosArray;
    readonly int[] outPosArray;
    readonly bool[] isOptionalArray;
    readonly object?[] defaultValueArray;
    readonly bool hasParamsArray;
    readonly Type? paramsElementType;
    readonly bool isVoid;
    readonly int luaStackPosStart;
    readonly bool targetNeeded;
    /// <summary>
    /// Buffer reused by the calls on this instance. Slots of pure out parameters are never written
    /// and stay null.
    /// </summary>
    readonly object?[] args;
    readonly int[] refPos;

    public OverloadMethodWrap(ObjectTranslator translator, Type targetType, MethodBase method)
    {
        this.translator = translator;
        this.targetType = targetType;
        this.method = method;
        ParameterInfo[] parameters = method.GetParameters();
        args = new object?[parameters.Length];
        refPos = new int[parameters.Length];
        var checks = new List<ObjectCheck>();
        var casts = new List<ObjectCast>();
        var inPos = new List<int>();
        var outPos = new List<int>();
        var optional = new List<bool>();
        var defaults = new List<object?>();
        for (int i = 0; i < parameters.Length; i++)
        {
            refPos[i] = -1;
            ParameterInfo p = parameters[i];
            // A pure out parameter consumes no Lua argument and only joins the results. IsOut
            // alone would not do, because the Out attribute can also sit on a parameter passed by
            // value.
            if (p.IsOut && p.ParameterType.IsByRef)
            {
                outPos.Add(i);
                continue;
            }
            // Other by-reference parameters, including in ones, are both read from Lua and
            // returned to it.
            if (p.ParameterType.IsByRef)
                outPos.Add(i);
            bool isParams = i == parameters.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute), false);
            if (isParams)
            {
                hasParamsArray = true;
                paramsElementType = p.ParameterType.GetElementType();
            }
            // Lua passes params values one by one, so the checker is for the element type, not the
            // array type.
            Type checkType = isParams ? paramsElementType! : p.ParameterType;
            refPos[i] = inPos.Count;
            inPos.Add(i);
            checks.Add(translator.objectCheckers.GetChecker(checkType));
            casts.Add(translator.objectCasters.GetCaster(p.ParameterType));
            optional.Add(p.IsOptional);
            // An optional parameter with no recorded default gets null, which Invoke turns into
            // the zero value for a value type.
            defaults.Add(p.IsOptional ? (p.DefaultValue is DBNull or Missing ? null : p.DefaultValue) : null);
        }
        checkArray = checks.ToArray();
        castArray = casts.ToArray();
        inPosArray = inPos.ToArray();
        outPosArray = outPos.ToArray();
        isOptionalArray = optional.ToArray();
        defaultValueArray = defaults.ToArray();
        isVoid = method is MethodInfo mi && mi.ReturnType == typeof(void);
        // Instance methods get their receiver as argument 1; constructors their class table.
        targetNeeded = !method.IsStatic && method is not ConstructorInfo;
        luaStackPosStart = targetNeeded || method is ConstructorInfo ? 2 : 1;
    }

    public MethodBase Method => method;

    /// <summary>Whether the Lua arguments fit this overload.</summary>
    public bool Check(IntPtr L)
    {
        int luaTop = ZunarObj.zunar_gettop(L);
        int luaStackPos = luaStackPosStart;
        // IsInstanceOfType is false for null, so a missing receiver rejects the overload as a
        // wrong one does.
        if (targetNeeded && !targetType.IsInstanceOfType(TargetOf(L)))
            return false;
        for (int i = 0; i < checkArray.Length; i++)
        {
            bool isLast = i == checkArray.Length - 1;
            if (isLast && hasParamsArray)
            {
                // With no arguments left the loop does not run, so an empty params list fits.
                for (; luaStackPos <= luaTop; luaStackPos++)
                    if (!checkArray[i](L, luaStackPos))
                        return false;
                return true;
            }
            if (luaStackPos > luaTop)
            {
                if (!isOptionalArray[i])
                    return false;
                continue;
            }
            if (!checkArray[i](L, luaStackPos))
                return false;
            luaStackPos++;
        }
        // Arguments left over reject the overload: two parameters starting at position 2 end at 4,
        // so a stack top of 4 means one too many.
        return luaStackPos > luaTop;
    }

    object? TargetOf(IntPtr L)
    {
        object? target = translator.GetObject(L, 1, targetType);
        return target;
    }

    /// <summary>Converts the arguments, calls, pushes the results and returns their count.</summary>
    public int Call(IntPtr L, object? delegateTarget = null)
    {
        object? target = null;
        if (delegateTarget != null)
            target = delegateTarget;
        else if (targetNeeded)
            target = TargetOf(L);

        int luaTop = ZunarObj.zunar_gettop(L);
        int luaStackPos = luaStackPosStart;
        // For a static f(int a, out int b, ref int c, int d = 5) called with 1 and 7, args becomes
        // 1, null, 7, 5.
        for (int i = 0; i < castArray.Length; i++)
        {
            int paramIndex = inPosArray[i];
            bool isLast = i == castArray.Length - 1;
            if (isLast && hasParamsArray)
            {
                args[paramIndex] = translator.GetParams(L, luaStackPos, paramsElementType!);
                luaStackPos = luaTop + 1;
            }
            else if (luaStackPos > luaTop)
            {
                args[paramIndex] = defaultValueArray[i];
            }
            else
            {
                args[paramIndex] = castArray[i](L, luaStackPos, null);
                luaStackPos++;
            }
        }

        object? result;
        // Invoke writes out and ref results into the array it is given. The copy keeps them out of
        // the shared buffer, and a nested call of this same overload cannot overwrite them.
        object?[] callArgs = (object?[])args.Clone();
        // DoNotWrapExceptions lets an exception of the callee surface as itself instead of inside
        // a TargetInvocationException.
        if (method is ConstructorInfo ctor)
            result = ctor.Invoke(BindingFlags.DoNotWrapExceptions, null, callArgs, null);
        else
            result = method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, callArgs, null);

        // Reserves room for the return value and each by-reference result before the first push.
        if (!ZunarObj.zunar_checkstack(L, outPosArray.Length + 1))
            throw new Exception("stack overflow while returning from " + method.Name);
        int n = 0;
        if (method is ConstructorInfo || !isVoid)
        {
            translator.PushAny(L, result);
            n++;
        }
        // By-reference results follow the return value in parameter order.
        foreach (int outIndex in outPosArray)
        {
            translator.PushAny(L, callArgs[outIndex]);
            n++;
        }
        // A value-type receiver changed by the call is written back into its userdata.
        if (targetNeeded && target != null && targetType.IsValueType && translator.HasCustomPush(targetType))
            translator.Update(L, 1, target);
        // Drops the references so that the buffer does not keep the arguments alive after the
        // call.
        Array.Clear(args);
        return n;
    }
}
