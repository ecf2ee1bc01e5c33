namespace Engine.Rendering;

/// <summary>
/// A quad by its four corners in screen pixels (origin bottom-left, y up), in the order bottom-left, top-left,
/// top-right, bottom-right, with texture coordinates for each corner (0..1, v up) and a tint colour (or one per corner).
/// Without a texture the quad is filled with the colour.
/// </summary>
public readonly record struct Quad(
    Vector2 BottomLeft, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight,
    Color Color,
    Texture? Texture = null,
    Vector2 UvBottomLeft = default, Vector2 UvTopLeft = default, Vector2 UvTopRight = default, Vector2 UvBottomRight = default,
    CornerColors? Corners = null)
{
    /// <summary>The colour of each corner, blended across the quad; <see cref="Color"/> everywhere when none is given.</summary>
    public CornerColors CornerColorsOrUniform => Corners ?? new CornerColors(Color, Color, Color, Color);

    /// <summary>An upright quad over a rectangle, its texture (if any) spread over it whole.</summary>
    public static Quad FromRect(Rect rect, Color color, Texture? texture = null) => new(
        rect.Min, new Vector2(rect.XMin, rect.YMax), rect.Max, new Vector2(rect.XMax, rect.YMin), color, texture,
        new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));
}

/// <summary>Colours of a quad's four corners (vertex colours that differ, as a text gradient makes them).</summary>
public readonly record struct CornerColors(Color BottomLeft, Color TopLeft, Color TopRight, Color BottomRight);
