using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace KGui;

/// <summary>
/// The GUI root on the object "KGuiRoot": the UI camera, the root canvas, the holders for windows and module
/// templates and the template widgets the facade clones. <see cref="Init"/> fits the GUI to the screen at the
/// design size and keeps the resulting GUI size in <see cref="Width"/> and <see cref="Height"/>.
/// </summary>
[TemplateComponent]
public class KGuiRoot : Behaviour
{
    private static KGuiRoot? m_Inst;

    public UIAdaption? m_Adaption;
    public Camera? m_Camera;
    public KGuiRect? m_Canvas;
    public KGuiRect? m_WindowBase;
    public KGuiRect? m_CachedMoudles;
    public KGuiRect? m_RectWidget;
    public KGuiRect? m_EmptyWidget;
    public KGuiRect? m_RadarChartWidget;
    public KGuiRect? m_ActorWidget;
    public KGuiRect? m_ModelWidget;
    public KGuiRect? m_CanvasWidget;
    public KGuiRect? m_ImageWidget;
    public KGuiRect? m_TextureWidget;
    public KGuiRect? m_TextWidget;
    public KGuiRect? m_ImageTextWidget;
    public KGuiRect? m_InputWidget;
    public KGuiRect? m_ScrollbarWidget;
    public KGuiRect? m_SliderWidget;
    public KGuiRect? m_ScrollViewWidget;
    public int m_StandardWidth = KGuiRect.StandardWidth;
    public int m_StandardHeight = KGuiRect.StandardHeight;
    public int m_ScreenWidth = KGuiRect.StandardWidth;
    public int m_ScreenHeight = KGuiRect.StandardHeight;

    public static KGuiRoot? Inst => m_Inst;

    public SceneObject? CachedRootObj { get; set; }

    /// <summary>The GUI width in GUI units after screen adaption.</summary>
    public float Width { get; set; }

    /// <summary>The GUI height in GUI units after screen adaption.</summary>
    public float Height { get; set; }

    public Vector2 Size => new(Width, Height);

    public Camera? Camera => m_Camera;

    public KGuiRect? RootCanvas => m_Canvas;

    public int StandardWidth => m_StandardWidth;

    public int StandardHeight => m_StandardHeight;

    public KGuiRect? WindowBase => m_WindowBase;

    public KGuiRect? CachedMoudles => m_CachedMoudles;

    public KGuiRect? RectWidget => m_RectWidget;

    /// <summary>The camera that views the root canvas: the conversions between screen and GUI go through it.</summary>
    internal Camera? CanvasCamera => Alive(m_Canvas) ? m_Canvas!.m_CachedObj.GetComponent<Canvas>()?.WorldCamera : null;

    internal RectTransform? CanvasRect => Alive(m_Canvas) ? m_Canvas!.m_CachedTran : null;

    /// <summary>Finds its camera and canvas when the module did not set them and fits the GUI to the screen.</summary>
    public void Init()
    {
        if (Application.IsPlaying)
            KeepAcrossSceneLoads(this);
        m_Inst = this;
        CachedRootObj = SceneObject;
        if (!Alive(m_Camera))
            m_Camera = GetComponent<Camera>();
        if (!Alive(m_Canvas) && Transform.ChildCount > 0)
            m_Canvas = Transform.GetChild(0).SceneObject.GetComponent<KGuiRect>();
        m_ScreenWidth = Screen.Width;
        m_ScreenHeight = Screen.Height;
        if (m_Adaption == null || CanvasRect == null)
        {
            EngineLog.Error("KGuiRoot.Init: the GUI root has no screen adaption or no root canvas");
            return;
        }
        m_Adaption.DoAdaption(m_StandardWidth, m_StandardHeight, CanvasRect, m_Camera, out float width, out float height, null);
        Width = width;
        Height = height;
    }

    protected override void OnWake() => Init();
}
