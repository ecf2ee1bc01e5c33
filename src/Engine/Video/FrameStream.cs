using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine.Video;

/// <summary>
/// Decodes a clip in a child process of the system's decoder into raw RGBA frames of a given size (bottom row first,
/// as textures keep them), read on a background thread a few frames ahead of the player.
/// </summary>
internal sealed class FrameStream : IDisposable
{
    private const int FramesAhead = 8;
    private readonly Process process;
    private readonly BlockingCollection<(long Index, byte[] Pixels)> frames = new(FramesAhead);
    private readonly ConcurrentBag<byte[]> spare = [];
    private readonly CancellationTokenSource stop = new();
    private readonly Task reader;
    private (long Index, byte[] Pixels)? next;

    public FrameStream(string input, int width, int height)
    {
        Width = width;
        Height = height;
        var start = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        foreach (var argument in new[] { "-v", "error", "-nostdin", "-protocol_whitelist", VideoAddress.ProtocolsFor(input),
                     "-i", input, "-an", "-vf", $"scale={width}:{height},vflip", "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1" })
            start.ArgumentList.Add(argument);
        process = Decoder.Start(start);
        // Its error output is drained so that the decoder never waits on it.
        _ = process.StandardError.ReadToEndAsync();
        reader = Task.Run(Read);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>A decoded frame waits to be taken, or the decoder has ended.</summary>
    public bool HasFrameReady => next is not null || frames.Count > 0 || frames.IsCompleted;

    /// <summary>
    /// The latest decoded frame whose index is at most <paramref name="index"/>, skipping older ones; none when no
    /// new frame up to that index has arrived yet. Give the pixels back with <see cref="Recycle"/>.
    /// </summary>
    public (long Index, byte[] Pixels)? TakeUpTo(long index)
    {
        (long, byte[])? latest = null;
        while (true)
        {
            if (next is null)
            {
                if (!frames.TryTake(out var arrived)) break;
                next = arrived;
            }
            if (next.Value.Index > index) break;
            if (latest is { } older) Recycle(older.Item2);
            latest = next;
            next = null;
        }
        return latest;
    }

    public void Recycle(byte[] pixels) => spare.Add(pixels);

    private void Read()
    {
        var output = process.StandardOutput.BaseStream;
        var size = Width * Height * 4;
        try
        {
            for (long index = 0; !stop.IsCancellationRequested; index++)
            {
                var pixels = spare.TryTake(out var reused) ? reused : new byte[size];
                if (!Fill(output, pixels)) break;
                frames.Add((index, pixels), stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
        finally
        {
            frames.CompleteAdding();
        }
    }

    private static bool Fill(Stream output, byte[] pixels)
    {
        var filled = 0;
        while (filled < pixels.Length)
        {
            var read = output.Read(pixels, filled, pixels.Length - filled);
            if (read == 0) return false;
            filled += read;
        }
        return true;
    }

    public void Dispose()
    {
        stop.Cancel();
        try
        {
            if (!process.HasExited) process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        reader.Wait(TimeSpan.FromSeconds(2));
        process.Dispose();
        frames.Dispose();
        stop.Dispose();
    }
}
