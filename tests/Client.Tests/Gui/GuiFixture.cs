using Client.Tests.Foundation;
using Client.Tests.Launcher;
using Engine;
using Engine.Assets;
using Engine.UI;
using KGui;

namespace Client.Tests.Gui;

/// <summary>
/// A world over the repository's content with the GUI root loaded from its template, on a 375 x 667 screen (the
/// design aspect: the GUI is 750 x 1334 units, half a pixel each). Frames are run by hand; touches are injected.
/// </summary>
public sealed class GuiFixture : IDisposable
{
    private readonly EngineLogCapture log = new();
    private readonly IKGuiOperator previousOperator = KGuiManager.Operator;

    public GuiFixture()
    {
        ComponentRegistry.RegisterAssembly(typeof(KGuiRect).Assembly);
        World.Package = new BuiltInPackage(Path.GetDirectoryName(DemoContent.Resources)!);
        KGuiManager.Operator = new KGuiDefaultOperator();
        Root = KGuiManager.GuiRoot!;
    }

    public World World => log.World;
    public KGuiRoot Root { get; }
    public KGuiRect WindowBase => Root.WindowBase!;
    public IEnumerable<string> Errors => log.Errors;
    public IEnumerable<string> Messages(LogLevel level) => log.Messages.Where(m => m.Level == level).Select(m => m.Text);
    public IEnumerable<string> Exceptions => Messages(LogLevel.Exception);
    public TouchInjector Touches => EventSystem.Current.Injector;

    public void Frame(float seconds = 0.1f) => World.Loop.RunFrame(seconds);

    public void Frames(int count, float seconds = 0.1f)
    {
        for (var i = 0; i < count; i++) Frame(seconds);
    }

    /// <summary>The screen pixel of a point in GUI units from the GUI centre.</summary>
    public static Vector2 Screen(float x, float y) => new(187.5f + x / 2f, 333.5f + y / 2f);

    /// <summary>A tap of finger 1 at a screen point, over three frames (press, hold, release).</summary>
    public void Tap(Vector2 at)
    {
        Touches.Press(1, at);
        Frame();
        Touches.Release(1);
        Frame();
    }

    /// <summary>A hit-testable widget of the given size at a GUI position, under <paramref name="parent"/> (the window base when none).</summary>
    public T Widget<T>(string name, Vector2 position, Vector2 size, KGuiRect? parent = null) where T : KGuiRect, new()
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.AddComponent<Image>().RaycastTarget = false;
        var widget = obj.AddComponent<T>();
        widget.m_CachedObj = obj;
        widget.m_CachedTran = (RectTransform)obj.Transform;
        widget.SetParent((parent ?? WindowBase).CachedTran);
        widget.SizeDelta = size;
        widget.LocalPosition = position;
        return widget;
    }

    public void Dispose()
    {
        EngineObject.DestroyNow(Root.SceneObject);
        KGuiManager.Operator = previousOperator;
        log.Dispose();
    }
}

/// <summary>A widget over an engine image, so that it can be hit: its raycast flag is the image's.</summary>
public class HitWidget : KGuiRect
{
    public int DirtyCalls;
    public List<bool> GrayCalls { get; } = [];

    public override bool RaycastTarget
    {
        get => m_CachedObj.GetComponent<Image>()!.RaycastTarget;
        set => m_CachedObj.GetComponent<Image>()!.RaycastTarget = value;
    }

    public override void SetAllDirty() => DirtyCalls++;

    internal override void ApplyGroupGray(bool gray) => GrayCalls.Add(gray);
}

/// <summary>The facade keeps its operator and root in static state: its tests run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class GuiCollection
{
    public const string Name = "GUI facade state";
}
