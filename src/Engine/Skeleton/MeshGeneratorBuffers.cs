namespace Engine.Skeleton;

/// <summary>
/// The vertices a skeleton graphic built this frame, four per drawn attachment (top-left, top-right, bottom-right,
/// bottom-left), in the graphic's local space. A handler may change them in place; the graphic draws what it leaves.
/// </summary>
public sealed class MeshGeneratorBuffers
{
    public int VertexCount { get; internal set; }
    public Vector3[] Positions { get; internal set; } = [];
    public Vector2[] Uvs { get; internal set; } = [];
    public Color32[] Colors { get; internal set; } = [];
}

/// <summary>Called with a skeleton graphic's vertices after it built them.</summary>
public delegate void MeshGeneratorDelegate(MeshGeneratorBuffers buffers);
