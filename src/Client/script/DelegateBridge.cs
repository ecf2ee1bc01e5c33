namespace Zunar;

/// <summary>
/// The delegate bridge the translator makes for Lua functions. Its invocation functions and its
/// <see cref="DelegateBridgeBase.GetDelegateByType"/> mapping are generated into this partial class.
/// </summary>
public partial class DelegateBridge : DelegateBridgeBase
{
    public DelegateBridge(int reference, ZunarEnv luaenv) : base(reference, luaenv)
    {
    }
}
