namespace Engine.UI;

/// <summary>
/// Collects a graphic's mesh as quads of four vertices (top-left, top-right, bottom-right, bottom-left; a
/// triangle repeats its last corner). Mesh modifiers edit <see cref="Vertices"/> in place.
/// </summary>
public sealed class VertexHelper
{
    public List<UIVertex> Vertices { get; } = [];
    public int CurrentVertCount => Vertices.Count;
    public int CurrentQuadCount => Vertices.Count / 4;

    public void Clear() => Vertices.Clear();

    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException("a quad has four vertices", nameof(quad));
        foreach (var v in quad) Vertices.Add(v);
    }

    /// <summary>Adds an axis-aligned quad with its UV rectangle.</summary>
    public void AddRect(Rect position, Rect uv, Color32 color)
    {
        Vertices.Add(new UIVertex(new Vector3(position.XMin, position.YMax, 0), color, new Vector2(uv.XMin, uv.YMax)));
        Vertices.Add(new UIVertex(new Vector3(position.XMax, position.YMax, 0), color, new Vector2(uv.XMax, uv.YMax)));
        Vertices.Add(new UIVertex(new Vector3(position.XMax, position.YMin, 0), color, new Vector2(uv.XMax, uv.YMin)));
        Vertices.Add(new UIVertex(new Vector3(position.XMin, position.YMin, 0), color, new Vector2(uv.XMin, uv.YMin)));
    }

    /// <summary>Adds a triangle as a quad whose last two corners coincide.</summary>
    public void AddTriangle(UIVertex a, UIVertex b, UIVertex c)
    {
        Vertices.Add(a);
        Vertices.Add(b);
        Vertices.Add(c);
        Vertices.Add(c);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = Vertices[index];
    public void SetUIVertex(UIVertex vertex, int index) => Vertices[index] = vertex;

    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        stream.AddRange(Vertices);
    }
}
