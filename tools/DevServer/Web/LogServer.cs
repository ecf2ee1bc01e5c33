/*
 * Turns each posted form into a dictionary, queues it in memory for Received, then appends it to
 * the file if one was given.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer.Web;

/// <summary>The log server: stores every form posted to "/log", in memory and, when given a file, as one JSON line each.</summary>
public sealed class LogServer(int port, string? file = null) : LoopbackWebServer(port)
{
    private readonly ConcurrentQueue<IReadOnlyDictionary<string, string>> received = new();
    private readonly Lock writing = new();

    public IReadOnlyList<IReadOnlyDictionary<string, string>> Received => received.ToArray();

    protected override void Map(WebApplication routes) =>
        routes.MapPost("/log", async (HttpRequest request) =>
        {
            // A body that is not a form is still recorded, as an empty set of fields, and answered
            // with 200.
            var form = request.HasFormContentType ? await request.ReadFormAsync() : FormCollection.Empty;
            // A field sent twice becomes one entry with its values joined by a comma: "a" and "b"
            // give "a,b".
            var fields = form.ToDictionary(f => f.Key, f => f.Value.ToString());
            received.Enqueue(fields);
            if (file is not null)
            {
                var line = new JsonObject(fields.Select(f => KeyValuePair.Create(f.Key, (JsonNode?)f.Value))).ToJsonString();
                // Requests can overlap, and each append opens the file anew, so the lock keeps
                // them from colliding.
                lock (writing) File.AppendAllText(file, line + "\n");
            }
            return Results.Ok();
        });
}
