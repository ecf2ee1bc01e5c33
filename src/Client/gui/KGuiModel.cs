using Engine;
using Engine.Assets;
using Engine.Particles;
using ClipPlayer = Engine.Models.Animation;

namespace KGui;

/// <summary>
/// Shows one 3D model from the model pool inside the GUI and walks it across the ground at a speed of its own. It
/// keeps the model's transform and clip player from the last successful load, so its controls need no model.
/// </summary>
[TemplateComponent]
public class KGuiModel : KGuiPooledRect
{
    private Transform? m_ModelCachedTransform;
    private ClipPlayer? m_Animation;
    private Action<KGuiModel, Transform?>? m_onModelLoaded;
    public float m_Speed;
    public bool m_SkeletonIsGray;

    /// <summary>The model shown now, or none.</summary>
    public SceneObject? ModelCachedObj => CachedInstance;

    public void LoadModel(string modelName) => ModelPool.Pop(modelName, this, OnModelLoaded);

    public void SetOnModelLoadedBeforeLoad(Action<KGuiModel, Transform?>? onModelLoaded) => m_onModelLoaded = onModelLoaded;

    public void SetSpeed(float speed) => m_Speed = speed;

    /// <summary>Ends any walk, then plays the clip; nothing before the first successful load.</summary>
    public void Play(string animationName)
    {
        if (Alive(m_ModelCachedTransform))
            ModelWalk.Play(m_ModelCachedTransform!, m_Animation, animationName);
    }

    public void Turn(float angle)
    {
        if (Alive(m_ModelCachedTransform))
            ModelWalk.Turn(m_ModelCachedTransform!, angle);
    }

    /// <summary>Walks the model to local (x, y) at <see cref="m_Speed"/>; at a speed of 0 or less it is put there at once.</summary>
    public void TweenMoveTo(float x, float y, Action<KGuiModel>? onMoveComplet)
    {
        if (Alive(m_ModelCachedTransform))
            ModelWalk.MoveTo(m_ModelCachedTransform!, m_Animation, x, y, m_Speed, onMoveComplet == null ? null : () => onMoveComplet(this));
    }

    public float GetTimeScale(ParticleSystem[] particles, float playTime) => KGuiActor.GetTimeScale(particles, playTime);

    protected override bool ClipsToMask => false;

    protected override void RemoveFromPool() => ModelPool.Remove(this);

    private void OnModelLoaded(SceneObject? instance)
    {
        if (!Install(instance) || instance == null)
        {
            // After a failed load the kept transform still names an earlier model: the callback gets none.
            if (Alive(m_CachedObj))
                m_onModelLoaded?.Invoke(this, null);
            return;
        }
        m_ModelCachedTransform = instance.Transform;
        m_Animation = instance.GetComponentInChildren<ClipPlayer>(includeInactive: true);
        m_onModelLoaded?.Invoke(this, m_ModelCachedTransform);
    }
}
