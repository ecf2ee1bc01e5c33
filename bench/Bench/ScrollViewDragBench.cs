/*
 * Measures whole frames of a long list being dragged by a simulated finger. Setup builds the
 * scroll view and its rows once in a headless world and runs one frame; each invocation then
 * presses, moves and releases through the event system's injector, with one frame after every
 * step. The finger ends where it began, so successive invocations repeat the same gesture.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using KGui;

namespace Bench;

/// <summary>
/// A scroll view of 1,000 image rows made by the GUI facade from the demo's root template, dragged by one finger up
/// and down for 300 frames (input, events, scrolling, layout and the draw list of every frame); reported per frame.
/// </summary>
[MemoryDiagnoser]
public class ScrollViewDragBench
{
    private const int Items = 1000;
    /// <summary>
    /// Counts the press and release frames too: 1 press, 298 moves and 1 release make the 300 by
    /// which the time is divided.
    /// </summary>
    private const int Frames = 300;
    private World world = null!;
    private KGuiScrollView view = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.Graphics.Backend = new HeadlessBackend(375, 667);
        using var entered = World.Enter(world);
        ComponentRegistry.RegisterAssembly(typeof(KGuiRect).Assembly);
        world.Package = new BuiltInPackage(ContentFolder());
        KGuiManager.Operator = new KGuiDefaultOperator();
        var root = KGuiManager.GuiRoot ?? throw new InvalidOperationException("the demo content has no GUI root");
        view = KGuiManager.CreateScrollView(root.WindowBase, "List")!;
        view.SizeDelta = new Vector2(600, 1000);
        view.Horizontal = false;
        var content = view.ContentWidget!;
        // A pitch of 60 per row makes the content 60,000 high in a view of 1,000, which leaves
        // plenty to scroll.
        content.SizeDelta = new Vector2(0, Items * 60);
        for (var i = 0; i < Items; i++)
        {
            var row = KGuiManager.CreateRect(content, $"Row{i}")!;
            row.CachedObj.AddComponent<Image>().Color = i % 2 == 0 ? Color.White : Color.Gray;
            row.SetAnchor(KGuiManager.AnchorType.Top);
            row.SizeDelta = new Vector2(580, 56);
            // Row 0 sits at -30, row 1 at -90 and so on; rows 56 high at a pitch of 60 leave gaps
            // of 4.
            row.LocalPosition = new Vector2(0, -30 - i * 60);
        }
        // Runs the first frame over the new rows here, outside the measured time.
        world.Loop.RunFrame(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public float DragFrame()
    {
        using var entered = World.Enter(world);
        var touches = EventSystem.Current.Injector;
        var at = new Vector2(187, 333);
        touches.Press(1, at);
        world.Loop.RunFrame(1f / 60f);
        for (var frame = 1; frame < Frames - 1; frame++)
        {
            // Frames 1 to 149 add 2 and frames 150 to 298 subtract 2, so y climbs from 333 to 631,
            // inside the 667 high screen, and returns to 333.
            var step = frame < Frames / 2 ? 2f : -2f;
            at += new Vector2(0, step);
            touches.Move(1, at);
            world.Loop.RunFrame(1f / 60f);
        }
        touches.Release(1);
        world.Loop.RunFrame(1f / 60f);
        // Returning the position hands the benchmark a result that depends on the drag.
        return view.ContentWidget!.LocalPosition.Y;
    }

    private static string ContentFolder()
    {
        // Climbs from the binaries' folder to the first ancestor holding content/resources, and
        // throws if the root is passed without a match.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Join(dir.FullName, "content", "resources")))
                return Path.Join(dir.FullName, "content");
        throw new DirectoryNotFoundException("the repository's content folder was not found above " + AppContext.BaseDirectory);
    }
}
