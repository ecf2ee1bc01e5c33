namespace Zunar;

/// <summary>
/// Marks a static method that the native library may call directly as a host callback.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ZunarCallbackAttribute : Attribute
{
}
