/*
 * Turns the JSON of a model file into the engine's model objects without decoding any vertex or
 * key data: bounds, vertex counts and clip lengths come from what the accessors declare. Read
 * checks the version, buffers and images first, then builds meshes, nodes and clips, and hands the
 * untouched file bytes to the Model. The helpers keep no state; they pass along the key, which
 * serves only to name the model in errors raised through Fail.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;

namespace Engine.Models;

/// <summary>
/// Reads a glTF 2.0 file (JSON, buffers embedded as base64 data addresses) into a <see cref="Model"/>: nodes, meshes
/// with the bounds their position accessors declare, skins and clips, each clip as long as its latest key time.
/// Buffers and images outside the file are refused, so a model never reaches files beside it.
/// </summary>
internal static class GltfReader
{
    private const string DataAddress = "data:";

    public static Model Read(string key, string name, byte[] file)
    {
        try
        {
            var root = JsonNode.Parse(file) as JsonObject ?? throw Fail(key, "the file is not a JSON object");
            // The dot is part of the test: "2.0" passes, a bare "2" does not.
            if (root["asset"]?["version"]?.GetValue<string>() is not { } version || !version.StartsWith("2.", StringComparison.Ordinal))
                throw Fail(key, "only glTF 2 files are read");
            CheckBuffers(key, root["buffers"] as JsonArray ?? []);
            CheckImages(key, root["images"] as JsonArray ?? []);
            var accessors = root["accessors"] as JsonArray ?? [];
            // Meshes come before nodes because ReadNodes resolves mesh indices against this list.
            // ToList also runs the reading here, inside the try, so its errors reach the catch
            // below.
            var meshes = (root["meshes"] as JsonArray ?? []).Select((m, i) => ReadMesh(key, m as JsonObject, i, accessors)).ToList();
            var nodes = ReadNodes(key, root["nodes"] as JsonArray ?? [], meshes);
            var clips = (root["animations"] as JsonArray ?? []).Select((a, i) => ReadClip(key, a as JsonObject, i, accessors)).ToList();
            var skins = (root["skins"] as JsonArray ?? []).Count;
            return new Model(name, file, nodes, meshes, skins, clips);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Broken JSON, values of the wrong type and bad base64 leave here as the same
            // exception type as the reader's own checks, with the model's key in the message.
            throw Fail(key, e.Message);
        }
    }

    private static void CheckBuffers(string key, JsonArray buffers)
    {
        foreach (var buffer in buffers)
        {
            var uri = buffer?["uri"]?.GetValue<string>();
            // A buffer without any uri is refused as well.
            if (uri is null || !uri.StartsWith(DataAddress, StringComparison.Ordinal) || uri.IndexOf(";base64,", StringComparison.Ordinal) < 0)
                throw Fail(key, "its buffers must be embedded as base64 data addresses");
            var length = buffer!["byteLength"]?.GetValue<int>() ?? 0;
            // Decoded only to check the text and its length; the bytes are then dropped. A buffer
            // longer than its byteLength passes, a shorter one fails.
            var bytes = Convert.FromBase64String(uri[(uri.IndexOf(',') + 1)..]);
            if (bytes.Length < length) throw Fail(key, $"a buffer holds {bytes.Length} bytes, fewer than its byteLength {length}");
        }
    }

    private static void CheckImages(string key, JsonArray images)
    {
        // An image without a uri passes, since its data can lie in a buffer view.
        foreach (var image in images)
            if (image?["uri"]?.GetValue<string>() is { } uri && !uri.StartsWith(DataAddress, StringComparison.Ordinal))
                throw Fail(key, "its images must be embedded as data addresses or buffer views");
    }

    private static ModelMesh ReadMesh(string key, JsonObject? mesh, int index, JsonArray accessors)
    {
        if (mesh is null) throw Fail(key, $"mesh {index} is not an object");
        var primitives = mesh["primitives"] as JsonArray ?? throw Fail(key, $"mesh {index} has no primitives");
        // Starts as an inside-out box, so the first primitive's bounds replace both corners and
        // later ones only widen it.
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = -min;
        var vertices = 0;
        var skinned = false;
        foreach (var primitive in primitives)
        {
            var attributes = primitive?["attributes"] as JsonObject ?? throw Fail(key, $"a primitive of mesh {index} has no attributes");
            var position = Accessor(key, accessors, attributes["POSITION"]);
            // Summed per primitive, so a position accessor shared by two primitives counts twice.
            vertices += position["count"]?.GetValue<int>() ?? 0;
            var lo = Vector(key, position["min"], index);
            var hi = Vector(key, position["max"], index);
            min = new Vector3(MathF.Min(min.X, lo.X), MathF.Min(min.Y, lo.Y), MathF.Min(min.Z, lo.Z));
            max = new Vector3(MathF.Max(max.X, hi.X), MathF.Max(max.Y, hi.Y), MathF.Max(max.Z, hi.Z));
            // One primitive with joints is enough to mark the whole mesh as skinned.
            skinned |= attributes.ContainsKey("JOINTS_0");
        }
        return new ModelMesh(mesh["name"]?.GetValue<string>() ?? $"mesh{index}", primitives.Count, vertices, (min, max), skinned);
    }

    private static List<ModelNode> ReadNodes(string key, JsonArray source, List<ModelMesh> meshes)
    {
        var nodes = new List<ModelNode>();
        for (var i = 0; i < source.Count; i++)
        {
            var node = source[i] as JsonObject ?? throw Fail(key, $"node {i} is not an object");
            var t = Numbers(node["translation"], [0, 0, 0]);
            // The fallback is the identity rotation in x, y, z, w order.
            var r = Numbers(node["rotation"], [0, 0, 0, 1]);
            var s = Numbers(node["scale"], [1, 1, 1]);
            nodes.Add(new ModelNode(node["name"]?.GetValue<string>() ?? $"node{i}",
                new Vector3(t[0], t[1], t[2]), new Quaternion(r[0], r[1], r[2], r[3]), new Vector3(s[0], s[1], s[2])));
            // A negative index or one past the end yields null here and so fails, rather than
            // leaving the node without its mesh.
            if (node["mesh"] is { } mesh) nodes[i].Mesh = meshes.ElementAtOrDefault(mesh.GetValue<int>()) ?? throw Fail(key, $"node {i} names a missing mesh");
        }
        // Linking needs a second pass because a node may list a child that comes later in the
        // array.
        for (var i = 0; i < source.Count; i++)
            foreach (var child in source[i]!["children"] as JsonArray ?? [])
            {
                // A null entry becomes -1 and fails the range check next.
                var c = child?.GetValue<int>() ?? -1;
                if (c < 0 || c >= nodes.Count || c == i) throw Fail(key, $"node {i} names a missing child {c}");
                if (nodes[c].Parent is not null) throw Fail(key, $"node {c} has two parents");
                // Must run before Adopt. If node 0 has adopted node 1 and node 1 then lists node
                // 0, the walk from 1 reaches 0 and fails; with such a loop in place,
                // ModelNode.ModelMatrix would recurse without end.
                if (IsAncestor(nodes[c], nodes[i])) throw Fail(key, $"node {c} would be its own ancestor");
                nodes[i].Adopt(nodes[c]);
            }
        return nodes;
    }

    /// <summary>
    /// Walks the parent links upwards, counting the node itself as a match. The walk ends because
    /// links that would close a loop are refused before they are made.
    /// </summary>
    private static bool IsAncestor(ModelNode candidate, ModelNode node)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n == candidate) return true;
        return false;
    }

    private static AnimationClip ReadClip(string key, JsonObject? animation, int index, JsonArray accessors)
    {
        if (animation is null) throw Fail(key, $"animation {index} is not an object");
        var length = 0f;
        foreach (var sampler in animation["samplers"] as JsonArray ?? [])
        {
            var input = Accessor(key, accessors, sampler?["input"]);
            var times = input["max"] as JsonArray ?? throw Fail(key, $"animation {index} has key times without a maximum");
            // Takes the latest declared key time over the samplers: maxima of 1.2 and 2.5 give 2.5
            // seconds. Without samplers the length stays 0.
            length = MathF.Max(length, times[0]?.GetValue<float>() ?? 0f);
        }
        // No wrap mode is passed, so the clip follows the Animation that plays it.
        return new AnimationClip(animation["name"]?.GetValue<string>() ?? $"animation{index}", length);
    }

    private static JsonObject Accessor(string key, JsonArray accessors, JsonNode? index)
    {
        var i = index?.GetValue<int>() ?? -1;
        // An absent index is treated as -1, so it fails like one out of range.
        return i >= 0 && i < accessors.Count && accessors[i] is JsonObject accessor ? accessor : throw Fail(key, $"accessor {i} is missing");
    }

    private static Vector3 Vector(string key, JsonNode? node, int mesh)
    {
        // The empty fallback makes missing bounds fail the length test instead of passing as
        // zeros.
        var v = Numbers(node, []);
        return v.Length == 3 ? new Vector3(v[0], v[1], v[2]) : throw Fail(key, $"the positions of mesh {mesh} declare no bounds");
    }

    /// <summary>
    /// The fallback applies only when the node is not an array; a null entry inside an array counts
    /// as 0.
    /// </summary>
    private static float[] Numbers(JsonNode? node, float[] fallback) =>
        node is JsonArray array ? array.Select(n => n?.GetValue<float>() ?? 0f).ToArray() : fallback;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside ?? and
    /// conditional expressions.
    /// </summary>
    private static TemplateFormatException Fail(string key, string message) => new($"model '{key}': {message}");
}
