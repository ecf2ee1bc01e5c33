namespace Engine.Audio;

/// <summary>Something the microphone can record from.</summary>
internal interface ICaptureDevice
{
    string Name { get; }

    /// <summary>Starts capturing mono samples at <paramref name="frequency"/> Hz.</summary>
    ICaptureStream Open(int frequency, Clock clock);
}

/// <summary>A running capture.</summary>
internal interface ICaptureStream : IDisposable
{
    /// <summary>Moves up to buffer.Length samples captured since the last read into buffer; returns how many.</summary>
    int Read(Span<float> buffer);
}
