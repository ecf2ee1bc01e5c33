using System.Runtime.CompilerServices;

using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The UI state of one world: its canvases, cameras, layout controllers and event system, and the frame hooks
/// that lay out and draw. Made on first use; each test world gets its own.
/// </summary>
internal sealed class UiWorld
{
    private static readonly ConditionalWeakTable<World, UiWorld> States = new();

    private UiWorld(World world)
    {
        World = world;
        EventSystem = new EventSystem(this);
        world.Loop.EventPhase += () => EventSystem.Process();
        world.Loop.LayoutPhase += () => LayoutRebuilder.RunPending(this);
        world.Graphics.Drawing += backend => UiRenderer.DrawFrame(this, backend);
    }

    public static UiWorld Current => Of(World.Current);

    public static UiWorld Of(World world) => States.GetValue(world, w => new UiWorld(w));

    public World World { get; }
    public List<Canvas> Canvases { get; } = [];
    public List<Camera> Cameras { get; } = [];
    public HashSet<RectTransform> LayoutRoots { get; } = [];
    /// <summary>The marks the layout step is working through (the step's own set, reused every frame).</summary>
    public HashSet<RectTransform> LayoutRootsBuilding { get; } = [];
    /// <summary>Enabled layout groups and fitters: they lay out every frame.</summary>
    public List<Behaviour> LayoutControllers { get; } = [];
    public EventSystem EventSystem { get; }
    public DrawList ScreenDrawList { get; } = new();
    /// <summary>The frame's canvases in drawing order and its active cameras by depth (kept to spare allocation).</summary>
    public List<Canvas> SortingUnits { get; } = [];
    public List<Camera> FrameCameras { get; } = [];

    /// <summary>Render textures released at the first frame after their owner is destroyed.</summary>
    public HashSet<Rendering.RenderTexture> OwnedRenderTextures { get; } = [];

    /// <summary>The frame's size in pixels.</summary>
    public (int Width, int Height) ScreenSize => (World.Graphics.Backend.Width, World.Graphics.Backend.Height);
}
