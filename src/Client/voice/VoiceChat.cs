using System.Collections;
using System.IO.Compression;
using Engine;
using Engine.Audio;

namespace Speaker;

/// <summary>
/// Voice messages for the scripts: records from the microphone, encodes each 160-sample block as it arrives,
/// delivers the gzip of the 14-byte frames when the recording stops, and turns received messages into clips.
/// </summary>
public sealed class VoiceChat
{
    const int BlockSize = AmrnbConst.L_FRAME;
    const int MinRecordSeconds = 1;
    const int MaxRecordSeconds = 60;
    const int MinFrequency = 8000;
    const int MaxFrequency = 48000;

    static VoiceChat? m_Inst;

    AudioClip? m_RecordingClip;
    readonly List<byte[]> m_RecordingData = [];
    int m_RecordingPosition;
    Action<float, int>? m_VolumeShowback;
    int m_RecordMin = 2;
    int m_RecordMax = 15;
    int m_Frequency = 8000;
    float m_Gain = 1.0f;
    Action<int, byte[]?>? m_RecordStopCall;
    /// <summary>Counts StartRecord calls; a recording task ends as soon as a newer one has started.</summary>
    int m_RecordingGeneration;
    /// <summary>The component that runs the recording task: the game host.</summary>
    readonly Func<Behaviour> m_TaskHost;

    VoiceChat()
        : this(GameHost)
    {
    }

    internal VoiceChat(Func<Behaviour> taskHost) => m_TaskHost = taskHost;

    public static VoiceChat Inst => m_Inst ??= new VoiceChat();

    static Behaviour GameHost() => GameManager.Inst ?? throw new InvalidOperationException("VoiceChat: the game host is not running");

    /// <summary>Sets the level report: the level of the last block (0..1) and the length in whole seconds.</summary>
    public void SetVolumeShow(Action<float, int>? call) => m_VolumeShowback = call;

    /// <summary>Sets the receiver of the finished message: the length in seconds and the bytes, or none when too short.</summary>
    public void SetRecordStopCall(Action<int, byte[]?>? call) => m_RecordStopCall = call;

    /// <summary>Shortest recording that makes a message and the longest recording, in seconds (1 to 60).</summary>
    public void SetRecordLen(int min, int max)
    {
        int clampedMax = Math.Clamp(max, MinRecordSeconds, MaxRecordSeconds);
        int clampedMin = Math.Clamp(min, 0, clampedMax);
        if (clampedMax != max || clampedMin != min)
            EngineLog.Warning($"VoiceChat: record length {min}..{max} s limited to {clampedMin}..{clampedMax} s");
        m_RecordMin = clampedMin;
        m_RecordMax = clampedMax;
    }

    /// <summary>Sample rate asked of the microphone and given to decoded clips (8000 to 48000 Hz).</summary>
    public void SetRecordFrequency(int frequency)
    {
        int clamped = Math.Clamp(frequency, MinFrequency, MaxFrequency);
        if (clamped != frequency)
            EngineLog.Warning($"VoiceChat: record frequency {frequency} Hz limited to {clamped} Hz");
        m_Frequency = clamped;
    }

    public void SetRecordGain(int gain) => m_Gain = gain;

    /// <summary>Starts recording; the first step runs inside this call. A running recording is replaced.</summary>
    public void StartRecord()
    {
        int generation = ++m_RecordingGeneration;
        m_TaskHost().StartTask(Record(generation));
    }

    /// <summary>Finishes the recording and hands the message to the stop callback.</summary>
    public void StopRecord()
    {
        if (m_RecordingClip == null)
            return;
        int len = (int)Math.Ceiling(GetCurRecordLength());
        byte[]? data = len < m_RecordMin ? null : GZip.Zip(GetEncodedData(), 9);
        doStopRecord(len, data);
    }

    /// <summary>Abandons the recording without a callback.</summary>
    public void BreakRecord()
    {
        Microphone.End(null);
        m_RecordingClip = null;
        m_RecordingData.Clear();
    }

    /// <summary>
    /// A received voice message as a mono clip named "clip" at this recorder's rate; none for none. A message
    /// longer than the recorder's longest recording is refused before it is decoded.
    /// </summary>
    public AudioClip? BytesToAudioClip(byte[]? bytes)
    {
        if (bytes == null)
            return null;
        int maxFrames = m_RecordMax * m_Frequency / BlockSize;
        byte[] frames = UnZipAtMost(bytes, maxFrames * AmrnbConst.FRAME_BYTES);
        return AudioCompresser.Decompress(frames, m_Frequency, 1, 1.0f);
    }

    IEnumerator Record(int generation)
    {
        if (!Microphone.HasPermission)
        {
            var request = Microphone.RequestPermission();
            while (!request.IsDone)
                yield return null;
            if (generation != m_RecordingGeneration)
                yield break;
        }
        if (!Microphone.HasPermission)
        {
            EngineLog.Warning("VoiceChat: the microphone permission is missing");
            yield break;
        }
        if (Microphone.Devices.Length == 0)
        {
            EngineLog.Warning("VoiceChat: no microphone device exists");
            yield break;
        }

        m_RecordingPosition = 0;
        var clip = Microphone.Start(null, false, m_RecordMax, m_Frequency);
        m_RecordingClip = clip;
        m_RecordingData.Clear();
        AudioCompresser.Init();
        var buffer = new float[BlockSize];

        while (generation == m_RecordingGeneration && Microphone.IsRecording(null))
        {
            int position = Microphone.GetPosition(null);
            while (m_RecordingPosition + BlockSize < position)
            {
                clip.GetData(buffer, m_RecordingPosition);
                m_RecordingPosition += BlockSize;
                m_RecordingData.Add(AudioCompresser.CompressData(buffer, BlockSize, 1, m_Gain));
            }
            if (position > BlockSize)
                ReportLevel(buffer);
            yield return null;
        }
    }

    /// <summary>The largest sample value of the last block read (signed, so a negative block reads 0).</summary>
    void ReportLevel(float[] buffer)
    {
        float level = 0;
        foreach (float sample in buffer)
            level = Math.Max(level, sample);
        if (m_VolumeShowback == null)
            return;
        try
        {
            m_VolumeShowback(level, (int)Math.Ceiling(GetCurRecordLength()));
        }
        catch (Exception e)
        {
            EngineLog.Error("VoiceChet VolumeShowback error::" + e.Message);
        }
    }

    internal bool IsRecording() => Microphone.IsRecording(null);

    /// <summary>The microphone's position in samples, 0 when it does not record.</summary>
    internal float GetCurPosition() => IsRecording() ? Microphone.GetPosition(null) : 0f;

    float GetCurRecordLength()
    {
        if (IsRecording())
            return m_RecordingClip == null ? 0 : (float)Microphone.GetPosition(null) / m_RecordingClip.Frequency;
        if (m_RecordingClip != null)
            return m_RecordingClip.Samples / m_RecordingClip.Frequency;
        EngineLog.Warning("VoiceChat: no recording is in progress");
        return 0;
    }

    byte[] GetEncodedData()
    {
        var joined = new byte[m_RecordingData.Sum(frame => frame.Length)];
        int at = 0;
        foreach (var frame in m_RecordingData)
        {
            frame.CopyTo(joined, at);
            at += frame.Length;
        }
        return joined;
    }

    void doStopRecord(int len, byte[]? data)
    {
        if (m_RecordStopCall != null)
        {
            try
            {
                m_RecordStopCall(len, data);
            }
            catch (Exception e)
            {
                EngineLog.Error("VoiceChet m_RecordMinCall error::" + e.Message);
            }
        }
        Microphone.End(null);
        m_RecordingClip = null;
        m_RecordingData.Clear();
    }

    /// <summary>
    /// Unpacks a gzip message, refusing one that unpacks to more than maxLength bytes, and one whose trailer
    /// (CRC-32 and length of the content) does not match, as a cut-off message does not, and one that holds nothing.
    /// </summary>
    static byte[] UnZipAtMost(byte[] data, int maxLength)
    {
        using var gzip = new GZipStream(new MemoryStream(data, writable: false), CompressionMode.Decompress);
        var output = new byte[maxLength + 1];
        int length = 0;
        int read;
        while (length < output.Length && (read = gzip.Read(output, length, output.Length - length)) > 0)
            length += read;
        if (length > maxLength)
            throw new InvalidDataException($"voice message longer than {maxLength / AmrnbConst.FRAME_BYTES} frames ({maxLength} bytes) refused");
        byte[] content = output[..length];
        if (data.Length < 8 || BitConverter.ToUInt32(data, data.Length - 8) != CRC32.crc32(content)
            || BitConverter.ToUInt32(data, data.Length - 4) != (uint)length)
            throw new InvalidDataException($"voice message of {data.Length} bytes is damaged: its gzip check does not match");
        if (length == 0)
            throw new InvalidDataException("voice message is empty: it holds no frame");
        return content;
    }
}
