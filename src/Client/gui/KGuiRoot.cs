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
    public KGuiCanvas? m_Canvas;
    /// <summary>The widget that shows the blurred snapshot (over a <see cref="GUICameraTexture"/>).</summary>
    public KGuiTexture? m_CameraTexture;
    public float m_CameraTextureScale = 0.8f;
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
    public Image? m_Top;
    public Image? m_Bottom;
    public Image? m_Left;
    public Image? m_Right;
    public int m_StandardWidth = KGuiRect.StandardWidth;
    public int m_StandardHeight = KGuiRect.StandardHeight;
    public int m_ScreenWidth = KGuiRect.StandardWidth;
    public int m_ScreenHeight = KGuiRect.StandardHeight;
    private readonly Dictionary<string, RenderTexture> m_RenderTextures = new(StringComparer.Ordinal);
    // Snapshot keys, least recently shown first.
    private readonly LinkedList<string> m_RenderTextureUse = new();
    private Material? m_CameraTextureMaterial;
    public int DownSampleNum = 2;
    public float BlurSpreadSize = 3f;
    public int BlurIterations = 3;

    public static KGuiRoot? Inst => m_Inst;

    public SceneObject? CachedRootObj { get; set; }

    /// <summary>The GUI width in GUI units after screen adaption.</summary>
    public float Width { get; set; }

    /// <summary>The GUI height in GUI units after screen adaption.</summary>
    public float Height { get; set; }

    public Vector2 Size => new(Width, Height);

    public Camera? Camera => m_Camera;

    public KGuiCanvas? RootCanvas => m_Canvas;

    public int StandardWidth => m_StandardWidth;

    public int StandardHeight => m_StandardHeight;

    public KGuiRect? WindowBase => m_WindowBase;

    public KGuiRect? CachedMoudles => m_CachedMoudles;

    public KGuiRect? RectWidget => m_RectWidget;

    public KGuiImage? ImageWidget => m_ImageWidget as KGuiImage;

    /// <summary>The camera that views the root canvas: the conversions between screen and GUI go through it.</summary>
    internal Camera? CanvasCamera => Alive(m_Canvas) ? m_Canvas!.WorldCamera : null;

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
            m_Canvas = Transform.GetChild(0).SceneObject.GetComponent<KGuiCanvas>();
        m_ScreenWidth = Screen.Width;
        m_ScreenHeight = Screen.Height;
        if (m_Adaption == null || CanvasRect == null)
        {
            EngineLog.Error("KGuiRoot.Init: the GUI root has no screen adaption or no root canvas");
            return;
        }
        var snapshotRect = Alive(m_CameraTexture) ? m_CameraTexture!.m_CachedTran : null;
        m_Adaption.DoAdaption(m_StandardWidth, m_StandardHeight, CanvasRect, m_Camera, out float width, out float height, snapshotRect);
        Width = width;
        Height = height;
        LoadStreamingAssets.LoadSprite(this, "Top.png", 750, 256, sprite => ShowBorder(sprite, Inst?.m_Top, Inst?.m_Bottom), TextureFormat.RGBA32, false, default);
        LoadStreamingAssets.LoadSprite(this, "Right.png", 256, 1468, sprite => ShowBorder(sprite, Inst?.m_Left, Inst?.m_Right), TextureFormat.RGBA32, false, default);
    }

    private static void ShowBorder(Sprite? sprite, Image? first, Image? second)
    {
        if (Alive(first))
            first!.Sprite = sprite;
        if (Alive(second))
            second!.Sprite = sprite;
    }

    public const int MaxCameraTextures = 8;

    /// <summary>Shows or hides the blurred snapshot stored under <paramref name="key"/>, taking it when new or asked.</summary>
    public void SetCameraTexure(string key, bool isShow, bool needRender)
    {
        if (!Alive(m_CameraTexture) || m_CameraTexture!.m_Widget is not { } shown)
        {
            EngineLog.Error("KGuiRoot.SetCameraTexure: the GUI root has no snapshot widget");
            return;
        }
        if (isShow)
        {
            m_CameraTextureMaterial ??= KGuiManager.Operator.BlurMaterial;
            shown.Material = m_CameraTextureMaterial;
            bool isNew = !m_RenderTextures.TryGetValue(key, out var texture) || !Alive(texture);
            if (isNew)
                texture = NewCameraTexture(key);
            if ((needRender || isNew) && Alive(m_Camera))
            {
                // The snapshot on show must not end up in the new one.
                m_CameraTexture.Activity = false;
                m_Camera!.TargetTexture = texture;
                m_Camera.Render();
                m_Camera.TargetTexture = null;
                if (m_CameraTextureMaterial is not null)
                    BlurCameraTexture(m_CameraTextureMaterial, texture!);
            }
            shown.Texture = texture!.Texture;
            m_RenderTextureUse.Remove(key);
            m_RenderTextureUse.AddLast(key);
        }
        m_CameraTexture.Activity = isShow;
    }

    /// <summary>Blurs the texture in place: down-sampled, then vertical and horizontal passes with a growing spread.</summary>
    public void BlurCameraTexture(Material material, RenderTexture sourceTexture)
    {
        float f = 1f / (1 << DownSampleNum);
        material.SetFloat("_DownSampleValue", BlurSpreadSize * f);
        sourceTexture.FilterMode = FilterMode.Bilinear;
        int w = Math.Max(1, sourceTexture.Width >> DownSampleNum);
        int h = Math.Max(1, sourceTexture.Height >> DownSampleNum);
        var a = RenderTexture.GetTemporary(w, h);
        a.FilterMode = FilterMode.Bilinear;
        Blitter.Blit(sourceTexture.Texture, a, material, 0);
        for (int i = 0; i < BlurIterations; i++)
        {
            material.SetFloat("_DownSampleValue", BlurSpreadSize * f + i);
            var b = RenderTexture.GetTemporary(w, h);
            Blitter.Blit(a.Texture, b, material, 1);
            RenderTexture.ReleaseTemporary(a);
            a = RenderTexture.GetTemporary(w, h);
            Blitter.Blit(b.Texture, a, material, 2);
            RenderTexture.ReleaseTemporary(b);
        }
        Blitter.Blit(a.Texture, sourceTexture);
        RenderTexture.ReleaseTemporary(a);
    }

    /// <summary>
    /// A snapshot texture for a key; beyond <see cref="MaxCameraTextures"/> keys the least recently shown one is
    /// released. The textures go with the root.
    /// </summary>
    private RenderTexture NewCameraTexture(string key)
    {
        if (m_RenderTextures.TryGetValue(key, out var dead))
            m_RenderTextures.Remove(key);
        while (m_RenderTextures.Count >= MaxCameraTextures && m_RenderTextureUse.First is { } oldest)
        {
            m_RenderTextureUse.RemoveFirst();
            if (m_RenderTextures.Remove(oldest.Value, out var released))
            {
                EngineLog.Warning($"snapshot '{oldest.Value}' released: more than {MaxCameraTextures} snapshot keys are in use");
                released.Release();
            }
        }
        var texture = new RenderTexture((int)MathF.Round(m_ScreenWidth * m_CameraTextureScale),
            (int)MathF.Round(m_ScreenHeight * m_CameraTextureScale), 0, "snapshot " + key) { Owner = SceneObject };
        m_RenderTextures[key] = texture;
        return texture;
    }

    protected override void OnWake() => Init();
}
