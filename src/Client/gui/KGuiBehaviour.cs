using Engine;

namespace KGui;

/// <summary>
/// The engine's per-frame callback of a widget, taken under a name of its own so that the widget's public
/// <c>OnUpdate</c> hook keeps its name for the scripts and the widget kinds.
/// </summary>
public abstract class KGuiBehaviour : Behaviour
{
    protected sealed override void OnUpdate() => FrameUpdate();

    internal abstract void FrameUpdate();
}
