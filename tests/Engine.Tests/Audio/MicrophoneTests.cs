/*
 * Checks recording through the microphone API with a WAV file as the input device, so that the
 * expected samples are known. The constructor writes a one-second ramp and sets its path as the
 * device; tests then start a recording and run frames, which move it forward in game time. A
 * second class checks the device list when no such file is set.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class MicrophoneTests : EngineTestBase, IDisposable
{
    private readonly TempFolder folder = new();

    public MicrophoneTests()
    {
        // A second of 16 kHz sound: sample i has the 16-bit value 2 i.
        var pcm = new byte[32000];
        for (int i = 0; i < 16000; i++)
            BitConverter.GetBytes((short)(i * 2)).CopyTo(pcm, 2 * i);
        string path = Path.Join(folder.Path, "voice.wav");
        File.WriteAllBytes(path, WavFileTests.Image(1, 16000, 16, pcm));
        Microphone.WavDevicePath = path;
    }

    [Fact]
    public void The_wav_device_is_listed_first_and_is_the_default()
    {
        Assert.Equal("WAV file voice.wav", Microphone.Devices[0]);
        Microphone.Start(null, false, 1, 8000);
        Assert.True(Microphone.IsRecording("WAV file voice.wav"));
    }

    [Fact]
    public void Recording_fills_the_clip_as_game_time_passes_and_stops_when_full()
    {
        var clip = Microphone.Start(null, false, 1, 8000);
        Assert.Equal((8000, 1, 8000), (clip.Samples, clip.Channels, clip.Frequency));
        Assert.Equal(0, Microphone.GetPosition(null));

        RunFrames(3);
        // Three frames of 0.1 s at 8000 samples a second give 2400.
        Assert.Equal(2400, Microphone.GetPosition(null));
        var data = new float[2];
        clip.GetData(data, 1000);
        // The file has twice the rate of the clip, so clip sample 1000 comes from file sample
        // 2000, whose value is 4000.
        Assert.Equal(2000 * 2 / 32768f, data[0], 4);

        RunFrames(8);
        // Eleven frames make 1.1 s, more than the one-second clip holds, so the recording has
        // ended by itself and its position is back at 0.
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
        clip.GetData(data, 7998);
        Assert.Equal(15996 * 2 / 32768f, data[0], 3);
    }

    [Fact]
    public void Ending_stops_the_recording_and_a_new_start_gets_a_fresh_clip()
    {
        var first = Microphone.Start(null, false, 2, 8000);
        RunFrames(2);
        Microphone.End(null);
        Assert.False(Microphone.IsRecording(null));
        var second = Microphone.Start(null, false, 2, 8000);
        Assert.NotSame(first, second);
        Assert.Equal(0, Microphone.GetPosition(null));
    }

    [Fact]
    public void Permission_is_answered_on_the_next_frame()
    {
        Microphone.HasPermission = false;
        Microphone.GrantsPermission = false;
        var request = Microphone.RequestPermission();
        Assert.False(request.IsDone);
        RunFrames(1);
        Assert.True(request.IsDone);
        Assert.False(Microphone.HasPermission);
    }

    [Fact]
    public void Bad_requests_name_the_problem()
    {
        Assert.Throws<ArgumentException>(() => Microphone.Start("no such device", false, 1, 8000));
        Assert.Throws<ArgumentOutOfRangeException>(() => Microphone.Start(null, false, 0, 8000));
        Microphone.WavDevicePath = Path.Join(folder.Path, "missing.wav");
        // Setting a path to a missing file is accepted; the failure comes when a recording starts.
        Assert.Contains("missing.wav", Assert.Throws<InvalidDataException>(() => Microphone.Start(null, false, 1, 8000)).Message);
    }

    /// <summary>
    /// The class lists IDisposable again, so a call through the interface lands here and not in the
    /// hidden base method. The recording ends before its folder is deleted and the world goes away.
    /// </summary>
    public new void Dispose()
    {
        Microphone.End(null);
        folder.Dispose();
        base.Dispose();
    }
}

public class LiveMicrophoneTests : EngineTestBase
{
    [Fact]
    public void Without_a_wav_file_only_live_devices_are_listed()
    {
        string[] devices = Microphone.Devices;
        Assert.DoesNotContain(devices, d => d.StartsWith("WAV file", StringComparison.Ordinal));
        // The outcome depends on the machine: the refusal can be checked just where no live device
        // exists.
        if (devices.Length == 0)
            Assert.Contains("no microphone", Assert.Throws<InvalidOperationException>(() => Microphone.Start(null, false, 1, 8000)).Message);
    }
}
