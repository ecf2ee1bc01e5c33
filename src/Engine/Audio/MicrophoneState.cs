/*
 * Recording is pulled, not pushed: nothing reaches the clip until IsRecording or GetPosition is
 * called, and both go through Pump, which drains the capture stream into Clip from writePosition
 * on. Start opens the stream and resets that state; End disposes the stream but leaves Clip set. A
 * non-null stream is what marks a recording as running.
 */
namespace Engine.Audio;

/// <summary>The microphone of one world: its settings, the permission and the running recording.</summary>
internal sealed class MicrophoneState(Clock clock)
{
    private ICaptureStream? stream;
    private bool loop;
    private int writePosition;
    private float[] transfer = [];

    public Clock Clock { get; } = clock;
    public string? WavDevicePath { get; set; }
    public bool HasPermission { get; set; } = true;
    public bool GrantsPermission { get; set; } = true;
    public string? RecordingDevice { get; private set; }
    public AudioClip? Clip { get; private set; }

    public IReadOnlyList<ICaptureDevice> Devices()
    {
        var devices = new List<ICaptureDevice>();
        if (!string.IsNullOrEmpty(WavDevicePath))
            devices.Add(new WavCaptureDevice(WavDevicePath));
        foreach (var name in OpenAlCaptureDevice.DeviceNames())
            devices.Add(new OpenAlCaptureDevice(name));
        return devices;
    }

    public AudioClip Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        if (lengthSec <= 0)
            throw new ArgumentOutOfRangeException(nameof(lengthSec), $"microphone clip of {lengthSec} s, must be above 0");
        if (frequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(frequency), $"microphone rate {frequency} Hz, must be above 0");
        var devices = Devices();
        var device = deviceName == null
            ? devices.FirstOrDefault() ?? throw new InvalidOperationException("no microphone device exists")
            : devices.FirstOrDefault(d => d.Name == deviceName) ?? throw new ArgumentException($"no microphone device named '{deviceName}'", nameof(deviceName));
        // The argument checks, the device lookup and the clip creation come before End, so a bad
        // argument or an overflowing length (checked throws) leaves a running recording untouched.
        var clip = AudioClip.Create("Microphone", checked(lengthSec * frequency), 1, frequency);
        End();
        stream = device.Open(frequency, Clock);
        RecordingDevice = device.Name;
        Clip = clip;
        this.loop = loop;
        writePosition = 0;
        return clip;
    }

    public void End()
    {
        stream?.Dispose();
        stream = null;
        RecordingDevice = null;
    }

    public bool IsRecording(string? deviceName)
    {
        // Pumping first lets a full clip that does not loop end the recording before the answer is
        // given; GetPosition then answers 0.
        Pump();
        return stream != null && (deviceName == null || deviceName == RecordingDevice);
    }

    public int GetPosition(string? deviceName) => IsRecording(deviceName) ? writePosition : 0;

    /// <summary>Moves what the device captured into the clip; a full clip that does not loop ends the recording.</summary>
    private void Pump()
    {
        if (stream == null || Clip == null)
            return;
        while (true)
        {
            // Without loop the read is capped at the space left, so SetData does not wrap over the
            // start; with loop one read may be as long as the clip.
            int room = loop ? Clip.Samples : Clip.Samples - writePosition;
            if (transfer.Length < Math.Min(room, 4096))
                transfer = new float[Math.Min(Clip.Samples, 4096)];
            int count = stream.Read(transfer.AsSpan(0, Math.Min(room, transfer.Length)));
            if (count == 0)
                return;
            Clip.SetData(transfer.AsSpan(0, count), writePosition);
            writePosition += count;
            if (writePosition >= Clip.Samples)
            {
                if (!loop)
                {
                    End();
                    return;
                }
                // One subtraction is enough, since a read is at most Clip.Samples long: in an
                // 8000-sample clip, 4096 samples written at 7000 reach 11096, which becomes 3096.
                writePosition -= Clip.Samples;
            }
        }
    }
}
