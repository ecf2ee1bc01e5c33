/*
 * Gathers binary blocks in one buffer, along with the JSON that describes them. Floats, Bytes and
 * Indices each append a block through View, wrap it in an accessor through Add and return the
 * accessor's index, which the caller puts into its own document. Finish comes last, since it takes
 * a snapshot of the buffer, and a block added later would have a view but no bytes. It also hands
 * over the view and accessor arrays themselves, and a JSON node can have only one parent, so one
 * writer serves one document.
 */
using System.Text.Json.Nodes;

namespace ModelMaker;

/// <summary>Collects binary data and the accessors over it, and writes a glTF 2 file with the buffer embedded.</summary>
internal sealed class GltfWriter
{
    private const int Float = 5126, UnsignedByte = 5121, UnsignedShort = 5123;
    private readonly MemoryStream buffer = new();
    private readonly JsonArray views = [];
    private readonly JsonArray accessors = [];

    public int Floats(IReadOnlyList<float[]> items, string type, bool bounds = false)
    {
        var view = View(items.SelectMany(v => v).SelectMany(BitConverter.GetBytes).ToArray());
        var accessor = new JsonObject { ["bufferView"] = view, ["componentType"] = Float, ["count"] = items.Count, ["type"] = type };
        if (bounds)
        {
            // Bounds are taken per component, so (0, 5) and (2, 1) give min (0, 1) and max (2, 5).
            // The first item sets the width: there must be at least one item, and none may be
            // shorter.
            var width = items[0].Length;
            accessor["min"] = new JsonArray(Enumerable.Range(0, width).Select(i => (JsonNode)items.Min(v => v[i])).ToArray());
            accessor["max"] = new JsonArray(Enumerable.Range(0, width).Select(i => (JsonNode)items.Max(v => v[i])).ToArray());
        }
        return Add(accessor);
    }

    public int Bytes(IReadOnlyList<byte[]> items, string type, bool normalized) =>
        Add(new JsonObject
        {
            ["bufferView"] = View(items.SelectMany(v => v).ToArray()), ["componentType"] = UnsignedByte,
            ["count"] = items.Count, ["type"] = type, ["normalized"] = normalized,
        });

    public int Indices(IReadOnlyList<ushort> indices) =>
        Add(new JsonObject
        {
            ["bufferView"] = View(indices.SelectMany(BitConverter.GetBytes).ToArray()), ["componentType"] = UnsignedShort,
            ["count"] = indices.Count, ["type"] = "SCALAR",
        });

    public JsonObject Finish(JsonObject document)
    {
        var bytes = buffer.ToArray();
        document["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "ModelMaker" };
        document["buffers"] = new JsonArray(new JsonObject
        {
            ["byteLength"] = bytes.Length,
            ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(bytes),
        });
        document["bufferViews"] = views;
        document["accessors"] = accessors;
        return document;
    }

    /// <summary>
    /// Zero bytes are added first so that each view starts on a multiple of 4, as float data needs:
    /// after a 6-byte block the next one starts at 8. The padding belongs to no view's length, and
    /// the offset has to be read before the data is written.
    /// </summary>
    private int View(byte[] data)
    {
        while (buffer.Length % 4 != 0) buffer.WriteByte(0);
        views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = buffer.Length, ["byteLength"] = data.Length });
        buffer.Write(data);
        return views.Count - 1;
    }

    private int Add(JsonObject accessor)
    {
        accessors.Add(accessor);
        return accessors.Count - 1;
    }
}
