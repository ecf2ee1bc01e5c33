/*
 * Turns a host type into Lua tables. ReflectionWrap does it in two phases, BeginObjectRegister to
 * EndObjectRegister for instances and then BeginClassRegister to EndClassRegister for statics; the
 * Begin call leaves four tables on the stack, the Register methods fill them, and the End call
 * closes the indexers over them and pops them. Most members start as lazy closures: the first call
 * lands in LazyReflectionCall, which resolves the member, swaps the table entry and remembers the
 * result in translator.lazyResolved. Finished class tables hang in the global CS tree, written by
 * SetCSTable and read by LoadCSTable.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zunar;

/// <summary>Builds type metatables and class tables, keeps the CS tree, and binds types by reflection.</summary>
public static class Utils
{
    /// <summary>
    /// Stack positions of the four tables between BeginObjectRegister and EndObjectRegister,
    /// counted from the top. With the top at 10, the metatable is at 7, methods at 8, getters at 9
    /// and setters at 10. They hold only while nothing else lies above the tables.
    /// </summary>
    public const int OBJ_META_IDX = -4;
    public const int METHOD_IDX = -3;
    public const int GETTER_IDX = -2;
    public const int SETTER_IDX = -1;

    /// <summary>
    /// The same four positions during the class phase: class table, its metatable, static getters
    /// and static setters. The numbers equal those of the object phase, so a constant used in the
    /// wrong phase hits a different table without an error.
    /// </summary>
    public const int CLS_IDX = -4;
    public const int CLS_META_IDX = -3;
    public const int CLS_GETTER_IDX = -2;
    public const int CLS_SETTER_IDX = -1;

    /// <summary>
    /// Registry keys of four tables that map a type to its indexer closure: object read, object
    /// write, class read and class write. The closures get these tables as an upvalue along with
    /// the base type, and PushEntryTable uses them to get back to a type's member tables.
    /// </summary>
    public const string LuaIndexsFieldName = "LuaIndexs";
    public const string LuaNewIndexsFieldName = "LuaNewIndexs";
    public const string LuaClassIndexsFieldName = "LuaClassIndexs";
    public const string LuaClassNewIndexsFieldName = "LuaClassNewIndexs";

    static ObjectTranslator TranslatorOf(IntPtr L) =>
        ObjectTranslatorPool.Instance.Find(L) ?? throw new InvalidOperationException("no translator for this Lua state");

    /// <summary>
    /// Turns an index relative to the top into an absolute one, so that it survives later pushes.
    /// With top 5, -1 gives 5 and -4 gives 2. Positive indexes and pseudo-indexes, from the
    /// registry index down, are returned unchanged.
    /// </summary>
    public static int abs_idx(int top, int idx) => idx > 0 || idx <= LuaIndexes.LUA_REGISTRYINDEX ? idx : top + idx + 1;

    /// <summary>Pushes a static native callback as a native function (closing over the top n values).</summary>
    public static void PushStaticFunction(IntPtr L, Zunar_CSFunction func, int n = 0) =>
        ZunarObj.zunar_pushstdcallcfunction(L, func, n);

    /// <summary>Pushes any callback: static native callbacks directly, others through the translator.</summary>
    static void PushFunction(IntPtr L, Zunar_CSFunction func)
    {
        // A closure or an instance method carries a target object that a bare native function
        // cannot, so it takes the route through the translator.
        if (IsStaticPInvokeCSFunction(func))
            PushStaticFunction(L, func);
        else
            TranslatorOf(L).Push(L, func);
    }

    // ---- registration -----------------------------------------------------------------------------

    public static void BeginObjectRegister(Type? type, IntPtr L, ObjectTranslator translator, int meta_count,
        int method_count, int getter_count, int setter_count, int type_id = -1)
    {
        // Without a type, the metatable is found by its registry id, so one of the two must be
        // given.
        if (type == null)
        {
            if (type_id == -1)
                throw new Exception("Fatal: must provide a type of type_id");
            ZunarObj.zezovo_rawgeti(L, LuaIndexes.LUA_REGISTRYINDEX, type_id);
        }
        else
        {
            // An existing metatable of that name is reused, so entries already in it survive. The
            // name is the type's full name, the same key that Cast and MakePrivateAccessible use.
            // The nil has to go before a new metatable is pushed, or the positions would be off by
            // one.
            ZunarObj.zunarL_getmetatable(L, type.FullName!);
            if (ZunarObj.zunar_isnil(L, -1))
            {
                ZunarObj.zunar_pop(L, 1);
                ZunarObj.zunarL_newmetatable(L, type.FullName!);
            }
        }
        // Both calls expect the metatable on top and leave it there, so they come before the three
        // member tables are pushed.
        SetIfAbsent(L, "__gc", translator.metaFunctions.GcMeta);
        SetIfAbsent(L, "__tostring", translator.metaFunctions.ToStringMeta);
        // The order of these three tables must match METHOD_IDX, GETTER_IDX and SETTER_IDX. The
        // counts are only size hints for Lua.
        ZunarObj.zunar_createtable(L, 0, method_count);
        ZunarObj.zunar_createtable(L, 0, getter_count);
        ZunarObj.zunar_createtable(L, 0, setter_count);
    }

    /// <summary>
    /// Adds a metamethod to the table on top of the stack unless it has one already. The read is
    /// raw, so an inherited value does not count as present.
    /// </summary>
    static void SetIfAbsent(IntPtr L, string name, Zunar_CSFunction func)
    {
        ZunarObj.zezovo_pushasciistring(L, name);
        ZunarObj.zunar_rawget(L, -2);
        bool absent = ZunarObj.zunar_isnil(L, -1);
        // The value read must be popped first, so that index -1 means the table again.
        ZunarObj.zunar_pop(L, 1);
        if (absent)
            RegisterFunc(L, -1, name, func);
    }

    public static void RegisterFunc(IntPtr L, int idx, string name, Zunar_CSFunction func)
    {
        // The index is fixed before anything is pushed; otherwise -1 would point at the name and
        // not at the table. The other Register methods do the same.
        idx = abs_idx(ZunarObj.zunar_gettop(L), idx);
        ZunarObj.zunar_pushstring(L, name);
        PushFunction(L, func);
        ZunarObj.zunar_rawset(L, idx);
    }

    public static void RegisterLazyFunc(IntPtr L, int idx, string name, Type type, LazyMemberTypes memberType, bool isStatic)
        => RegisterLazyFunc(L, idx, name, type, memberType, isStatic, false);

    /// <summary>
    /// Stores a closure that finds its member on first use, so binding a type need not build a wrap
    /// for each member.
    /// </summary>
    static void RegisterLazyFunc(IntPtr L, int idx, string name, Type type, LazyMemberTypes memberType, bool isStatic, bool nonPublic)
    {
        idx = abs_idx(ZunarObj.zunar_gettop(L), idx);
        var translator = TranslatorOf(L);
        // This first name is the table key and stays below the closure until the final store. The
        // six values after it become the closure's upvalues, and LazyReflectionCall reads them by
        // position: type, name, member kind, static flag, non-public flag and slot.
        ZunarObj.zunar_pushstring(L, name);
        translator.PushAny(L, type);
        ZunarObj.zunar_pushstring(L, name);
        ZunarObj.zezovo_pushinteger(L, (int)memberType);
        ZunarObj.zunar_pushboolean(L, isStatic);
        ZunarObj.zunar_pushboolean(L, nonPublic);
        // Each closure gets its own slot in translator.lazyResolved, where its resolved function
        // is kept after the first call.
        ZunarObj.zezovo_pushinteger(L, translator.NewLazySlot());
        PushStaticFunction(L, InternalGlobals.LazyReflectionWrap, 6);
        ZunarObj.zunar_rawset(L, idx);
    }

    /// <summary>
    /// Stores a ready value instead of a function, as ReflectionWrap does for enum members.
    /// </summary>
    public static void RegisterObject(IntPtr L, ObjectTranslator translator, int idx, string name, object obj)
    {
        idx = abs_idx(ZunarObj.zunar_gettop(L), idx);
        ZunarObj.zunar_pushstring(L, name);
        translator.PushAny(L, obj);
        ZunarObj.zunar_rawset(L, idx);
    }

    /// <summary>The nearest base type the scripts may see; none above the root.</summary>
    static Type? VisibleBase(Type type)
    {
        // Hidden classes in between are passed over: if B is hidden in the chain A, B, C and C is
        // visible, the base of A is C. Members declared in B are then not reachable through A's
        // indexers.
        for (Type? t = type.BaseType; t != null; t = t.BaseType)
            if (ScriptAccess.IsVisible(t))
                return t;
        return null;
    }

    /// <summary>
    /// Pushes exactly one value, which is nil when the registry has no such table.
    /// </summary>
    static void PushRegistryTable(IntPtr L, string name)
    {
        ZunarObj.zezovo_pushasciistring(L, name);
        ZunarObj.zunar_rawget(L, LuaIndexes.LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// Pushes a nil placeholder when there is no function. The native indexer builders take their
    /// inputs by position, so a missing one must still fill its place.
    /// </summary>
    static void PushOrNil(IntPtr L, Zunar_CSFunction? func)
    {
        if (func == null)
            ZunarObj.zunar_pushnil(L);
        else
            PushFunction(L, func);
    }

    static void PushTypeOrNil(IntPtr L, ObjectTranslator translator, Type? type)
    {
        if (type == null)
            ZunarObj.zunar_pushnil(L);
        else
            translator.PushAny(L, type);
    }

    /// <summary>Stores the closure on top under the type in a registry table, leaving the closure.</summary>
    static void StoreUnderType(IntPtr L, ObjectTranslator translator, string tableName, Type type)
    {
        // Works on the stack as closure, table, type, closure copy. After the store and the pop,
        // the original closure is on top again, ready to be stored in the metatable by the caller.
        PushRegistryTable(L, tableName);
        translator.PushAny(L, type);
        ZunarObj.zunar_pushvalue(L, -3);
        ZunarObj.zunar_rawset(L, -3);
        ZunarObj.zunar_pop(L, 1);
    }

    public static void EndObjectRegister(Type? type, IntPtr L, ObjectTranslator translator, Zunar_CSFunction? csIndexer,
        Zunar_CSFunction? csNewIndexer, Type? base_type, Zunar_CSFunction? arrayIndexer, Zunar_CSFunction? arrayNewIndexer)
    {
        // The positions are made absolute first, because the pushes below move the top. With a top
        // of 10, meta_idx is 10 - 4 + 1 = 7.
        int top = ZunarObj.zunar_gettop(L);
        int meta_idx = top + OBJ_META_IDX + 1;
        int method_idx = top + METHOD_IDX + 1;
        int getter_idx = top + GETTER_IDX + 1;
        int setter_idx = top + SETTER_IDX + 1;
        // A base type given by the caller wins over the one found by walking up. Without either,
        // nil goes into the indexer and the lookup ends at this type.
        Type? baseType = base_type ?? (type == null ? null : VisibleBase(type));

        // The key is pushed first and waits below the upvalues. The order methods, getters,
        // indexer, base type, registry table, array indexer is fixed by the native builder, and
        // PushEntryTable counts on methods being upvalue 1 and getters upvalue 2.
        ZunarObj.zezovo_pushasciistring(L, "__index");
        ZunarObj.zunar_pushvalue(L, method_idx);
        ZunarObj.zunar_pushvalue(L, getter_idx);
        PushOrNil(L, csIndexer);
        PushTypeOrNil(L, translator, baseType);
        PushRegistryTable(L, LuaIndexsFieldName);
        PushOrNil(L, arrayIndexer);
        ZunarObj.gen_obj_indexer(L);
        // The closure is also filed under its type, which is where derived types and
        // PushEntryTable look for it. A metatable registered without a type has no key to file it
        // under.
        if (type != null)
            StoreUnderType(L, translator, LuaIndexsFieldName, type);
        ZunarObj.zunar_rawset(L, meta_idx);

        // The write side has no methods table, so the setters are upvalue 1 here.
        ZunarObj.zezovo_pushasciistring(L, "__newindex");
        ZunarObj.zunar_pushvalue(L, setter_idx);
        PushOrNil(L, csNewIndexer);
        PushTypeOrNil(L, translator, baseType);
        PushRegistryTable(L, LuaNewIndexsFieldName);
        PushOrNil(L, arrayNewIndexer);
        ZunarObj.gen_obj_newindexer(L);
        if (type != null)
            StoreUnderType(L, translator, LuaNewIndexsFieldName, type);
        ZunarObj.zunar_rawset(L, meta_idx);

        // Removes the four tables of this phase. They stay alive through the metatable and the
        // closures.
        ZunarObj.zunar_settop(L, top - 4);
    }

    public static void BeginClassRegister(Type type, IntPtr L, Zunar_CSFunction? creator, int class_field_count,
        int static_getter_count, int static_setter_count)
    {
        var translator = TranslatorOf(L);
        ZunarObj.zunar_createtable(L, 0, class_field_count);
        // This raw field marks the table as a class table. ClassTableType reads it to get from the
        // Lua table back to the host type.
        ZunarObj.zezovo_pushasciistring(L, "UnderlyingSystemType");
        translator.PushAny(L, type);
        ZunarObj.zunar_rawset(L, -3);
        if (type.IsEnum && !translator.enumRefs.ContainsKey(type))
        {
            // Enums copied by value keep one userdata per value in their class table.
            ZunarObj.zunar_pushvalue(L, -1);
            // Taking a reference pops the value, so a copy was pushed to keep the class table in
            // its position. The check above keeps the first reference when the same enum is
            // registered again.
            translator.enumRefs[type] = ZunarObj.zunarL_ref(L, LuaIndexes.LUA_REGISTRYINDEX);
        }

        ZunarObj.zunar_createtable(L, 0, 3);
        if (creator != null)
        {
            // Makes the class table callable, so that calling it constructs an object. With no
            // creator the entry is missing, and a call fails in Lua itself.
            ZunarObj.zezovo_pushasciistring(L, "__call");
            PushFunction(L, creator);
            ZunarObj.zunar_rawset(L, -3);
        }
        ZunarObj.zunar_createtable(L, 0, static_getter_count);
        ZunarObj.zunar_createtable(L, 0, static_setter_count);
    }

    public static void EndClassRegister(Type type, IntPtr L, ObjectTranslator translator)
    {
        // Absolute positions again, computed before any push: with a top of 10, the class table is
        // at 7 and its metatable at 8.
        int top = ZunarObj.zunar_gettop(L);
        int cls_idx = top + CLS_IDX + 1;
        int cls_meta_idx = top + CLS_META_IDX + 1;
        int cls_getter_idx = top + CLS_GETTER_IDX + 1;
        int cls_setter_idx = top + CLS_SETTER_IDX + 1;
        Type? baseType = VisibleBase(type);

        RegisterNestedTypes(L, translator, type, cls_getter_idx);

        // Static methods and enum members sit in the class table itself, so Lua finds them without
        // a metamethod. This closure is reached for the rest: static getters, nested types and
        // members of the base type.
        ZunarObj.zezovo_pushasciistring(L, "__index");
        ZunarObj.zunar_pushvalue(L, cls_getter_idx);
        PushTypeOrNil(L, translator, baseType);
        PushRegistryTable(L, LuaClassIndexsFieldName);
        ZunarObj.gen_cls_indexer(L);
        StoreUnderType(L, translator, LuaClassIndexsFieldName, type);
        ZunarObj.zunar_rawset(L, cls_meta_idx);

        ZunarObj.zezovo_pushasciistring(L, "__newindex");
        ZunarObj.zunar_pushvalue(L, cls_setter_idx);
        PushTypeOrNil(L, translator, baseType);
        PushRegistryTable(L, LuaClassNewIndexsFieldName);
        ZunarObj.gen_cls_newindexer(L);
        StoreUnderType(L, translator, LuaClassNewIndexsFieldName, type);
        ZunarObj.zunar_rawset(L, cls_meta_idx);

        // Setting a metatable pops it, so a copy is used and the original keeps its place.
        ZunarObj.zunar_pushvalue(L, cls_meta_idx);
        ZunarObj.zunar_setmetatable(L, cls_idx);

        // This needs cls_idx to be valid still, so it comes before the four tables are dropped.
        SetCSTable(L, type, cls_idx);
        ZunarObj.zunar_settop(L, top - 4);
    }

    // A nested type is reached through its outer type's class table: a static getter imports it on first use.
    static void RegisterNestedTypes(IntPtr L, ObjectTranslator translator, Type type, int cls_getter_idx)
    {
        foreach (Type nested in type.GetNestedTypes(BindingFlags.Public))
        {
            // An open generic type cannot be used without its type arguments, so it gets no entry.
            if (nested.IsGenericTypeDefinition || !ScriptAccess.IsVisible(nested))
                continue;
            Type captured = nested;
            RegisterFunc(L, cls_getter_idx, nested.Name, l =>
            {
                try
                {
                    // Binding comes first, since LoadCSTable reads raw and imports nothing. Once
                    // EndClassRegister has run for the nested type, SetCSTable has stored its
                    // table directly in the outer class table, so later reads no longer reach this
                    // getter.
                    TranslatorOf(l).TryDelayWrapLoader(l, captured);
                    LoadCSTable(l, captured);
                    return 1;
                }
                catch (Exception e)
                {
                    return ZunarObj.zunarL_error(l, StaticLuaCallbacks.HostErrorText(captured.GetFriendlyName(), e));
                }
            });
        }
    }

    // ---- the CS tree ------------------------------------------------------------------------------

    static List<string> getPathOfType(Type type)
    {
        // Builds the key sequence that leads from the CS table to a type. A type Item nested in
        // Window in namespace Game.UI gives Game, UI, Window, Item. A type without a namespace
        // starts at its outermost class.
        var path = new List<string>();
        if (type.Namespace != null)
            path.AddRange(type.Namespace.Split('.'));
        var outer = new List<string>();
        // The walk goes from the inside out, so names are inserted at the front to get the
        // outermost first.
        for (Type? t = type.DeclaringType; t != null; t = t.DeclaringType)
            outer.Insert(0, t.Name);
        path.AddRange(outer);
        path.Add(type.Name);
        return path;
    }

    public static void LoadCSTable(IntPtr L, Type type)
    {
        // Leaves exactly one new value on the stack: the type's table, or nil when some part of
        // the path is missing. Callers must check which one they got.
        int oldTop = ZunarObj.zunar_gettop(L);
        if (ZunarObj.zezovo_getglobal(L, "CS") != 0)
            throw new Exception("call zezovo_getglobal fail!");
        foreach (string part in getPathOfType(type))
        {
            if (!ZunarObj.zunar_istable(L, -1))
            {
                ZunarObj.zunar_settop(L, oldTop);
                ZunarObj.zunar_pushnil(L);
                return;
            }
            ZunarObj.zunar_pushstring(L, part);
            // A raw read, so looking for a type neither creates path tables nor imports an outer
            // type.
            ZunarObj.zunar_rawget(L, -2);
            // Drops the parent table, so the stack does not grow with the length of the path.
            ZunarObj.zunar_remove(L, -2);
        }
    }

    public static void SetCSTable(IntPtr L, Type type, int cls_table)
    {
        int oldTop = ZunarObj.zunar_gettop(L);
        // The class table's index is fixed before CS is pushed, as callers may pass a relative
        // one.
        cls_table = abs_idx(oldTop, cls_table);
        if (ZunarObj.zezovo_getglobal(L, "CS") != 0)
            throw new Exception("call zezovo_getglobal fail!");
        List<string> path = getPathOfType(type);
        for (int i = 0; i < path.Count - 1; i++)
        {
            // A normal read: missing namespaces become path tables, an outer type gets its class table.
            ZunarObj.zunar_pushstring(L, path[i]);
            if (ZunarObj.zezovo_pgettable(L, -2) != 0 || !ZunarObj.zunar_istable(L, -1))
            {
                // The stack is restored before throwing, so a caller that catches the exception
                // finds it as it was.
                ZunarObj.zunar_settop(L, oldTop);
                throw new Exception("SetCSTable for [" + type + "] error: ancestors is not a table!");
            }
            ZunarObj.zunar_remove(L, -2);
        }
        // A raw write, so that the __newindex of an outer class table, which looks for static
        // setters, is not run.
        ZunarObj.zunar_pushstring(L, path[^1]);
        ZunarObj.zunar_pushvalue(L, cls_table);
        ZunarObj.zunar_rawset(L, -3);
        ZunarObj.zunar_settop(L, oldTop);
    }

    /// <summary>The type of a class table (its "UnderlyingSystemType"), or none.</summary>
    internal static Type? ClassTableType(IntPtr L, int idx)
    {
        // A table without the field, such as plain script data, gives null rather than an error.
        // The field is read raw, so neither a base type nor a metamethod can supply it.
        if (!ZunarObj.zunar_istable(L, idx))
            return null;
        int top = ZunarObj.zunar_gettop(L);
        idx = abs_idx(top, idx);
        ZunarObj.zezovo_pushasciistring(L, "UnderlyingSystemType");
        ZunarObj.zunar_rawget(L, idx);
        Type? type = TranslatorOf(L).SafeGetCSObj(L, -1) as Type;
        ZunarObj.zunar_settop(L, top);
        return type;
    }

    // ---- reflection binding -----------------------------------------------------------------------

    public static void ReflectionWrap(IntPtr L, Type type, bool privateAccessible)
    {
        // Binds a type with no generated wrapper: gathers its members, fills the object tables,
        // then the class tables.
        var translator = TranslatorOf(L);
        int top = ZunarObj.zunar_gettop(L);
        // Limited to members the type declares itself. Inherited ones are found through the base
        // type's own indexers, which the End methods link in.
        var flags = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public;
        if (privateAccessible)
            flags |= BindingFlags.NonPublic;
        // Members marked obsolete or generated by the compiler, such as the backing fields of
        // automatic properties, are left out even when scripts could see them.
        bool Visible(MemberInfo m) => ScriptAccess.IsMemberVisible(type, m) && !m.IsDefined(typeof(ObsoleteAttribute), false)
                                      && !m.IsDefined(typeof(CompilerGeneratedAttribute), false);

        var fields = type.GetFields(flags).Where(f => !f.IsSpecialName && Visible(f)).ToList();
        // Properties are split by the number of index parameters: none makes a normal property,
        // one an indexer. A property with two or more is in neither list and is not bound.
        var properties = type.GetProperties(flags).Where(p => p.GetIndexParameters().Length == 0 && Visible(p)).ToList();
        var indexers = type.GetProperties(flags).Where(p => p.GetIndexParameters().Length == 1 && Visible(p)).ToList();
        // Special names cover property accessors, event accessors and operators, which are bound
        // in their own way. Open generic methods are left out because their type arguments are
        // unknown.
        var methods = type.GetMethods(flags).Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && Visible(m)).ToList();
        // Operators are bound only if supportOp maps their name to a Lua metamethod.
        var operators = type.GetMethods(flags).Where(m => m.IsSpecialName && m.IsStatic && InternalGlobals.supportOp.ContainsKey(m.Name)
                                                          && Visible(m)).ToList();
        var events = type.GetEvents(flags).Where(Visible).ToList();
        var extensionNames = ScriptAccess.IsOwn(type) ? GetExtensionMethodsOf(type).Select(m => m.Name).Distinct().ToList() : new List<string>();

        // The counts take static and instance members together, so they may be larger than needed;
        // they only size the tables.
        BeginObjectRegister(type, L, translator, operators.Count, methods.Count, fields.Count + properties.Count, fields.Count + properties.Count);
        // Overloads of one operator share a single wrap, hence the distinct names. It goes in the
        // metatable itself, where Lua looks for metamethods.
        foreach (var op in operators.Select(o => o.Name).Distinct())
            RegisterFunc(L, OBJ_META_IDX, InternalGlobals.supportOp[op], translator.methodWrapsCache.GetMethodWrap(type, op, true));
        foreach (var field in fields.Where(f => !f.IsStatic))
        {
            RegisterLazyFunc(L, GETTER_IDX, field.Name, type, LazyMemberTypes.FieldGet, false);
            // Constants and readonly fields get a getter but no setter entry.
            if (!field.IsInitOnly && !field.IsLiteral)
                RegisterLazyFunc(L, SETTER_IDX, field.Name, type, LazyMemberTypes.FieldSet, false);
        }
        foreach (var property in properties.Where(p => !IsStaticProperty(p)))
        {
            // Accessors are judged one by one: a property with a public getter and a private
            // setter is bound as read-only unless private access was asked for.
            if (property.GetMethod != null && (privateAccessible || property.GetMethod.IsPublic))
                RegisterLazyFunc(L, GETTER_IDX, property.Name, type, LazyMemberTypes.PropertyGet, false);
            if (property.SetMethod != null && (privateAccessible || property.SetMethod.IsPublic))
                RegisterLazyFunc(L, SETTER_IDX, property.Name, type, LazyMemberTypes.PropertySet, false);
        }
        // Overloads become one entry under their name. An extension method appears among the
        // instance methods, so scripts call it on the object.
        foreach (var name in methods.Where(m => !m.IsStatic).Select(m => m.Name).Concat(extensionNames).Distinct())
            RegisterLazyFunc(L, METHOD_IDX, name, type, LazyMemberTypes.Method, false);
        // Events have no value to read, so they are registered beside the methods and called like
        // them.
        foreach (var e in events.Where(e => !(e.AddMethod?.IsStatic ?? false)))
            RegisterLazyFunc(L, METHOD_IDX, e.Name, type, LazyMemberTypes.Event, false);
        // The first instance indexer with a getter and the first with a setter are taken. These
        // are looked up separately and can be two different indexers.
        var indexer = indexers.FirstOrDefault(p => !IsStaticProperty(p) && p.GetMethod != null);
        var newIndexer = indexers.FirstOrDefault(p => !IsStaticProperty(p) && p.SetMethod != null);
        EndObjectRegister(type, L, translator,
            indexer == null ? null : IndexerGet(translator, type, indexer),
            newIndexer == null ? null : IndexerSet(translator, type, newIndexer), null, null, null);

        // A delegate type is built from a Lua function, not through its host constructor, so it
        // gets the special creator.
        Zunar_CSFunction creator = typeof(Delegate).IsAssignableFrom(type)
            ? translator.metaFunctions.DelegateCtor
            : translator.methodWrapsCache.GetConstructorWrap(type);
        BeginClassRegister(type, L, creator, methods.Count + 2, fields.Count + properties.Count, fields.Count + properties.Count);
        // Enum members are static literal fields too, but they are kept out of this loop because
        // they are stored as ready values further down.
        foreach (var field in fields.Where(f => f.IsStatic && !type.IsEnum))
        {
            RegisterLazyFunc(L, CLS_GETTER_IDX, field.Name, type, LazyMemberTypes.FieldGet, true);
            if (!field.IsInitOnly && !field.IsLiteral)
                RegisterLazyFunc(L, CLS_SETTER_IDX, field.Name, type, LazyMemberTypes.FieldSet, true);
        }
        foreach (var property in properties.Where(IsStaticProperty))
        {
            if (property.GetMethod != null && (privateAccessible || property.GetMethod.IsPublic))
                RegisterLazyFunc(L, CLS_GETTER_IDX, property.Name, type, LazyMemberTypes.PropertyGet, true);
            if (property.SetMethod != null && (privateAccessible || property.SetMethod.IsPublic))
                RegisterLazyFunc(L, CLS_SETTER_IDX, property.Name, type, LazyMemberTypes.PropertySet, true);
        }
        // Static methods go straight into the class table rather than into a table behind __index.
        // PushEntryTable must look for them in the same place.
        foreach (var name in methods.Where(m => m.IsStatic).Select(m => m.Name).Distinct())
            RegisterLazyFunc(L, CLS_IDX, name, type, LazyMemberTypes.Method, true);
        foreach (var e in events.Where(e => e.AddMethod?.IsStatic ?? false))
            RegisterLazyFunc(L, CLS_IDX, e.Name, type, LazyMemberTypes.Event, true);
        if (type.IsEnum)
        {
            foreach (var field in fields.Where(f => f.IsStatic && f.IsLiteral))
                RegisterObject(L, translator, CLS_IDX, field.Name, field.GetValue(null)!);
            // Gives the enum's class table a function that converts a number or a name to the
            // enum.
            RegisterFunc(L, CLS_IDX, "__CastFrom", EnumCastFrom(translator, type));
        }
        EndClassRegister(type, L, translator);

        // Both phases must take off what they put on. A difference here points to an unbalanced
        // push or pop in one of the steps above.
        if (ZunarObj.zunar_gettop(L) != top)
            throw new Exception("ReflectionWrap of " + type.GetFriendlyName() + " left the stack unbalanced");
    }

    /// <summary>
    /// Takes the getter when there is one and the setter otherwise, as a property may have just one
    /// of them.
    /// </summary>
    static bool IsStaticProperty(PropertyInfo p) => (p.GetMethod ?? p.SetMethod)?.IsStatic ?? false;

    internal static Zunar_CSFunction EnumCastFrom(ObjectTranslator translator, Type type) => L =>
    {
        try
        {
            switch (ZunarObj.zunar_type(L, 1))
            {
                case LuaTypes.LUA_TNUMBER:
                    // Numbers are not checked against the defined members, so a value without a
                    // name, such as a combination of flags, passes.
                    translator.PushAny(L, Enum.ToObject(type, ZunarObj.zunar_toint64(L, 1)));
                    return 1;
                case LuaTypes.LUA_TSTRING:
                    // Enum.Parse alone would also take numbers in text form and lists joined by
                    // commas. The IsDefined test before it lets through exact member names, with
                    // matching case.
                    string? name = ZunarObj.zunar_tostring(L, 1);
                    if (name == null || !Enum.IsDefined(type, name))
                        return ZunarObj.zunarL_error(L, "invalid string for " + type.GetFriendlyName() + "!");
                    translator.PushAny(L, Enum.Parse(type, name));
                    return 1;
                default:
                    return ZunarObj.zunarL_error(L, "invalid lua type for " + type.GetFriendlyName()
                                                    + "! Expect number or string, got + " + ZunarObj.zunar_type(L, 1).LuaTypeName());
            }
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, StaticLuaCallbacks.HostErrorText(type.GetFriendlyName() + ".__CastFrom", e));
        }
    };

    // Indexer protocol of the native object indexers: push (true, value) when the key fits, else false.
    static Zunar_CSFunction IndexerGet(ObjectTranslator translator, Type type, PropertyInfo indexer) =>
        Indexer(translator, type, indexer, "get_Item", (L, self, key) =>
        {
            // The flag must be pushed before the value, since the two results are read in that
            // order.
            ZunarObj.zunar_pushboolean(L, true);
            translator.PushAny(L, indexer.GetValue(self, new[] { key }));
            return 2;
        });

    static Zunar_CSFunction IndexerSet(ObjectTranslator translator, Type type, PropertyInfo indexer) =>
        Indexer(translator, type, indexer, "set_Item", (L, self, key) =>
        {
            // Slot 3 holds the new value, after the object and the key.
            indexer.SetValue(self, translator.GetObject(L, 3, indexer.PropertyType), new[] { key });
            ZunarObj.zunar_pushboolean(L, true);
            return 1;
        });

    /// <summary>Pushes false when the object or key does not fit the indexer; otherwise runs the access.</summary>
    static Zunar_CSFunction Indexer(ObjectTranslator translator, Type type, PropertyInfo indexer, string accessorName,
                                    Func<IntPtr, object?, object?, int> access)
    {
        // The key type and its checker are worked out once, when the type is bound, and shared by
        // later calls.
        Type keyType = indexer.GetIndexParameters()[0].ParameterType;
        var keyCheck = translator.objectCheckers.GetChecker(keyType);
        return L =>
        {
            try
            {
                object? self = translator.SafeGetCSObj(L, 1);
                // A misfit is an answer, not an error. With an int indexer, a string key fails the
                // check and false is pushed, so an unknown name does not raise a conversion error
                // here.
                if (!type.IsInstanceOfType(self) || !keyCheck(L, 2))
                {
                    ZunarObj.zunar_pushboolean(L, false);
                    return 1;
                }
                return access(L, self, translator.GetObject(L, 2, keyType));
            }
            catch (Exception e)
            {
                return ZunarObj.zunarL_error(L, StaticLuaCallbacks.HostErrorText(type.GetFriendlyName() + "." + accessorName, e));
            }
        };
    }

    /// <summary>
    /// Runs in place of a member until that member has been resolved. It finds the member from the
    /// closure's upvalues, puts the resolved function in the table for later lookups, and then
    /// completes the current call with it.
    /// </summary>
    [ZunarCallback]
    public static int LazyReflectionCall(IntPtr L)
    {
        try
        {
            var translator = TranslatorOf(L);
            // A closure kept by a script after its first call (a local) finds its resolved member here.
            int lazySlot = ZunarObj.zezovo_tointeger(L, ZunarObj.zezovo_upvalueindex(6));
            // The slot stays null until the first successful call. From then on, the same closure
            // skips the reflection lookup.
            if (translator.lazyResolved[lazySlot] is { } known)
                return known(L);
            Type type = (Type)translator.FastGetCSObj(L, ZunarObj.zezovo_upvalueindex(1))!;
            string memberName = ZunarObj.zunar_tostring(L, ZunarObj.zezovo_upvalueindex(2))!;
            var memberType = (LazyMemberTypes)ZunarObj.zezovo_tointeger(L, ZunarObj.zezovo_upvalueindex(3));
            bool isStatic = ZunarObj.zunar_toboolean(L, ZunarObj.zezovo_upvalueindex(4));
            bool nonPublic = ZunarObj.zunar_toboolean(L, ZunarObj.zezovo_upvalueindex(5));

            // A member that is not found leaves both the table entry and the slot as they were, so
            // the next call searches again.
            Zunar_CSFunction? resolved = ResolveMember(translator, type, memberName, memberType, isStatic, nonPublic);
            if (resolved == null)
                return ZunarObj.zunarL_error(L, "can not find " + memberName + " for " + type.GetFriendlyName());
            // The slot is filled only after the entry has been replaced, so a failure there caches
            // nothing. ReplaceEntry restores the stack height, which is why the resolved function
            // can be run on the original arguments.
            ReplaceEntry(L, translator, type, memberName, memberType, isStatic, resolved);
            translator.lazyResolved[lazySlot] = resolved;
            return resolved(L);
        }
        catch (Exception e)
        {
            return ZunarObj.zunarL_error(L, StaticLuaCallbacks.HostErrorText("LazyReflectionCall", e));
        }
    }

    static Zunar_CSFunction? ResolveMember(ObjectTranslator translator, Type type, string name, LazyMemberTypes memberType,
        bool isStatic, bool nonPublic)
    {
        // DeclaredOnly matches the binding, where entries are made for the type that declares the
        // member.
        var flags = BindingFlags.DeclaredOnly | (isStatic ? BindingFlags.Static : BindingFlags.Instance) | BindingFlags.Public
                    | (nonPublic ? BindingFlags.NonPublic : 0);
        switch (memberType)
        {
            case LazyMemberTypes.Method:
                return translator.methodWrapsCache.GetMethodWrap(type, name, isStatic, nonPublic);
            case LazyMemberTypes.Event:
                return translator.methodWrapsCache.GetEventWrap(type, name);
            case LazyMemberTypes.FieldGet:
            case LazyMemberTypes.FieldSet:
                FieldInfo? field = type.GetField(name, flags);
                if (field == null)
                    return null;
                // The closures capture the FieldInfo found here, so later reads and writes do not
                // search by name again.
                return memberType == LazyMemberTypes.FieldGet
                    ? Getter(translator, type, name, isStatic, "field", self => field.GetValue(self))
                    : Setter(translator, type, name, isStatic, "field", field.FieldType, (self, v) => field.SetValue(self, v));
            case LazyMemberTypes.PropertyGet:
            case LazyMemberTypes.PropertySet:
                PropertyInfo? property = type.GetProperty(name, flags);
                if (property == null)
                    return null;
                return memberType == LazyMemberTypes.PropertyGet
                    ? Getter(translator, type, name, isStatic, "prop", self => property.GetValue(self))
                    : Setter(translator, type, name, isStatic, "prop", property.PropertyType, (self, v) => property.SetValue(self, v));
            default:
                // Reached for a member kind not listed above; the caller's catch turns it into a
                // Lua error.
                throw new Exception("unsupport member type");
        }
    }

    static Zunar_CSFunction Getter(ObjectTranslator translator, Type type, string name, bool isStatic, string kind,
        Func<object?, object?> read) => L =>
    {
        // Builds a function that reads one member. For a static member the target stays null and
        // no argument is looked at.
        object? self = null;
        if (!isStatic)
        {
            self = translator.GetObject(L, 1, type);
            // IsInstanceOfType is false for null, so a missing receiver ends here as well and is
            // reported as "null".
            if (!type.IsInstanceOfType(self))
                return ZunarObj.zunarL_error(L, "Expected type " + type.GetFriendlyName() + ", but got "
                                                + (self == null ? "null" : self.GetType().GetFriendlyName()) + ", while get " + kind + " " + name);
        }
        try
        {
            translator.PushAny(L, read(self));
            return 1;
        }
        catch (Exception e)
        {
            // Reflection wraps an exception thrown by a property's own code. The inner one is
            // reported, since it names the real cause and its stack.
            Exception inner = e is TargetInvocationException { InnerException: { } i } ? i : e;
            return ZunarObj.zunarL_error(L, "try to get " + type.GetFriendlyName() + "." + name + " throw a exception:"
                                            + inner + ",stack:" + inner.StackTrace);
        }
    };

    static Zunar_CSFunction Setter(ObjectTranslator translator, Type type, string name, bool isStatic, string kind,
        Type valueType, Action<object?, object?> write) => L =>
    {
        object? self = null;
        if (!isStatic)
        {
            self = translator.GetObject(L, 1, type);
            if (!type.IsInstanceOfType(self))
                return ZunarObj.zunarL_error(L, "Expected type " + type.GetFriendlyName() + ", but got "
                                                + (self == null ? "null" : self.GetType().GetFriendlyName()) + ", while set " + kind + " " + name);
        }
        try
        {
            // The value is taken from the top of the stack, so the same line serves static and
            // instance members, whose arguments differ in number. It is read as the member's type
            // before the write.
            write(self, translator.GetObject(L, ZunarObj.zunar_gettop(L), valueType));
            // A struct receiver was changed as a copy: write it back into its userdata.
            if (self != null && type.IsValueType && translator.HasCustomPush(type))
                translator.Update(L, 1, self);
            return 0;
        }
        catch (Exception e)
        {
            Exception inner = e is TargetInvocationException { InnerException: { } i } ? i : e;
            return ZunarObj.zunarL_error(L, "try to set " + type.GetFriendlyName() + "." + name + " throw a exception:"
                                            + inner + ",stack:" + inner.StackTrace);
        }
    };

    /// <summary>Pushes the registration table that holds a lazy entry of this kind.</summary>
    static bool PushEntryTable(IntPtr L, ObjectTranslator translator, Type type, LazyMemberTypes memberType, bool isStatic)
    {
        // Static methods and events lie in the class table itself, so there is no indexer to go
        // through for them.
        if (isStatic && memberType is LazyMemberTypes.Method or LazyMemberTypes.Event)
        {
            LoadCSTable(L, type);
            return ZunarObj.zunar_istable(L, -1);
        }
        // Methods and events count as reads, because a script gets hold of them through __index
        // before calling them.
        bool isGet = memberType is LazyMemberTypes.Method or LazyMemberTypes.Event or LazyMemberTypes.FieldGet or LazyMemberTypes.PropertyGet;
        // An instance field read leads to LuaIndexs and upvalue 2, the getters; an instance method
        // to LuaIndexs and upvalue 1; a static property write to LuaClassNewIndexs and upvalue 1.
        string tableName = (isStatic, isGet) switch
        {
            (false, true) => LuaIndexsFieldName,
            (false, false) => LuaNewIndexsFieldName,
            (true, true) => LuaClassIndexsFieldName,
            (true, false) => LuaClassNewIndexsFieldName,
        };
        // Object indexers close over (methods, getters, ...), the others over their accessor table first.
        int upvalue = !isStatic && isGet && memberType is not (LazyMemberTypes.Method or LazyMemberTypes.Event) ? 2 : 1;
        // The type is used as a raw key, so this works when PushAny yields the same Lua value for
        // a type as it did in StoreUnderType.
        PushRegistryTable(L, tableName);
        translator.PushAny(L, type);
        ZunarObj.zunar_rawget(L, -2);
        ZunarObj.zunar_remove(L, -2);
        if (ZunarObj.zunar_type(L, -1) != LuaTypes.LUA_TFUNCTION)
            return false;
        // Pushes the upvalue, or nothing at all when the index is out of range, which the null
        // name shows. On a false return leftovers remain on the stack, so callers reset the top
        // themselves.
        IntPtr name = ZunarObj.zunar_getupvalue(L, -1, upvalue);
        if (name == IntPtr.Zero)
            return false;
        ZunarObj.zunar_remove(L, -2);
        return ZunarObj.zunar_istable(L, -1);
    }

    static void ReplaceEntry(IntPtr L, ObjectTranslator translator, Type type, string name, LazyMemberTypes memberType,
        bool isStatic, Zunar_CSFunction resolved)
    {
        // Puts the resolved function where the lazy closure was. The indexer holds the table
        // itself, not a copy, so the next lookup of this name sees the change without rebuilding
        // anything.
        int top = ZunarObj.zunar_gettop(L);
        try
        {
            if (!PushEntryTable(L, translator, type, memberType, isStatic))
                throw new Exception("can not find the meta info for " + type.GetFriendlyName());
            ZunarObj.zunar_pushstring(L, name);
            translator.Push(L, resolved);
            ZunarObj.zunar_rawset(L, -3);
        }
        finally
        {
            // The arguments of the call in progress are on this stack, so its height is restored
            // on failure too.
            ZunarObj.zunar_settop(L, top);
        }
    }

    public static void MakePrivateAccessible(IntPtr L, Type type)
    {
        var translator = TranslatorOf(L);
        // The type must be bound first, as the private entries are added to its existing tables.
        // The two checks below confirm that the metatable and the class table are there.
        translator.TryDelayWrapLoader(L, type);
        int top = ZunarObj.zunar_gettop(L);
        try
        {
            ZunarObj.zunarL_getmetatable(L, type.FullName!);
            if (ZunarObj.zunar_isnil(L, -1))
                throw new Exception("can not find the metatable for " + type.GetFriendlyName());
            LoadCSTable(L, type);
            if (ZunarObj.zunar_isnil(L, -1))
                throw new Exception("can not find the class for " + type.GetFriendlyName());
            ZunarObj.zunar_settop(L, top);

            // Covers non-public members declared by this type. Those of its base classes stay
            // closed until the call is made for that class.
            var flags = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.NonPublic;
            foreach (var field in type.GetFields(flags).Where(f => !f.IsDefined(typeof(CompilerGeneratedAttribute), false)))
            {
                AddPrivateEntry(L, translator, type, field.Name, LazyMemberTypes.FieldGet, field.IsStatic);
                // A constant has no storage to write to, so it gets a getter alone.
                if (!field.IsLiteral)
                    AddPrivateEntry(L, translator, type, field.Name, LazyMemberTypes.FieldSet, field.IsStatic);
            }
            foreach (var property in type.GetProperties(flags).Where(p => p.GetIndexParameters().Length == 0))
            {
                bool isStatic = IsStaticProperty(property);
                if (property.GetMethod != null)
                    AddPrivateEntry(L, translator, type, property.Name, LazyMemberTypes.PropertyGet, isStatic);
                if (property.SetMethod != null)
                    AddPrivateEntry(L, translator, type, property.Name, LazyMemberTypes.PropertySet, isStatic);
            }
            // Grouping by name and static flag gives overloads one shared entry, while a static
            // and an instance method of the same name get one each, in their separate tables.
            foreach (var method in type.GetMethods(flags).Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition)
                         .GroupBy(m => (m.Name, m.IsStatic)))
                AddPrivateEntry(L, translator, type, method.Key.Name, LazyMemberTypes.Method, method.Key.IsStatic);
        }
        finally
        {
            ZunarObj.zunar_settop(L, top);
        }
    }

    static void AddPrivateEntry(IntPtr L, ObjectTranslator translator, Type type, string name, LazyMemberTypes memberType, bool isStatic)
    {
        // Adds one lazy entry with the non-public flag set, so that resolving it includes
        // non-public members. An entry already stored under that name is overwritten.
        int top = ZunarObj.zunar_gettop(L);
        if (!PushEntryTable(L, translator, type, memberType, isStatic))
        {
            ZunarObj.zunar_settop(L, top);
            throw new Exception("can not find the meta info for " + type.GetFriendlyName());
        }
        // PushEntryTable has left the member table on top, hence the index -1.
        RegisterLazyFunc(L, -1, name, type, memberType, isStatic, true);
        ZunarObj.zunar_settop(L, top);
    }

    // ---- helpers ----------------------------------------------------------------------------------

    public static IntPtr GetMainState(IntPtr L)
    {
        // Finds the main Lua thread from whichever coroutine is running, through a registry entry.
        // Returns a null pointer when the entry is not a thread, so callers must check for it.
        int top = ZunarObj.zunar_gettop(L);
        ZunarObj.zezovo_pushasciistring(L, "vorn_main_thread");
        ZunarObj.zunar_rawget(L, LuaIndexes.LUA_REGISTRYINDEX);
        IntPtr main = ZunarObj.zunar_type(L, -1) == LuaTypes.LUA_TTHREAD ? ZunarObj.zunar_tothread(L, -1) : IntPtr.Zero;
        ZunarObj.zunar_settop(L, top);
        return main;
    }

    /// <summary>
    /// Decides whether PushFunction may hand a callback over directly. It must be a static method
    /// with no bound target and carry the ZunarCallback attribute; a capturing lambda fails the
    /// test and goes through the translator.
    /// </summary>
    public static bool IsStaticPInvokeCSFunction(Zunar_CSFunction csFunction) =>
        csFunction.Method.IsStatic && csFunction.Target == null && csFunction.Method.IsDefined(typeof(ZunarCallbackAttribute), false);

    public static List<Type> GetAllTypes(bool exclude_generic_definition = true)
    {
        var types = new List<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type[] found;
            try
            {
                found = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                // When some types of an assembly cannot be loaded, the exception still carries the
                // others, with null in place of the failed ones. Keeping those stops one missing
                // dependency from hiding the whole assembly.
                found = e.Types.Where(t => t != null).ToArray()!;
            }
            types.AddRange(found.Where(t => !exclude_generic_definition || !t.IsGenericTypeDefinition));
        }
        return types;
    }

    /// <summary>
    /// Guards the extension method map in InternalGlobals, which is built on the first query and
    /// dropped by ForgetExtensionMethods.
    /// </summary>
    static readonly object extensionLock = new();

    public static List<MethodInfo> GetExtensionMethodsOf(Type type)
    {
        lock (extensionLock)
        {
            // The scan runs once and its result serves later calls. Static classes are recognised
            // as types both sealed and abstract, which is how the runtime represents them, and
            // open generic methods are left out.
            if (InternalGlobals.extensionMethodMap == null)
            {
                // Only the program's own assemblies: scripts reach no other code through extension methods.
                InternalGlobals.extensionMethodMap = AppDomain.CurrentDomain.GetAssemblies()
                    .Where(ScriptAccess.IsOwn)
                    .SelectMany(a => a.GetTypes())
                    .Where(t => t.IsSealed && t.IsAbstract && !t.IsGenericType && t.IsDefined(typeof(ExtensionAttribute), false))
                    .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public))
                    .Where(m => m.IsDefined(typeof(ExtensionAttribute), false) && !m.IsGenericMethodDefinition)
                    .GroupBy(m => m.GetParameters()[0].ParameterType)
                    .ToDictionary(g => g.Key, g => g.ToList());
            }
            // The match is on the exact type of the first parameter: a method extending an
            // interface is not returned for a class implementing it. The list comes from the
            // shared map, so callers must not change it; a type without extensions gets an empty
            // list, not null.
            return InternalGlobals.extensionMethodMap.TryGetValue(type, out var list) ? list : new List<MethodInfo>();
        }
    }

    internal static void ForgetExtensionMethods()
    {
        // Makes the next query scan again, which is needed for assemblies loaded since the last
        // scan to be noticed.
        lock (extensionLock)
            InternalGlobals.extensionMethodMap = null;
    }

    public static bool IsParamsMatch(MethodInfo delegateMethod, MethodInfo bridgeMethod)
    {
        // Types must be identical, not merely convertible, in the return value and in each
        // parameter.
        if (delegateMethod.ReturnType != bridgeMethod.ReturnType)
            return false;
        ParameterInfo[] a = delegateMethod.GetParameters();
        ParameterInfo[] b = bridgeMethod.GetParameters();
        if (a.Length != b.Length)
            return false;
        // A ref and an out parameter have the same by-reference type, so IsOut is compared as well
        // to tell them apart.
        for (int i = 0; i < a.Length; i++)
            if (a[i].ParameterType != b[i].ParameterType || a[i].IsOut != b[i].IsOut)
                return false;
        return true;
    }
}
