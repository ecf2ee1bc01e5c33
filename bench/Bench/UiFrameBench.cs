using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Bench;

/// <summary>
/// Layout and draw-list building of 2,000 widgets per frame: 40 rows (a vertical group of horizontal groups) of 50
/// images each. One frame as it stands, and one where every widget changed colour (every mesh rebuilt).
/// </summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    private const int Rows = 40;
    private const int Columns = 50;
    private readonly List<Image> images = [];
    private World world = null!;
    private RectTransform root = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.Graphics.Backend = new HeadlessBackend(750, 1334);
        using var entered = World.Enter(world);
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
                images.Add(cell.AddComponent<Image>());
            }
        }
        world.Loop.RunFrame(1f / 60f);
    }

    [Benchmark]
    public int LayoutAndDrawList()
    {
        using var entered = World.Enter(world);
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        return UiRenderer.BuildDrawList(null).QuadCount;
    }

    [Benchmark]
    public int LayoutAndDrawListAfterEveryColourChanged()
    {
        using var entered = World.Enter(world);
        var shade = (frame++ % 2) * 0.5f;
        foreach (var image in images) image.Color = new Color(shade, 1, 1, 1);
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        return UiRenderer.BuildDrawList(null).QuadCount;
    }
}
