/*
 * Builds the walking figure as a glTF document from three small tables: joint names, rest
 * positions and coloured boxes. Build turns the boxes into vertex lists through AddBox, stores
 * them with a GltfWriter, then adds the node tree, the skin and the clips made by Clip. Joints are
 * known by their index in the tables, but node 0 is the mesh, so joint j is node j + 1 in the
 * document. The writer's Finish has to run last, because the inverse bind matrices and the clips
 * also add data to its buffer.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace ModelMaker;

/// <summary>
/// A figure of five boxes on a skeleton of four joints (hips, two legs, head), with its faces shaded into the
/// vertex colours, and two clips: "man_walk" swings the legs, "idle" turns the head.
/// </summary>
internal static class WalkerFigure
{
    private static readonly Vector3 Up = new(0, 1, 0);

    /// <summary>
    /// Runs parallel to Rest, and the index is the joint number that Boxes uses. A new order here
    /// must be carried into Rest, Boxes and the node numbers given to Clip.
    /// </summary>
    private static readonly string[] Joints = ["hips", "leg_l", "leg_r", "head"];

    /// <summary>Where each joint sits in the rest pose (world space), and its parent's index.</summary>
    private static readonly (Vector3 At, int Parent)[] Rest =
        [(new(0f, 0.9f, 0f), -1), (new(0.14f, 0.9f, 0f), 0), (new(-0.14f, 0.9f, 0f), 0), (new(0f, 1.5f, 0f), 0)];

    /// <summary>
    /// Corners are in the same world space as Rest. Each leg box has its top at 0.9 and its middle
    /// at x = ±0.14, just where its joint sits, so the leg swings from its upper end. The last box
    /// lies against the front of the head and shares joint 3 to turn with it.
    /// </summary>
    private static readonly (Vector3 Min, Vector3 Max, int Joint, Vector3 Color)[] Boxes =
    [
        (new(-0.25f, 0.9f, -0.14f), new(0.25f, 1.5f, 0.14f), 0, new(0.20f, 0.45f, 0.85f)),
        (new(0.05f, 0f, -0.1f), new(0.23f, 0.9f, 0.1f), 1, new(0.25f, 0.25f, 0.30f)),
        (new(-0.23f, 0f, -0.1f), new(-0.05f, 0.9f, 0.1f), 2, new(0.25f, 0.25f, 0.30f)),
        (new(-0.16f, 1.5f, -0.16f), new(0.16f, 1.84f, 0.16f), 3, new(0.95f, 0.78f, 0.62f)),
        (new(-0.1f, 1.62f, 0.16f), new(0.1f, 1.7f, 0.19f), 3, new(0.15f, 0.1f, 0.1f)),
    ];

    public static JsonObject Build()
    {
        var writer = new GltfWriter();
        var positions = new List<float[]>();
        var colors = new List<byte[]>();
        var joints = new List<byte[]>();
        var weights = new List<float[]>();
        var indices = new List<ushort>();
        // A box adds 24 vertices and 36 indices, so the five give 120 and 180, well within the
        // ushort indices.
        foreach (var box in Boxes) AddBox(box, positions, colors, joints, weights, indices);

        var primitive = new JsonObject
        {
            ["attributes"] = new JsonObject
            {
                ["POSITION"] = writer.Floats(positions, "VEC3", bounds: true),
                ["COLOR_0"] = writer.Bytes(colors, "VEC4", normalized: true),
                ["JOINTS_0"] = writer.Bytes(joints, "VEC4", normalized: false),
                ["WEIGHTS_0"] = writer.Floats(weights, "VEC4"),
            },
            ["indices"] = writer.Indices(indices),
        };
        // Takes a vertex from world space into its joint's space. The joints have no rotation or
        // scale at rest, so moving by the negated position is the whole inverse; for the head that
        // is (0, -1.5, 0). The order must match the skin's joint list.
        var inverseBinds = Rest.Select(r => ColumnMajor(Matrix4x4.CreateTranslation(-r.At))).ToList();
        // The 1 is an element, not a capacity: the int converts to a JsonNode, so the child list
        // holds node 1, the hips. The scene's JsonArray(0) likewise holds node 0.
        var nodes = new JsonArray(new JsonObject { ["name"] = "Walker", ["mesh"] = 0, ["skin"] = 0, ["children"] = new JsonArray(1) });
        for (var j = 0; j < Joints.Length; j++)
        {
            // Node translations are relative to the parent: the head at 1.5 under hips at 0.9 gets
            // 0.6. The root, with parent -1, keeps its world position.
            var local = Rest[j].Parent < 0 ? Rest[j].At : Rest[j].At - Rest[Rest[j].Parent].At;
            var node = new JsonObject { ["name"] = Joints[j], ["translation"] = Numbers(local.X, local.Y, local.Z) };
            var children = Enumerable.Range(0, Joints.Length).Where(c => Rest[c].Parent == j).Select(c => (JsonNode)(c + 1)).ToArray();
            if (children.Length > 0) node["children"] = new JsonArray(children);
            nodes.Add(node);
        }
        var document = new JsonObject
        {
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            ["nodes"] = nodes,
            ["meshes"] = new JsonArray(new JsonObject { ["name"] = "WalkerBody", ["primitives"] = new JsonArray(primitive) }),
            ["skins"] = new JsonArray(new JsonObject
            {
                ["joints"] = new JsonArray(Enumerable.Range(1, Joints.Length).Select(i => (JsonNode)i).ToArray()),
                ["skeleton"] = 1,
                ["inverseBindMatrices"] = writer.Floats(inverseBinds, "MAT4"),
            }),
            ["animations"] = new JsonArray(
                Clip(writer, "man_walk", 1f, [(2, Vector3.UnitX, 30f), (3, Vector3.UnitX, -30f)]),
                Clip(writer, "idle", 2f, [(4, Up, 25f)])),
        };
        return writer.Finish(document);
    }

    /// <summary>A clip that swings each (node, axis, degrees) out, back, the other way and back over its length.</summary>
    private static JsonObject Clip(GltfWriter writer, string name, float length, (int Node, Vector3 Axis, float Degrees)[] swings)
    {
        float[] steps = [0f, 0.25f, 0.5f, 0.75f, 1f];
        // One set of key times serves all swings of the clip; a length of 2 gives 0, 0.5, 1, 1.5
        // and 2 seconds.
        var input = writer.Floats(steps.Select(s => new[] { s * length }).ToList(), "SCALAR", bounds: true);
        var samplers = new JsonArray();
        var channels = new JsonArray();
        foreach (var (node, axis, degrees) in swings)
        {
            // The sine is 0, 1, 0, -1, 0 at the five steps, so 30 degrees gives 0, 30, 0, -30, 0.
            // The first and last pose agree, which lets the clip loop without a jump, and the
            // walk's opposite signs keep the legs in opposite phase.
            var keys = steps.Select(s => Quaternion.CreateFromAxisAngle(axis, MathF.Sin(s * MathF.Tau) * degrees * MathF.PI / 180f))
                .Select(q => new[] { q.X, q.Y, q.Z, q.W }).ToList();
            samplers.Add(new JsonObject { ["input"] = input, ["output"] = writer.Floats(keys, "VEC4"), ["interpolation"] = "LINEAR" });
            channels.Add(new JsonObject
            {
                ["sampler"] = samplers.Count - 1,
                ["target"] = new JsonObject { ["node"] = node, ["path"] = "rotation" },
            });
        }
        return new JsonObject { ["name"] = name, ["samplers"] = samplers, ["channels"] = channels };
    }

    /// <summary>
    /// Appends to all four vertex lists in step, since one index addresses the same place in each.
    /// Faces don't share corners, because each face has its own shade.
    /// </summary>
    private static void AddBox((Vector3 Min, Vector3 Max, int Joint, Vector3 Color) box, List<float[]> positions,
        List<byte[]> colors, List<byte[]> joints, List<float[]> weights, List<ushort> indices)
    {
        // Each face: its normal, then two axes spanning it; light falls from the upper front right.
        (Vector3 Normal, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitX, Up, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Up),
            (Up, Vector3.UnitZ, Vector3.UnitX), (-Up, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Up), (-Vector3.UnitZ, Up, Vector3.UnitX),
        ];
        var light = Vector3.Normalize(new Vector3(0.4f, 0.8f, 0.6f));
        var center = (box.Min + box.Max) / 2f;
        var half = (box.Max - box.Min) / 2f;
        foreach (var (normal, u, v) in faces)
        {
            // Faces turned away from the light keep 0.45 of their colour. The top face has a dot
            // product of about 0.74 and gets about 0.86.
            var shade = 0.45f + 0.55f * MathF.Max(0f, Vector3.Dot(normal, light));
            var color = box.Color * shade;
            var first = (ushort)positions.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // The normal and the two axes are unit vectors along different axes, so the sum
                // has 1 or -1 in each component and picks one corner of the box once scaled by the
                // half size.
                var p = center + (normal + u * su + v * sv) * half;
                positions.Add([p.X, p.Y, p.Z]);
                colors.Add([Byte(color.X), Byte(color.Y), Byte(color.Z), 255]);
                joints.Add([(byte)box.Joint, 0, 0, 0]);
                weights.Add([1f, 0f, 0f, 0f]);
            }
            // Two triangles split the face along the diagonal from its first to its third corner.
            // U cross V equals the normal in each row of the face table, so they run
            // counter-clockwise seen from outside, which glTF takes as the front.
            indices.AddRange([first, (ushort)(first + 1), (ushort)(first + 2), first, (ushort)(first + 2), (ushort)(first + 3)]);
        }
    }

    /// <summary>
    /// Clamping comes before the cast, so a value above 1 ends at 255 instead of wrapping round.
    /// </summary>
    private static byte Byte(float unit) => (byte)Math.Clamp(MathF.Round(unit * 255f), 0, 255);

    /// <summary>
    /// Matrix4x4 is made for row vectors and keeps the translation in M41 to M43, while glTF uses
    /// column vectors stored column by column. The two differences cancel out, so reading the rows
    /// in order puts the translation at elements 12 to 14, where glTF expects it.
    /// </summary>
    private static float[] ColumnMajor(Matrix4x4 m) =>
        [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44];

    private static JsonArray Numbers(params float[] values) => new(values.Select(v => (JsonNode)v).ToArray());
}
