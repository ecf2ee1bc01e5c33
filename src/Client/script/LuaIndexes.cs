namespace Zunar;

/// <summary>The registry pseudo-index, read at every registry access; the first environment sets it.</summary>
public static class LuaIndexes
{
    public static int LUA_REGISTRYINDEX
    {
        get => InternalGlobals.LUA_REGISTRYINDEX;
        set => InternalGlobals.LUA_REGISTRYINDEX = value;
    }
}
