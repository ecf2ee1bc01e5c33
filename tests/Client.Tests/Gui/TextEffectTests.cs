/*
 * Checks the mesh effects TextGradient, TextSpacing and TextRich, the TextUnderline component, and
 * the loading of all four from a template. MakeText builds a text with known metrics, and MeshOf
 * lays it out into a vertex list that a test passes to ModifyMesh by hand, comparing positions and
 * colours before and after. TextUnderline works differently: it acts while the world's loop runs,
 * so its tests lay the text out with GetMesh and then run frames. The log capture supplies both
 * that loop and the messages to check.
 */
using Client.Tests.Foundation;
using Engine;
using Engine.UI;
using KGui;

namespace Client.Tests.Gui;

/// <summary>The effects on texts of the fixed-advance face at size 20: advance 10, line height 24.</summary>
public sealed class TextEffectTests : IDisposable
{
    private static readonly Color32 Top = new(255, 0, 0, 255), Bottom = new(0, 0, 255, 255);
    private readonly EngineLogCapture log = new();

    public void Dispose() => log.Dispose();

    private static Text MakeText(string content, TextAnchor alignment = TextAnchor.UpperLeft, float pivotX = 0.5f)
    {
        var obj = new SceneObject("text", typeof(RectTransform));
        var rect = (RectTransform)obj.Transform;
        rect.SizeDelta = new Vector2(200, 100);
        // The pivot decides the x values expected below: the 200-wide rect runs from -100 to 100
        // at pivot 0.5 and from 0 to 200 at pivot 0.
        rect.Pivot = new Vector2(pivotX, 1);
        var text = obj.AddComponent<Text>();
        text.Font = TestFonts.Fixed;
        text.FontSize = 20;
        text.Alignment = alignment;
        text.Content = content;
        return text;
    }

    /// <summary>The text's own mesh, one quad per character, as the generator lays it out.</summary>
    private static VertexHelper MeshOf(Text text, int? quads = null)
    {
        var generator = text.CachedTextGenerator;
        generator.PopulateWithErrors(text.Content, text.GetGenerationSettings(text.RectTransform.Rect.Size));
        var mesh = new VertexHelper();
        // A quad is four vertices, and a line break has one too, so "ab\ncde" gives six. A smaller
        // quads value cuts the mesh short of its text.
        mesh.Vertices.AddRange(generator.Verts.Take((quads ?? generator.CharacterCount) * 4));
        return mesh;
    }

    /// <summary>
    /// The first vertex of a quad lies on its left side, so the difference between two calls is
    /// each letter's shift.
    /// </summary>
    private static float[] QuadLefts(VertexHelper mesh) =>
        Enumerable.Range(0, mesh.CurrentQuadCount).Select(q => mesh.Vertices[q * 4].Position.X).ToArray();

    [Fact]
    public void Gradient_gives_the_top_corners_the_top_colour_and_the_bottom_corners_the_bottom_colour()
    {
        var text = MakeText("ab");
        var gradient = text.SceneObject.AddComponent<TextGradient>();
        gradient.topColor = new Color(1, 0, 0, 1);
        gradient.m_BottomColor = Bottom;
        var mesh = MeshOf(text);

        gradient.ModifyMesh(mesh);

        // The vertices of a quad run top-left, top-right, bottom-right, bottom-left, hence two top
        // colours and then two bottom ones.
        Assert.Equal([Top, Top, Bottom, Bottom, Top, Top, Bottom, Bottom], mesh.Vertices.Select(v => v.Color));
        // A mesh without vertices must pass through and stay empty.
        var empty = new VertexHelper();
        gradient.ModifyMesh(empty);
        Assert.Equal(0, empty.CurrentVertCount);
    }

    /// <summary>
    /// At spacing 10 and font size 20 one place is worth 2 units. Left alignment holds the first
    /// letter still, right alignment the last and centre the middle one. Places are counted anew on
    /// each line, and the line break's own quad stays put, which is the 0 in third place of the
    /// last case.
    /// </summary>
    [Theory]
    [InlineData("abcde", TextAnchor.UpperLeft, new[] { 0f, 2, 4, 6, 8 })]
    [InlineData("abcde", TextAnchor.MiddleRight, new[] { -8f, -6, -4, -2, 0 })]
    [InlineData("abc", TextAnchor.LowerCenter, new[] { -2f, 0, 2 })]
    [InlineData("ab\ncde", TextAnchor.UpperLeft, new[] { 0f, 2, 0, 0, 2, 4 })]
    public void Spacing_moves_each_letter_by_its_place_in_the_line_about_the_alignment(string content, TextAnchor alignment, float[] moves)
    {
        var text = MakeText(content, alignment);
        var spacing = text.SceneObject.AddComponent<TextSpacing>();
        spacing.spacing = 10;
        var mesh = MeshOf(text);
        var before = QuadLefts(mesh);

        spacing.ModifyMesh(mesh);

        Assert.Equal(moves, QuadLefts(mesh).Zip(before, (a, b) => a - b));
    }

    [Fact]
    public void Rich_underlines_every_line_in_red_with_the_underscore_glyph()
    {
        var text = MakeText("ab\ncde", TextAnchor.UpperCenter);
        var mesh = MeshOf(text);
        var charQuads = mesh.CurrentQuadCount;

        text.SceneObject.AddComponent<TextRich>().ModifyMesh(mesh);

        // One quad per line is appended after those of the characters.
        Assert.Equal(charQuads + 2, mesh.CurrentQuadCount);
        var underscore = new TextGenerator();
        underscore.PopulateWithErrors("_", text.GetGenerationSettings(text.RectTransform.Rect.Size));
        var first = mesh.Vertices.Skip(charQuads * 4).Take(4).ToArray();
        var second = mesh.Vertices.Skip(charQuads * 4 + 4).Take(4).ToArray();
        // Centred lines of two and three characters are 20 and 30 wide, so the bars reach 10 and
        // 15 to each side of the pivot.
        Assert.Equal([-10f, 10, 10, -10], first.Select(v => v.Position.X));
        Assert.Equal([-15f, 15, 15, -15], second.Select(v => v.Position.X));
        // A lone underscore is laid out on the first line, so its height can be compared with the
        // first bar only.
        Assert.Equal(underscore.Verts.Take(4).Select(v => v.Position.Y), first.Select(v => v.Position.Y));
        // The mean of two opposite corners is the middle of the glyph. With that one point on all
        // four corners, the whole bar samples the same spot of the font texture.
        var bar = (underscore.Verts[0].Uv0 + underscore.Verts[2].Uv0) * 0.5f;
        Assert.All(first, v => Assert.Equal(bar, v.Uv0));
        Assert.All(first.Concat(second), v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
    }

    [Fact]
    public void Rich_takes_a_line_start_of_exactly_zero_for_not_found_and_starts_at_the_next_character()
    {
        // Pivot 0 puts "a" at x 0, "b" at 10 and the end of "c" at 30. The bar therefore runs from
        // 10 to 30, and the 12 vertices skipped below are the three letters.
        var text = MakeText("abc", TextAnchor.UpperLeft, pivotX: 0);
        var mesh = MeshOf(text);

        text.SceneObject.AddComponent<TextRich>().ModifyMesh(mesh);

        Assert.Equal([10f, 30, 30, 10], mesh.Vertices.Skip(12).Select(v => v.Position.X));
    }

    [Fact]
    public void Spacing_and_rich_stop_quietly_when_the_mesh_has_fewer_quads_than_the_text_has_characters()
    {
        var text = MakeText("abcd", TextAnchor.UpperCenter);
        var mesh = MeshOf(text, quads: 2);
        var before = QuadLefts(mesh);

        text.SceneObject.AddComponent<TextRich>().ModifyMesh(mesh);
        var spacing = text.SceneObject.AddComponent<TextSpacing>();
        spacing.spacing = 10;
        spacing.ModifyMesh(mesh);

        // TextRich adds no bar when the line's quads are incomplete.
        Assert.Equal(2, mesh.CurrentQuadCount);
        // Spacing counts the four characters of the text, not the two quads present: places 0 and
        // 1 lie 1.5 and 0.5 before the line's centre, which at 2 units a place gives -3 and -1.
        Assert.Equal([-3f, -1], QuadLefts(mesh).Zip(before, (a, b) => a - b));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Spacing_and_rich_without_a_text_log_their_errors()
    {
        var obj = new SceneObject("plain", typeof(RectTransform));
        var mesh = new VertexHelper();
        // One quad is put in to show that neither effect adds to the mesh or clears it.
        mesh.AddRect(new Rect(0, 0, 10, 10), new Rect(0, 0, 1, 1), default);

        obj.AddComponent<TextSpacing>().ModifyMesh(mesh);
        obj.AddComponent<TextRich>().ModifyMesh(mesh);

        Assert.Equal(["Textpacing: Missing Text component", "TextRich Missing Text component"], log.Errors);
        Assert.Equal(1, mesh.CurrentQuadCount);
    }

    [Fact]
    public void Underline_sits_under_its_characters_and_logs_the_lines_only_when_they_change()
    {
        var text = MakeText("abcdef", TextAnchor.UpperLeft, pivotX: 0);
        text.Color = new Color(0, 1, 0, 1);
        var underline = text.SceneObject.AddComponent<TextUnderline>();
        // The end is exclusive: characters 1 to 3 cover x 10 to 40, so the bar is centred on 25
        // and 30 wide.
        underline.underlineStart = 1;
        underline.underlineEnd = 4;
        // The returned mesh is not needed; the call lays the text out before the loop runs the
        // underline.
        text.GetMesh();

        log.World.Loop.RunFrames(3, 0.1f);

        var rect = underline.UnderlineImage!.RectTransform;
        Assert.Equal(text.Transform, rect.Parent);
        Assert.Equal(new Color(0, 1, 0, 1), underline.UnderlineImage.Color);
        Assert.Equal(new Vector2(25, -12), rect.AnchoredPosition);
        Assert.Equal(new Vector2(30, 2.4f), rect.SizeDelta);
        // Three frames give a single report: the number of lines, then the index of the first
        // character of each.
        Assert.Equal(["linesInfo.Length 1", "linesInfo0 0"], log.Messages.Select(m => m.Text));

        // The line break sits at index 3, so the second line starts at 4. Messages accumulate,
        // which keeps the first two in the list.
        text.Content = "abc\ndef";
        text.GetMesh();
        log.World.Loop.RunFrames(2, 0.1f);
        Assert.Equal(["linesInfo.Length 1", "linesInfo0 0", "linesInfo.Length 2", "linesInfo0 0", "linesInfo1 4"],
            log.Messages.Select(m => m.Text));
    }

    /// <summary>
    /// An end of 6 equals the text's length and already counts as past it, and 3 to 3 is empty. The
    /// range 1 to 4 works in the test above, which leaves the zero scale as the reason in the last
    /// case.
    /// </summary>
    [Theory]
    [InlineData(1, 6, 1f)]
    [InlineData(3, 3, 1f)]
    [InlineData(1, 4, 0f)]
    public void Underline_changes_nothing_for_a_range_past_the_text_or_a_canvas_of_scale_zero(int start, int end, float canvasScale)
    {
        var canvas = new SceneObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.ScaleFactor = canvasScale;
        var text = MakeText("abcdef");
        text.Transform.SetParent(canvas.Transform, false);
        var underline = text.SceneObject.AddComponent<TextUnderline>();
        underline.underlineStart = start;
        underline.underlineEnd = end;
        text.GetMesh();

        log.World.Loop.RunFrames(2, 0.1f);

        // A new RectTransform supplies the default size to compare with, so the test does not
        // depend on its number.
        var untouched = ((RectTransform)new SceneObject("fresh", typeof(RectTransform)).Transform).SizeDelta;
        Assert.Equal(untouched, underline.UnderlineImage!.RectTransform.SizeDelta);
    }

    [Fact]
    public void The_effects_and_the_radar_chart_are_authored_with_their_settings_in_a_template()
    {
        // The template names its components by type, so the assembly that holds them is registered
        // before the load.
        Engine.Assets.ComponentRegistry.RegisterAssembly(typeof(TextGradient).Assembly);
        const string json = """
            {"name": "Label", "components": [
              {"type": "RectTransform"},
              {"type": "Text", "content": "ab"},
              {"type": "TextGradient", "topColor": "#FF0000", "bottomColor": "#0000FF"},
              {"type": "TextSpacing", "m_spacing": 12},
              {"type": "TextRich"},
              {"type": "TextUnderline", "underlineStart": 1, "underlineEnd": 3}],
             "children": [{"name": "Chart", "components": [{"type": "RectTransform"},
              {"type": "GUIRadarChart", "values": [1, 0.5, 0.25], "isFill": false, "lineColor": "#00FF00"}]}]}
            """;

        // The package is given the parent folder and finds "Label" as resources/Label.tpl.json
        // below it.
        var folder = Directory.CreateTempSubdirectory().FullName;
        Directory.CreateDirectory(Path.Join(folder, "resources"));
        File.WriteAllText(Path.Join(folder, "resources", "Label.tpl.json"), json);
        var label = new Engine.Assets.BuiltInPackage(folder).Load<Engine.Assets.Template>("Label")!.Instantiate();
        // The instance is built by now, so the checks no longer need the file.
        Directory.Delete(folder, true);

        Assert.Equal((Top, Bottom), (label.GetComponent<TextGradient>()!.m_TopColor, label.GetComponent<TextGradient>()!.m_BottomColor));
        // Authored under the field name m_spacing, read back through the property.
        Assert.Equal(12, label.GetComponent<TextSpacing>()!.spacing);
        Assert.NotNull(label.GetComponent<TextRich>());
        Assert.Equal((1, 3), (label.GetComponent<TextUnderline>()!.underlineStart, label.GetComponent<TextUnderline>()!.underlineEnd));
        var chart = label.Transform.Children.Single().SceneObject.GetComponent<GUIRadarChart>()!;
        Assert.Equal([1f, 0.5f, 0.25f], chart.Values!);
        Assert.Equal((false, new Color(0, 1, 0, 1)), (chart.IsFill, chart.LineColor));
    }
}
