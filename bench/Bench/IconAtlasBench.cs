using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using KGui;

namespace Bench;

/// <summary>
/// One frame of 500 image widgets whose icons are all set anew from the demo's icon atlas (through the icon pool,
/// the atlas already loaded) and then drawn, and the 500 sets alone; the "draw calls"
/// column is the frame's batch count.
/// </summary>
[Config(typeof(Columns))]
public class IconAtlasBench
{
    private const int Images = 500;
    private static readonly string[] Icons = ["coin", "gem", "heart", "star", "shield", "potion", "spin_0", "spin_1", "spin_2", "spin_3"];
    private static int drawCalls = -1;
    private World world = null!;
    private KGuiImage[] images = [];
    private int round;

    [GlobalSetup]
    public void Setup()
    {
        ComponentRegistry.RegisterAssembly(typeof(KGuiRect).Assembly);
        world = new World { Package = new BuiltInPackage(Path.Join(GuiFacadeBench.RepositoryRoot(), "content")) };
        world.Graphics.Backend = new HeadlessBackend(750, 1334);
        using var entered = World.Enter(world);
        ImagePool.Clean();
        var windowBase = KGuiManager.GuiRoot!.WindowBase!;
        images = Enumerable.Range(0, Images).Select(i =>
        {
            var image = KGuiManager.CreateImage(windowBase, "icon" + i)!;
            image.SizeDelta = new Vector2(28, 28);
            image.LocalPosition = new Vector2(i % 25 * 30 - 360, i / 25 * 32 - 640);
            return image;
        }).ToArray();
        drawCalls = SetAllAndDraw();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        using var entered = World.Enter(world);
        EngineObject.DestroyNow(KGuiManager.GuiRoot?.SceneObject);
        ImagePool.Clean();
    }

    [Benchmark]
    public int SetFiveHundredIconsAndDraw()
    {
        using var entered = World.Enter(world);
        return SetAllAndDraw();
    }

    /// <summary>The 500 sets alone, without the frame that rebuilds and draws them.</summary>
    [Benchmark]
    public void SetFiveHundredIcons()
    {
        using var entered = World.Enter(world);
        SetAll();
    }

    private void SetAll()
    {
        round++;
        for (int i = 0; i < images.Length; i++)
            images[i].SpriteName = Icons[(i + round) % Icons.Length];
    }

    private int SetAllAndDraw()
    {
        SetAll();
        world.Loop.RunFrame(1f / 60f);
        return UiRenderer.BuildDrawList(KGuiManager.GuiRoot!.Camera).Batches.Count;
    }

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new DrawCallColumn("batches (draw calls) in the frame of the 500 icons", _ =>
        {
            if (drawCalls < 0)
                new IconAtlasBench().Setup();
            return drawCalls;
        }));
    }
}
