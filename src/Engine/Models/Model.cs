using Engine.Assets;

namespace Engine.Models;

/// <summary>
/// A 3D model read from a glTF file: its node tree, meshes with their bounds, skins and animation clips. The file's
/// bytes stay with it for backends that draw it.
/// </summary>
public sealed class Model(string name, byte[] file, IReadOnlyList<ModelNode> nodes, IReadOnlyList<ModelMesh> meshes,
    int skinCount, IReadOnlyList<AnimationClip> clips) : Asset(name)
{
    /// <summary>The glTF file (JSON with its buffers embedded).</summary>
    public byte[] File { get; } = file;

    /// <summary>All nodes; <see cref="Roots"/> are those without a parent.</summary>
    public IReadOnlyList<ModelNode> Nodes { get; } = nodes;
    public IEnumerable<ModelNode> Roots => Nodes.Where(n => n.Parent is null);
    public IReadOnlyList<ModelMesh> Meshes { get; } = meshes;
    public int SkinCount { get; } = skinCount;
    public IReadOnlyList<AnimationClip> Clips { get; } = clips;

    /// <summary>The box around every mesh in model space, with the meshes' node transforms.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
            var max = -min;
            foreach (var node in Nodes.Where(n => n.Mesh is not null))
            {
                var (lo, hi) = node.Mesh!.Bounds;
                var toModel = node.ModelMatrix;
                for (var corner = 0; corner < 8; corner++)
                {
                    var p = toModel.MultiplyPoint(new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z));
                    min = new Vector3(MathF.Min(min.X, p.X), MathF.Min(min.Y, p.Y), MathF.Min(min.Z, p.Z));
                    max = new Vector3(MathF.Max(max.X, p.X), MathF.Max(max.Y, p.Y), MathF.Max(max.Z, p.Z));
                }
            }
            return min.X > max.X ? (Vector3.Zero, Vector3.Zero) : (min, max);
        }
    }

    public AnimationClip? Clip(string clipName) => Clips.FirstOrDefault(c => c.Name == clipName);
    public ModelNode? Node(string nodeName) => Nodes.FirstOrDefault(n => n.Name == nodeName);
}

/// <summary>A node of a model: its name, place in the tree, rest pose and the mesh it shows.</summary>
public sealed class ModelNode(string name, Vector3 translation, Quaternion rotation, Vector3 scale)
{
    private readonly List<ModelNode> children = [];

    public string Name { get; } = name;
    public Vector3 Translation { get; } = translation;
    public Quaternion Rotation { get; } = rotation;
    public Vector3 Scale { get; } = scale;
    public ModelNode? Parent { get; private set; }
    public IReadOnlyList<ModelNode> Children => children;
    public ModelMesh? Mesh { get; internal set; }

    /// <summary>Node space to model space.</summary>
    public Matrix4x4 ModelMatrix
    {
        get
        {
            var local = Matrix4x4.TRS(Translation, Rotation, Scale);
            return Parent is null ? local : Parent.ModelMatrix * local;
        }
    }

    internal void Adopt(ModelNode child)
    {
        child.Parent = this;
        children.Add(child);
    }
}

/// <summary>A mesh of a model: its name, number of primitives and the box around its vertices.</summary>
public sealed record ModelMesh(string Name, int PrimitiveCount, int VertexCount, (Vector3 Min, Vector3 Max) Bounds, bool Skinned);
