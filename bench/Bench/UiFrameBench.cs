/*
 * Builds a widget tree once in Setup and measures both benchmarks against that same tree, world
 * and draw list. Each benchmark lays the tree out from the column's rectangle, then turns the
 * result into quads; the second recolours the widgets first. The world entered in Setup stays
 * entered until Cleanup, because the scene objects are created without being handed it.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Bench;

/// <summary>
/// Layout and draw-list building of 2,000 widgets per frame: 40 rows (a vertical group of horizontal groups) of 50
/// widgets each, images and short texts by turns. One frame as it stands, and one where every widget changed colour
/// (every mesh rebuilt).
/// </summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    private const int Rows = 40;
    private const int Columns = 50;
    private readonly List<Graphic> widgets = [];
    private readonly Font font = FontData.Create("fixed", new FixedAdvanceFontFace());
    private World world = null!;
    private RectTransform root = null!;
    private readonly DrawList drawList = new();
    private IDisposable? entered;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.Graphics.Backend = new HeadlessBackend(750, 1334);
        entered = World.Enter(world);
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        var column = new SceneObject("Column", typeof(RectTransform));
        column.Transform.SetParent(canvasObject.Transform, false);
        root = (RectTransform)column.Transform;
        root.SizeDelta = new Vector2(750, 1334);
        var vertical = column.AddComponent<VerticalLayoutGroup>();
        vertical.ChildControlWidth = vertical.ChildControlHeight = true;
        for (var r = 0; r < Rows; r++)
        {
            var row = new SceneObject($"Row{r}", typeof(RectTransform));
            row.Transform.SetParent(column.Transform, false);
            var horizontal = row.AddComponent<HorizontalLayoutGroup>();
            horizontal.ChildControlWidth = horizontal.ChildControlHeight = true;
            horizontal.Spacing = 1;
            for (var c = 0; c < Columns; c++)
            {
                var cell = new SceneObject($"Cell{c}", typeof(RectTransform));
                cell.Transform.SetParent(row.Transform, false);
                // Even columns hold images and odd ones texts, so a row has 25 of each and the
                // tree 1,000 of each; the cell in row 3, column 7 shows "3:7".
                widgets.Add(c % 2 == 0 ? cell.AddComponent<Image>() : MakeText(cell, $"{r}:{c}"));
            }
        }
        // One frame runs here so that work done on a first frame falls outside the measurements.
        world.Loop.RunFrame(1f / 60f);
    }

    [Benchmark]
    public int LayoutAndDrawList()
    {
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        // Returning the count keeps the result in use, so the JIT cannot drop the work as dead.
        return UiRenderer.BuildDrawList(null, drawList).QuadCount;
    }

    [Benchmark]
    public int LayoutAndDrawListAfterEveryColourChanged()
    {
        // The shade goes 0, 0.5, 0, 0.5 from call to call, so a call assigns a colour unlike the
        // previous call's; a constant would change nothing from the second call on.
        var shade = (frame++ % 2) * 0.5f;
        foreach (var widget in widgets) widget.Color = new Color(shade, 1, 1, 1);
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        return UiRenderer.BuildDrawList(null, drawList).QuadCount;
    }

    [GlobalCleanup]
    public void Cleanup() => entered?.Dispose();

    private Text MakeText(SceneObject cell, string content)
    {
        var text = cell.AddComponent<Text>();
        text.Font = font;
        text.FontSize = 12;
        text.Content = content;
        return text;
    }
}
