using System.Reflection;
using Zunar;

namespace Client.Tests.Script;

/// <summary>Starts Lua environments that may reach the host types of this test assembly.</summary>
public static class ScriptFixture
{
    static ScriptFixture()
    {
        // Scripts reach only the program's own assemblies; the fixtures of this one are admitted on purpose.
        ScriptAccess.Admit(Assembly.GetExecutingAssembly());
    }

    public static ZunarEnv NewEnv() => new();

    /// <summary>Runs a chunk and returns its first result.</summary>
    public static object? Eval(this ZunarEnv env, string chunk) => env.DoString(chunk).FirstOrDefault();

    /// <summary>Runs a chunk that must fail and returns the exception's text.</summary>
    public static string ErrorOf(this ZunarEnv env, string chunk) =>
        Assert.ThrowsAny<Exception>(() => env.DoString(chunk)).Message;

    /// <summary>The message a chunk's protected call reports.</summary>
    public static string LuaErrorOf(this ZunarEnv env, string body) =>
        (string)env.Eval("local ok, err = pcall(function() " + body + " end)\nassert(not ok, 'no error')\nreturn tostring(err)")!;
}
