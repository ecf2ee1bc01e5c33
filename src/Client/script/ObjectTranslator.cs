/*
 * Converts values between the host and one Lua state. A reference object or an enum is stored in
 * the object table, and Lua gets a userdata carrying its slot index; decimals and value types with
 * registered copiers travel as by-value blocks. Types get their metatable on first use through
 * getTypeId and TryDelayWrapLoader, and its registry reference serves as the type id. Reads go
 * back through the slot, the type id or a caster. OpenLib must run before arrays and ordinary
 * delegates are pushed, and collectObject gives a slot back once its userdata is gone.
 */
using System.Runtime.CompilerServices;
using System.Reflection;

namespace Zunar;

public delegate void GetFunc<T>(IntPtr L, int idx, out T val);

public delegate void UpdateFunc<T>(IntPtr L, int idx, T val);

/// <summary>Maps values between the host and one Lua state.</summary>
public partial class ObjectTranslator
{
    internal readonly MethodWrapsCache methodWrapsCache;
    internal readonly ObjectCheckers objectCheckers;
    internal readonly ObjectCasters objectCasters;

    internal readonly ObjectPool objects = new();
    /// <summary>
    /// Compares by reference, so two distinct objects that are Equal still get a slot and a
    /// userdata each.
    /// </summary>
    internal readonly Dictionary<object, int> reverseMap = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Compares by value, because boxing the same enum value twice gives two different objects that
    /// should share one slot.
    /// </summary>
    internal readonly Dictionary<object, int> enumMap = new();

    internal readonly ZunarEnv luaEnv;
    internal readonly StaticLuaCallbacks metaFunctions;
    internal readonly List<Assembly> assemblies;

    internal readonly Zunar_CSFunction importTypeFunction;
    internal readonly Zunar_CSFunction loadAssemblyFunction;
    internal readonly Zunar_CSFunction castFunction;

    readonly Dictionary<Type, Action<IntPtr>> delayWrap = new();
    readonly Dictionary<Type, Func<int, ZunarEnv, ZunarBase>> interfaceBridgeCreators = new();
    /// <summary>
    /// Maps the type found under an alias name to the type whose metatable it uses.
    /// </summary>
    readonly Dictionary<Type, Type> aliasCfg = new();
    readonly HashSet<Type> loaded_types = new();

    public int cacheRef;
    readonly Type delegate_birdge_type;
    /// <summary>
    /// Bridges by the registry reference of their Lua function. The references are weak, so this
    /// map does not keep an unused bridge alive.
    /// </summary>
    readonly Dictionary<int, WeakReference<DelegateBridgeBase>> delegate_bridges = new();

    internal int common_array_meta = -1;
    internal int common_delegate_meta = -1;

    readonly Dictionary<Type, int> typeIdMap = new();
    /// <summary>
    /// Holds value types only, so looking up the id of a class finds nothing here.
    /// </summary>
    readonly Dictionary<int, Type> typeMap = new();
    internal readonly Dictionary<Type, int> enumRefs = new();

    internal readonly List<Zunar_CSFunction> fix_cs_functions = new();

    /// <summary>Members resolved by lazy reflection entries, by the slot each entry was given.</summary>
    internal readonly List<Zunar_CSFunction?> lazyResolved = new();

    /// <summary>
    /// Reserves an entry before its member is resolved. The slot number is the list position, so
    /// entries must not be removed or reordered.
    /// </summary>
    internal int NewLazySlot()
    {
        lazyResolved.Add(null);
        return lazyResolved.Count - 1;
    }

    /// <summary>
    /// These three maps work on boxed values, for callers that know only a runtime type. The two
    /// typed maps below hold the same copiers as Action or GetFunc of the exact type and avoid the
    /// boxing.
    /// </summary>
    readonly Dictionary<Type, Action<IntPtr, object>> custom_push_funcs = new();
    readonly Dictionary<Type, Func<IntPtr, int, object>> custom_get_funcs = new();
    readonly Dictionary<Type, Action<IntPtr, int, object>> custom_update_funcs = new();
    readonly Dictionary<Type, Delegate> push_func_with_type = new();
    readonly Dictionary<Type, Delegate> get_func_with_type = new();
    int decimal_type_id = -1;

    public ObjectTranslator(ZunarEnv luaenv, IntPtr L)
    {
        // The order of this list matters: FindTypeUnrestricted returns the first match, so this
        // assembly comes before the core ones and those before the rest. The comma ending each
        // prefix keeps "System," from matching "System.Core, ...".
        assemblies = new List<Assembly> { typeof(ObjectTranslator).Assembly };
        var loaded = AppDomain.CurrentDomain.GetAssemblies();
        foreach (string prefix in new[] { "System.Private.CoreLib,", "System,", "System.Core," })
        {
            var a = loaded.FirstOrDefault(x => x.FullName != null && x.FullName.StartsWith(prefix, StringComparison.Ordinal));
            if (a != null && !assemblies.Contains(a))
                assemblies.Add(a);
        }
        // Covers only what is loaded at this moment; a later assembly enters the search through
        // AddAssembly.
        foreach (var a in loaded)
            if (!assemblies.Contains(a))
                assemblies.Add(a);

        luaEnv = luaenv;
        objectCasters = new ObjectCasters(this);
        objectCheckers = new ObjectCheckers(this);
        methodWrapsCache = new MethodWrapsCache(this);
        metaFunctions = new StaticLuaCallbacks();
        importTypeFunction = StaticLuaCallbacks.ImportType;
        loadAssemblyFunction = StaticLuaCallbacks.LoadAssembly;
        castFunction = StaticLuaCallbacks.Cast;

        // Builds the userdata cache: the first table is the cache, the second its metatable with
        // __mode set to "v". Weak values let Lua collect a userdata that only this cache still
        // refers to. The final ref pops the cache, leaving the stack as it was.
        ZunarObj.zunar_newtable(L);
        ZunarObj.zunar_newtable(L);
        ZunarObj.zezovo_pushasciistring(L, "__mode");
        ZunarObj.zezovo_pushasciistring(L, "v");
        ZunarObj.zunar_rawset(L, -3);
        ZunarObj.zunar_setmetatable(L, -2);
        cacheRef = ZunarObj.zunarL_ref(L, LuaIndexes.LUA_REGISTRYINDEX);

        delegate_birdge_type = typeof(DelegateBridge);
    }

    // ---- Lua-side tables of the bridge --------------------------------------------------------------

    public void OpenLib(IntPtr L)
    {
        // The global table must already exist. It stays on top of the stack during the
        // registrations, which address it as -1, and is popped after them.
        if (ZunarObj.zezovo_getglobal(L, "zezovo") != 0)
            throw new Exception("call zezovo_getglobal fail!" + ZunarObj.zunar_tostring(L, -1));
        Utils.RegisterFunc(L, -1, "import_type", importTypeFunction);
        Utils.RegisterFunc(L, -1, "cast", castFunction);
        Utils.RegisterFunc(L, -1, "load_assembly", loadAssemblyFunction);
        Utils.RegisterFunc(L, -1, "access", StaticLuaCallbacks.VornAccess);
        Utils.RegisterFunc(L, -1, "private_accessible", StaticLuaCallbacks.VornPrivateAccessible);
        Utils.RegisterFunc(L, -1, "metatable_operation", StaticLuaCallbacks.VornMetatableOperation);
        ZunarObj.zunar_pop(L, 1);

        common_array_meta = NewCommonMetatable(L);
        common_delegate_meta = NewCommonMetatable(L);
    }

    // The collector only finalises userdata whose metatable already has "__gc" when it is set, so the common
    // metatables get it (and the object tag) now, before any array or delegate can be pushed.
    int NewCommonMetatable(IntPtr L)
    {
        ZunarObj.zunar_createtable(L, 1, 4);
        Utils.RegisterFunc(L, -1, "__gc", metaFunctions.GcMeta);
        // The tag, used as a key, marks the metatable as belonging to the bridge's object
        // userdata.
        ZunarObj.zunar_pushlightuserdata(L, ZunarObj.zezovo_tag());
        ZunarObj.zezovo_pushinteger(L, 1);
        ZunarObj.zunar_rawset(L, -3);
        // Taking a reference pops the value, so a copy is used and the metatable stays for the
        // next step. Its reference is then stored at index 1, where getTypeId looks for an id
        // already given.
        ZunarObj.zunar_pushvalue(L, -1);
        int reference = ZunarObj.zunarL_ref(L, LuaIndexes.LUA_REGISTRYINDEX);
        ZunarObj.zezovo_pushinteger(L, reference);
        ZunarObj.zezovo_rawseti(L, -2, 1);
        ZunarObj.zunar_pop(L, 1);
        return reference;
    }

    public void createFunctionMetatable(IntPtr L)
    {
        ZunarObj.zunar_newtable(L);
        Utils.RegisterFunc(L, -1, "__gc", metaFunctions.GcMeta);
        ZunarObj.zunar_pushlightuserdata(L, ZunarObj.zezovo_tag());
        ZunarObj.zezovo_pushinteger(L, 1);
        ZunarObj.zunar_rawset(L, -3);
        ZunarObj.zunar_pushvalue(L, -1);
        int type_id = ZunarObj.zunarL_ref(L, LuaIndexes.LUA_REGISTRYINDEX);
        ZunarObj.zezovo_pushinteger(L, type_id);
        ZunarObj.zezovo_rawseti(L, -2, 1);
        ZunarObj.zunar_pop(L, 1);
        // Zunar_CSFunction is a delegate type too. With this entry getTypeId returns early and
        // does not reach the delegate branch; until it is set, such functions get the common
        // delegate metatable.
        typeIdMap[typeof(Zunar_CSFunction)] = type_id;
    }

    public void CreateArrayMetatable(IntPtr L)
    {
        // Fills the metatable that OpenLib created, so common_array_meta must be set before this
        // runs.
        Utils.BeginObjectRegister(null, L, this, 0, 0, 1, 0, common_array_meta);
        Utils.RegisterFunc(L, Utils.GETTER_IDX, "Length", StaticLuaCallbacks.ArrayLength);
        Utils.EndObjectRegister(null, L, this, null, null, typeof(Array), StaticLuaCallbacks.ArrayIndexer,
            StaticLuaCallbacks.ArrayNewIndexer);
    }

    public void CreateDelegateMetatable(IntPtr L)
    {
        Utils.BeginObjectRegister(null, L, this, 3, 0, 0, 0, common_delegate_meta);
        // Lets Lua call a delegate like a function and combine or remove handlers with + and -. As
        // with arrays, OpenLib must have created the common metatable first.
        Utils.RegisterFunc(L, Utils.OBJ_META_IDX, "__call", StaticLuaCallbacks.DelegateCall);
        Utils.RegisterFunc(L, Utils.OBJ_META_IDX, "__add", StaticLuaCallbacks.DelegateCombine);
        Utils.RegisterFunc(L, Utils.OBJ_META_IDX, "__sub", StaticLuaCallbacks.DelegateRemove);
        Utils.EndObjectRegister(null, L, this, null, null, typeof(MulticastDelegate), null, null);
    }

    // ---- types ------------------------------------------------------------------------------------

    public void Alias(Type type, string alias)
    {
        // Finds the type without the visibility test; getTypeId makes that test on the metatable's
        // type when an object is pushed.
        Type? alias_type = FindTypeUnrestricted(alias);
        if (alias_type == null)
            throw new ArgumentException("Can not find " + alias);
        aliasCfg[alias_type] = type;
    }

    /// <summary>
    /// Replaces a loader set earlier for the type. Once the type has been registered a new loader
    /// has no effect, because TryDelayWrapLoader returns before looking for one.
    /// </summary>
    public void DelayWrapLoader(Type type, Action<IntPtr> loader) => delayWrap[type] = loader;

    public void AddInterfaceBridgeCreator(Type type, Func<int, ZunarEnv, ZunarBase> creator) =>
        interfaceBridgeCreators[type] = creator;

    internal bool HasInterfaceBridge(Type type) => interfaceBridgeCreators.ContainsKey(type);

    internal object CreateInterfaceBridge(IntPtr L, Type type, int idx)
    {
        // The reference is taken on a copy, so the value at idx stays where it is. Ask
        // HasInterfaceBridge first: the lookup throws for a type without a creator.
        ZunarObj.zunar_pushvalue(L, idx);
        return interfaceBridgeCreators[type](ZunarObj.zunarL_ref(L, LuaIndexes.LUA_REGISTRYINDEX), luaEnv);
    }

    public bool TryDelayWrapLoader(IntPtr L, Type type)
    {
        if (loaded_types.Contains(type))
            return true;
        ScriptAccess.EnsureVisible(type);
        // A registration pushes its tables and may register base and member types in turn: make room first.
        if (!ZunarObj.zunar_checkstack(L, 48))
            throw new Exception("stack overflow while registering " + type.GetFriendlyName());
        // Marked before the loader runs, because registration can come back to this same type, for
        // instance through a static member of its own type. The nested call then returns at once
        // instead of recursing.
        loaded_types.Add(type);
        // Only the registry entry under the full name is wanted here, which getTypeId looks up
        // later, so the pushed table is popped.
        ZunarObj.zunarL_newmetatable(L, type.FullName!);
        ZunarObj.zunar_pop(L, 1);
        int top = ZunarObj.zunar_gettop(L);
        // Remove finds the loader and drops it in one step, so it runs once. A type without a
        // loader is registered by reflection.
        if (delayWrap.Remove(type, out var loader))
            loader(L);
        else
            Utils.ReflectionWrap(L, type, false);
        // A loader must leave the stack balanced; otherwise the caller's relative indexes would
        // point at the wrong values.
        if (top != ZunarObj.zunar_gettop(L))
            throw new Exception("top change, before:" + top + ", after:" + ZunarObj.zunar_gettop(L));
        return true;
    }

    public int GetTypeId(IntPtr L, Type type) => getTypeId(L, type, out _);

    /// <summary>
    /// Returns the registry reference of the type's metatable, building it if needed. is_first
    /// tells the caller that building may have run and pushed objects meanwhile; it stays false for
    /// known ids, arrays and delegates.
    /// </summary>
    internal int getTypeId(IntPtr L, Type type, out bool is_first)
    {
        is_first = false;
        if (typeIdMap.TryGetValue(type, out int type_id))
            return type_id;
        // All array types share one metatable. The id is not stored in typeIdMap, so the
        // visibility test runs on each push.
        if (type.IsArray)
        {
            if (common_array_meta == -1)
                throw new Exception("Fatal Exception! Array Metatable not inited!");
            ScriptAccess.EnsureVisible(type);
            return common_array_meta;
        }
        if (typeof(MulticastDelegate).IsAssignableFrom(type))
        {
            if (common_delegate_meta == -1)
                throw new Exception("Fatal Exception! Delegate Metatable not inited!");
            ScriptAccess.EnsureVisible(type);
            return common_delegate_meta;
        }
        is_first = true;
        // An aliased type borrows the metatable of the type it was mapped to, and the visibility
        // test applies to that type.
        Type metaType = aliasCfg.TryGetValue(type, out var alias_type) ? alias_type : type;
        ScriptAccess.EnsureVisible(metaType);
        ZunarObj.zunarL_getmetatable(L, metaType.FullName!);
        if (ZunarObj.zunar_isnil(L, -1))
        {
            ZunarObj.zunar_pop(L, 1);
            if (TryDelayWrapLoader(L, metaType))
                ZunarObj.zunarL_getmetatable(L, metaType.FullName!);
            else
                throw new Exception("Fatal: can not load metatable of type:" + type);
        }
        // TryDelayWrapLoader also returns true for a type marked as loaded earlier, so its result
        // does not prove that the metatable exists.
        if (ZunarObj.zunar_isnil(L, -1))
        {
            ZunarObj.zunar_pop(L, 1);
            throw new Exception("Fatal: can not load metatable of type:" + type);
        }
        // Registration may have pushed a value of this type, and that nested call has then stored
        // the id. Taking a second reference would give one type two ids.
        if (typeIdMap.TryGetValue(type, out type_id))
        {
            ZunarObj.zunar_pop(L, 1);
            return type_id;
        }
        // Lets Lua combine flag values with the & and | operators.
        if (metaType.IsEnum)
        {
            Utils.RegisterFunc(L, -1, "__band", metaFunctions.EnumAndMeta);
            Utils.RegisterFunc(L, -1, "__bor", metaFunctions.EnumOrMeta);
        }
        ZunarObj.zezovo_rawgeti(L, -1, 1);
        if (ZunarObj.zunar_type(L, -1) == LuaTypes.LUA_TNUMBER)
        {
            // Another type (an alias) already gave this metatable its id.
            type_id = ZunarObj.zezovo_tointeger(L, -1);
            ZunarObj.zunar_pop(L, 1);
        }
        else
        {
            // The stack holds the metatable and the nil just read. The nil is dropped, a copy is
            // turned into the reference, and that number goes to index 1 of the metatable for the
            // next type that shares it.
            ZunarObj.zunar_pop(L, 1);
            ZunarObj.zunar_pushvalue(L, -1);
            type_id = ZunarObj.zunarL_ref(L, LuaIndexes.LUA_REGISTRYINDEX);
            ZunarObj.zezovo_pushinteger(L, type_id);
            ZunarObj.zezovo_rawseti(L, -2, 1);
        }
        ZunarObj.zunar_pop(L, 1);
        // Lets GetTypeOf and GetByValue go from a userdata's id back to its type. Reference
        // objects need no entry, as their slot leads to the object itself.
        if (type.IsValueType)
            typeMap[type_id] = type;
        typeIdMap[type] = type_id;
        return type_id;
    }

    /// <summary>The by-value type of a userdata, from the type id in its metatable; none for other values.</summary>
    public Type? GetTypeOf(IntPtr L, int idx)
    {
        if (ZunarObj.zunar_type(L, idx) != LuaTypes.LUA_TUSERDATA)
            return null;
        // The id is -1 when the userdata carries none, and typeMap knows only value types, so a
        // class also gives null.
        int type_id = ZunarObj.zezovo_gettypeid(L, idx);
        return type_id != -1 && typeMap.TryGetValue(type_id, out var t) ? t : null;
    }

    /// <summary>
    /// Null stands for both an unknown type and one that is not visible, so a caller cannot tell
    /// which it was.
    /// </summary>
    public Type? FindType(string className, bool isQualifiedName = false)
    {
        Type? type = FindTypeUnrestricted(className, isQualifiedName);
        return type != null && ScriptAccess.IsVisible(type) ? type : null;
    }

    Type? FindTypeUnrestricted(string className, bool isQualifiedName = false)
    {
        // Tries the exact name first, then a generic name with arguments in brackets, then a
        // nested type written with dots.
        foreach (var assembly in assemblies)
        {
            Type? klass = assembly.GetType(className);
            if (klass != null)
                return klass;
        }
        int p1 = className.IndexOf('[');
        if (p1 > 0 && !isQualifiedName)
        {
            // For "System.Collections.Generic.List`1[System.Int32]", qualified_name starts as the
            // part up to and including "[", and the argument list is the rest without its closing
            // bracket. Each argument is resolved by itself and put back as "[" +
            // assembly-qualified name + "]", so that it can be found in whichever assembly defines
            // it.
            string qualified_name = className.Substring(0, p1 + 1);
            string[] generic_params = className.Substring(p1 + 1, className.Length - qualified_name.Length - 1).Split(',');
            for (int i = 0; i < generic_params.Length; i++)
            {
                Type? generic_param = FindTypeUnrestricted(generic_params[i].Trim());
                if (generic_param == null)
                    return null;
                if (i != 0)
                    qualified_name += ", ";
                qualified_name = qualified_name + "[" + generic_param.AssemblyQualifiedName + "]";
            }
            qualified_name += "]";
            return FindTypeUnrestricted(qualified_name, true);
        }
        // The name was assembled by the branch above; its dots and brackets must not be
        // reinterpreted, so the search ends here, with null if nothing matches.
        if (isQualifiedName)
            return Type.GetType(className);
        // A nested type named with dots: try the outer types' "+" form, innermost first.
        for (int dot = className.LastIndexOf('.'); dot > 0; dot = className.LastIndexOf('.', dot - 1))
        {
            // For "A.B.C.D" this tries "A.B.C+D", then "A.B+C+D", then "A+B+C+D".
            string nested = className.Substring(0, dot) + "+" + className.Substring(dot + 1).Replace('.', '+');
            foreach (var assembly in assemblies)
            {
                Type? klass = assembly.GetType(nested);
                if (klass != null)
                    return klass;
            }
        }
        return null;
    }

    internal void AddAssembly(Assembly assembly)
    {
        if (!assemblies.Contains(assembly))
            assemblies.Add(assembly);
    }

    // ---- pushing ----------------------------------------------------------------------------------

    int addObject(object obj, bool is_valuetype, bool is_enum)
    {
        // Records where the object lives so that a later push can reuse its userdata. A plain
        // struct goes into neither map: each push boxes a separate copy, which gets a slot of its
        // own.
        int index = objects.Add(obj);
        if (is_enum)
            enumMap[obj] = index;
        else if (!is_valuetype)
            reverseMap[obj] = index;
        return index;
    }

    public void Push(IntPtr L, object? o)
    {
        if (o == null)
        {
            ZunarObj.zunar_pushnil(L);
            return;
        }
        Type type = o.GetType();
        bool is_enum = type.IsEnum;
        bool is_valuetype = type.IsValueType;
        // Reference objects and enums keep one userdata while it lives, so Lua sees the same value
        // on each push. Other value types are copies and skip the cache.
        bool needcache = !is_valuetype || is_enum;
        if (needcache && TryPushCached(L, o, is_enum))
            return;
        // Done before a slot is taken, so a type that cannot be registered throws without leaving
        // an entry in the object table.
        int type_id = getTypeId(L, type, out bool is_first);
        // Building the metatable may have pushed this object already (a static member of its own type).
        if (is_first && needcache && TryPushCached(L, o, is_enum))
            return;
        int index = addObject(o, is_valuetype, is_enum);
        ZunarObj.zezovo_pushcsobj(L, index, type_id, needcache, cacheRef);
    }

    bool TryPushCached(IntPtr L, object o, bool is_enum)
    {
        // A map entry alone is not enough: the weak cache may have lost the userdata before
        // collectObject freed the slot. The result is then false, and the caller stores the object
        // in a new slot, which replaces the map entry.
        bool mapped = is_enum ? enumMap.TryGetValue(o, out int index) : reverseMap.TryGetValue(o, out index);
        return mapped && ZunarObj.zezovo_tryget_cachedud(L, index, cacheRef) == 1;
    }

    public void PushObject(IntPtr L, object? o, int type_id)
    {
        if (o == null)
        {
            ZunarObj.zunar_pushnil(L);
            return;
        }
        // Unlike Push, the caller picks the type id, so the object can appear as another type than
        // its runtime one. A userdata still in the cache is reused with the metatable it already
        // has.
        if (reverseMap.TryGetValue(o, out int index) && ZunarObj.zezovo_tryget_cachedud(L, index, cacheRef) == 1)
            return;
        index = addObject(o, false, false);
        ZunarObj.zezovo_pushcsobj(L, index, type_id, true, cacheRef);
    }

    public void Push(IntPtr L, ZunarBase o) => o.push(L);

    public void Push(IntPtr L, Zunar_CSFunction o)
    {
        // A static native function can be given to Lua directly. Any other delegate travels as the
        // single upvalue of a shared wrapper function.
        if (Utils.IsStaticPInvokeCSFunction(o))
        {
            ZunarObj.zunar_pushstdcallcfunction(L, o);
        }
        else
        {
            // The cast selects the general object overload; without it this method would call
            // itself without end.
            Push(L, (object)o);
            ZunarObj.zunar_pushstdcallcfunction(L, metaFunctions.StaticCSFunctionWraper, 1);
        }
    }

    public void PushFixCSFunction(IntPtr L, Zunar_CSFunction func)
    {
        // The upvalue is the position the function is about to take in the list: with two
        // functions stored, the third gets 2. Entries must therefore keep their positions.
        ZunarObj.zezovo_pushinteger(L, fix_cs_functions.Count);
        fix_cs_functions.Add(func);
        ZunarObj.zunar_pushstdcallcfunction(L, metaFunctions.FixCSFunctionWraper, 1);
    }

    public void PushAny(IntPtr L, object? o)
    {
        // These types have their own Lua form and must be caught before the general push. A byte
        // array, for example, becomes a Lua string here instead of an array userdata.
        switch (o)
        {
            case null:
                ZunarObj.zunar_pushnil(L);
                return;
            case string s:
                ZunarObj.zunar_pushstring(L, s);
                return;
            case byte[] bytes:
                ZunarObj.zunar_pushstring(L, bytes);
                return;
            case decimal d:
                PushDecimal(L, d);
                return;
            case ZunarBase handle:
                handle.push(L);
                return;
            case Zunar_CSFunction function:
                Push(L, function);
                return;
        }
        Type type = o.GetType();
        // Enums, decimal and string are not primitive in this sense, so an enum passes on to the
        // steps below.
        if (type.IsPrimitive)
        {
            PushPrimitive(L, o, type);
            return;
        }
        // A struct with a registered copier is copied into its userdata; one without is boxed into
        // the object table by Push.
        if (type.IsValueType && custom_push_funcs.TryGetValue(type, out var push))
        {
            push(L, o);
            return;
        }
        Push(L, o);
    }

    static void PushPrimitive(IntPtr L, object o, Type type)
    {
        switch (o)
        {
            case int i: ZunarObj.zezovo_pushinteger(L, i); return;
            case bool b: ZunarObj.zunar_pushboolean(L, b); return;
            case double d: ZunarObj.zunar_pushnumber(L, d); return;
            case float f: ZunarObj.zunar_pushnumber(L, f); return;
            // The 64-bit types have pushes of their own, since a double holds whole numbers
            // exactly only up to 2^53.
            case long l: ZunarObj.zunar_pushint64(L, l); return;
            case ulong ul: ZunarObj.zunar_pushuint64(L, ul); return;
            case uint ui: ZunarObj.zezovo_pushuint(L, ui); return;
            case sbyte sb: ZunarObj.zezovo_pushinteger(L, sb); return;
            case byte by: ZunarObj.zezovo_pushinteger(L, by); return;
            case short sh: ZunarObj.zezovo_pushinteger(L, sh); return;
            case ushort us: ZunarObj.zezovo_pushinteger(L, us); return;
            // A char arrives in Lua as its numeric code, 'A' as 65, which agrees with the checker
            // that accepts a number for char.
            case char c: ZunarObj.zezovo_pushinteger(L, c); return;
            case IntPtr p: ZunarObj.zunar_pushlightuserdata(L, p); return;
        }
        // Reached by UIntPtr, the primitive type without a case above.
        throw new Exception("No support type " + type);
    }

    public void PushByType<T>(IntPtr L, T v)
    {
        // The common numbers go straight to the stack; each test is a constant, so only one remains per type.
        if (typeof(T) == typeof(int))
        {
            // Reinterprets v in place instead of boxing it, which is valid only because the test
            // has just shown that T is int. The three cases below rely on the same.
            ZunarObj.zezovo_pushinteger(L, Unsafe.As<T, int>(ref v));
            return;
        }
        if (typeof(T) == typeof(double))
        {
            ZunarObj.zunar_pushnumber(L, Unsafe.As<T, double>(ref v));
            return;
        }
        if (typeof(T) == typeof(float))
        {
            ZunarObj.zunar_pushnumber(L, Unsafe.As<T, float>(ref v));
            return;
        }
        if (typeof(T) == typeof(bool))
        {
            ZunarObj.zunar_pushboolean(L, Unsafe.As<T, bool>(ref v));
            return;
        }
        // The lookup uses the declared type T, not the runtime type of v; PushAny then goes by the
        // runtime type.
        if (push_func_with_type.TryGetValue(typeof(T), out var push))
            ((Action<IntPtr, T>)push)(L, v);
        else
            PushAny(L, v);
    }

    // ---- reading ----------------------------------------------------------------------------------

    /// <summary>The object of an object userdata (recognised by its tag), else none.</summary>
    public object? SafeGetCSObj(IntPtr L, int index)
    {
        // Null means either that the value is not an object userdata or that its slot was emptied.
        int udata = ZunarObj.zezovo_tocsobj_safe(L, index);
        return udata != -1 ? objects.Get(udata) : null;
    }

    /// <summary>The object of a value known to be an object userdata.</summary>
    public object? FastGetCSObj(IntPtr L, int index)
    {
        int udata = ZunarObj.zezovo_tocsobj_fast(L, index);
        return udata != -1 ? objects.Get(udata) : null;
    }

    public object? GetObject(IntPtr L, int index)
    {
        int udata = ZunarObj.zezovo_tocsobj_safe(L, index);
        if (udata != -1)
        {
            object? obj = objects.Get(udata);
            // A RawObject is unwrapped, so callers receive its target. SafeGetCSObj and
            // FastGetCSObj return the wrapper itself.
            return obj is RawObject raw ? raw.Target : obj;
        }
        return objectCasters.GetCaster(typeof(object))(L, index, null);
    }

    public object? GetObject(IntPtr L, int index, Type type)
    {
        int udata = ZunarObj.zezovo_tocsobj_safe(L, index);
        if (udata != -1)
        {
            // The object is returned without comparing it to the requested type; a mismatch shows
            // only when the caller casts it, as Get does.
            object? obj = objects.Get(udata);
            return obj is RawObject raw ? raw.Target : obj;
        }
        // A by-value block is tried before the casters. Null from GetByValue means it could not be
        // read as this type, and the caster gets its turn.
        if (ZunarObj.zunar_type(L, index) == LuaTypes.LUA_TUSERDATA && GetByValue(L, index, type) is { } value)
            return value;
        return objectCasters.GetCaster(type)(L, index, null);
    }

    /// <summary>A value-type block read back, when the userdata holds one assignable to the type.</summary>
    internal object? GetByValue(IntPtr L, int index, Type type)
    {
        int type_id = ZunarObj.zezovo_gettypeid(L, index);
        if (type_id == -1)
            return null;
        // Decimals have their own packing and no entry in the copier maps unless one is
        // registered, so they are recognised by id first. IsAssignableFrom also lets a request for
        // object succeed.
        if (type_id == decimal_type_id && type.IsAssignableFrom(typeof(decimal)))
            return GetDecimal(L, index);
        if (typeMap.TryGetValue(type_id, out var t) && type.IsAssignableFrom(t) && custom_get_funcs.TryGetValue(t, out var get))
            return get(L, index);
        return null;
    }

    public void Get<T>(IntPtr L, int index, out T v)
    {
        // A number read as a common number type converts as its caster would, without the general lookup and boxing.
        if ((typeof(T) == typeof(int) || typeof(T) == typeof(double) || typeof(T) == typeof(float))
            && ZunarObj.zunar_type(L, index) == LuaTypes.LUA_TNUMBER)
        {
            if (typeof(T) == typeof(int))
            {
                int i = ZunarObj.zezovo_tointeger(L, index);
                v = Unsafe.As<int, T>(ref i);
            }
            else if (typeof(T) == typeof(double))
            {
                double d = ZunarObj.zunar_tonumber(L, index);
                v = Unsafe.As<double, T>(ref d);
            }
            else
            {
                float f = (float)ZunarObj.zunar_tonumber(L, index);
                v = Unsafe.As<float, T>(ref f);
            }
            return;
        }
        // A copier registered for exactly T reads the value without boxing it.
        if (get_func_with_type.TryGetValue(typeof(T), out var get))
        {
            ((GetFunc<T>)get)(L, index, out v);
            return;
        }
        object? o = GetObject(L, index, typeof(T));
        // Null becomes the default of T, so 0 for int and null for a class. An object of an
        // unsuitable type makes the cast throw InvalidCastException.
        v = o == null ? default! : (T)o;
    }

    public bool Assignable<T>(IntPtr L, int index) => Assignable(L, index, typeof(T));

    public bool Assignable(IntPtr L, int index, Type type) => objectCheckers.GetChecker(type)(L, index);

    public Array GetParams(IntPtr L, int index, Type type)
    {
        int top = ZunarObj.zunar_gettop(L);
        // Collects the arguments from index to the top: with top 5 and index 3 there are three, at
        // 3, 4 and 5. An index above the top gives an empty array. The index must be positive, as
        // a relative one would spoil the count.
        int n = Math.Max(0, top - index + 1);
        var array = Array.CreateInstance(type, n);
        // The type is that of the elements, so a single caster serves them all.
        var caster = objectCasters.GetCaster(type);
        for (int i = 0; i < n; i++)
            array.SetValue(caster(L, index + i, null), i);
        return array;
    }

    public object?[] popValues(IntPtr L, int oldTop)
    {
        int newTop = ZunarObj.zunar_gettop(L);
        var values = new object?[Math.Max(0, newTop - oldTop)];
        // With oldTop 2 and newTop 5, stack positions 3 to 5 become values[0] to values[2]. They
        // are read before settop, which drops them from the stack.
        for (int i = oldTop + 1; i <= newTop; i++)
            values[i - oldTop - 1] = GetObject(L, i);
        ZunarObj.zunar_settop(L, oldTop);
        return values;
    }

    public object?[] popValues(IntPtr L, int oldTop, Type[] popTypes)
    {
        int newTop = ZunarObj.zunar_gettop(L);
        var values = new object?[Math.Max(0, newTop - oldTop)];
        for (int i = oldTop + 1; i <= newTop; i++)
        {
            int k = i - oldTop - 1;
            // Results beyond the listed types are read by their Lua type alone; surplus entries in
            // popTypes are ignored.
            values[k] = k < popTypes.Length ? GetObject(L, i, popTypes[k]) : GetObject(L, i);
        }
        ZunarObj.zunar_settop(L, oldTop);
        return values;
    }

    public void Update(IntPtr L, int index, object obj)
    {
        // Writes obj back into an existing by-value userdata. The runtime type of obj selects the
        // copier, so only types given to RegisterPushAndGetAndUpdate are accepted.
        if (!custom_update_funcs.TryGetValue(obj.GetType(), out var update))
            throw new Exception("can not update [" + obj.GetType() + "]");
        update(L, index, obj);
    }

    // ---- value types copied by value --------------------------------------------------------------

    public void RegisterPushAndGetAndUpdate<T>(Action<IntPtr, T> push, GetFunc<T> get, UpdateFunc<T> update)
    {
        Type type = typeof(T);
        // The maps are filled together, so a second registration for the same type throws before
        // changing any of them.
        if (push_func_with_type.ContainsKey(type) || get_func_with_type.ContainsKey(type) || custom_push_funcs.ContainsKey(type))
            throw new InvalidOperationException("push or get of " + type + " has register!");
        push_func_with_type[type] = push;
        get_func_with_type[type] = get;
        // Wraps the typed copiers for boxed values: PushAny, GetByValue and Update use these,
        // while PushByType and Get use the typed ones.
        custom_push_funcs[type] = (L, obj) => push(L, (T)obj);
        custom_get_funcs[type] = (L, idx) =>
        {
            get(L, idx, out T val);
            return val!;
        };
        custom_update_funcs[type] = (L, idx, obj) => update(L, idx, (T)obj);
    }

    internal bool HasCustomPush(Type type) => custom_push_funcs.ContainsKey(type);

    /// <summary>The registry reference of an enum's class table, where its values' userdata are kept.</summary>
    internal int GetEnumRef(IntPtr L, Type type)
    {
        // Set by the class registration as soon as the class table exists, so its own members find it.
        if (enumRefs.TryGetValue(type, out int reference))
            return reference;
        // Registration creates the class table if it does not exist yet. LoadCSTable leaves that
        // table on the stack and taking the reference pops it, so the stack ends as it began.
        TryDelayWrapLoader(L, type);
        Utils.LoadCSTable(L, type);
        if (!ZunarObj.zunar_istable(L, -1))
        {
            ZunarObj.zunar_pop(L, 1);
            throw new Exception("can not find the class for " + type.GetFriendlyName());
        }
        reference = ZunarObj.zunarL_ref(L, LuaIndexes.LUA_REGISTRYINDEX);
        enumRefs[type] = reference;
        return reference;
    }

    /// <summary>
    /// The test against -1 comes first because zezovo_gettypeid also returns -1 for a userdata
    /// without a type id, which would otherwise compare equal before any decimal was pushed.
    /// </summary>
    internal bool IsDecimal(IntPtr L, int idx) =>
        decimal_type_id != -1 && ZunarObj.zunar_type(L, idx) == LuaTypes.LUA_TUSERDATA
                              && ZunarObj.zezovo_gettypeid(L, idx) == decimal_type_id;

    public void PushDecimal(IntPtr L, decimal val)
    {
        // The id is obtained on the first push; until then IsDecimal answers false for everything.
        if (decimal_type_id == -1)
            decimal_type_id = getTypeId(L, typeof(decimal), out _);
        // The block is created on the Lua stack first and filled in place, with 16 bytes to hold
        // the scale, sign, hi32 and lo64 that GetDecimal unpacks.
        IntPtr buff = ZunarObj.zezovo_pushstruct(L, 16, decimal_type_id);
        if (!ZunarObj.zezovo_pack_decimal(buff, 0, ref val))
            throw new Exception("pack fail fail for System.Decimal ,value=" + val);
    }

    public decimal GetDecimal(IntPtr L, int idx)
    {
        // A Lua number goes through double, so about 15 significant digits survive, and a value
        // outside the decimal range throws OverflowException.
        if (ZunarObj.zunar_type(L, idx) == LuaTypes.LUA_TNUMBER)
            return (decimal)ZunarObj.zunar_tonumber(L, idx);
        if (!IsDecimal(L, idx))
            throw new InvalidCastException("invalid userdata for System.Decimal");
        IntPtr buff = ZunarObj.zunar_touserdata(L, idx);
        if (!ZunarObj.zezovo_unpack_decimal(buff, 0, out byte scale, out byte sign, out int hi32, out ulong lo64))
            throw new Exception("unpack fail for System.Decimal");
        // Splits lo64 into the low and middle 32-bit words. For 1.5 stored as lo64 15 with scale
        // 1, the words are 15, 0 and 0. A sign other than zero makes the value negative.
        return new decimal((int)(lo64 & 0xFFFFFFFF), (int)(lo64 >> 32), hi32, sign != 0, scale);
    }

    // ---- delegates and references -----------------------------------------------------------------

    public object? CreateDelegateBridge(IntPtr L, Type? delegateType, int idx)
    {
        // Two registry entries tie a function to its bridge: reference to function, which keeps
        // the function alive, and function to reference, which finds the bridge again when the
        // same function is converted later.
        int top = ZunarObj.zunar_gettop(L);
        // A relative index would shift with each push below, so it is made absolute first.
        int fn = Utils.abs_idx(top, idx);
        ZunarObj.zunar_pushvalue(L, fn);
        ZunarObj.zunar_rawget(L, LuaIndexes.LUA_REGISTRYINDEX);
        if (ZunarObj.zunar_type(L, -1) == LuaTypes.LUA_TNUMBER)
        {
            int known = ZunarObj.zezovo_tointeger(L, -1);
            ZunarObj.zunar_pop(L, 1);
            // The number can outlast its bridge: the weak target may be gone before ReleaseLuaBase
            // has cleared the registry. The function then gets a new reference and bridge below.
            if (delegate_bridges.TryGetValue(known, out var weak) && weak.TryGetTarget(out var bridge))
            {
                if (delegateType == null)
                    return bridge;
                // The bridge keeps one delegate per type, so converting the same function to the
                // same type again returns the same instance while the bridge lives.
                if (bridge.TryGetDelegate(delegateType, out var cached))
                    return cached;
                var made = getDelegate(bridge, delegateType);
                bridge.AddDelegate(delegateType, made);
                return made;
            }
        }
        else
        {
            ZunarObj.zunar_pop(L, 1);
        }

        ZunarObj.zunar_pushvalue(L, fn);
        int reference = ZunarObj.zunarL_ref(L, LuaIndexes.LUA_REGISTRYINDEX);
        // Stores function to reference, replacing an older number left by a dead bridge.
        // ReleaseLuaBase checks for this replacement before it clears the entry.
        ZunarObj.zunar_pushvalue(L, fn);
        ZunarObj.zezovo_pushinteger(L, reference);
        ZunarObj.zunar_rawset(L, LuaIndexes.LUA_REGISTRYINDEX);

        var newBridge = (DelegateBridgeBase)Activator.CreateInstance(delegate_birdge_type, reference, luaEnv)!;
        delegate_bridges[reference] = new WeakReference<DelegateBridgeBase>(newBridge);
        if (delegateType == null)
            return newBridge;
        try
        {
            var d = getDelegate(newBridge, delegateType);
            newBridge.AddDelegate(delegateType, d);
            return d;
        }
        catch
        {
            // The caller receives no object in this case, so the new bridge is disposed of here
            // and now rather than left to the garbage collector.
            newBridge.Dispose();
            throw;
        }
    }

    Delegate getDelegate(DelegateBridgeBase bridge, Type delegateType)
    {
        // These base types declare no Invoke signature that a function could be matched to.
        if (delegateType == typeof(Delegate) || delegateType == typeof(MulticastDelegate))
            throw new InvalidCastException("can not convert a function to " + delegateType.GetFriendlyName());
        // Goes from the direct answer to the costlier ones: a delegate the bridge knows by type,
        // then a scan of the __Gen_Delegate_Imp methods for matching parameters, then a generic
        // delegate. The last two need the Invoke signature or the type only, so types with equal
        // signatures can share one method.
        var d = bridge.GetDelegateByType(delegateType);
        if (d != null)
            return d;
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        foreach (var method in delegate_birdge_type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (method.Name.StartsWith("__Gen_Delegate_Imp", StringComparison.Ordinal) && Utils.IsParamsMatch(invoke, method))
                return Delegate.CreateDelegate(delegateType, bridge, method);
        d = bridge.CreateGenericDelegate(delegateType);
        if (d != null)
            return d;
        throw new InvalidCastException(delegateType.GetFriendlyName()
            + " can not take a Lua function: it must be listed among the callback types the host calls in Lua");
    }

    public void ReleaseLuaBase(IntPtr L, int reference, bool is_delegate)
    {
        if (is_delegate)
        {
            // The function is fetched through its reference because it is the key of the second
            // registry entry, function to reference.
            ZunarObj.zunar_getref(L, reference);
            if (ZunarObj.zunar_isnil(L, -1))
            {
                ZunarObj.zunar_pop(L, 1);
            }
            else
            {
                ZunarObj.zunar_pushvalue(L, -1);
                ZunarObj.zunar_rawget(L, LuaIndexes.LUA_REGISTRYINDEX);
                // If the function has been bridged again, the entry names the newer reference and
                // must stay. When 7 is released after the function was stored anew as 9, the entry
                // keeps 9.
                bool namesThis = ZunarObj.zunar_type(L, -1) == LuaTypes.LUA_TNUMBER
                                 && ZunarObj.zezovo_tointeger(L, -1) == reference;
                ZunarObj.zunar_pop(L, 1);
                if (namesThis)
                {
                    // The function is still on the stack as the key; setting nil removes the entry
                    // and pops both.
                    ZunarObj.zunar_pushnil(L);
                    ZunarObj.zunar_rawset(L, LuaIndexes.LUA_REGISTRYINDEX);
                }
                else
                {
                    ZunarObj.zunar_pop(L, 1);
                }
            }
            delegate_bridges.Remove(reference);
        }
        // Comes last, because the steps above need the reference to reach the function, and once
        // freed its number can be given to another value.
        ZunarObj.zunar_unref(L, reference);
    }

    public void collectObject(int obj_index_to_collect)
    {
        // An index that is out of range or already free is ignored, so a repeated call does no
        // harm to the free list.
        if (!objects.TryGetValue(obj_index_to_collect, out object? o))
            return;
        // The slot is freed even when its object is null, since Check drops objects but leaves
        // their slots allocated for this call.
        objects.Remove(obj_index_to_collect);
        if (o == null)
            return;
        if (o.GetType().IsEnum)
        {
            // The value may have been pushed again before this userdata was collected. If slot 4
            // is collected while the map already names slot 9, the entry must stay. The same rule
            // holds for reverseMap below.
            if (enumMap.TryGetValue(o, out int idx) && idx == obj_index_to_collect)
                enumMap.Remove(o);
        }
        else if (reverseMap.TryGetValue(o, out int idx) && idx == obj_index_to_collect)
        {
            reverseMap.Remove(o);
        }
    }
}
