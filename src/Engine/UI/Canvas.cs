using Engine.Rendering;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>
/// The root of drawn UI. Conventions of the whole UI layer:
/// - GUI space is y up, in GUI units. A camera-viewed canvas keeps its own rectangle and position (the screen
///   adaption sizes it; the root canvas sits centred at the world origin) and its camera maps units to pixels.
///   An overlay canvas is sized to the screen divided by <see cref="ScaleFactor"/>, one unit per pixel at 1.
/// - Screen space is pixels with the origin at the bottom-left; the backend turns the window's top-left mouse
///   coordinates into it.
/// - Canvases draw in order of sorting layer value, then sorting order, then the order they were enabled; a
///   nested canvas with <see cref="OverrideSorting"/> sorts on its own, any other nested canvas draws inline.
///   Inside a canvas, graphics draw in hierarchy pre-order (later is in front).
/// - Destroyed or inactive objects take no part in drawing, layout or raycasts; destroyed objects and components
///   are not alive (<c>IsAlive</c> false, like none).
/// - The UI camera is orthographic: one GUI unit is PixelHeight / (2 * OrthographicSize) pixels.
/// - Each frame runs its phases in the order <see cref="FrameLoop"/> gives (UI events before behaviours, layout
///   before drawing); behaviours update in the order they were created.
/// - <see cref="Application.IsPlaying"/> is the play-mode flag: off in tools that prepare content.
/// </summary>
[Engine.Assets.TemplateComponent]
public sealed class Canvas : Behaviour
{
    private int sortingLayerId;
    private int enableSerial;
    private static int nextSerial;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    /// <summary>The camera that views this canvas (camera and world modes); none draws it as an overlay.</summary>
    public Camera? WorldCamera { get; set; }
    public int SortingOrder { get; set; }
    public bool OverrideSorting { get; set; }
    public float ScaleFactor { get; set; } = 1f;
    public float PlaneDistance { get; set; } = 100f;
    public bool PixelPerfect { get; set; }
    public bool OverridePixelPerfect { get; set; }
    public float ReferencePixelsPerUnit { get; set; } = 100f;
    public int TargetDisplay { get; set; }
    public int AdditionalShaderChannels { get; set; }
    public float NormalizedSortingGridSize { get; set; } = 0.1f;

    public int SortingLayerID
    {
        get => sortingLayerId;
        set => sortingLayerId = SortingLayer.IsValid(value) ? value : 0;
    }

    public string SortingLayerName
    {
        get => SortingLayer.IDToName(sortingLayerId);
        set => sortingLayerId = SortingLayer.NameToID(value);
    }

    public int CachedSortingLayerValue => SortingLayer.GetLayerValueFromID(sortingLayerId);

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>No enabled canvas above it.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The topmost enabled canvas of this hierarchy (this one when it is the root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var c = ParentCanvas; c is not null; c = c.ParentCanvas) root = c;
            return root;
        }
    }

    /// <summary>Sorts by itself: a root canvas, or a nested one with override sorting.</summary>
    public bool IsSortingUnit => IsRootCanvas || OverrideSorting;

    /// <summary>The camera that draws this canvas, or none for an overlay.</summary>
    public Camera? ViewCamera
    {
        get
        {
            var root = RootCanvas;
            return root.RenderMode == RenderMode.ScreenSpaceOverlay || !Alive(root.WorldCamera) ? null : root.WorldCamera;
        }
    }

    /// <summary>Where the canvas lands on its target, in pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var corners = RectTransform.GetWorldCorners();
            var camera = ViewCamera;
            var a = camera is null ? corners[0] : camera.WorldToScreenPoint(corners[0]);
            var b = camera is null ? corners[2] : camera.WorldToScreenPoint(corners[2]);
            return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }

    /// <summary>Position of this canvas in the last frame's draw order (-1 before it was drawn).</summary>
    public int RenderOrder { get; internal set; } = -1;

    internal int EnableSerial => enableSerial;

    internal Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>Lays out what changed now, as the frame's layout step would.</summary>
    public static void ForceUpdateCanvases() => LayoutRebuilder.RunPending(UiWorld.Current);

    public static Material GetDefaultCanvasMaterial() => Graphic.DefaultGraphicMaterial;

    /// <summary>There is no split-alpha texture format on the desktop; this is the default material.</summary>
    public static Material GetETC1SupportedCanvasMaterial() => Graphic.DefaultGraphicMaterial;

    protected override void OnWake()
    {
        if (Transform is not Engine.RectTransform) SceneObject.AddComponent(typeof(Engine.RectTransform));
    }

    protected override void OnEnabled()
    {
        enableSerial = ++nextSerial;
        UiWorld.Current.Canvases.Add(this);
    }

    protected override void OnDisabled() => UiWorld.Current.Canvases.Remove(this);

    /// <summary>Overlay canvases follow the screen: centred, screen size over the scale factor.</summary>
    internal void FitToScreen((int Width, int Height) screen)
    {
        if (!IsRootCanvas || RenderMode != RenderMode.ScreenSpaceOverlay) return;
        var scale = ScaleFactor > 0 ? ScaleFactor : 1f;
        var rect = RectTransform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(screen.Width / scale, screen.Height / scale);
        rect.LocalPosition = new Vector3(screen.Width / 2f, screen.Height / 2f, 0f);
        rect.LocalScale = new Vector3(scale, scale, 1f);
        rect.LocalRotation = Quaternion.Identity;
    }
}
