/*
 * Drives a VoiceChat recorder through whole recordings from a microphone that plays a WAV file,
 * then checks what its callbacks received and how its messages decode. The constructor enters a
 * new World, gives the recorder a scene object's component as host, and collects log lines, stop
 * calls and level reports in lists. Tests advance time through world.Loop in frames of 0.1
 * seconds, stop or break the recording, and read those lists. The Microphone settings are static,
 * so a test that needs another input or permission sets it before StartRecord.
 */
using Engine;
using Engine.Audio;
using Speaker;

namespace Client.Tests.Voice;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters here
/// because the tests change static Microphone state.
/// </summary>
[Collection(GlobalEncoderCollection.Name)]
public sealed class VoiceChatTests : IDisposable
{
    const float FrameSeconds = 0.1f;

    readonly World world = new();
    readonly IDisposable entered;
    readonly string folder = Path.Combine(Path.GetTempPath(), "voice-chat-tests-" + Guid.NewGuid().ToString("N"));
    readonly List<(LogLevel Level, string Text)> log = [];
    /// <summary>
    /// Data is null when the recording was shorter than the minimum length.
    /// </summary>
    readonly List<(int Seconds, byte[]? Data)> stops = [];
    /// <summary>
    /// The frame number lets a test notice two reports within one frame, which would mean that two
    /// recording tasks are running.
    /// </summary>
    readonly List<(float Level, int Seconds, int Frame)> levels = [];
    readonly VoiceChat chat;

    public VoiceChatTests()
    {
        entered = World.Enter(world);
        Directory.CreateDirectory(folder);
        world.Log.MessageReceived += (text, _, level) => log.Add((level, text));
        var host = new SceneObject("host").AddComponent<TaskHost>();
        chat = new VoiceChat(() => host);
        chat.SetRecordStopCall((seconds, data) => stops.Add((seconds, data)));
        chat.SetVolumeShow((level, seconds) => levels.Add((level, seconds, Time.FrameCount)));
        // Twenty seconds of speech outlast the longest run of frames below, 1.7 seconds. The
        // 16-bit samples are divided by 32767 because a clip holds floats.
        Microphone.WavDevicePath = WriteWav("speech.wav", TestSpeech.Samples[..(8000 * 20)].Select(s => s / 32767f).ToArray());
    }

    [Fact]
    public void A_recording_of_over_a_second_delivers_the_frames_encoded_so_far()
    {
        chat.StartRecord();
        world.Loop.RunFrames(12, FrameSeconds);
        Assert.True(chat.IsRecording());
        Assert.True(chat.GetCurPosition() > 0);
        chat.StopRecord();
        Assert.Equal((false, 0f), (chat.IsRecording(), chat.GetCurPosition()));

        var (seconds, data) = Assert.Single(stops);
        // The 1.2 seconds recorded are reported as 2.
        Assert.Equal(2, seconds);
        byte[] frames = GZip.UnZip(data!);
        // 1.2 seconds at 8000 Hz are 9600 samples, or 60 blocks of 160. The message is expected to
        // hold one block fewer, at 14 bytes a block.
        Assert.Equal(59 * 14, frames.Length);
        // Stepping by 14 lands on the first byte of each frame, so a frame of another size or
        // stray bytes between frames would show here.
        for (int f = 0; f < frames.Length; f += 14)
            Assert.Equal(0x0C, frames[f]);
        Assert.False(Microphone.IsRecording(null));

        var clip = chat.BytesToAudioClip(data)!;
        Assert.Equal((59 * 160, 1, 8000, "clip"), (clip.Samples, clip.Channels, clip.Frequency, clip.Name));
        // Measure tries delays of 0 to 80 samples and keeps the best, so a lag added by the codec
        // does not count as noise.
        Assert.True(SegmentalSnr.Measure(TestSpeech.Samples[..(59 * 160)], AmrnbDecoder.decode(frames)) > 1.0);
    }

    [Fact]
    public void At_16000_hz_blocks_of_160_are_coded_and_decoded_at_that_rate()
    {
        chat.SetRecordFrequency(16000);
        chat.StartRecord();
        world.Loop.RunFrames(12, FrameSeconds);
        chat.StopRecord();
        var clip = chat.BytesToAudioClip(Assert.Single(stops).Data)!;
        // 1.2 seconds at 16000 Hz are 120 blocks of 160, again less one.
        Assert.Equal((119 * 160, 16000), (clip.Samples, clip.Frequency));
    }

    [Fact]
    public void A_recording_shorter_than_the_minimum_gives_its_length_and_no_bytes()
    {
        chat.StartRecord();
        world.Loop.RunFrames(9, FrameSeconds);
        chat.StopRecord();
        // 0.9 seconds are reported as 1. The cast gives the expected tuple the same type as an
        // entry of stops.
        Assert.Equal((1, (byte[]?)null), Assert.Single(stops));
    }

    [Fact]
    public void A_full_clip_stops_the_microphone_and_the_message_keeps_its_blocks()
    {
        chat.SetRecordLen(1, 1);
        chat.StartRecord();
        world.Loop.RunFrames(15, FrameSeconds);
        // 1.5 seconds have passed, more than the one-second clip holds, so the microphone must
        // have stopped without a call to StopRecord.
        Assert.False(Microphone.IsRecording(null));
        int reports = levels.Count;
        world.Loop.RunFrames(2, FrameSeconds);
        Assert.Equal(reports, levels.Count);

        chat.StopRecord();
        var (seconds, data) = Assert.Single(stops);
        Assert.Equal(1, seconds);
        // 44 is one less than the 45 blocks of 0.9 seconds, the last frame before the clip is
        // full.
        Assert.Equal(44 * 14, GZip.UnZip(data!).Length);
    }

    [Fact]
    public void Stopping_or_breaking_without_a_recording_calls_nothing()
    {
        chat.StopRecord();
        chat.BreakRecord();
        Assert.Empty(stops);

        chat.StartRecord();
        world.Loop.RunFrames(5, FrameSeconds);
        chat.BreakRecord();
        chat.StopRecord();
        Assert.Empty(stops);
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void Levels_are_the_largest_signed_sample_of_the_last_block()
    {
        Microphone.WavDevicePath = WriteWav("negative.wav", Enumerable.Repeat(-0.5f, 8000).ToArray());
        chat.StartRecord();
        world.Loop.RunFrames(3, FrameSeconds);
        Assert.NotEmpty(levels);
        // An absolute peak would give 0.5 for this input; a signed maximum that goes no lower than
        // 0 gives 0.
        Assert.All(levels, l => Assert.Equal(0f, l.Level));
        chat.BreakRecord();

        levels.Clear();
        Microphone.WavDevicePath = WriteWav("positive.wav", Enumerable.Repeat(0.5f, 8000).ToArray());
        chat.StartRecord();
        world.Loop.RunFrames(3, FrameSeconds);
        // The samples pass through a WAV file, so the level is compared to three decimals only.
        Assert.All(levels, l => Assert.Equal(0.5f, l.Level, 3));
        Assert.Equal(1, levels[^1].Seconds);
    }

    [Fact]
    public void Starting_again_while_recording_leaves_one_recording_task()
    {
        // A minimum of 0 lets the half-second recording below deliver its bytes.
        chat.SetRecordLen(0, 15);
        chat.StartRecord();
        world.Loop.RunFrames(3, FrameSeconds);
        chat.StartRecord();
        levels.Clear();
        world.Loop.RunFrames(5, FrameSeconds);
        // Two tasks would report twice in a frame and make the distinct frame numbers fewer than
        // the reports.
        Assert.Equal(levels.Count, levels.Select(l => l.Frame).Distinct().Count());
        chat.StopRecord();
        // Five frames after the second start are 4000 samples, or 25 blocks, less one. The 0.3
        // seconds from before the restart are not in the message.
        Assert.Equal(24 * 14, GZip.UnZip(Assert.Single(stops).Data!).Length);
    }

    [Fact]
    public void Callback_exceptions_are_logged_and_the_recorder_goes_on()
    {
        chat.SetVolumeShow((_, _) => throw new InvalidOperationException("level broke"));
        chat.SetRecordStopCall((_, _) => throw new InvalidOperationException("stop broke"));
        chat.StartRecord();
        world.Loop.RunFrames(3, FrameSeconds);
        chat.StopRecord();
        // Log entries are compared whole, so this wording and the one in VoiceChat must change
        // together.
        Assert.Contains((LogLevel.Error, "VoiceChet VolumeShowback error::level broke"), log);
        Assert.Contains((LogLevel.Error, "VoiceChet m_RecordMinCall error::stop broke"), log);
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void Without_the_permission_nothing_is_recorded()
    {
        Microphone.HasPermission = false;
        Microphone.GrantsPermission = false;
        chat.StartRecord();
        world.Loop.RunFrames(2, FrameSeconds);
        Assert.False(Microphone.IsRecording(null));
        Assert.Contains(log, l => l.Level == LogLevel.Warning && l.Text.Contains("permission"));

        // HasPermission is not set again here: a request that is now granted must be enough to
        // start recording.
        Microphone.GrantsPermission = true;
        chat.StartRecord();
        world.Loop.RunFrames(2, FrameSeconds);
        Assert.True(Microphone.IsRecording(null));
    }

    [Fact]
    public void Script_settings_are_kept_to_sane_ranges()
    {
        chat.SetRecordLen(2, 100_000);
        chat.SetRecordFrequency(1_000_000);
        Assert.Equal(2, log.Count(l => l.Level == LogLevel.Warning));

        chat.StartRecord();
        world.Loop.RunFrames(1, FrameSeconds);
        Assert.True(Microphone.IsRecording(null));
        chat.BreakRecord();
        // The decoded clip takes the recorder's frequency, which reveals that 1000000 was cut to
        // 48000.
        Assert.Equal(48000, chat.BytesToAudioClip(GZip.Zip(new byte[14], 9))!.Frequency);
    }

    [Fact]
    public void Messages_longer_than_the_longest_recording_are_refused_before_decoding()
    {
        // 750 frames of 160 samples are 120000 samples, or 15 seconds at 8000 Hz. One byte beyond
        // them must already be refused.
        Assert.Equal(750 * 160, chat.BytesToAudioClip(GZip.Zip(new byte[750 * 14], 9))!.Samples);
        var e = Assert.Throws<InvalidDataException>(() => chat.BytesToAudioClip(GZip.Zip(new byte[750 * 14 + 1], 9)));
        Assert.Contains("750 frames", e.Message);
        // Zeros compress very well, so this message is far smaller than its content and the limit
        // has to apply to the unpacked size.
        Assert.Throws<InvalidDataException>(() => chat.BytesToAudioClip(GZip.Zip(new byte[100_000_000], 9)));
    }

    [Fact]
    public void Damaged_messages_raise_the_reader_error()
    {
        Assert.Null(chat.BytesToAudioClip(null));
        byte[] message = GZip.Zip(AMRNBEncoder.encodeData(AMRNBEncoder.NewState(), TestSpeech.Samples[..1600]), 9);
        Assert.Contains("damaged", Assert.Throws<InvalidDataException>(() => chat.BytesToAudioClip(message[..(message.Length / 2)])).Message);
        Assert.Throws<InvalidDataException>(() => chat.BytesToAudioClip("not a gzip stream"u8.ToArray()));
        byte[] emptyMessage = Convert.FromHexString("1f8b08000000000000ff03000000000000000000");
        Assert.Contains("empty", Assert.Throws<InvalidDataException>(() => chat.BytesToAudioClip(emptyMessage)).Message);
    }

    string WriteWav(string name, float[] samples)
    {
        var clip = AudioClip.Create(name, samples.Length, 1, 8000);
        clip.SetData(samples, 0);
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, AudioConverter.ToWavBytes(clip));
        return path;
    }

    public void Dispose()
    {
        // Some tests end while still recording, so the microphone is stopped first, while the
        // test's world is still entered.
        Microphone.End(null);
        entered.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    sealed class TaskHost : Behaviour
    {
    }
}
