using Engine;
using Engine.Assets;

namespace KTween;

/// <summary>
/// Plays a named tween definition each time its object becomes active, from begin values captured afresh, and
/// puts the begin values back when the object goes inactive.
/// </summary>
[TemplateComponent]
public class KTweenPlayer : Behaviour
{
    public string mTweenerName = "";
    private KTweener? mTweener;

    protected override void OnEnabled()
    {
        if (mTweener is null)
        {
            if (string.IsNullOrEmpty(mTweenerName)) return;
            mTweener = Transform.GetKTweener(mTweenerName);
        }
        mTweener.Restore(false);
        mTweener.Play();
    }

    protected override void OnDisabled()
    {
        if (mTweener is null) return;
        mTweener.Restore(false);
        mTweener = null;
    }
}
