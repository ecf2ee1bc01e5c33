namespace Engine.Audio;

/// <summary>Marks the object whose position hears the scene's sounds.</summary>
public sealed class AudioListener : Behaviour
{
}
