/*
 * Serves as the bridge's set of Lua-callable functions: print and panic, module searchers,
 * metamethods of host objects, delegate and array access, and the zezovo operations on types and
 * members. A callback reads its arguments from fixed stack positions, finds the state's
 * ObjectTranslator through Translator, pushes its results and returns how many it pushed.
 * Exceptions are caught inside the callback and turned into a Lua error built by HostErrorText,
 * except in Panic, which swallows them. Calls naming a type share TypeIndicator or
 * Utils.ClassTableType, and member access passes through ScriptAccess before reflection touches a
 * value. The instance fields hold ready-made delegates that Utils reads through
 * translator.metaFunctions.
 */
using System.Reflection;
using System.Text;

namespace Zunar;

/// <summary>The host callbacks the bridge installs in Lua. None lets an exception escape to the native side.</summary>
public class StaticLuaCallbacks
{
    /// <summary>
    /// Holding these delegates in fields keeps them reachable for as long as this object lives,
    /// which matters for a delegate that native code may call later. Utils installs GcMeta and
    /// ToStringMeta in object metatables, and uses DelegateCtor as the constructor of delegate
    /// types.
    /// </summary>
    internal readonly Zunar_CSFunction GcMeta = LuaGC;
    internal readonly Zunar_CSFunction ToStringMeta = ToString;
    internal readonly Zunar_CSFunction EnumAndMeta = EnumAnd;
    internal readonly Zunar_CSFunction EnumOrMeta = EnumOr;
    internal readonly Zunar_CSFunction StaticCSFunctionWraper = StaticCSFunction;
    internal readonly Zunar_CSFunction FixCSFunctionWraper = FixCSFunction;
    internal readonly Zunar_CSFunction DelegateCtor = DelegateConstructor;

    /// <summary>The Lua error text of a host exception raised inside the callback of that name.</summary>
    public static string HostErrorText(string callbackName, Exception e) => "host exception in " + callbackName + ": " + e;

    /// <summary>
    /// Throws instead of returning null, so callers can use the result unchecked. Callers must
    /// therefore sit inside their own try block, where the exception becomes a Lua error.
    /// </summary>
    static ObjectTranslator Translator(IntPtr L) =>
        ObjectTranslatorPool.Instance.Find(L) ?? throw new InvalidOperationException("no translator for this Lua state");

    /// <summary>
    /// Joins the tostring form of the arguments with tabs and writes one log line. For print(7,
    /// "a") the logged text is "LUA: 7", a tab, then "a"; without arguments it is just the prefix.
    /// </summary>
    [ZunarCallback]
    public static int Print(IntPtr L)
    {
        try
        {
            int n = ZunarObj.zunar_gettop(L);
            var s = new StringBuilder();
            // The global tostring is fetched once and stays at slot n + 1 during the loop, just
            // above the arguments. A script that replaces the global changes what is printed here.
            if (ZunarObj.zezovo_getglobal(L, "tostring") != 0)
                return ZunarObj.zunarL_error(L, "can not get tostring in print:");
            for (int i = 1; i <= n; i++)
            {
                // The call consumes the function and its argument, so both are pushed as copies.
                // The original function stays on top for the next round once the result is popped
                // at the end of the loop body.
                ZunarObj.zunar_pushvalue(L, -1);
                ZunarObj.zunar_pushvalue(L, i);
                if (ZunarObj.zunar_pcall(L, 1, 1, 0) != 0)
                    return ZunarObj.zunar_error(L);
                // The separator is written before an item from the second one on, so no tab trails
                // the last.
                if (i > 1)
                    s.Append('\t');
                s.Append(ZunarObj.zunar_tostring(L, -1));
                ZunarObj.zunar_pop(L, 1);
            }
            // Drops the tostring function, leaving the stack as the caller passed it.
            ZunarObj.zunar_settop(L, n);
            ScriptPlatform.Log("LUA: " + s);
            return 0;
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, HostErrorText("print", e));
        }
    }

    // An error outside any protected call cannot be turned into an exception here: no exception may leave a
    // native callback, and the library ends the process once this returns. The text is logged first.
    [ZunarCallback]
    public static int Panic(IntPtr L)
    {
        try
        {
            // The error value lies on top of the stack when the library calls this handler.
            string reason = string.Format("unprotected error in call to ZunarObj API ({0})", ZunarObj.zunar_tostring(L, -1));
            ScriptPlatform.LogError(reason);
        }
        catch
        {
            // Nothing may escape to the native side.
        }
        return 0;
    }

    /// <summary>
    /// A module searcher for libraries registered in buildin_initer. As Lua's searcher protocol
    /// wants, it returns a function when the module is found and otherwise a text explaining the
    /// miss, which require joins into its final error. That is why the text starts with a line
    /// break and a tab.
    /// </summary>
    [ZunarCallback]
    public static int LoadBuiltinLib(IntPtr L)
    {
        try
        {
            // A null name is replaced because a null dictionary key would throw, where the plain
            // "no such builtin lib" answer is wanted.
            string builtin_lib = ZunarObj.zunar_tostring(L, 1) ?? "";
            var env = Translator(L).luaEnv;
            if (env.buildin_initer.TryGetValue(builtin_lib, out var initer))
                ZunarObj.zunar_pushstdcallcfunction(L, initer);
            else
                ZunarObj.zunar_pushstring(L, string.Format("\n\tno such builtin lib '{0}'", builtin_lib));
            return 1;
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, HostErrorText("LoadBuiltinLib", e));
        }
    }

    /// <summary>
    /// A module searcher that asks the environment's custom loaders in list order. The first one to
    /// return bytes decides; null means "not mine" and passes the question on.
    /// </summary>
    [ZunarCallback]
    public static int LoadFromCustomLoaders(IntPtr L)
    {
        try
        {
            string filename = ZunarObj.zunar_tostring(L, 1) ?? "";
            var env = Translator(L).luaEnv;
            foreach (var loader in env.customLoaders)
            {
                // Loaders take the name by reference and may change it to the real path. A fresh
                // copy per loader keeps a change made by one that then returns null from reaching
                // the next.
                string real_file_path = filename;
                // An exception from a loader ends the whole search as a Lua error. SignatureLoader
                // relies on that: a chunk with a bad signature is not looked up again in the
                // loaders after it.
                byte[]? bytes = loader(ref real_file_path);
                if (bytes == null)
                    continue;
                return LoadModuleChunk(L, bytes, real_file_path, "CustomLoader");
            }
            ZunarObj.zunar_pushstring(L, string.Format("\n\tno such file '{0}' in CustomLoaders!", filename));
            return 1;
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, HostErrorText("LoadFromCustomLoaders", e));
        }
    }

    /// <summary>
    /// A module searcher over text resources. Dots in the module name become slashes, so
    /// "game.ui.main" is looked up as "game/ui/main.lua". A missing resource returns a text so that
    /// require can go on to its next searcher.
    /// </summary>
    [ZunarCallback]
    public static int LoadFromResource(IntPtr L)
    {
        try
        {
            string filename = ZunarObj.zunar_tostring(L, 1)!.Replace('.', '/') + ".lua";
            byte[]? bytes = ScriptPlatform.LoadTextResource(filename);
            if (bytes == null)
            {
                ZunarObj.zunar_pushstring(L, string.Format("\n\tno such resource '{0}'", filename));
                return 1;
            }
            return LoadModuleChunk(L, bytes, filename, "resource");
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, HostErrorText("LoadFromResource", e));
        }
    }

    /// <summary>
    /// The same name mapping as LoadFromResource, but read from the streaming assets. A hit also
    /// logs a warning, before the chunk is compiled, so the warning appears even when compilation
    /// fails.
    /// </summary>
    [ZunarCallback]
    public static int LoadFromStreamingAssetsPath(IntPtr L)
    {
        try
        {
            string filename = ZunarObj.zunar_tostring(L, 1)!.Replace('.', '/') + ".lua";
            byte[]? bytes = ScriptPlatform.ReadStreamingAsset(filename);
            if (bytes == null)
            {
                ZunarObj.zunar_pushstring(L, string.Format("\n\tno such file '{0}' in streamingAssetsPath!", filename));
                return 1;
            }
            ScriptPlatform.LogWarning("load lua file from StreamingAssets is obsolete, filename:" + filename);
            return LoadModuleChunk(L, bytes, filename, "streamingAssetsPath");
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, HostErrorText("LoadFromStreamingAssetsPath", e));
        }
    }

    /// <summary>Pushes the module's compiled chunk, or raises the error of the loader that found it.</summary>
    static int LoadModuleChunk(IntPtr L, byte[] bytes, string path, string loaderName)
    {
        // The leading "@" tells Lua that the chunk name is a file name, so error messages and
        // tracebacks show the path. On failure the compiler's message is on top of the stack,
        // while slot 1 still holds the module name given to require.
        if (ZunarObj.zezovoL_loadbuffer(L, bytes, bytes.Length, "@" + path) != 0)
            return ZunarObj.zunarL_error(L, string.Format("error loading module {0} from {1}, {2}",
                ZunarObj.zunar_tostring(L, 1), loaderName, ZunarObj.zunar_tostring(L, -1)));
        // The compiled chunk is left on top as the one result; it has not been run yet.
        return 1;
    }

    /// <summary>
    /// These three entry points only pick the native opener and the name for the error text.
    /// OpenNative does the call and catches what it throws.
    /// </summary>
    [ZunarCallback]
    public static int LoadSocketCore(IntPtr L) => OpenNative(L, ZunarObj.zunaropen_socket_core, "socket.core");

    [ZunarCallback]
    public static int LoadRapidJson(IntPtr L) => OpenNative(L, ZunarObj.zunaropen_rapidjson, "rapidjson");

    [ZunarCallback]
    public static int LoadProtobuf(IntPtr L) => OpenNative(L, ZunarObj.zunaropen_protobuf_c, "protobuf_c");

    static int OpenNative(IntPtr L, Func<IntPtr, int> opener, string name)
    {
        try
        {
            // The opener works on the same stack, so its result count is passed through unchanged.
            return opener(L);
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, HostErrorText("the opener of " + name, e));
        }
    }

    /// <summary>
    /// Looks a type up in a table keyed by types, binding the type first if needed. Argument 1 is
    /// the table and argument 2 the type object used as key.
    /// </summary>
    [ZunarCallback]
    public static int MetaFuncIndex(IntPtr L)
    {
        try
        {
            var translator = Translator(L);
            if (translator.GetObject(L, 2) is not Type type)
                return ZunarObj.zunarL_error(L, "#2 param need a System.Type!");
            if (!ZunarObj.zunar_istable(L, 1))
                return ZunarObj.zunarL_error(L, "#1 param need a table!");
            // This has to run before the read, since binding a type is what stores its closures in
            // the registry tables keyed by type (see Utils.StoreUnderType).
            translator.TryDelayWrapLoader(L, type);
            ZunarObj.zunar_pushvalue(L, 2);
            // A raw read, so a type that is still missing gives nil instead of running the table's
            // __index metamethod again.
            ZunarObj.zunar_rawget(L, 1);
            return 1;
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, HostErrorText("MetaFuncIndex", e));
        }
    }

    /// <summary>
    /// The finalizer of host object userdata: it tells the translator to drop the object with that
    /// index.
    /// </summary>
    [ZunarCallback]
    static int LuaGC(IntPtr L)
    {
        try
        {
            // An index of -1 means there is no host object to release. The pool is asked directly
            // rather than through Translator, so a state without a translator is passed over
            // instead of raising an error during collection.
            int udata = ZunarObj.zezovo_tocsobj_safe(L, 1);
            if (udata != -1)
                ObjectTranslatorPool.Instance.Find(L)?.collectObject(udata);
            return 0;
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, HostErrorText("LuaGC", e));
        }
    }

    [ZunarCallback]
    static int ToString(IntPtr L)
    {
        try
        {
            object? obj = Translator(L).FastGetCSObj(L, 1);
            // Gives the object's own text followed by its hash code, which helps to tell two
            // objects with equal text apart. A userdata whose object is gone gets a fixed text
            // rather than an error.
            ZunarObj.zunar_pushstring(L, obj != null ? obj + ": " + obj.GetHashCode() : "<invalid host object>");
            return 1;
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, HostErrorText("ToString", e));
        }
    }

    [ZunarCallback]
    static int EnumAnd(IntPtr L) => EnumBitwise(L, (a, b) => a & b, "invalid argument for Enum BitwiseAnd");

    [ZunarCallback]
    static int EnumOr(IntPtr L) => EnumBitwise(L, (a, b) => a | b, "invalid argument for Enum BitwiseOr");

    /// <summary>
    /// The shared body of EnumAnd and EnumOr: reads two enum values, combines their bits and pushes
    /// a value of the same enum type. With flags 1 and 4, Or gives the value 5 and And gives 0.
    /// </summary>
    static int EnumBitwise(IntPtr L, Func<long, long, long> op, string invalid)
    {
        try
        {
            var translator = Translator(L);
            // An operand may be a host object reference or an enum copied into its userdata by
            // value, so the second reading is tried when the first finds nothing.
            object? left = translator.SafeGetCSObj(L, 1) ?? translator.GetByValue(L, 1, typeof(Enum));
            object? right = translator.SafeGetCSObj(L, 2) ?? translator.GetByValue(L, 2, typeof(Enum));
            // Both operands must have exactly the same enum type. A plain number or a value of
            // another enum is refused, because the result type would be unclear.
            if (left == null || right == null || !left.GetType().IsEnum || left.GetType() != right.GetType())
                return ZunarObj.zunarL_error(L, invalid);
            Type type = left.GetType();
            long bits = op(EnumBits(left), EnumBits(right));
            // The result need not be a named member; Enum.ToObject accepts a combination of bits
            // that has no name.
            translator.PushAny(L, Enum.ToObject(type, bits));
            return 1;
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, HostErrorText("EnumBitwise", e));
        }
    }

    /// <summary>
    /// Brings enum values of different underlying types to 64 bits. A ulong value above
    /// long.MaxValue would overflow in Convert.ToInt64, so it is reinterpreted: 0x8000000000000000
    /// becomes long.MinValue, and Enum.ToObject turns the same bits back into the ulong value.
    /// </summary>
    static long EnumBits(object value) =>
        Type.GetTypeCode(Enum.GetUnderlyingType(value.GetType())) == TypeCode.UInt64
            ? unchecked((long)Convert.ToUInt64(value))
            : Convert.ToInt64(value);

    /// <summary>
    /// Runs a host function stored as an object in the closure's first upvalue. The arguments are
    /// still in their slots, so the function sees the stack as if it had been called directly, and
    /// its result count is returned.
    /// </summary>
    [ZunarCallback]
    static int StaticCSFunction(IntPtr L)
    {
        try
        {
            var translator = Translator(L);
            var func = (Zunar_CSFunction)translator.FastGetCSObj(L, ZunarObj.zezovo_upvalueindex(1))!;
            return func(L);
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, HostErrorText("StaticCSFunction", e));
        }
    }

    /// <summary>
    /// Like StaticCSFunction, but the first upvalue is an index into translator.fix_cs_functions.
    /// Entries of that list must therefore keep their position while a closure refers to them.
    /// </summary>
    [ZunarCallback]
    static int FixCSFunction(IntPtr L)
    {
        try
        {
            var translator = Translator(L);
            int idx = ZunarObj.zezovo_tointeger(L, ZunarObj.zezovo_upvalueindex(1));
            return translator.fix_cs_functions[idx](L);
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, HostErrorText("FixCSFunction", e));
        }
    }

    /// <summary>
    /// Calls the delegate in slot 1. The wrap is cached by the delegate's type rather than by
    /// instance, so the delegate itself is passed along with the state.
    /// </summary>
    [ZunarCallback]
    public static int DelegateCall(IntPtr L)
    {
        try
        {
            var translator = Translator(L);
            object? objDelegate = translator.FastGetCSObj(L, 1);
            if (objDelegate is not Delegate d)
                return ZunarObj.zunarL_error(L, "trying to invoke a value that is not delegate nor callable");
            return translator.methodWrapsCache.GetDelegateWrap(d.GetType()).Call(L, d);
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, HostErrorText("DelegateCall", e));
        }
    }

    /// <summary>
    /// Joins two delegates, where one side may be a Lua function. The operand that is already a
    /// delegate gives the type to which both sides are then read.
    /// </summary>
    [ZunarCallback]
    public static int DelegateCombine(IntPtr L)
    {
        try
        {
            var translator = Translator(L);
            // The left operand is preferred when both are delegates. With a Lua function on the
            // left and an Action on the right, the type comes from the right and the function is
            // read as an Action.
            Type? type = (translator.FastGetCSObj(L, 1) as Delegate)?.GetType()
                         ?? (translator.FastGetCSObj(L, 2) as Delegate)?.GetType();
            Delegate? d1 = type == null ? null : translator.GetObject(L, 1, type) as Delegate;
            Delegate? d2 = type == null ? null : translator.GetObject(L, 2, type) as Delegate;
            if (d1 == null || d2 == null)
                return ZunarObj.zunarL_error(L, "one parameter must be a delegate, other one must be delegate or function");
            translator.PushAny(L, Delegate.Combine(d1, d2));
            return 1;
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, HostErrorText("DelegateCombine", e));
        }
    }

    /// <summary>
    /// Takes the second operand out of the first. The left side must already be a delegate, since
    /// its type tells how to read a Lua function on the right.
    /// </summary>
    [ZunarCallback]
    public static int DelegateRemove(IntPtr L)
    {
        try
        {
            var translator = Translator(L);
            if (translator.FastGetCSObj(L, 1) is not Delegate d1)
                return ZunarObj.zunarL_error(L, "#1 parameter must be a delegate");
            if (translator.GetObject(L, 2, d1.GetType()) is not Delegate d2)
                return ZunarObj.zunarL_error(L, "#2 parameter must be a delegate or a function ");
            // Delegate.Remove returns null when nothing is left in the invocation list, and the
            // unchanged left delegate when the right one is not found in it.
            translator.PushAny(L, Delegate.Remove(d1, d2));
            return 1;
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, HostErrorText("DelegateRemove", e));
        }
    }

    /// <summary>
    /// The __call handler of delegate types bound by Utils.ReflectionWrap. Slot 1 holds the class
    /// table being called, and slot 2 the function to turn into a delegate of that type.
    /// </summary>
    [ZunarCallback]
    static int DelegateConstructor(IntPtr L)
    {
        try
        {
            var translator = Translator(L);
            // The type may be named by its class table or by a type object; the table is tried
            // first.
            Type? type = Utils.ClassTableType(L, 1) ?? translator.GetObject(L, 1) as Type;
            if (type == null || !typeof(Delegate).IsAssignableFrom(type))
                return ZunarObj.zunarL_error(L, "delegate constructor: #1 argument must be a Delegate's type");
            translator.PushAny(L, translator.GetObject(L, 2, type));
            return 1;
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, HostErrorText("DelegateConstructor", e));
        }
    }

    /// <summary>
    /// Reads an array element by zero-based index, as the host does, not from 1 as Lua tables do.
    /// For a length of 3 the valid indexes are 0 to 2.
    /// </summary>
    [ZunarCallback]
    public static int ArrayIndexer(IntPtr L)
    {
        try
        {
            var translator = Translator(L);
            if (translator.FastGetCSObj(L, 1) is not Array array)
                return ZunarObj.zunarL_error(L, "#1 parameter is not a array!");
            int i = ZunarObj.zezovo_tointeger(L, 2);
            if (i < 0 || i >= array.Length)
                return ZunarObj.zunarL_error(L, "index out of range! i =" + i + ", array.Length=" + array.Length);
            Type elementType = array.GetType().GetElementType()!;
            // The optional hook gets the first try and pushes the value itself when it returns
            // true. Otherwise the element is read by reflection, which boxes value types.
            if (InternalGlobals.genTryArrayGetPtr != null && InternalGlobals.genTryArrayGetPtr(elementType, L, translator, array, i))
                return 1;
            translator.PushAny(L, array.GetValue(i));
            return 1;
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, HostErrorText("ArrayIndexer", e));
        }
    }

    /// <summary>
    /// Writes an array element, with the same zero-based range as ArrayIndexer.
    /// </summary>
    [ZunarCallback]
    public static int ArrayNewIndexer(IntPtr L)
    {
        try
        {
            var translator = Translator(L);
            if (translator.FastGetCSObj(L, 1) is not Array array)
                return ZunarObj.zunarL_error(L, "#1 parameter is not a array!");
            int i = ZunarObj.zezovo_tointeger(L, 2);
            if (i < 0 || i >= array.Length)
                return ZunarObj.zunarL_error(L, "index out of range! i =" + i + ", array.Length=" + array.Length);
            Type elementType = array.GetType().GetElementType()!;
            // The value is taken from the top of the stack, so it must be the last argument.
            int valueIdx = ZunarObj.zunar_gettop(L);
            if (InternalGlobals.genTryArraySetPtr != null && InternalGlobals.genTryArraySetPtr(elementType, L, translator, array, i, valueIdx))
                return 0;
            // The value is read as the array's element type, so that SetValue gets an object the
            // array can store.
            array.SetValue(translator.GetObject(L, valueIdx, elementType), i);
            return 0;
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, HostErrorText("ArrayNewIndexer", e));
        }
    }

    [ZunarCallback]
    public static int ArrayLength(IntPtr L)
    {
        try
        {
            if (Translator(L).FastGetCSObj(L, 1) is not Array array)
                return ZunarObj.zunarL_error(L, "#1 parameter is not a array!");
            ZunarObj.zezovo_pushinteger(L, array.Length);
            return 1;
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, HostErrorText("ArrayLength", e));
        }
    }

    /// <summary>
    /// Finds a type by name and returns its class table, nil when there is no such type, or true
    /// when the type exists but has no table in the CS tree.
    /// </summary>
    [ZunarCallback]
    public static int ImportType(IntPtr L)
    {
        try
        {
            var translator = Translator(L);
            string className = ZunarObj.zunar_tostring(L, 1) ?? "";
            Type? type = translator.FindType(className);
            if (type == null)
            {
                ZunarObj.zunar_pushnil(L);
                return 1;
            }
            // Every found type gets its class table now, wrapped or by reflection. The table itself is the
            // answer, so that a path written another way than the tree's own (a generic type's arguments) finds it.
            translator.TryDelayWrapLoader(L, type);
            Utils.LoadCSTable(L, type);
            if (!ZunarObj.zunar_istable(L, -1))
            {
                // The non-table value must be popped before true is pushed, so that just the one
                // result remains above the arguments.
                ZunarObj.zunar_pop(L, 1);
                ZunarObj.zunar_pushboolean(L, true);
            }
            return 1;
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, HostErrorText("zezovo.import_type", e));
        }
    }

    /// <summary>
    /// Gives the value in slot 1 the metatable of another type, so that scripts see it through that
    /// type's members. The host object is not converted, and nothing is returned because the value
    /// is changed in place.
    /// </summary>
    [ZunarCallback]
    public static int Cast(IntPtr L)
    {
        try
        {
            var translator = Translator(L);
            Type? type = TypeIndicator(L, translator, 2);
            if (type == null)
                return ZunarObj.zunarL_error(L, "#2 param[" + ZunarObj.zunar_tostring(L, 2) + "]is not valid type indicator");
            // Lua keeps one metatable for all values of the other kinds: a cast number would change every number.
            var kind = ZunarObj.zunar_type(L, 1);
            if (kind != LuaTypes.LUA_TUSERDATA && kind != LuaTypes.LUA_TTABLE)
                return ZunarObj.zunarL_error(L, "#1 param must be a userdata or a table, got " + kind.LuaTypeName());
            // Called for its effect, as the returned id is dropped here: it comes before the
            // lookup by full name so that the metatable can be there. If it is still nil, the cast
            // is refused.
            translator.GetTypeId(L, type);
            ZunarObj.zunarL_getmetatable(L, type.FullName!);
            if (ZunarObj.zunar_isnil(L, -1))
                return ZunarObj.zunarL_error(L, "no gen code for " + ZunarObj.zunar_tostring(L, 2));
            // Setting the metatable pops it from the stack and applies it to slot 1.
            ZunarObj.zunar_setmetatable(L, 1);
            return 0;
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, HostErrorText("zezovo.cast", e));
        }
    }

    /// <summary>A type named by a type object, a class table or a full type name.</summary>
    static Type? TypeIndicator(IntPtr L, ObjectTranslator translator, int idx)
    {
        // Null means that the value names no type, and callers turn it into their own error. For a
        // userdata the object must itself be a Type; an instance of some class is not taken as
        // naming its class.
        switch (ZunarObj.zunar_type(L, idx))
        {
            case LuaTypes.LUA_TSTRING:
                return translator.FindType(ZunarObj.zunar_tostring(L, idx)!);
            case LuaTypes.LUA_TTABLE:
                return Utils.ClassTableType(L, idx);
            case LuaTypes.LUA_TUSERDATA:
                return translator.SafeGetCSObj(L, idx) as Type;
            default:
                return null;
        }
    }

    /// <summary>
    /// Adds an assembly to those the translator searches for types.
    /// </summary>
    [ZunarCallback]
    public static int LoadAssembly(IntPtr L)
    {
        try
        {
            var translator = Translator(L);
            // The name may be the simple name, the full display name or the file name. Dynamic
            // assemblies are skipped before Location is read, because that property is not
            // supported for them, and an assembly loaded from memory has an empty Location.
            string assemblyName = ZunarObj.zunar_tostring(L, 1) ?? "";
            // Only assemblies the program has loaded already: a script never makes the runtime load code.
            var assembly = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a =>
                a.GetName().Name == assemblyName || a.FullName == assemblyName
                || (!a.IsDynamic && a.Location.Length > 0 && Path.GetFileName(a.Location) == assemblyName));
            if (assembly == null)
                return ZunarObj.zunarL_error(L, "zezovo.load_assembly: assembly '" + assemblyName
                                                + "' is not loaded, and scripts may not load code");
            translator.AddAssembly(assembly);
            return 0;
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, HostErrorText("zezovo.load_assembly", e));
        }
    }

    /// <summary>
    /// Reads or writes one field or property by name, non-public ones included. Slot 1 is a class
    /// table, a type name or an object, slot 2 the member name and slot 3, if present, the value to
    /// write.
    /// </summary>
    [ZunarCallback]
    public static int VornAccess(IntPtr L)
    {
        try
        {
            var translator = Translator(L);
            Type? type = null;
            object? obj = null;
            switch (ZunarObj.zunar_type(L, 1))
            {
                case LuaTypes.LUA_TTABLE:
                    type = Utils.ClassTableType(L, 1);
                    break;
                case LuaTypes.LUA_TSTRING:
                    type = translator.FindType(ZunarObj.zunar_tostring(L, 1)!);
                    break;
                case LuaTypes.LUA_TUSERDATA:
                    obj = translator.SafeGetCSObj(L, 1);
                    // Unlike in TypeIndicator, a userdata stands for an instance here, and its
                    // runtime type is searched. A Type object passed in is therefore treated as an
                    // instance too.
                    type = obj?.GetType();
                    break;
            }
            if (type == null)
                return ZunarObj.zunarL_error(L, "zezovo.access, #1 parameter must a type/c# object/string");
            // The type is checked before its members are searched; the checks on the member itself
            // follow once it is found.
            ScriptAccess.EnsureVisible(type);
            string fieldName = ZunarObj.zunar_tostring(L, 2) ?? "";
            // Without an object, the search is limited to static members, as there is no target
            // for an instance member.
            MemberInfo? member = FindAccessMember(type, fieldName, obj == null);
            if (member == null)
                return ZunarObj.zunarL_error(L, "zezovo.access, no field " + fieldName);
            // Two rules apply, by kind of member. A public member must be visible to scripts for
            // this type, and a non-public one must be declared in a type that ScriptAccess.IsOwn
            // accepts. DeclaringType is used because the member may come from a base class.
            if (IsPublicMember(member) && !ScriptAccess.IsMemberVisible(type, member))
                return ZunarObj.zunarL_error(L, "zezovo.access, member " + fieldName + " of "
                                                + type.GetFriendlyName() + " is not accessible from scripts");
            if (!IsPublicMember(member) && !ScriptAccess.IsOwn(member.DeclaringType!))
                return ZunarObj.zunarL_error(L, "zezovo.access, non-public member " + fieldName + " of "
                                                + type.GetFriendlyName() + " is not accessible from scripts");
            // The argument count, not the value, decides between reading and writing, so an
            // explicit nil in slot 3 is still a write.
            if (ZunarObj.zunar_gettop(L) > 2)
            {
                if (member is FieldInfo field)
                    field.SetValue(obj, translator.GetObject(L, 3, field.FieldType));
                else
                    ((PropertyInfo)member).SetValue(obj, translator.GetObject(L, 3, ((PropertyInfo)member).PropertyType));
                return 0;
            }
            // For a static member the target is null or ignored by reflection, so one call serves
            // both kinds.
            translator.PushAny(L, member is FieldInfo f ? f.GetValue(obj) : ((PropertyInfo)member).GetValue(obj));
            return 1;
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, HostErrorText("zezovo.access", e));
        }
    }

    /// <summary>
    /// Finds the member declared nearest to the type. A field is preferred over a property of the
    /// same name at the same level.
    /// </summary>
    static MemberInfo? FindAccessMember(Type type, string name, bool isStatic)
    {
        var flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly
                    | (isStatic ? BindingFlags.Static : BindingFlags.Instance | BindingFlags.Static);
        // Reflection does not return private members of base classes when asked on the derived
        // type. The chain is therefore walked by hand, looking at one level at a time with
        // DeclaredOnly.
        for (Type? t = type; t != null; t = t.BaseType)
        {
            MemberInfo? member = (MemberInfo?)t.GetField(name, flags) ?? t.GetProperty(name, flags);
            if (member != null)
                return member;
        }
        return null;
    }

    /// <summary>
    /// A property counts as public when at least one of its accessors is, so a public getter with a
    /// private setter makes it public.
    /// </summary>
    static bool IsPublicMember(MemberInfo member) => member switch
    {
        FieldInfo f => f.IsPublic,
        PropertyInfo p => (p.GetMethod?.IsPublic ?? false) || (p.SetMethod?.IsPublic ?? false),
        _ => false,
    };

    /// <summary>
    /// Opens the non-public members of one type to scripts. The ownership check must come first,
    /// because MakePrivateAccessible does not check it itself.
    /// </summary>
    [ZunarCallback]
    public static int VornPrivateAccessible(IntPtr L)
    {
        try
        {
            var translator = Translator(L);
            Type? type = TypeIndicator(L, translator, 1);
            if (type == null)
                return ZunarObj.zunarL_error(L, "zezovo.private_accessible, #1 parameter must a type");
            if (!ScriptAccess.IsOwn(type))
                return ZunarObj.zunarL_error(L, "zezovo.private_accessible, non-public members of "
                                                + type.GetFriendlyName() + " are not accessible from scripts");
            Utils.MakePrivateAccessible(L, type);
            return 0;
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, HostErrorText("zezovo.private_accessible", e));
        }
    }

    /// <summary>
    /// With one argument it returns the metatable of a type; with two it puts the given table in
    /// that metatable's place in the registry.
    /// </summary>
    [ZunarCallback]
    public static int VornMetatableOperation(IntPtr L)
    {
        try
        {
            int argc = ZunarObj.zunar_gettop(L);
            if (argc != 1 && argc != 2)
                return ZunarObj.zunarL_error(L, "invalid argument num for zezovo.metatable_operation: " + argc);
            var translator = Translator(L);
            Type? type = TypeIndicator(L, translator, 1);
            if (type == null)
                return ZunarObj.zunarL_error(L, "zezovo.metatable_operation, #1 need a host type");
            // The id is also the registry slot under which the metatable is kept, which both
            // branches below depend on.
            int type_id = translator.GetTypeId(L, type);
            if (argc == 1)
            {
                ZunarObj.zunar_getref(L, type_id);
                return 1;
            }
            if (ZunarObj.zunar_type(L, 2) != LuaTypes.LUA_TTABLE)
                return ZunarObj.zunarL_error(L, "argument #2 must be a table");
            // The new table gets the type id at index 1 before it goes into the registry, so it
            // carries its id by the time it can be found there.
            ZunarObj.zezovo_pushinteger(L, type_id);
            ZunarObj.zezovo_rawseti(L, 2, 1);
            // The raw store pops its value, so a copy of the table is pushed and slot 2 stays in
            // place.
            ZunarObj.zunar_pushvalue(L, 2);
            ZunarObj.zezovo_rawseti(L, LuaIndexes.LUA_REGISTRYINDEX, type_id);
            return 0;
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, HostErrorText("zezovo.metatable_operation", e));
        }
    }
}
