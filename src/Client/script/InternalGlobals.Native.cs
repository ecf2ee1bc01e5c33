namespace Zunar;

/// <summary>Process-wide state of the bridge; this part holds what the native binding uses.</summary>
public static partial class InternalGlobals
{
    /// <summary>Registry pseudo-index of the native library; -10000 until the first environment sets it.</summary>
    public static int LUA_REGISTRYINDEX = -10000;

    // One buffer per thread: the client touches it on its main thread only, and test hosts that run several
    // environments on several threads at once must not share it.
    [ThreadStatic] private static byte[]? threadStrBuff;

    /// <summary>The shared text buffer of the string-pushing wrappers (256 bytes at start).</summary>
    public static byte[] strBuff
    {
        get => threadStrBuff ??= new byte[256];
        set => threadStrBuff = value;
    }
}
