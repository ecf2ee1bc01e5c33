/*
 * Supplies audio sources through ComponentPool, which clones a hidden template when no living
 * spare is left. OnPrefab sets up the template before the first clone is taken from it, OnPush
 * quiets a returned source, and OnPop copies the template's settings over whatever the last user
 * changed.
 */
using Engine.Audio;

/// <summary>The pool of audio sources; every source handed out starts with the template's settings.</summary>
public sealed class AudioSourcePool : ComponentPool<AudioSource>
{
    private static readonly string m_Name = "_AudioSourcePool";

    public static AudioSourcePool Inst { get; private set; } = new();

    public override string PoolName => m_Name;

    public override void OnPrefab()
    {
        m_PrefabCompoent!.PlayOnAwake = false;
        m_PrefabCompoent.RolloffMode = AudioRolloffMode.Custom;
    }

    /// <summary>
    /// Needs the template to exist, which holds for sources this pool cloned, since Pop makes it
    /// before cloning. A setting that users change on a source has to be copied here to be undone
    /// on reuse.
    /// </summary>
    public override void OnPop(AudioSource source)
    {
        source.Enabled = true;
        source.Clip = null;
        var t = m_PrefabCompoent!;
        source.BypassEffects = t.BypassEffects;
        source.BypassListenerEffects = t.BypassListenerEffects;
        source.BypassReverbZones = t.BypassReverbZones;
        source.DopplerLevel = t.DopplerLevel;
        source.IgnoreListenerPause = t.IgnoreListenerPause;
        source.IgnoreListenerVolume = t.IgnoreListenerVolume;
        source.Loop = t.Loop;
        source.MaxDistance = t.MaxDistance;
        source.MinDistance = t.MinDistance;
        source.Mute = t.Mute;
        source.OutputAudioMixerGroup = t.OutputAudioMixerGroup;
        source.PanStereo = t.PanStereo;
        source.Pitch = t.Pitch;
        source.PlayOnAwake = t.PlayOnAwake;
        source.Priority = t.Priority;
        source.ReverbZoneMix = t.ReverbZoneMix;
        source.SpatialBlend = t.SpatialBlend;
        source.Spatialize = t.Spatialize;
        source.Spread = t.Spread;
        source.Time = t.Time;
        source.TimeSamples = t.TimeSamples;
        source.VelocityUpdateMode = t.VelocityUpdateMode;
        source.Volume = t.Volume;
    }

    /// <summary>
    /// Drops the clip but not the source's entry in AudioClipPool; AudioClipPool.Push removes that.
    /// </summary>
    public override void OnPush(AudioSource source)
    {
        source.Enabled = false;
        source.Clip = null;
    }

    /// <summary>A fresh pool, as at process start.</summary>
    internal static void Reset() => Inst = new AudioSourcePool();
}
