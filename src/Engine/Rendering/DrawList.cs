namespace Engine.Rendering;

/// <summary>A corner of a quad to draw: position in target pixels (origin bottom-left, y up), UV (y up), colour.</summary>
public struct DrawVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;

    public DrawVertex(Vector2 position, Vector2 uv, Color32 color) { Position = position; Uv = uv; Color = color; }
}

/// <summary>
/// A run of quads that share texture, material and clip rectangle: one draw call. <see cref="CanvasTransform"/>
/// maps target pixels to the root canvas's local units (x, y scale; z, w offset), which hole shaders need.
/// </summary>
public struct DrawBatch
{
    public Texture? Texture;
    public Material? Material;
    /// <summary>Scissor rectangle in target pixels, or none for no clipping.</summary>
    public Rect? Clip;
    public int FirstVertex;
    public int VertexCount;
    public Vector4 CanvasTransform;
}

/// <summary>Quads in draw order, four vertices each (top-left, top-right, bottom-right, bottom-left), batched.</summary>
public sealed class DrawList
{
    private readonly List<DrawVertex> vertices = [];
    private readonly List<DrawBatch> batches = [];

    public IReadOnlyList<DrawVertex> Vertices => vertices;
    public IReadOnlyList<DrawBatch> Batches => batches;
    public int QuadCount => vertices.Count / 4;

    public void Clear()
    {
        vertices.Clear();
        batches.Clear();
    }

    /// <summary>Adds one quad; it joins the last batch when texture, material and clip match.</summary>
    public void AddQuad(in DrawVertex tl, in DrawVertex tr, in DrawVertex br, in DrawVertex bl,
        Texture? texture, Material? material, Rect? clip, Vector4 canvasTransform)
    {
        if (batches.Count == 0 || !Joins(batches[^1], texture, material, clip, canvasTransform))
            batches.Add(new DrawBatch
            {
                Texture = texture, Material = material, Clip = clip, FirstVertex = vertices.Count,
                CanvasTransform = canvasTransform,
            });
        vertices.Add(tl);
        vertices.Add(tr);
        vertices.Add(br);
        vertices.Add(bl);
        var last = batches[^1];
        last.VertexCount += 4;
        batches[^1] = last;
    }

    private static bool Joins(in DrawBatch b, Texture? texture, Material? material, Rect? clip, Vector4 canvasTransform) =>
        b.Texture == texture && b.Material == material && Nullable.Equals(b.Clip, clip)
        && (material is null || b.CanvasTransform == canvasTransform);
}
