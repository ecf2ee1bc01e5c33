/*
 * Checks the radar chart's mesh vertex by vertex against positions worked out by hand. Chart
 * builds a 200 by 100 graphic, so the axes end on an ellipse with half-widths 100 and 50, and an
 * offset of 90 degrees puts axis 0 at the top. Quad and Center then cut the vertex list into
 * rounded groups of four that can be compared directly. The engine log is captured so that the
 * empty chart can also be shown to raise no error.
 */
using Client.Tests.Foundation;
using Engine;
using Engine.UI;
using KGui;

namespace Client.Tests.Gui;

public sealed class RadarChartMeshTests : IDisposable
{
    private readonly EngineLogCapture log = new();

    public void Dispose() => log.Dispose();

    private static GUIRadarChart Chart(params float[]? values)
    {
        var obj = new SceneObject("radar", typeof(RectTransform));
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(200, 100);
        var chart = obj.AddComponent<GUIRadarChart>();
        // A null argument arrives here as a null array rather than an array with one element,
        // which is how the empty case is set up.
        chart.Values = values;
        chart.AngleOffset = 90;
        return chart;
    }

    private static (float X, float Y)[] Quad(VertexHelper mesh, int quad) =>
        mesh.Vertices.Skip(quad * 4).Take(4).Select(v => (MathF.Round(v.Position.X, 2), MathF.Round(v.Position.Y, 2))).ToArray();

    [Fact]
    public void Three_filled_sectors_meet_at_the_pivot_and_spoke_zero_comes_last()
    {
        var chart = Chart(1, 1, 1);
        chart.Color = new Color(0, 0, 1, 1);
        chart.LineColor = new Color(1, 0, 0, 1);

        // Axis 1 lies at 90 + 120 = 210 degrees, giving (100 * cos, 50 * sin) = (-86.6, -25); axis
        // 2 at 330 degrees mirrors it.
        var mesh = chart.GetMesh();

        (float, float) p0 = (0, 50), p1 = (-86.6f, -25), p2 = (86.6f, -25), o = (0, 0);
        Assert.Equal(6, mesh.CurrentQuadCount);
        // A filled sector is a quad whose two inner corners coincide at the pivot, so it draws as
        // a triangle.
        Assert.Equal([p0, o, o, p1], Quad(mesh, 0));
        Assert.Equal([p1, o, o, p2], Quad(mesh, 1));
        Assert.Equal([p2, o, o, p0], Quad(mesh, 3));
        // Spokes of axes 1, 2 and then 0 reach 0.8 of the way to the ellipse.
        (float, float)[] spokeEnds = [(-69.28f, -20), (69.28f, -20), (0, 40)];
        // Sectors and spokes interleave: quads 0, 1 and 3 are sectors, and 2, 4 and 5 are spokes.
        // Corners 1 and 2 of a spoke are its outer end, so their midpoint is the tip, for example
        // 0.8 * (-86.6, -25) = (-69.28, -20).
        Assert.Equal(spokeEnds, new[] { 2, 4, 5 }.Select(q => Center(Quad(mesh, q), 1, 2)));
        Assert.All(new[] { 0, 1, 3 }, q => Assert.Equal(new Color32(0, 0, 255, 255), mesh.Vertices[q * 4].Color));
        Assert.All(new[] { 2, 4, 5 }, q => Assert.Equal(new Color32(255, 0, 0, 255), mesh.Vertices[q * 4].Color));
        Assert.Equal([new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0), new Vector2(1, 1)], mesh.Vertices.Take(4).Select(v => v.Uv0));
    }

    private static (float, float) Center((float X, float Y)[] quad, int a, int b) =>
        (MathF.Round((quad[a].X + quad[b].X) / 2, 2), MathF.Round((quad[a].Y + quad[b].Y) / 2, 2));

    [Fact]
    public void A_ring_sector_lies_between_the_value_polygon_and_its_copy_scaled_by_fill_percent()
    {
        var chart = Chart(1, 0.5f, 1);
        chart.IsFill = false;
        chart.UseStateLine = false;

        var mesh = chart.GetMesh();

        Assert.Equal(3, mesh.CurrentQuadCount);
        // The value 0.5 puts axis 1 at half of (-86.6, -25), which is (-43.3, -12.5). The inner
        // edge is 0.8 times the outer one, giving (0, 40) and (-34.64, -10). Without spokes, three
        // sectors make three quads.
        Assert.Equal([(0, 50), (0, 40), (-34.64f, -10), (-43.3f, -12.5f)], Quad(mesh, 0));
    }

    [Theory]
    [InlineData(0f, 0f, 0.25f)]
    [InlineData(90f, 0.25f, 0f)]
    public void A_spoke_is_widened_along_its_normal(float angleOffset, float normalX, float normalY)
    {
        var chart = Chart(1);
        chart.AngleOffset = angleOffset;

        var mesh = chart.GetMesh();

        Assert.Equal(2, mesh.CurrentQuadCount);
        // Quad 0 is the sector, so vertex 4 opens the spoke. It starts at the pivot, which makes
        // its position the bare sideways offset.
        var startPlusNormal = mesh.Vertices[4].Position;
        Assert.Equal((normalX, normalY), (MathF.Round(startPlusNormal.X, 4), MathF.Round(startPlusNormal.Y, 4)));
    }

    [Fact]
    public void A_single_value_makes_a_degenerate_sector_and_one_spoke()
    {
        var mesh = Chart(1).GetMesh();

        Assert.Equal(2, mesh.CurrentQuadCount);
        // With one axis the next axis is the same one, so both outer corners coincide and the
        // sector has no area.
        Assert.Equal([(0, 50), (0, 0), (0, 0), (0, 50)], Quad(mesh, 0));
    }

    [Fact]
    public void No_values_give_an_empty_mesh_and_a_changed_value_waits_for_the_next_rebuild()
    {
        var chart = Chart(null);
        Assert.Equal(0, chart.GetMesh().CurrentVertCount);

        chart.Values = [1, 1, 1];
        // Assigning Values alone does not rebuild the mesh; the caller has to mark it dirty. The
        // rebuilt chart then has 6 quads of 4 vertices, or 24.
        Assert.Equal(0, chart.GetMesh().CurrentVertCount);
        chart.SetVerticesDirty();
        Assert.Equal(24, chart.GetMesh().CurrentVertCount);
        Assert.Empty(log.Errors);
    }
}
