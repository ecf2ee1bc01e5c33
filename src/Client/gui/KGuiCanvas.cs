using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace KGui;

/// <summary>
/// The widget over an engine UI canvas. It counts as a canvas for module sorting, decides which camera converts
/// between screen and GUI points, fills the GUI root's screen (with a unit to spare on every side while playing)
/// and lends its sorting to the actor and model widgets below it.
/// </summary>
[TemplateComponent]
public class KGuiCanvas : KGuiRect
{
    // While playing, the canvas is one unit larger than the screen on each side so no edge pixel is left uncovered.
    private const int PlayingOverscan = 2;

    public Canvas m_Widget = null!;

    public override bool IsCanvas => true;

    /// <summary>The canvas's own camera in world space; otherwise the GUI root's camera.</summary>
    public Camera? WorldCamera
    {
        get => m_Widget.RenderMode == Engine.UI.RenderMode.WorldSpace ? m_Widget.WorldCamera : KGuiRoot.Inst?.Camera;
        set => m_Widget.WorldCamera = value;
    }

    public KGuiCanvas? RootCanvas => KGuiRoot.Inst?.RootCanvas;

    public Canvas _Canvas => m_Widget;

    public override void SetFullSize(int addSize)
    {
        if (Application.IsPlaying)
            base.SetFullSize(PlayingOverscan);
        else if (KGuiRoot.Inst is { } root)
            SizeDelta = new Vector2(root.Width, root.Height);
    }

    public override void SetNativeSize() => SetFullSize(0);

    public int AdditionalShaderChannels { get => m_Widget.AdditionalShaderChannels; set => m_Widget.AdditionalShaderChannels = value; }
    public int CachedSortingLayerValue => m_Widget.CachedSortingLayerValue;
    public float NormalizedSortingGridSize { get => m_Widget.NormalizedSortingGridSize; set => m_Widget.NormalizedSortingGridSize = value; }
    public bool OverridePixelPerfect { get => m_Widget.OverridePixelPerfect; set => m_Widget.OverridePixelPerfect = value; }
    public bool OverrideSorting { get => m_Widget.OverrideSorting; set => m_Widget.OverrideSorting = value; }
    public bool PixelPerfect { get => m_Widget.PixelPerfect; set => m_Widget.PixelPerfect = value; }
    public Rect PixelRect => m_Widget.PixelRect;
    public float PlaneDistance { get => m_Widget.PlaneDistance; set => m_Widget.PlaneDistance = value; }
    public float ReferencePixelsPerUnit { get => m_Widget.ReferencePixelsPerUnit; set => m_Widget.ReferencePixelsPerUnit = value; }
    public int RenderMode { get => (int)m_Widget.RenderMode; set => m_Widget.RenderMode = (Engine.UI.RenderMode)value; }
    public int RenderOrder => m_Widget.RenderOrder;
    public float ScaleFactor { get => m_Widget.ScaleFactor; set => m_Widget.ScaleFactor = value; }
    public int SortingLayerID { get => m_Widget.SortingLayerID; set => m_Widget.SortingLayerID = value; }
    public string SortingLayerName { get => m_Widget.SortingLayerName; set => m_Widget.SortingLayerName = value; }
    public int SortingOrder { get => m_Widget.SortingOrder; set => m_Widget.SortingOrder = value; }
    public int TargetDisplay { get => m_Widget.TargetDisplay; set => m_Widget.TargetDisplay = value; }

    public static void ForceUpdateCanvases() => Canvas.ForceUpdateCanvases();
    public static Material GetDefaultCanvasMaterial() => Canvas.GetDefaultCanvasMaterial();
    public static Material GetETC1SupportedCanvasMaterial() => Canvas.GetETC1SupportedCanvasMaterial();
}
