using System.Buffers;
using System.Net;

namespace Engine.Web;

/// <summary>
/// One HTTP transfer, run in the background and polled from the main thread: a GET of an address or a POST of a
/// form. Its state (<see cref="IsDone"/>, <see cref="Progress"/>, the answer or <see cref="Error"/>) is read once a
/// frame. A status outside 200-299, a transport failure and the timeout all end in an error text. A GET may write its
/// body into a file as it arrives instead of keeping it; that file is removed again when the transfer fails.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>How long a transfer may take as a whole before it fails.</summary>
    public static TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(100);

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 64,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private const int ChunkSize = 128 * 1024;

    private readonly CancellationTokenSource cancel = new();
    private readonly string? saveInto;
    private long received;
    private long expected = -1;
    private volatile bool done;
    private byte[]? bytes;
    private string? error;
    private string? text;
    private SavedBody? saved;
    private Exception? diskFailure;

    private WebRequest(string url, HttpMethod method, WebForm? form, TimeSpan timeout, string? saveInto = null)
    {
        Url = url;
        this.saveInto = saveInto;
        cancel.CancelAfter(timeout);
        Completion = Task.Run(() => RunAsync(method, form));
    }

    public string Url { get; }

    /// <summary>Completes once the transfer is done, for callers that wait on it instead of polling.</summary>
    public Task Completion { get; }

    public static WebRequest Get(string url, TimeSpan? timeout = null) => new(url, HttpMethod.Get, null, timeout ?? DefaultTimeout);

    /// <summary>A GET whose body goes into the file at <paramref name="path"/> (its folder made when missing) as it arrives.</summary>
    public static WebRequest GetIntoFile(string url, string path, TimeSpan? timeout = null) =>
        new(url, HttpMethod.Get, null, timeout ?? DefaultTimeout, path);

    public static WebRequest Post(string url, WebForm? form, TimeSpan? timeout = null) =>
        new(url, HttpMethod.Post, form, timeout ?? DefaultTimeout);

    public bool IsDone => done;

    /// <summary>Why the transfer failed, or none while it runs and after success.</summary>
    public string? Error => done ? error : null;

    /// <summary>Set when the disk refused the file that the body was written into: the transfer itself did not fail.</summary>
    public Exception? DiskFailure => done ? diskFailure : null;

    /// <summary>The file that holds the body, once a transfer into a file is done without error.</summary>
    public SavedBody? Saved => done && error is null ? saved : null;

    /// <summary>The answer's body once done without error.</summary>
    public byte[]? Bytes => done && error is null ? bytes : null;

    /// <summary>The answer's body as UTF-8 text once done without error.</summary>
    public string? Text => done && error is null ? text ??= System.Text.Encoding.UTF8.GetString(bytes ?? []) : null;

    public long BytesReceived => Interlocked.Read(ref received);

    /// <summary>From 0 to 1: the share of the body received (0 while its length is unknown), 1 once done.</summary>
    public float Progress
    {
        get
        {
            if (done) return 1f;
            long total = Interlocked.Read(ref expected);
            return total > 0 ? Math.Min(1f, (float)((double)BytesReceived / total)) : 0f;
        }
    }

    /// <summary>Stops the transfer when it still runs; the answer is dropped.</summary>
    public void Dispose()
    {
        if (!done) cancel.Cancel();
        bytes = null;
    }

    private async Task RunAsync(HttpMethod method, WebForm? form)
    {
        try
        {
            using var message = new HttpRequestMessage(method, Url);
            if (form is not null) message.Content = form.ToContent();
            using var answer = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            if (!answer.IsSuccessStatusCode)
            {
                Finish(null, $"HTTP/1.1 {(int)answer.StatusCode} {answer.ReasonPhrase}");
                return;
            }
            if (answer.Content.Headers.ContentLength is { } length) Interlocked.Exchange(ref expected, length);
            if (saveInto is not null)
                await SaveBodyAsync(answer.Content, saveInto).ConfigureAwait(false);
            else
                Finish(await ReadBodyAsync(answer.Content).ConfigureAwait(false), null);
        }
        catch (OperationCanceledException)
        {
            Finish(null, "Request timeout");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
        {
            Finish(null, e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message);
        }
    }

    private async Task<byte[]> ReadBodyAsync(HttpContent content)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
        long length = Interlocked.Read(ref expected);
        if (length is >= 0 and < int.MaxValue)
            return await ReadKnownLengthAsync(stream, (int)length).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        byte[] chunk = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            int read;
            while ((read = await stream.ReadAsync(chunk, cancel.Token).ConfigureAwait(false)) > 0)
            {
                buffer.Write(chunk, 0, read);
                Interlocked.Add(ref received, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a body of announced length straight into its array; a body that ends early is an error.</summary>
    private async Task<byte[]> ReadKnownLengthAsync(Stream stream, int length)
    {
        var body = new byte[length];
        int filled = 0;
        while (filled < length)
        {
            int read = await stream.ReadAsync(body.AsMemory(filled), cancel.Token).ConfigureAwait(false);
            if (read == 0)
                throw new IOException($"the answer ended after {filled} of {length} bytes");
            filled += read;
            Interlocked.Add(ref received, read);
        }
        return body;
    }

    /// <summary>
    /// Writes the body into the file chunk by chunk as it arrives, each chunk on a worker while the next one is read;
    /// a body that ends early is an error, a chunk that the disk refuses ends the transfer as a disk failure.
    /// </summary>
    private async Task SaveBodyAsync(HttpContent content, string path)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
        long length = Interlocked.Read(ref expected);
        byte[] reading = ArrayPool<byte>.Shared.Rent(ChunkSize);
        byte[] writing = ArrayPool<byte>.Shared.Rent(ChunkSize);
        using var file = new BodyFile(path);
        Task<bool> written = Task.FromResult(file.Failure is null);
        try
        {
            int read;
            while ((read = await stream.ReadAsync(reading, cancel.Token).ConfigureAwait(false)) > 0 && await written.ConfigureAwait(false))
            {
                (reading, writing) = (writing, reading);
                byte[] chunk = writing;
                int count = read;
                written = Task.Run(() => file.Write(chunk.AsSpan(0, count)));
                Interlocked.Add(ref received, read);
            }
            await written.ConfigureAwait(false);
        }
        finally
        {
            // The last chunk's write must be over before its buffer goes back and the file is closed.
            await ((Task)written).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            ArrayPool<byte>.Shared.Return(reading);
            ArrayPool<byte>.Shared.Return(writing);
        }
        if (file.Failure is { } refused)
        {
            diskFailure = refused;
            Finish(null, refused.Message);
            return;
        }
        if (length >= 0 && file.Length != length)
            throw new IOException($"the answer ended after {file.Length} of {length} bytes");
        saved = new SavedBody(path, file.Length, file.Crc);
        Finish(null, null);
    }

    private void Finish(byte[]? body, string? failure)
    {
        if (failure is not null && saveInto is not null)
            AtomicFile.Discard(saveInto);
        bytes = body;
        error = failure;
        done = true;
    }
}
