using System.Text.Json.Nodes;
using Engine;
using Utility;

namespace KTween;

/// <summary>The keys and points shared by the world and the local path tweeners.</summary>
internal static class TweenerPath
{
    public const string Empty = "path point is empty!!";

    public static void Write(JsonObject json, Vector3[]? path, int pathType, int pathMode, int resolution)
    {
        if (path is { Length: > 0 }) json["path"] = new JsonArray(path.Select(p => (JsonNode)Utils.Vector3Json(p)).ToArray());
        TweenerJson.Write(json, "pt", pathType, 0);
        TweenerJson.Write(json, "pm", pathMode, 1);
        TweenerJson.Write(json, "pr", resolution, 10);
    }

    public static void Read(JsonObject json, ref Vector3[]? path, ref int pathType, ref int pathMode, ref int resolution)
    {
        if (TweenerJson.Present(json, "path") is { } points)
            path = TweenerJson.Array(points, "path").Select(p => TweenerJson.Vector3(p ?? throw new FormatException("\"path\" holds a null point"), "path")).ToArray();
        TweenerJson.Read(json, "pt", ref pathType);
        TweenerJson.Read(json, "pm", ref pathMode);
        TweenerJson.Read(json, "pr", ref resolution);
    }

    /// <summary>The points to move through: in relative mode each one moved by the begin position (the stored ones stay).</summary>
    public static Vector3[] Points(Vector3[] path, bool relative, Vector3 begin) =>
        relative ? path.Select(p => p + begin).ToArray() : path;
}
