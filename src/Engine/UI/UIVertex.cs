namespace Engine.UI;

/// <summary>One corner of a UI quad in the graphic's local space (y up).</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0) { Position = position; Color = color; Uv0 = uv0; }

    public static UIVertex SimpleVert => new(Vector3.Zero, new Color32(255, 255, 255, 255), Vector2.Zero);
}
