/*
 * Owns a Lua state from creation to close and lets the host run chunks in it. The constructor
 * opens the native libraries, creates the translator that converts values between both sides,
 * installs the module searchers, runs the start-up chunk and then the registered initers. DoString
 * and LoadString compile chunks, restore the stack top afterwards and turn Lua errors into
 * exceptions. Finalized handles only queue their registry references, so the host has to call Tick
 * regularly to get them released. Dispose collects on both sides, releases what is queued and
 * closes the state, after which L throws.
 */
using System.Runtime.ExceptionServices;
using System.Text;

namespace Zunar;

/// <summary>The one Lua state of the client, with the bridge's surface installed.</summary>
public class ZunarEnv : IDisposable
{
    /// <summary>
    /// Zero means disposed. Code that needs a live state goes through L, which throws on zero;
    /// ZunarBase.GetHashCode reads this field directly and so works after disposal too.
    /// </summary>
    internal IntPtr rawL;
    ZunarTable? _G;
    internal ObjectTranslator? translator;
    internal int errorFuncRef = -1;
    const int LIB_VERSION_EXPECT = 103;

    /// <summary>
    /// Shared by all environments and guarded by locking the list itself.
    /// </summary>
    static readonly List<Action<ZunarEnv, ObjectTranslator>> initers = new();

    /// <summary>
    /// Where the next Tick resumes its check of the translator's objects.
    /// </summary>
    int last_check_point;
    readonly int max_check_per_tick = 20;
    readonly Func<object, bool> object_valid_checker = ObjectValidCheck;
    bool disposed;
    /// <summary>
    /// Filled by finalizers and drained by Tick, so each access holds a lock on the queue.
    /// </summary>
    readonly Queue<GCAction> refQueue = new();
    string? init_vorn = StartupChunk;
    internal readonly List<CustomLoader> customLoaders = new();
    internal readonly Dictionary<string, Zunar_CSFunction> buildin_initer = new();

    /// <summary>
    /// Carries only the reference number and the delegate flag, because the handle they came from
    /// is being finalized and must not be kept alive by the queue.
    /// </summary>
    public struct GCAction
    {
        public int Reference;
        public bool IsDelegate;
    }

    /// <summary>Loads a module's chunk; may rename the module to the name the chunk is known by.</summary>
    public delegate byte[]? CustomLoader(ref string filepath);

    public ZunarEnv()
    {
        int version = ZunarObj.zezovo_get_lib_version();
        // Versions 103 and 102 pass. Any other, such as 101 or 104, throws here, before a Lua
        // state exists that would have to be closed.
        if (version != LIB_VERSION_EXPECT && version != 102)
            throw new InvalidProgramException("wrong lib version expect:" + LIB_VERSION_EXPECT + " but got:" + version);

        // The index comes from the loaded library. It has to be set before the first registry
        // access, since references and the rawset calls below all go through it.
        LuaIndexes.LUA_REGISTRYINDEX = ZunarObj.zezovo_get_registry_index();

        rawL = ZunarObj.zunarL_newstate();
        ZunarObj.zunaropen_zezovo(rawL);
        ZunarObj.zunaropen_i64lib(rawL);
        ZunarObj.zunaropen_perflib(rawL);

        translator = new ObjectTranslator(this, rawL);
        translator.createFunctionMetatable(rawL);
        translator.OpenLib(rawL);
        // A callback receives only the state pointer and finds its translator through this pool,
        // so the pair is registered before any Lua code runs.
        ObjectTranslatorPool.Instance.Add(rawL, translator);

        ZunarObj.zunar_atpanic(rawL, StaticLuaCallbacks.Panic);

        ZunarObj.zunar_pushstdcallcfunction(rawL, StaticLuaCallbacks.Print);
        if (ZunarObj.zezovo_setglobal(rawL, "print") != 0)
            throw new Exception("call zezovo_setglobal fail!");

        LuaTemplate.OpenLib(rawL);

        // The first existing searcher keeps slot 1. These three take slots 2 to 4 and push the
        // rest back, while -1 appends the last one, so it is asked only after all others have
        // failed.
        AddSearcher(StaticLuaCallbacks.LoadBuiltinLib, 2);
        AddSearcher(StaticLuaCallbacks.LoadFromCustomLoaders, 3);
        AddSearcher(StaticLuaCallbacks.LoadFromResource, 4);
        AddSearcher(StaticLuaCallbacks.LoadFromStreamingAssetsPath, -1);

        // The error function is in place before the first chunk runs, so that an error in the start-up chunk
        // reaches the host with its own text.
        errorFuncRef = ZunarObj.get_error_func_ref(rawL);
        // The chunk copies zezovo and zezovo.import_type into locals as it starts, so whatever
        // defines them has to run before this line.
        DoString(init_vorn!, "Init");
        init_vorn = null;

        // These calls only record the initialisers by name; no module is loaded here.
        AddBuildin("socket.core", StaticLuaCallbacks.LoadSocketCore);
        AddBuildin("socket", StaticLuaCallbacks.LoadSocketCore);
        AddBuildin("rapidjson", StaticLuaCallbacks.LoadRapidJson);
        AddBuildin("protobuf_c", StaticLuaCallbacks.LoadProtobuf);

        // The registry tables exist before the initers run, so an initer can rely on them.
        CreateIndexTables(rawL);

        ZunarObj.zezovo_pushasciistring(rawL, "vorn_main_thread");
        ZunarObj.zunar_pushthread(rawL);
        ZunarObj.zunar_rawset(rawL, LuaIndexes.LUA_REGISTRYINDEX);

        // At run time a Type object's own class is System.RuntimeType, so that name is tied to
        // Type.
        translator.Alias(typeof(Type), "System.RuntimeType");

        if (ZunarObj.zezovo_getglobal(rawL, "_G") != 0)
            throw new Exception("call zezovo_getglobal fail!");
        translator.Get(rawL, -1, out _G);
        ZunarObj.zunar_pop(rawL, 1);

        errorFuncRef = ZunarObj.get_error_func_ref(rawL);

        // The list is copied under the lock and run outside it. An initer may therefore call
        // AddIniter without breaking the loop, but what it adds reaches only environments built
        // later.
        Action<ZunarEnv, ObjectTranslator>[] toRun;
        lock (initers)
            toRun = initers.ToArray();
        foreach (var initer in toRun)
            initer(this, translator);

        translator.CreateArrayMetatable(rawL);
        translator.CreateDelegateMetatable(rawL);
    }

    /// <summary>
    /// Stores four empty tables in the registry under the names from Utils. All share one metatable
    /// whose __index is MetaFuncIndex, so a lookup of a missing key in any of them ends up in that
    /// callback.
    /// </summary>
    static void CreateIndexTables(IntPtr L)
    {
        ZunarObj.zunar_newtable(L);
        ZunarObj.zezovo_pushasciistring(L, "__index");
        ZunarObj.zunar_pushstdcallcfunction(L, StaticLuaCallbacks.MetaFuncIndex);
        ZunarObj.zunar_rawset(L, -3);
        foreach (string name in new[]
                 {
                     Utils.LuaIndexsFieldName, Utils.LuaNewIndexsFieldName,
                     Utils.LuaClassIndexsFieldName, Utils.LuaClassNewIndexsFieldName,
                 })
        {
            ZunarObj.zezovo_pushasciistring(L, name);
            ZunarObj.zunar_newtable(L);
            // The metatable lies below the name and the new table, hence -3. Setmetatable pops the
            // copy and rawset pops name and table, which leaves the metatable on top for the next
            // round.
            ZunarObj.zunar_pushvalue(L, -3);
            ZunarObj.zunar_setmetatable(L, -2);
            ZunarObj.zunar_rawset(L, LuaIndexes.LUA_REGISTRYINDEX);
        }
        ZunarObj.zunar_pop(L, 1);
    }

    public IntPtr L => rawL != IntPtr.Zero ? rawL : throw new InvalidOperationException("this lua env had disposed!");

    internal bool IsDisposed => rawL == IntPtr.Zero;

    /// <summary>
    /// Returns the same handle on each call, so a caller that disposes it takes it away from all
    /// others.
    /// </summary>
    public ZunarTable Global => _G!;

    /// <summary>
    /// Compiles and runs a chunk and returns all its results. With env given, the chunk's globals
    /// are read from and written to that table instead of the global one.
    /// </summary>
    public object?[] DoString(byte[] chunk, string chunkName = "chunk", ZunarTable? env = null)
    {
        IntPtr _L = L;
        int oldTop = ZunarObj.zunar_gettop(_L);
        int errFunc = ZunarObj.load_error_func(_L, errorFuncRef);
        if (ZunarObj.zezovoL_loadbuffer(_L, chunk, chunk.Length, chunkName) == 0)
        {
            if (env != null)
            {
                env.push(_L);
                // Setfenv pops the table, which leaves the chunk on top as the call below expects.
                ZunarObj.zunar_setfenv(_L, -2);
            }
            if (ZunarObj.zunar_pcall(_L, 0, -1, errFunc) == 0)
            {
                // The handler lies below the results. Once it is removed, everything above oldTop
                // is a result.
                ZunarObj.zunar_remove(_L, errFunc);
                return translator!.popValues(_L, oldTop);
            }
        }
        // A failed load and a failed run both arrive here with the error value on top. The call
        // always throws, so the return after it only satisfies the compiler.
        ThrowExceptionFromError(oldTop);
        return Array.Empty<object?>();
    }

    public object?[] DoString(string chunk, string chunkName = "chunk", ZunarTable? env = null) =>
        DoString(Encoding.UTF8.GetBytes(chunk), chunkName, env);

    /// <summary>
    /// Compiles a chunk without running it and hands it out as a ZunarFunction or as a delegate of
    /// type T. Other types are refused before the stack is touched.
    /// </summary>
    public T LoadString<T>(byte[] chunk, string chunkName = "chunk", ZunarTable? env = null)
    {
        if (typeof(T) != typeof(ZunarFunction) && !typeof(Delegate).IsAssignableFrom(typeof(T)))
            throw new InvalidOperationException(typeof(T).Name + " is not a delegate type nor ZunarFunction");
        IntPtr _L = L;
        int oldTop = ZunarObj.zunar_gettop(_L);
        if (ZunarObj.zezovoL_loadbuffer(_L, chunk, chunk.Length, chunkName) != 0)
            ThrowExceptionFromError(oldTop);
        if (env != null)
        {
            env.push(_L);
            ZunarObj.zunar_setfenv(_L, -2);
        }
        try
        {
            return (T)translator!.GetObject(_L, -1, typeof(T))!;
        }
        finally
        {
            // The converted result no longer needs the stack slot, and a conversion that throws
            // must not leave the chunk behind.
            ZunarObj.zunar_settop(_L, oldTop);
        }
    }

    public T LoadString<T>(string chunk, string chunkName = "chunk", ZunarTable? env = null) =>
        LoadString<T>(Encoding.UTF8.GetBytes(chunk), chunkName, env);

    public ZunarFunction LoadString(string chunk, string chunkName = "chunk", ZunarTable? env = null) =>
        LoadString<ZunarFunction>(chunk, chunkName, env);

    /// <summary>Raises the error value on top of the stack as an exception, after resetting the stack.</summary>
    internal void ThrowExceptionFromError(int oldTop)
    {
        // The error is read before settop, which would drop it. Strings and numbers become the
        // message and a host object is unwrapped; a nil or table error leaves err null and ends in
        // the generic text.
        IntPtr _L = L;
        object? err = null;
        switch (ZunarObj.zunar_type(_L, -1))
        {
            case LuaTypes.LUA_TSTRING:
            case LuaTypes.LUA_TNUMBER:
                err = ZunarObj.zunar_tostring(_L, -1);
                break;
            case LuaTypes.LUA_TUSERDATA:
                err = translator!.SafeGetCSObj(_L, -1);
                break;
        }
        ZunarObj.zunar_settop(_L, oldTop);
        // A host exception that passed through Lua is raised again as the same object with its
        // first stack trace intact, so callers can catch it by its own type.
        if (err is Exception exception)
            ExceptionDispatchInfo.Capture(exception).Throw();
        throw new ZunarException(err?.ToString() ?? "Unknown ZunarObj Error");
    }

    public void AddLoader(CustomLoader loader) => customLoaders.Add(loader);

    /// <summary>
    /// Inserts a searcher into the list of package loaders at a 1-based index; a negative index
    /// counts from the end, with -1 meaning append.
    /// </summary>
    public void AddSearcher(Zunar_CSFunction searcher, int index)
    {
        IntPtr _L = L;
        ZunarObj.zezovo_getloaders(_L);
        if (!ZunarObj.zunar_istable(_L, -1))
            throw new Exception("Can not set searcher!");
        int len = (int)ZunarObj.zezovo_objlen(_L, -1);
        // With 7 entries, -1 gives 7 + 2 - 1 = 8, the first free slot.
        index = index < 0 ? len + 2 + index : index;
        // Runs from the end so that no entry is overwritten before it has moved. With 4 entries
        // and index 2, slots 4, 3 and 2 move to 5, 4 and 3, and slot 2 is free.
        for (int e = len + 1; e > index; e--)
        {
            ZunarObj.zezovo_rawgeti(_L, -1, e - 1);
            ZunarObj.zezovo_rawseti(_L, -2, e);
        }
        ZunarObj.zunar_pushstdcallcfunction(_L, searcher);
        ZunarObj.zezovo_rawseti(_L, -2, index);
        ZunarObj.zunar_pop(_L, 1);
    }

    /// <summary>
    /// The initialiser must pass the check for a static method marked with ZunarCallback. A name
    /// that is already registered makes the dictionary throw.
    /// </summary>
    public void AddBuildin(string name, Zunar_CSFunction initer)
    {
        if (!Utils.IsStaticPInvokeCSFunction(initer))
            throw new Exception("initer must be static and has ZunarCallback Attribute!");
        buildin_initer.Add(name, initer);
    }

    /// <summary>
    /// Takes effect for environments constructed afterwards; existing ones are not changed.
    /// </summary>
    public static void AddIniter(Action<ZunarEnv, ObjectTranslator> initer)
    {
        lock (initers)
            initers.Add(initer);
    }

    public void Alias(Type type, string alias) => translator!.Alias(type, alias);

    /// <summary>False only for an engine object that has been destroyed.</summary>
    public static bool ObjectValidCheck(object obj) => ScriptPlatform.IsAlive(obj);

    /// <summary>
    /// Releases the references queued by finalizers, then checks a limited number of host objects.
    /// It works on the Lua state, so it must be called from the thread that uses that state.
    /// </summary>
    public void Tick()
    {
        IntPtr _L = L;
        lock (refQueue)
        {
            while (refQueue.Count > 0)
            {
                GCAction gca = refQueue.Dequeue();
                translator!.ReleaseLuaBase(_L, gca.Reference, gca.IsDelegate);
            }
        }
        // The limit of 20 per call spreads the check of a large object table over many ticks.
        last_check_point = translator!.objects.Check(last_check_point, max_check_per_tick, object_valid_checker, translator.reverseMap);
    }

    /// <summary>
    /// Does not run the Lua collector, despite the name; FullGc does.
    /// </summary>
    public void GC() => Tick();

    public ZunarTable NewTable()
    {
        IntPtr _L = L;
        int oldTop = ZunarObj.zunar_gettop(_L);
        ZunarObj.zunar_createtable(_L, 0, 0);
        try
        {
            translator!.Get(_L, -1, out ZunarTable table);
            return table;
        }
        finally
        {
            ZunarObj.zunar_settop(_L, oldTop);
        }
    }

    /// <summary>
    /// Called from the finalizer thread, which must not touch the Lua state, so it only queues the
    /// action for Tick.
    /// </summary>
    internal void equeueGCAction(GCAction action)
    {
        lock (refQueue)
            refQueue.Enqueue(action);
    }

    public void FullGc() => ZunarObj.zunar_gc(L, ZunarGCOptions.LUA_GCCOLLECT, 0);

    public void StopGc() => ZunarObj.zunar_gc(L, ZunarGCOptions.LUA_GCSTOP, 0);

    public void RestartGc() => ZunarObj.zunar_gc(L, ZunarGCOptions.LUA_GCRESTART, 0);

    /// <summary>
    /// True when the step finished a collection cycle.
    /// </summary>
    public bool GcStep(int data) => ZunarObj.zunar_gc(L, ZunarGCOptions.LUA_GCSTEP, data) != 0;

    public int GcPause
    {
        get
        {
            // Lua offers no plain read, but setting returns the previous value. With a pause of
            // 150, this call returns 150 and sets 200, and the next one puts 150 back.
            int val = ZunarObj.zunar_gc(L, ZunarGCOptions.LUA_GCSETPAUSE, 200);
            ZunarObj.zunar_gc(L, ZunarGCOptions.LUA_GCSETPAUSE, val);
            return val;
        }
        set => ZunarObj.zunar_gc(L, ZunarGCOptions.LUA_GCSETPAUSE, value);
    }

    public int GcStepmul
    {
        get
        {
            // Read by setting and restoring, as in GcPause.
            int val = ZunarObj.zunar_gc(L, ZunarGCOptions.LUA_GCSETSTEPMUL, 200);
            ZunarObj.zunar_gc(L, ZunarGCOptions.LUA_GCSETSTEPMUL, val);
            return val;
        }
        set => ZunarObj.zunar_gc(L, ZunarGCOptions.LUA_GCSETSTEPMUL, value);
    }

    /// <summary>
    /// In kilobytes, rounded down.
    /// </summary>
    public int Memroy => ZunarObj.zunar_gc(L, ZunarGCOptions.LUA_GCCOUNT, 0);

    /// <summary>
    /// The order matters: the Lua collection drops host objects that scripts held, the host
    /// collection then finalizes unreachable handles, which queue their references, and
    /// Dispose(true) releases those while the state is still open.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
            return;
        FullGc();
        System.GC.Collect();
        System.GC.WaitForPendingFinalizers();
        Dispose(true);
        System.GC.Collect();
        System.GC.WaitForPendingFinalizers();
    }

    /// <summary>
    /// The argument is not read; both values do the same work.
    /// </summary>
    public virtual void Dispose(bool dispose)
    {
        if (disposed)
            return;
        // Tick and Close need the state and the translator, so both fields are cleared only
        // afterwards.
        Tick();
        ObjectTranslatorPool.Instance.Close(L, translator!, ZunarObj.zunar_close);
        translator = null;
        rawL = IntPtr.Zero;
        disposed = true;
    }

    // Defines the CS type tree, typeof, cast, setfenv/getfenv where the VM lacks them, and the zezovo helpers.
    const string StartupChunk = """
        local rawget, rawset, setmetatable, type, pcall = rawget, rawset, setmetatable, type, pcall
        local zezovo = zezovo
        local import_type = zezovo.import_type

        local path_meta = {}

        path_meta.__index = function(path, key)
            local prefix = rawget(path, '.fqn')
            local name = prefix and (prefix .. '.' .. key) or key
            local found = import_type(name)
            if found == nil then
                found = setmetatable({ ['.fqn'] = name }, path_meta)
            elseif found == true then
                return rawget(path, key)
            end
            rawset(path, key, found)
            return found
        end

        path_meta.__call = function(path)
            error('No such type: ' .. rawget(path, '.fqn'), 2)
        end

        CS = CS or {}
        setmetatable(CS, path_meta)

        typeof = function(cls) return cls.UnderlyingSystemType end
        cast = zezovo.cast

        if not setfenv or not getfenv then
            local getinfo, getupvalue, upvaluejoin = debug.getinfo, debug.getupvalue, debug.upvaluejoin

            local function target(f, depth)
                if type(f) == 'number' then
                    local info = getinfo(f + depth, 'f')
                    return info and info.func
                end
                return f
            end

            local function env_slot(f)
                local i = 1
                while true do
                    local name = getupvalue(f, i)
                    if name == '_ENV' then return i end
                    if name == nil then return nil end
                    i = i + 1
                end
            end

            setfenv = function(f, t)
                f = target(f, 2)
                local slot = f and env_slot(f)
                -- A fresh upvalue, so that other closures sharing the old environment keep it.
                if slot then upvaluejoin(f, slot, function() return t end, 1) end
                return f
            end

            getfenv = function(f)
                f = target(f or 1, 2)
                local slot = f and env_slot(f)
                if slot then
                    local _, env = getupvalue(f, slot)
                    return env
                end
            end
        end

        zezovo.hotfix = function(cs, field, func)
            if func == nil then func = false end
            local entries = type(field) == 'table' and field or { [field] = func }
            for name, fn in pairs(entries) do
                local prefix = ''
                if name == '.ctor' then
                    prefix = '_c'
                    name = 'ctor'
                end
                local value = type(fn) == 'function' and fn or nil
                zezovo.access(cs, '__Hotfix0_' .. prefix .. name, value)
                pcall(function()
                    for i = 1, 99 do
                        zezovo.access(cs, '__Hotfix' .. i .. '_' .. prefix .. name, value)
                    end
                end)
            end
        end

        zezovo.getmetatable = function(cs) return zezovo.metatable_operation(cs) end
        zezovo.setmetatable = function(cs, mt) return zezovo.metatable_operation(cs, mt) end

        zezovo.setclass = function(parent, name, impl)
            impl.UnderlyingSystemType = parent[name].UnderlyingSystemType
            rawset(parent, name, impl)
        end
        """;
}
