/*
 * Builds the chart's mesh from scratch on each rebuild and keeps nothing in between.
 * OnPopulateMesh walks the values, takes the axis ends from AxisPoint and turns each neighbouring
 * pair into one quad, with AddSpoke laying the spokes over them. Both shapes end in AddQuad, the
 * one place that sets a vertex's colour and texture coordinates.
 */
using Engine;
using Engine.UI;

namespace KGui;

/// <summary>
/// A radar chart: one sector per value between neighbouring axes, centred on the rectangle's pivot and reaching
/// its edge at value 1, with optional spokes. Setting a value only stores it; the mesh follows on the next rebuild.
/// </summary>
[Engine.Assets.TemplateComponent]
public class GUIRadarChart : MaskableGraphic
{
    private const float DegToRad = 0.017453292f;
    private static readonly Vector2[] QuadUvs = [new(0, 0), new(0, 1), new(1, 0), new(1, 1)];

    public bool isFill = true;
    /// <summary>
    /// Inner edge of the band when isFill is false, as a fraction of each value: value 0.5 with 0.8
    /// leaves a band from 0.4 to 0.5 of the axis.
    /// </summary>
    public float fillPercent = 0.8f;
    /// <summary>
    /// Fractions of the axis length, not clamped: 1.2 ends beyond the rectangle's edge.
    /// </summary>
    public float[]? values;
    public float angleOffset;
    public bool useStateLine = true;
    public Color lineColor = Color.White;
    public float lineWidth = 0.5f;
    public float lineLength = 0.8f;

    public bool IsFill { get => isFill; set => isFill = value; }
    public float FillPercent { get => fillPercent; set => fillPercent = value; }
    public float[]? Values { get => values; set => values = value; }
    public float AngleOffset { get => angleOffset; set => angleOffset = value; }
    public bool UseStateLine { get => useStateLine; set => useStateLine = value; }
    public Color LineColor { get => lineColor; set => lineColor = value; }
    public float LineWidth { get => lineWidth; set => lineWidth = value; }
    public float LineLength { get => lineLength; set => lineLength = value; }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var rect = RectTransform.Rect;
        var half = new Vector2(rect.Width / 2, rect.Height / 2);
        vh.Clear();
        if (values is not { Length: > 0 }) return;
        var n = values.Length;
        Color32 sectorColor = Color;
        Color32 spokeColor = lineColor;
        for (var i = 0; i < n; i++)
        {
            var j = i == n - 1 ? 0 : i + 1;
            var a = AxisPoint(i, n, half) * values[i];
            var b = AxisPoint(j, n, half) * values[j];
            var innerA = isFill ? Vector2.Zero : a * fillPercent;
            var innerB = isFill ? Vector2.Zero : b * fillPercent;
            AddQuad(vh, sectorColor, a, innerA, innerB, b);
            if (!useStateLine) continue;
            // Spoke i borders sectors i - 1 and i, so it is added after both to lie on top; spoke
            // 0 also borders the last sector and waits for it.
            if (i > 0) AddSpoke(vh, spokeColor, i, n, half);
            if (i == n - 1) AddSpoke(vh, spokeColor, 0, n, half);
        }
    }

    private Vector2 AxisPoint(int k, int n, Vector2 half)
    {
        // In a 200 by 100 rectangle with four values and no offset, axis 1 stands at 90 degrees
        // and ends at about (0, 50).
        var angle = (angleOffset + k * (360f / n)) * DegToRad;
        return new Vector2(half.X * MathF.Cos(angle), half.Y * MathF.Sin(angle));
    }

    private void AddSpoke(VertexHelper vh, Color32 color, int k, int n, Vector2 half)
    {
        var start = Vector2.Zero;
        var end = AxisPoint(k, n, half) * lineLength;
        var d = end - start;
        // (1, -X/Y) is perpendicular to d, as the dot product is X - X = 0; a horizontal spoke
        // would divide by zero and takes (0, 1).
        var normal = d.Y != 0 ? new Vector2(1, -d.X / d.Y) : new Vector2(0, 1);
        normal = normal.Normalized * (lineWidth * 0.5f);
        AddQuad(vh, color, start + normal, end + normal, end - normal, start - normal);
    }

    private static void AddQuad(VertexHelper vh, Color32 color, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        Span<UIVertex> quad = stackalloc UIVertex[4];
        Span<Vector2> points = [p0, p1, p2, p3];
        for (var k = 0; k < 4; k++)
        {
            quad[k] = UIVertex.SimpleVert;
            quad[k].Position = new Vector3(points[k].X, points[k].Y, 0);
            quad[k].Color = color;
            quad[k].Uv0 = QuadUvs[k];
        }
        vh.AddUIVertexQuad(quad);
    }
}
