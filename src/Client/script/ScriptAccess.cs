using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Zunar;

/// <summary>
/// Decides which host types and members the scripts reach. Scripts are downloaded content, so they see the
/// program's own assemblies (the framework and the platform layer, plus assemblies admitted explicitly) and the
/// few runtime types the bridge itself moves across; file, process, reflection, network and interop types stay
/// out of reach.
/// </summary>
public static class ScriptAccess
{
    static readonly ConcurrentDictionary<Assembly, bool> ownAssemblies = new();
    static readonly ConcurrentDictionary<Type, bool> visibleCache = new();

    // Runtime types whose every public member is harmless.
    static readonly HashSet<Type> openRuntimeTypes = new()
    {
        typeof(string), typeof(decimal), typeof(DateTime), typeof(TimeSpan),
        typeof(List<>), typeof(Dictionary<,>), typeof(KeyValuePair<,>), typeof(Nullable<>),
        typeof(IEnumerator), typeof(IEnumerable), typeof(IEnumerator<>), typeof(IEnumerable<>),
        typeof(IList), typeof(IDictionary), typeof(ICollection), typeof(IDisposable),
        typeof(Action), typeof(Action<>), typeof(Action<,>), typeof(Action<,,>), typeof(Action<,,,>),
        typeof(Func<>), typeof(Func<,>), typeof(Func<,,>), typeof(Func<,,,>), typeof(Func<,,,,>),
    };

    // Runtime types the bridge needs as values or base types, with only these members visible.
    static readonly HashSet<Type> sealedRuntimeTypes = new()
    {
        typeof(object), typeof(Type), typeof(Array), typeof(Delegate), typeof(MulticastDelegate),
        typeof(Enum), typeof(ValueType),
    };

    static readonly HashSet<string> sealedMembers = new() { "ToString", "Equals", "GetHashCode", "GetType", "Name", "FullName", "Namespace", "Length" };

    static ScriptAccess()
    {
        Admit(typeof(ScriptAccess).Assembly);
        Admit(typeof(Engine.EngineObject).Assembly);
    }

    /// <summary>Lets scripts reach the types of one more assembly of this program (a plug-in, a test fixture).</summary>
    public static void Admit(Assembly assembly)
    {
        if (ownAssemblies.TryAdd(assembly, true))
        {
            visibleCache.Clear();
            Utils.ForgetExtensionMethods();
        }
    }

    /// <summary>True for types of the program's own (admitted) assemblies.</summary>
    public static bool IsOwn(Type type) => ownAssemblies.ContainsKey(type.Assembly);

    public static bool IsOwn(Assembly assembly) => ownAssemblies.ContainsKey(assembly);

    public static bool IsVisible(Type type) => visibleCache.GetOrAdd(type, Compute);

    /// <summary>Raises when a value of the type must not reach the scripts.</summary>
    public static void EnsureVisible(Type type)
    {
        if (!IsVisible(type))
            throw new InvalidOperationException("type " + type.GetFriendlyName() + " is not accessible from scripts");
    }

    /// <summary>Whether reflection may expose this public member of a visible type.</summary>
    public static bool IsMemberVisible(Type type, MemberInfo member)
    {
        Type definition = type.IsGenericType ? type.GetGenericTypeDefinition() : type;
        bool sealedKind = sealedRuntimeTypes.Contains(definition)
                          || (!IsOwn(type) && (typeof(Delegate).IsAssignableFrom(type) || typeof(Type).IsAssignableFrom(type)));
        if (sealedKind)
            return sealedMembers.Contains(member.Name) && !(member is MethodBase m && m.IsStatic);
        return true;
    }

    static bool Compute(Type type)
    {
        if (type.IsByRef || type.IsPointer)
            return Compute(type.GetElementType()!);
        if (type.IsArray)
            return Compute(type.GetElementType()!);
        if (type.IsGenericParameter)
            return false;
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
            return Compute(type.GetGenericTypeDefinition()) && type.GetGenericArguments().All(Compute);
        if (IsOwn(type))
            return true;
        // Pointers travel as light userdata: scripts can hold them but not read through them.
        if (type.IsPrimitive && type != typeof(UIntPtr))
            return true;
        if (openRuntimeTypes.Contains(type) || sealedRuntimeTypes.Contains(type))
            return true;
        // The runtime's concrete class of type objects travels as a type object.
        return typeof(Type).IsAssignableFrom(type) && type.Assembly == typeof(Type).Assembly && type.Namespace == "System";
    }
}
