using System.Reflection;

namespace Zunar;

/// <summary>Process-wide state of the bridge: callbacks, the translator pool, the operator table.</summary>
public static partial class InternalGlobals
{
    /// <summary>Reads an element of an array of a by-value type and pushes it; false when the type is not one.</summary>
    public delegate bool TryArrayGet(Type type, IntPtr L, ObjectTranslator translator, object obj, int index);

    /// <summary>Writes a Lua value into an array of a by-value type; false when the type is not one.</summary>
    public delegate bool TryArraySet(Type type, IntPtr L, ObjectTranslator translator, object obj, int array_idx, int obj_idx);

    public static TryArrayGet? genTryArrayGetPtr;
    public static TryArraySet? genTryArraySetPtr;

    public static readonly ObjectTranslatorPool objectTranslatorPool = new();

    /// <summary>Operator methods and the Lua metamethods they become.</summary>
    public static readonly IReadOnlyDictionary<string, string> supportOp = new Dictionary<string, string>
    {
        ["op_Addition"] = "__add",
        ["op_Subtraction"] = "__sub",
        ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div",
        ["op_Equality"] = "__eq",
        ["op_UnaryNegation"] = "__unm",
        ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
        ["op_Modulus"] = "__mod",
        ["op_BitwiseAnd"] = "__band",
        ["op_BitwiseOr"] = "__bor",
        ["op_ExclusiveOr"] = "__bxor",
        ["op_OnesComplement"] = "__bnot",
        ["op_LeftShift"] = "__shl",
        ["op_RightShift"] = "__shr",
    };

    internal static Dictionary<Type, List<MethodInfo>>? extensionMethodMap;

    public static readonly Zunar_CSFunction LazyReflectionWrap = Utils.LazyReflectionCall;
}
