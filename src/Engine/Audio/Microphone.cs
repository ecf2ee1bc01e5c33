using System.Runtime.CompilerServices;

namespace Engine.Audio;

/// <summary>
/// The microphone of the current world: device list, permission, and recording into a clip. Live devices
/// come from OpenAL where a capture device exists; <see cref="WavDevicePath"/> adds a device fed from a WAV
/// file, listed first, so that it is the default.
/// </summary>
public static class Microphone
{
    private static readonly ConditionalWeakTable<World, MicrophoneState> States = new();

    private static MicrophoneState State => States.GetValue(World.Current, w => new MicrophoneState(w.Clock));

    /// <summary>The WAV file that stands in for a microphone; none for live devices only.</summary>
    public static string? WavDevicePath { get => State.WavDevicePath; set => State.WavDevicePath = value; }

    /// <summary>Whether the application may record. A desktop grants it unless the setting below says no.</summary>
    public static bool HasPermission { get => State.HasPermission; set => State.HasPermission = value; }

    /// <summary>The answer the player gives when asked for the permission.</summary>
    public static bool GrantsPermission { get => State.GrantsPermission; set => State.GrantsPermission = value; }

    public static string[] Devices => State.Devices().Select(d => d.Name).ToArray();

    /// <summary>Asks for the permission; the answer is known from the next frame on.</summary>
    public static PermissionRequest RequestPermission() => new(State, State.Clock.FrameCount);

    /// <summary>
    /// Starts recording from a device (none: the default one) into a new mono clip of the given length and
    /// rate; a clip that does not loop ends the recording when it is full. A running recording is ended first.
    /// </summary>
    public static AudioClip Start(string? deviceName, bool loop, int lengthSec, int frequency) =>
        State.Start(deviceName, loop, lengthSec, frequency);

    public static void End(string? deviceName)
    {
        var state = State;
        if (deviceName == null || deviceName == state.RecordingDevice)
            state.End();
    }

    public static bool IsRecording(string? deviceName) => State.IsRecording(deviceName);

    /// <summary>The sample index the recording writes next; 0 when not recording.</summary>
    public static int GetPosition(string? deviceName) => State.GetPosition(deviceName);
}
