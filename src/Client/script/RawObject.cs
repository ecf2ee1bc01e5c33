namespace Zunar;

/// <summary>A host value that travels to Lua as an object userdata of its own, unwrapped when read back.</summary>
public interface RawObject
{
    object Target { get; }
}
