using System.Collections;

namespace Zunar;

/// <summary>What the generated wrappers share: equality of engine objects, enum casts, params checks, interface bridges.</summary>
public static class WrapSupport
{
    static ObjectTranslator TranslatorOf(IntPtr L) =>
        ObjectTranslatorPool.Instance.Find(L) ?? throw new InvalidOperationException("no translator for this Lua state");

    /// <summary>"==" of two object userdata: true when they hold equal objects.</summary>
    public static int Equal(IntPtr L)
    {
        try
        {
            var translator = TranslatorOf(L);
            ZunarObj.zunar_pushboolean(L, Equals(translator.SafeGetCSObj(L, 1), translator.SafeGetCSObj(L, 2)));
            return 1;
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, StaticLuaCallbacks.HostErrorText("__eq", e));
        }
    }

    /// <summary>The enum member of a number (by value) or a text (by name), else the enum's Lua error.</summary>
    public static int CastEnum(IntPtr L, Type type) => Utils.EnumCastFrom(TranslatorOf(L), type)(L);

    /// <summary>Whether every argument from <paramref name="first"/> on can become an element of a params array.</summary>
    public static bool AllAssignable(ObjectTranslator translator, IntPtr L, int first, Type element)
    {
        int top = ZunarObj.zunar_gettop(L);
        for (int i = first; i <= top; i++)
            if (!translator.Assignable(L, i, element))
                return false;
        return true;
    }

    /// <summary>Lets a Lua table with "MoveNext", "Reset" and "Current" stand where an enumerator is expected.</summary>
    public static void RegisterBridges(ObjectTranslator translator) =>
        translator.AddInterfaceBridgeCreator(typeof(IEnumerator), SystemCollectionsIEnumeratorBridge.__Create);
}
