using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer.Web;

/// <summary>
/// The version server: takes the client's form at "/version" and answers with the version JSON. The answer comes
/// from a settings object (the whole answer, or its "data" alone) and can be changed while the server runs:
/// accept, refuse with a message, or name a newer application version to force an update.
/// </summary>
public sealed class VersionServer(int port) : LoopbackWebServer(port)
{
    private volatile string answer = "{\"errorno\":0,\"data\":{}}";
    private readonly ConcurrentQueue<IReadOnlyDictionary<string, string>> received = new();

    /// <summary>Forms received so far, oldest first.</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, string>> Received => received.ToArray();

    /// <summary>While true the server answers 503, as a server that is down would fail.</summary>
    public bool Down { get; set; }

    /// <summary>Accepts the client with this version record ("MainVersion", "AssetVersion", "ShowVersion", "resUrl", "crc").</summary>
    public void Accept(JsonObject data) => answer = new JsonObject { ["errorno"] = 0, ["data"] = data.DeepClone() }.ToJsonString();

    public void Refuse(string message) => answer = new JsonObject { ["errorno"] = 1, ["errormsg"] = message }.ToJsonString();

    /// <summary>Answers exactly this text.</summary>
    public void AnswerWith(string text) => answer = text;

    /// <summary>Reads the answer from a settings file: a whole answer (with "errorno") or a bare version record.</summary>
    public void AnswerFromFile(string path)
    {
        var settings = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
            ?? throw new FormatException($"the version settings {path} do not hold a JSON object");
        if (settings.ContainsKey("errorno"))
            AnswerWith(settings.ToJsonString());
        else
            Accept(settings);
    }

    protected override void Map(WebApplication routes) =>
        routes.MapPost("/version", async (HttpRequest request) =>
        {
            var form = request.HasFormContentType ? await request.ReadFormAsync() : FormCollection.Empty;
            received.Enqueue(form.ToDictionary(f => f.Key, f => f.Value.ToString()));
            return Down ? Results.StatusCode(503) : Results.Text(answer, "application/json");
        });
}
