/*
 * Shifts each letter's four vertices sideways, by m_spacing hundredths of the font size per place
 * in its line. Assigning spacing marks the graphic's vertices dirty so that ModifyMesh runs again;
 * writing m_spacing directly does not.
 */
using Engine;
using Engine.UI;

namespace KGui;

/// <summary>Spreads the letters of its text apart, each line about its alignment (left, centre or right).</summary>
[Engine.Assets.TemplateComponent]
public sealed class TextSpacing : Behaviour, IMeshModifier
{
    public float m_spacing;

    public float spacing
    {
        get => m_spacing;
        set
        {
            if (m_spacing == value) return;
            m_spacing = value;
            GetComponent<Graphic>()?.SetVerticesDirty();
        }
    }

    public void ModifyMesh(VertexHelper mesh)
    {
        if (!IsActiveAndEnabled) return;
        var text = GetComponent<Text>();
        if (text is null)
        {
            EngineLog.Error("Textpacing: Missing Text component");
            return;
        }
        var letterOffset = m_spacing * text.FontSize / 100f;
        var factor = AlignmentFactor(text.Alignment);
        var vertex = default(UIVertex);
        var first = 0;
        foreach (var line in text.Content.Split('\n'))
        {
            // With five centred letters and a letterOffset of 2, shift is 0.5 * 2 * 4 = 4, so they
            // move by -4, -2, 0, 2 and 4.
            var shift = factor * letterOffset * (line.Length - 1);
            for (var j = 0; j < line.Length; j++)
            {
                var quad = 4 * (first + j);
                if (quad + 3 >= mesh.CurrentVertCount) return;
                for (var k = quad; k < quad + 4; k++)
                {
                    mesh.PopulateUIVertex(ref vertex, k);
                    vertex.Position = new Vector3(vertex.Position.X + letterOffset * j - shift, vertex.Position.Y, vertex.Position.Z);
                    mesh.SetUIVertex(vertex, k);
                }
            }
            // The line break counts as a quad too, hence the extra 1.
            first += line.Length + 1;
        }
    }

    /// <summary>
    /// Relies on TextAnchor running left, centre, right in threes: remainders 0, 1, 2 give 0, 0.5,
    /// 1.
    /// </summary>
    private static float AlignmentFactor(TextAnchor alignment) => ((int)alignment % 3) * 0.5f;
}
