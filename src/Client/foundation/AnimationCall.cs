using Engine;

/// <summary>Forwards the animation events of its object's clips to one registered callback.</summary>
[Engine.Assets.TemplateComponent]
public sealed class AnimationCall : Behaviour
{
    private Action<string>? m_OnAnimationCall;

    public void Regist(Action<string> call) => m_OnAnimationCall = call;

    public void UnRegist() => m_OnAnimationCall = null;

    public void OnAnimationCall(string key) => m_OnAnimationCall?.Invoke(key);
}
