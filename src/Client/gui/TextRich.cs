using Engine;
using Engine.UI;

namespace KGui;

/// <summary>Draws a red underline under every line of its text, made of the font's own "_" glyph stretched.</summary>
[Engine.Assets.TemplateComponent]
public sealed class TextRich : Behaviour, IMeshModifier
{
    private static readonly Color32 Red = new(255, 0, 0, 255);

    private readonly UIVertex[] m_TempVerts = new UIVertex[4];
    private readonly TextGenerator underscore = new();

    public void ModifyMesh(VertexHelper mesh)
    {
        if (!IsActiveAndEnabled) return;
        var text = GetComponent<Text>();
        if (text is null)
        {
            EngineLog.Error("TextRich Missing Text component");
            return;
        }
        if (mesh.CurrentVertCount < 4) return;
        underscore.PopulateWithErrors("_", text.GetGenerationSettings(text.RectTransform.Rect.Size));
        if (underscore.VertexCount < 4) return;
        var first = 0;
        foreach (var line in text.Content.Split('\n'))
        {
            if (!TryLineSpan(mesh, first, line.Length, out var startX, out var endX)) return;
            AddGlyph(mesh, startX, endX);
            first += line.Length + 1;
        }
    }

    /// <summary>
    /// Tiles the span from <paramref name="startX"/> to <paramref name="endX"/> with copies of the "_" glyph,
    /// each widened by 2.5 units on both sides so that the copies overlap.
    /// </summary>
    public void AddUnderlineQuad(VertexHelper mesh, float startX, float endX)
    {
        if (underscore.VertexCount < 4) return;
        var glyphWidth = underscore.Verts[1].Position.X - underscore.Verts[0].Position.X;
        if (glyphWidth <= 0) return;
        for (var x = startX; x < endX; x += glyphWidth)
            AddGlyph(mesh, x - 2.5f, MathF.Min(x + glyphWidth, endX) + 2.5f);
    }

    /// <summary>
    /// The start x (bottom-left of the first quad whose x is not exactly 0) and end x (bottom-right of the last
    /// quad) of one line; false when the mesh ends before the line's quads.
    /// </summary>
    private static bool TryLineSpan(VertexHelper mesh, int first, int length, out float startX, out float endX)
    {
        startX = endX = 0;
        for (var j = 0; j < length; j++)
        {
            var quad = 4 * (first + j);
            if (quad + 3 >= mesh.CurrentVertCount) return false;
            if (startX == 0) startX = mesh.Vertices[quad + 3].Position.X;
            if (j == length - 1) endX = mesh.Vertices[quad + 2].Position.X;
        }
        return true;
    }

    /// <summary>
    /// One quad with the "_" glyph's height and place, stretched from <paramref name="left"/> to
    /// <paramref name="right"/>. Its corners all sample the middle of the glyph's bar: glyphs sit tightly in the
    /// atlas, so the bar's own texture coordinates, moved or stretched, would reach past its ink.
    /// </summary>
    private void AddGlyph(VertexHelper mesh, float left, float right)
    {
        var bar = (underscore.Verts[0].Uv0 + underscore.Verts[2].Uv0) * 0.5f;
        for (var k = 0; k < 4; k++)
        {
            var v = underscore.Verts[k];
            var x = k is 0 or 3 ? left : right;
            m_TempVerts[k] = new UIVertex(new Vector3(x, v.Position.Y, v.Position.Z), Red, bar);
        }
        mesh.AddUIVertexQuad(m_TempVerts);
    }
}
