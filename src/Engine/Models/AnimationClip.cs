namespace Engine.Models;

/// <summary>A named clip of a model's animation: how long it lasts and how it goes on past its end.</summary>
public sealed class AnimationClip(string name, float length, WrapMode wrapMode = WrapMode.Default)
{
    public string Name { get; } = name;

    /// <summary>Seconds.</summary>
    public float Length { get; } = Math.Max(0f, length);

    /// <summary>Default: the wrap mode of the animation component that plays it.</summary>
    public WrapMode WrapMode { get; set; } = wrapMode;
}
