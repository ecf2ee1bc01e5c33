using Engine;
using Engine.Assets;
using Engine.Particles;
using Engine.Skeleton;
using ClipPlayer = Engine.Models.Animation;

namespace KGui;

/// <summary>
/// Shows one actor from the actor pool inside the GUI: a particle effect (its playing time stretched on request), a
/// skeletal character driven through its skeleton graphic, or a 3D model walked across the ground. The instance
/// takes the sorting of the enclosing canvas widget and the clip rectangle of the nearest rectangular mask.
/// </summary>
[TemplateComponent]
public class KGuiActor : KGuiPooledRect
{
    private Action<KGuiActor>? m_onLoaded;
    private Action<KGuiActor, Transform?>? m_onModelLoaded;
    private bool m_SkeletonIsGray;

    /// <summary>The instance shown now, or none.</summary>
    public SceneObject? EffectCachedObj => CachedInstance;

    /// <summary>
    /// The time scale that stretches particle systems to last <paramref name="playTime"/>: it over the largest sum of
    /// start delay and start lifetime among them; 0 when there are none or that sum is not above 0.
    /// </summary>
    public static float GetTimeScale(ParticleSystem[] particles, float playTime)
    {
        var longest = particles.Length == 0 ? 0f : particles.Max(p => p.StartDelayMultiplier + p.StartLifetimeMultiplier);
        return longest > 0f ? playTime / longest : 0f;
    }

    public void LoadEffect(string effectName, float playTime, int scalingMode) =>
        ActorPool.Pop(effectName, this, instance =>
        {
            if (!Install(instance))
                return;
            if (instance != null)
                TuneParticles(instance, playTime, scalingMode);
            m_onLoaded?.Invoke(this);
        });

    /// <summary>Shows the model <paramref name="effectName"/>; <paramref name="playTime"/> is not used.</summary>
    public void LoadModel(string effectName, float playTime) =>
        ActorPool.Pop(effectName, this, instance =>
        {
            if (Install(instance))
                m_onModelLoaded?.Invoke(this, instance?.Transform);
        });

    public void SetOnLoadedBeforeLoad(Action<KGuiActor>? onLoaded) => m_onLoaded = onLoaded;

    public void SetOnModelLoadedBeforeLoad(Action<KGuiActor, Transform?>? onModelLoaded) => m_onModelLoaded = onModelLoaded;

    public override void SetAllDirty() => updateLayerSorting();

    protected override bool ClipsToMask => true;

    protected override void RemoveFromPool() => ActorPool.Remove(this);

    // ---- skeletal animation ----------------------------------------------------------------------------------

    public SkeletonGraphic? SkeletonGetGraphic() => EffectCachedObj?.GetComponentInChildren<SkeletonGraphic>(includeInactive: true);

    public TrackEntry? SkeletonSetAnimation(string animName, int trackIndex, bool isLoop, bool isImmediately)
    {
        if (Graphic() is not { Skeleton: { } skeleton, AnimationState: { } state })
            return null;
        if (isImmediately)
            skeleton.SetToSetupPose();
        state.ClearTracks();
        return state.SetAnimation(trackIndex, animName, isLoop);
    }

    public TrackEntry? SkeletonSetEmptyAnimation(float mixDuration, int trackIndex)
    {
        if (Graphic() is not { Skeleton: { } skeleton, AnimationState: { } state })
            return null;
        skeleton.SetToSetupPose();
        state.ClearTracks();
        return state.SetEmptyAnimation(trackIndex, mixDuration);
    }

    public void SkeletonOnStart(TrackEntryDelegate callback) { if (Graphic()?.AnimationState is { } s) s.Start += callback; }
    public void SkeletonOnComplete(TrackEntryDelegate callback) { if (Graphic()?.AnimationState is { } s) s.Complete += callback; }
    public void SkeletonOnInterrupt(TrackEntryDelegate callback) { if (Graphic()?.AnimationState is { } s) s.Interrupt += callback; }
    public void SkeletonOnEnd(TrackEntryDelegate callback) { if (Graphic()?.AnimationState is { } s) s.End += callback; }
    public void SkeletonOnDispose(TrackEntryDelegate callback) { if (Graphic()?.AnimationState is { } s) s.Dispose += callback; }

    public TrackEntry? SkeletonGetAnimation(int trackIndex) => Graphic()?.AnimationState?.GetCurrent(trackIndex);

    public void SkeletonChangeSkin(string skinName)
    {
        if (Graphic()?.Skeleton is not { } skeleton)
            return;
        skeleton.SetSkin(skinName);
        skeleton.SetToSetupPose();
    }

    /// <summary>Get: the skeleton's own colour. Set: the graphic's tint.</summary>
    public Color SkeletonColor
    {
        get => Graphic()?.Skeleton?.Color ?? Color.White;
        set { if (Graphic() is { } graphic) graphic.Color = value; }
    }

    /// <summary>Get: the alpha of the skeleton's own colour. Set: the tint becomes that colour with this alpha.</summary>
    public float SkeletonAlpha
    {
        get => Graphic()?.Skeleton?.Color.A ?? 0f;
        set
        {
            if (Graphic() is { Skeleton: { } skeleton } graphic)
                graphic.Color = skeleton.Color with { A = value };
        }
    }

    public bool SkeletonIsGray
    {
        get => m_SkeletonIsGray;
        set
        {
            if (m_SkeletonIsGray == value)
                return;
            m_SkeletonIsGray = value;
            if (Graphic() is { } graphic)
                graphic.Material = value ? KGuiManager.SkeletonGrayMaterial : KGuiManager.SkeletonMaterial;
        }
    }

    /// <summary>
    /// Puts a bone follower on <paramref name="target"/> (the one it has, or a new one) that follows the bone
    /// <paramref name="boneName"/> of the skeleton graphic. The follow flags leave the follower's own settings as they are.
    /// </summary>
    public BoneFollowerGraphic? SkeletonFollowerGraphic(SceneObject target, string boneName, bool followBoneRotation,
        bool followSkeletonFlip, bool followLocalScale, bool followZPosition)
    {
        if (Graphic() is not { } graphic)
            return null;
        var follower = target.GetComponent<BoneFollowerGraphic>() ?? target.AddComponent<BoneFollowerGraphic>();
        follower.SkeletonGraphic = graphic;
        if (!follower.SetBone(boneName))
            EngineLog.Error("FollowerGraphic error!! " + Name + ", obj:" + target.Name);
        return follower;
    }

    // ---- model control ---------------------------------------------------------------------------------------

    public void Play(Transform model, string animationName) => ModelWalk.Play(model, ClipPlayerOf(model), animationName);

    public void Turn(Transform model, float angle) => ModelWalk.Turn(model, angle);

    public void MoveTo(Transform model, float x, float y, float speed, Action<KGuiActor>? onMoveComplet) =>
        ModelWalk.MoveTo(model, ClipPlayerOf(model), x, y, speed, onMoveComplet == null ? null : () => onMoveComplet(this));

    private static ClipPlayer? ClipPlayerOf(Transform model) => model.SceneObject.GetComponentInChildren<ClipPlayer>(includeInactive: true);

    /// <summary>The skeleton graphic, or none after logging that it is missing.</summary>
    private SkeletonGraphic? Graphic()
    {
        var graphic = SkeletonGetGraphic();
        if (graphic == null)
            EngineLog.Error("skeleton graphic is missing: " + Name);
        return graphic;
    }

    private void TuneParticles(SceneObject instance, float playTime, int scalingMode)
    {
        var particles = instance.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        var scale = playTime > 0f ? GetTimeScale(particles, playTime) : 0f;
        if (scale > 0f)
            foreach (var system in particles)
            {
                system.Stop();
                system.Duration *= scale;
                system.StartDelayMultiplier *= scale;
                system.StartLifetimeMultiplier *= scale;
                system.Play();
            }
        if (scalingMode != 1)
            foreach (var system in particles)
                system.ScalingMode = (ParticleSystemScalingMode)scalingMode;
    }
}
