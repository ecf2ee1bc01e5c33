/*
 * Checks what a Lua state made by LuaState lets scripts and the host reach: text chunks load,
 * while precompiled chunks, files on disk, native modules and process functions do not. A test
 * creates a state, runs Lua through Run or Eval, and compares the returned text or the error. Run
 * throws InvalidOperationException on a Lua error, while Eval hands back a result as text, or null
 * for nil. Some tests call ZunarObj directly with state.L and read results from the Lua stack.
 * Tests that need real files put them in a temporary folder before asking Lua for them.
 */
using System.Runtime.InteropServices;
using Zunar;

namespace Client.Tests.Script.Native;

public class SandboxTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and Dispose removes it with whatever was planted inside.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("zezovo-sandbox-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void A_precompiled_chunk_is_refused_by_the_host_loader()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        state.Run("return string.dump(function() return 1 end)", 1);
        // The dump is binary data, so it is fetched as raw bytes; decoding it to a string and back
        // would alter it and the loader would refuse it for another reason.
        byte[] bytecode = ZunarObj.zunar_tobytes(L, -1)!;

        // A non-zero status means nothing was compiled, and the error text sits on top of the
        // stack in place of the function.
        Assert.NotEqual(0, ZunarObj.zezovoL_loadbuffer(L, bytecode, bytecode.Length, "bytes"));
        Assert.Contains("attempt to load a binary chunk", ZunarObj.zunar_tostring(L, -1));
    }

    [Fact]
    public void A_leading_byte_order_mark_is_skipped()
    {
        using var state = new LuaState();
        // EF BB BF is the UTF-8 byte order mark. The Lua parser would reject these bytes as
        // source, so a zero status proves they were dropped before parsing.
        byte[] chunk = [0xEF, 0xBB, 0xBF, .. LuaState.Utf8("return 'bom'")];

        Assert.Equal(0, ZunarObj.zezovoL_loadbuffer(state.L, chunk, chunk.Length, "bom"));
        Assert.Equal(0, ZunarObj.zunar_pcall(state.L, 0, 1, 0));
        Assert.Equal("bom", ZunarObj.zunar_tostring(state.L, -1));
    }

    /// <summary>
    /// On failure load returns nil plus a message, hence select(2, ...). The message names mode 't'
    /// even when the script asked for 'b' or 'bt', which shows that the script's mode argument does
    /// not decide.
    /// </summary>
    [Theory]
    [InlineData("return select(2, load(string.dump(function() end)))")]
    [InlineData("return select(2, load(string.dump(function() end), 'x', 'b'))")]
    [InlineData("return select(2, load(string.dump(function() end), 'x', 'bt', {}))")]
    public void Scripts_cannot_load_precompiled_chunks(string chunk)
    {
        using var state = new LuaState();

        Assert.Contains("attempt to load a binary chunk (mode is 't')", state.Eval(chunk));
    }

    /// <summary>
    /// The file exists on disk in each case, so "not found" cannot come from a wrong path. The bare
    /// dofile case matters because stock Lua would then read standard input; here a name is
    /// required.
    /// </summary>
    [Theory]
    [InlineData("return select(2, loadfile(FOLDER .. '/plain.lua'))", "not found")]
    [InlineData("return select(2, loadfile(FOLDER .. '/plain.lua', 't', {}))", "not found")]
    [InlineData("return select(2, pcall(dofile, FOLDER .. '/plain.lua'))", "not found")]
    [InlineData("return select(2, pcall(dofile))", "string expected")]
    [InlineData("package.path = FOLDER .. '/?.lua'; return select(2, pcall(require, 'plain'))", "module 'plain' not found")]
    [InlineData("package.path = FOLDER .. '/?.lua'; return select(2, loadfile('plain'))", "not found")]
    [InlineData("return select(2, pcall(package.searchpath, 'plain', FOLDER .. '/?.lua'))", "attempt to call a nil value")]
    public void Files_of_the_host_are_out_of_reach_of_loadfile_dofile_require_and_module_paths(string chunk, string message)
    {
        File.WriteAllText(Path.Combine(folder, "plain.lua"), "return 'plain'");
        using var state = new LuaState();

        // FOLDER becomes a quoted Lua string, so FOLDER .. '/plain.lua' turns into an ordinary
        // concatenation.
        string? result = state.Eval(chunk.Replace("FOLDER", "'" + folder + "'"));

        Assert.Contains(message, result);
        // Stock searchers list the file names they tried in their message. The name must be absent
        // here, so the path was not probed and then reported.
        Assert.DoesNotContain("plain.lua", result);
    }

    /// <summary>
    /// The first case asks for a value held in an upvalue of load. In the second, the reader runs
    /// while load is working, so stack level 2 is the function that called the reader; that
    /// function is captured and handed a binary chunk.
    /// </summary>
    [Theory]
    [InlineData("return select(2, debug.getupvalue(load, 1))")]
    [InlineData("local f; load(function() f = debug.getinfo(2, 'f').func end); return select(2, f(string.dump(function() end)))")]
    public void The_loaders_offer_no_way_back_to_a_binary_loader(string chunk)
    {
        using var state = new LuaState();

        string? message = state.Eval(chunk);

        // Null is a pass because it means there was no upvalue to return; otherwise the only
        // accepted text is the refusal itself. The message doubles as the failure output.
        Assert.True(message == null || message.Contains("attempt to load a binary chunk (mode is 't')"), message);
    }

    [Fact]
    public void Scripts_neither_read_nor_replace_the_upvalues_of_native_functions()
    {
        using var state = new LuaState();

        // In stock Lua 5.4 require is a native function that keeps the package table as upvalue 1,
        // so a nil answer here shows that native upvalues are hidden rather than that none exist.
        Assert.Equal("true", state.Eval("return debug.getupvalue(require, 1) == nil and debug.setupvalue(require, 1, 0) == nil"));
        // The function f reads a global, so its first upvalue is _ENV, and 6 instead of 5 proves
        // the write took effect. The chunk shares that upvalue with f, so after the write its own
        // globals resolve in the new table too; the last term therefore uses only the local f.
        Assert.Equal("true", state.Eval("local function f() return state end state = 5 return debug.getupvalue(f, 1) == '_ENV' and debug.setupvalue(f, 1, { state = 6 }) == '_ENV' and f() == 6"));
        Assert.Contains("value expected", Assert.Throws<InvalidOperationException>(() => state.Run("debug.setupvalue(function() end, 1)")).Message);
    }

    [Fact]
    public void Text_chunks_still_load_with_their_name_and_environment()
    {
        using var state = new LuaState();
        // These two preloaded functions stand in for modules: loadfile and dofile below find them
        // by name, with or without the .lua ending. The first also returns its varargs, so a test
        // can see what arguments it was given.
        state.Run("package.preload.text = load(\"return 'from a searcher', ...\") package.preload.env = load('return y')");

        Assert.Equal("42", state.Eval("return load('return x', 'named', 'b', { x = 42 })()"));
        Assert.Equal("7", state.Eval("return load('return 7')()"));
        // The reader is called until it returns nil: "return ", "'pie" and "ces'" join into return
        // 'pieces', and parts[4] ends the chunk.
        Assert.Equal("pieces", state.Eval("local parts = { 'return ', \"'pie\", \"ces'\" } local i = 0 return load(function() i = i + 1 return parts[i] end)()"));
        // A chunk from a reader is named =(load) by default, while a chunk from a string takes its
        // own text as its name, as the next assertion shows.
        Assert.Equal("=(load)", state.Eval("return debug.getinfo(load(function() return nil end), 'S').source"));
        Assert.Equal("return 1", state.Eval("return debug.getinfo(load('return 1'), 'S').source"));
        Assert.Contains("reader function must return a string", state.Eval("return select(2, load(function() return {} end))"));
        Assert.Equal("from a searcher", state.Eval("return loadfile('text.lua')()"));
        Assert.Equal("9", state.Eval("return loadfile('env', 'b', { y = 9 })()"));
        // The nil after the bar shows that dofile passes no arguments on to the chunk.
        Assert.Equal("from a searcher|nil", state.Eval("local a, b = dofile('text') return a .. '|' .. tostring(b)"));
    }

    /// <summary>
    /// The os and package cases index a table, so they yield nil only if the library itself is
    /// still present; otherwise Lua would raise an error. Index 3 is where stock Lua keeps its
    /// searcher for native libraries.
    /// </summary>
    [Theory]
    [InlineData("return io")]
    [InlineData("return os.execute")]
    [InlineData("return os.getenv")]
    [InlineData("return os.remove")]
    [InlineData("return os.exit")]
    [InlineData("return os.tmpname")]
    [InlineData("return package.loadlib")]
    [InlineData("return package.searchers[3]")]
    public void Operating_system_access_and_native_modules_are_not_there(string chunk)
    {
        using var state = new LuaState();

        Assert.Null(state.Eval(chunk));
    }

    [Fact]
    public void The_calendar_and_clock_functions_of_os_stay()
    {
        using var state = new LuaState();

        // The leading ! asks for UTC. In local time, moment 0 still falls in 1969 west of
        // Greenwich and the comparison would fail there.
        Assert.Equal("true", state.Eval("return os.time() > 0 and type(os.clock()) == 'number' and os.date('!%Y', 0) == '1970' and os.difftime(5, 3) == 2"));
    }

    [Theory]
    [InlineData("io.open('/etc/hostname')", "attempt to index a nil value (global 'io')")]
    [InlineData("os.execute('true')", "attempt to call a nil value (field 'execute')")]
    [InlineData("os.getenv('HOME')", "attempt to call a nil value (field 'getenv')")]
    [InlineData("package.loadlib('libc.so.6', 'puts')", "attempt to call a nil value (field 'loadlib')")]
    public void Using_a_removed_function_gives_a_clear_Lua_error(string chunk, string message)
    {
        using var state = new LuaState();

        var error = Assert.Throws<InvalidOperationException>(() => state.Run(chunk));

        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_native_module_is_not_loaded_even_when_a_script_sets_a_native_module_path()
    {
        // Four header bytes are enough: were the file opened, the loader's complaint would name
        // planted.so, and the last assertion rules that out.
        File.WriteAllBytes(Path.Combine(folder, "planted.so"), [0x7F, (byte)'E', (byte)'L', (byte)'F']);
        using var state = new LuaState();
        state.Run($"package.cpath = '{folder}/?.so'");

        var error = Assert.Throws<InvalidOperationException>(() => state.Run("require 'planted'"));

        Assert.Contains("module 'planted' not found", error.Message);
        Assert.DoesNotContain("planted.so", error.Message);
    }

    /// <summary>
    /// Calls the C library because on Unix .NET's Environment.SetEnvironmentVariable changes only a
    /// managed copy, which native getenv does not see.
    /// </summary>
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    [Fact]
    public void Module_paths_ignore_the_environment_and_only_the_preload_searcher_remains()
    {
        // Lua reads these variables when its package library opens, so they must be set before the
        // state is created. The versioned LUA_PATH_5_4 takes precedence over LUA_PATH, so both
        // forms are covered.
        SetNativeEnvironment("LUA_PATH", folder + "/?.lua", 1);
        SetNativeEnvironment("LUA_CPATH", folder + "/?.so", 1);
        SetNativeEnvironment("LUA_PATH_5_4", folder + "/?.lua", 1);
        File.WriteAllText(Path.Combine(folder, "planted.lua"), "return 'planted'");
        using var state = new LuaState();

        Assert.Equal("", state.Eval("return package.path"));
        Assert.Equal("", state.Eval("return package.cpath"));
        Assert.Equal("1", state.Eval("return #package.searchers"));
        var error = Assert.Throws<InvalidOperationException>(() => state.Run("require 'planted'"));
        Assert.Contains("module 'planted' not found", error.Message);
    }

    [Fact]
    public void The_searcher_list_is_read_from_the_package_library_even_when_the_global_is_replaced()
    {
        using var state = new LuaState();
        IntPtr L = state.L;
        // Clearing the global means the list can only come from the package library's own table,
        // not from a lookup of the name package.
        state.Run("package = nil");

        ZunarObj.zezovo_getloaders(L);

        Assert.True(ZunarObj.zunar_istable(L, -1));
        Assert.Equal(1u, ZunarObj.zezovo_objlen(L, -1));
    }
}
