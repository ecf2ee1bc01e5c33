using Engine.Assets;

namespace Engine.Models;

/// <summary>
/// Plays the clips of a model by name, one at a time. Clips come from <see cref="Model"/> and from
/// <see cref="AddClip"/>; a clip that plays once stops at its end and goes back to its start, Loop and PingPong go on,
/// ClampForever holds its last pose and still counts as playing.
/// </summary>
[TemplateComponent]
public sealed class Animation : Behaviour
{
    private readonly List<AnimationState> states = [];
    private Model? model;
    private AnimationState? playing;

    /// <summary>The model whose clips this plays.</summary>
    public Model? Model
    {
        get => model;
        set
        {
            states.RemoveAll(s => model?.Clips.Contains(s.Clip) == true);
            model = value;
            foreach (var clip in value?.Clips ?? []) states.Add(new AnimationState(this, clip));
        }
    }

    /// <summary>Name of the clip that <see cref="Play()"/> plays and that starts by itself when enabled.</summary>
    public string Clip { get; set; } = "";

    public bool PlayAutomatically { get; set; } = true;

    /// <summary>How clips without a wrap mode of their own go on past their end.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    public IReadOnlyList<AnimationState> States => states;
    public int ClipCount => states.Count;

    /// <summary>True while any clip plays.</summary>
    public bool IsPlaying => playing is not null;

    /// <summary>The clip that plays now, or none.</summary>
    public AnimationState? Current => playing;

    public AnimationState? this[string name] => states.FirstOrDefault(s => s.Name == name);

    public bool IsPlayingClip(string name) => playing?.Name == name;

    public void AddClip(AnimationClip clip)
    {
        states.RemoveAll(s => s.Name == clip.Name);
        states.Add(new AnimationState(this, clip));
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play() => Play(Clip);

    /// <summary>Plays a clip from its start, stopping the one that played; false (and nothing changes) when there is no such clip.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null) return false;
        Stop();
        state.Time = 0f;
        state.Enabled = true;
        playing = state;
        return true;
    }

    public void Stop()
    {
        if (playing is null) return;
        playing.Enabled = false;
        playing.Time = 0f;
        playing = null;
    }

    protected override void OnEnabled()
    {
        if (PlayAutomatically && !IsPlaying && Clip.Length > 0) Play(Clip);
    }

    protected override void OnUpdate()
    {
        if (playing is not null && !playing.Advance(Time.DeltaTime)) Stop();
    }

    protected internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        var from = (Animation)source;
        Clip = from.Clip;
        PlayAutomatically = from.PlayAutomatically;
        WrapMode = from.WrapMode;
        Model = from.Model;
        foreach (var state in from.states.Where(s => from.model?.Clips.Contains(s.Clip) != true)) AddClip(state.Clip);
    }
}
