using System.Buffers;
using System.Net;

namespace Engine.Web;

/// <summary>
/// One HTTP transfer, run in the background and polled from the main thread: a GET of an address or a POST of a
/// form. Its state (<see cref="IsDone"/>, <see cref="Progress"/>, the answer or <see cref="Error"/>) is read once a
/// frame. A status outside 200-299, a transport failure and the timeout all end in an error text.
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

    private readonly CancellationTokenSource cancel = new();
    private long received;
    private long expected = -1;
    private volatile bool done;
    private byte[]? bytes;
    private string? error;
    private string? text;

    private WebRequest(string url, HttpMethod method, WebForm? form, TimeSpan timeout)
    {
        Url = url;
        cancel.CancelAfter(timeout);
        Completion = Task.Run(() => RunAsync(method, form));
    }

    public string Url { get; }

    /// <summary>Completes once the transfer is done, for callers that wait on it instead of polling.</summary>
    public Task Completion { get; }

    public static WebRequest Get(string url, TimeSpan? timeout = null) => new(url, HttpMethod.Get, null, timeout ?? DefaultTimeout);

    public static WebRequest Post(string url, WebForm? form, TimeSpan? timeout = null) =>
        new(url, HttpMethod.Post, form, timeout ?? DefaultTimeout);

    public bool IsDone => done;

    /// <summary>Why the transfer failed, or none while it runs and after success.</summary>
    public string? Error => done ? error : null;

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

    private void Finish(byte[]? body, string? failure)
    {
        bytes = body;
        error = failure;
        done = true;
    }
}
