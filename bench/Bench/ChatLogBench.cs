using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using KGui;

namespace Bench;

/// <summary>
/// A chat log of 200 rich-text lines (names in colour, a link, an icon, Chinese and Latin) in a scroll view:
/// laying one line out (time and allocations per line), and one frame of the log drawn through the view's mask
/// or without it. The "vertices" and "draw calls" columns are those of one frame: with the mask, lines wholly
/// outside the view are not drawn.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class ChatLogBench
{
    private const int LineCount = 200;
    private const float LineWidth = 600;
    private static readonly Dictionary<bool, (int Vertices, int DrawCalls)> Frames = [];
    private static (World World, KGuiRoot Root)? previous;

    private World world = null!;
    private KGuiImageText[] lines = null!;
    private Camera camera = null!;
    private int round;

    [Params(true, false)]
    public bool Masked { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The facade keeps its root: a second set-up in one process (the columns' runs) starts from a new one.
        if (previous is var (oldWorld, oldRoot))
            using (World.Enter(oldWorld)) EngineObject.DestroyNow(oldRoot.SceneObject);
        world = new World { Package = new BuiltInPackage(Path.Join(RepositoryRoot(), "content")) };
        world.Graphics.Backend = new HeadlessBackend(750, 1334);
        using var entered = World.Enter(world);
        // An atlas without a rasteriser: glyph quads are laid out and counted as in the window, with no bitmaps.
        GlyphAtlas.Rasterizer = new NoBitmaps();
        ComponentRegistry.RegisterAssembly(typeof(KGuiRect).Assembly);
        KGuiManager.Operator = new KGuiDefaultOperator();
        var root = KGuiManager.GuiRoot!;
        camera = root.m_Camera!;
        previous = (world, root);
        var view = KGuiManager.CreateRect(root.WindowBase, "ChatView")!;
        view.SizeDelta = new Vector2(LineWidth, 400);
        if (Masked) view.CachedObj.AddComponent<RectMask2D>();
        var content = KGuiManager.CreateRect(view, "Content")!;
        content.Pivot = new Vector2(0, 1);
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        lines = new KGuiImageText[LineCount];
        var y = 0f;
        for (var i = 0; i < LineCount; i++)
        {
            var line = lines[i] = KGuiManager.CreateImageText(content, "Line" + i)!;
            line.Pivot = new Vector2(0, 1);
            line.AnchorMin = line.AnchorMax = new Vector2(0, 1);
            line.LocalPosition = new Vector2(0, y);
            line.Width = LineWidth;
            line.Init(22, Message(i, 0));
            y -= line.SizeDelta.Y + 4;
        }
        // The middle of the log is in view.
        content.LocalPosition = new Vector2(0, -y / 2);
        world.Loop.RunFrame(1f / 60f);
        var list = UiRenderer.BuildDrawList(camera);
        Frames[Masked] = (list.Vertices.Count, list.Batches.Count);
    }

    private static string Message(int i, int round) =>
        $"<color=#FFCC00FF>Player{i}:</color> round {round}, meet at <event=map{i}><u>the gate</u></event> <sp>coin</sp> 城门见 "
        + RichTextParser.Escape("<now>");

    [Benchmark(OperationsPerInvoke = LineCount)]
    public int LayOutLine()
    {
        using var entered = World.Enter(world);
        round++;
        var children = 0;
        for (var i = 0; i < LineCount; i++)
        {
            lines[i].Text = Message(i, round);
            children += lines[i].CachedTran.ChildCount;
        }
        return children;
    }

    [Benchmark]
    public int DrawFrame()
    {
        using var entered = World.Enter(world);
        world.Loop.RunFrame(1f / 60f);
        return UiRenderer.BuildDrawList(camera).Vertices.Count;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Join(dir.FullName, "Client.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Client.slnx above " + AppContext.BaseDirectory);
    }

    private sealed class NoBitmaps : IGlyphRasterizer
    {
        public GlyphBitmap? Rasterize(TrueTypeFontFace face, int codepoint, int pixelSize) => null;
    }

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(new VertexColumn());
            AddColumn(new DrawCallColumn("batches (draw calls) in one frame of the log", c => FrameOf(c).DrawCalls));
        }

        public static (int Vertices, int DrawCalls) FrameOf(BenchmarkCase benchmarkCase)
        {
            var masked = (bool)benchmarkCase.Parameters["Masked"];
            if (!Frames.ContainsKey(masked)) new ChatLogBench { Masked = masked }.Setup();
            return Frames[masked];
        }
    }

    private sealed class VertexColumn() : CustomColumn("vertices", "vertices drawn in one frame of the log")
    {
        public override string GetValue(Summary summary, BenchmarkCase benchmarkCase) => Columns.FrameOf(benchmarkCase).Vertices.ToString();
    }
}
