using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer.Web;

/// <summary>What the content server does to the next transfer of one file, to rehearse failures.</summary>
public enum ContentFault
{
    /// <summary>The body with one byte changed.</summary>
    Corrupt,
    /// <summary>The first half of the body only, with a matching length.</summary>
    Truncate,
    /// <summary>The headers and half the body, then nothing until the client gives up.</summary>
    Stall,
    /// <summary>404.</summary>
    Missing,
    /// <summary>200 with no body.</summary>
    Empty,
}

/// <summary>
/// The content server: answers GET of any path below its folder with that file's bytes (404 for anything else,
/// never a file outside the folder). Counts the transfers of each path, and plays queued faults.
/// </summary>
public sealed class ContentServer(int port, string folder) : LoopbackWebServer(port)
{
    private readonly string root = Path.GetFullPath(folder);
    private readonly ConcurrentDictionary<string, int> requests = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ConcurrentQueue<ContentFault>> faults = new(StringComparer.Ordinal);

    public string Folder => root;

    /// <summary>Transfers asked for so far, by path below the folder.</summary>
    public IReadOnlyDictionary<string, int> Requests => requests;

    /// <summary>While true every request answers 503.</summary>
    public bool Down { get; set; }

    /// <summary>Makes the next transfer of <paramref name="path"/> (below the folder) fail this way.</summary>
    public void AddFault(string path, ContentFault fault) => faults.GetOrAdd(path, _ => new()).Enqueue(fault);

    public void ResetCounts() => requests.Clear();

    protected override void Map(WebApplication routes) =>
        routes.MapGet("/{**path}", async (HttpContext context, string? path) =>
        {
            path = Uri.UnescapeDataString(path ?? "").Replace("//", "/");
            while (path.StartsWith('/')) path = path[1..];
            requests.AddOrUpdate(path, 1, (_, n) => n + 1);
            if (Down)
            {
                context.Response.StatusCode = 503;
                return;
            }
            string? file = FileOf(path);
            ContentFault? fault = faults.TryGetValue(path, out var queue) && queue.TryDequeue(out var next) ? next : null;
            if (file is null || fault == ContentFault.Missing)
            {
                context.Response.StatusCode = 404;
                return;
            }
            byte[] body = await File.ReadAllBytesAsync(file);
            await Send(context, body, fault);
        });

    private static async Task Send(HttpContext context, byte[] body, ContentFault? fault)
    {
        switch (fault)
        {
            case ContentFault.Corrupt when body.Length > 0:
                body = (byte[])body.Clone();
                body[body.Length / 2] ^= 0x5A;
                break;
            case ContentFault.Truncate:
                body = body[..(body.Length / 2)];
                break;
            case ContentFault.Empty:
                body = [];
                break;
            case ContentFault.Stall:
                context.Response.ContentLength = body.Length;
                await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
                await context.Response.Body.FlushAsync();
                try
                {
                    await Task.Delay(TimeSpan.FromMinutes(5), context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                }
                context.Abort();
                return;
        }
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body);
    }

    private string? FileOf(string path)
    {
        if (path.Length == 0 || path.Split('/').Any(segment => segment is "" or "." or ".." || segment.Contains('\\')))
            return null;
        string full = Path.GetFullPath(Path.Join(root, path));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }
}
