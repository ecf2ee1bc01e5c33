namespace Zunar;

/// <summary>
/// A host callback that the native Lua library calls directly: it takes the native state handle and returns the
/// number of Lua results it left on the stack. It never lets an exception escape: it reports a failure through
/// <see cref="ZunarObj.zunarL_error(IntPtr, string)"/> or <see cref="ZunarObj.zunar_error(IntPtr)"/> and returns
/// what they return; the native closure that called it then raises the Lua error.
/// </summary>
public delegate int Zunar_CSFunction(IntPtr L);
