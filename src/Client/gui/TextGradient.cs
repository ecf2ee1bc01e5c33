using Engine;
using Engine.UI;

namespace KGui;

/// <summary>Colours every glyph of its text from a top colour (upper corners) to a bottom colour (lower corners).</summary>
[Engine.Assets.TemplateComponent]
public sealed class TextGradient : Behaviour, IMeshModifier
{
    public Color32 m_TopColor = new(255, 255, 255, 255);
    public Color32 m_BottomColor = new(255, 255, 255, 255);

    public Color topColor { get => m_TopColor; set => m_TopColor = value; }
    public Color bottomColor { get => m_BottomColor; set => m_BottomColor = value; }

    public void ModifyMesh(VertexHelper mesh)
    {
        if (!IsActiveAndEnabled || mesh.CurrentVertCount < 4) return;
        var vertex = default(UIVertex);
        for (var i = 0; i < mesh.CurrentVertCount; i++)
        {
            mesh.PopulateUIVertex(ref vertex, i);
            // Corners come top-left, top-right, bottom-right, bottom-left: the first two of each quad are the top.
            vertex.Color = i / 2 % 2 == 0 ? m_TopColor : m_BottomColor;
            mesh.SetUIVertex(vertex, i);
        }
    }
}
