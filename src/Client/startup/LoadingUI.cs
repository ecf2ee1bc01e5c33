/*
 * Gives start-up code static calls for progress, dialogs and hiding, which act on the one screen
 * held in m_Inst. Show creates that screen and has to come before LoadUI, which puts the content
 * with the LoadingAlertUI into it and may be called again to swap the content. Until then, and
 * after the screen is destroyed, progress is dropped and the dialog methods return null. Images
 * arrive through callbacks, before or after the content, so they are kept here as well as passed
 * on.
 */
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The screen that covers the whole start-up: a built-in canvas with its own camera and four border images, into
/// which the replaceable content (<see cref="LoadingAlertUI"/>) is placed. A static front over one instance.
/// </summary>
[TemplateComponent]
public sealed class LoadingUI : Behaviour
{
    public enum ProgressType
    {
        None = 0,
        Checker = 1,
        DownLoad = 2,
        Loading = 3,
    }

    public const string ROOT_CANVAS_PATH = "Loading/Loading";
    public const string PREFAB_PATH = "Loading/LoadingPrefab";
    public const string PREFAB_NAME = "LoadingPrefab";
    private const string FontName = "simhei";

    /// <summary>
    /// Can still point to a destroyed screen or one from another world, so go through Instance
    /// unless IsShowing has been checked.
    /// </summary>
    private static LoadingUI? m_Inst;

    public UIAdaption? m_Adaption;
    public Canvas? m_Canvas;
    public Camera? m_Camera;
    public Image? m_Top;
    public Image? m_Bottom;
    public Image? m_Left;
    public Image? m_Right;
    public CanvasGroup? m_CanvasGroup;
    public int m_StandardWidth = 750;
    public int m_StandardHeight = 1334;

    /// <summary>
    /// Kept so that content placed after the image arrived, or swapped in later, receives it in
    /// LoadUI.
    /// </summary>
    private Sprite? m_LoadingTexture;
    private Sprite? m_LogoTexture;
    private LoadingAlertUI? m_AlertUI;

    public float Width { get; set; }
    public float Height { get; set; }
    public Vector2 Size => new(Width, Height);

    /// <summary>True while the screen exists (from <see cref="Show"/> until it is destroyed).</summary>
    public static bool IsShowing => m_Inst != null && m_Inst.IsAlive && m_Inst.SceneObject.World == World.Current;

    public static LoadingUI? Instance => IsShowing ? m_Inst : null;

    /// <summary>
    /// Null without a screen, without content or when the content has been destroyed; the static
    /// calls below rely on this to do nothing.
    /// </summary>
    public static LoadingAlertUI? AlertUI => Instance?.m_AlertUI is { IsAlive: true } alert ? alert : null;

    /// <summary>
    /// Creates the screen or brings back the existing one. If the package lacks the template, the
    /// error is logged and start-up continues without a screen.
    /// </summary>
    public static void Show()
    {
        if (!IsShowing)
        {
            m_Inst = BuiltInResources.Load<Template>(ROOT_CANVAS_PATH)?.Instantiate().GetComponent<LoadingUI>();
            if (m_Inst == null)
            {
                EngineLog.Error("The package has no loading screen " + ROOT_CANVAS_PATH);
                return;
            }
            m_Inst.InitCamera();
            m_Inst.LoadImages();
        }
        else if (m_Inst!.m_CanvasGroup != null)
        {
            // Stops a fade begun by Hide, whose completion would otherwise destroy the screen that
            // is being shown again.
            Tweens.Kill(m_Inst.m_CanvasGroup);
            m_Inst.m_CanvasGroup.Alpha = 1f;
        }
        if (!m_Inst!.SceneObject.ActiveSelf)
            m_Inst.SceneObject.SetActive(true);
        m_Inst.Enabled = true;
    }

    /// <summary>
    /// Fits the canvas to the standard size and stores the resulting width and height; both keep
    /// their old values if the adaption or canvas is missing.
    /// </summary>
    private void InitCamera()
    {
        if (m_Adaption == null || m_Canvas == null)
            return;
        m_Adaption.DoAdaption(m_StandardWidth, m_StandardHeight, m_Canvas.RectTransform, m_Camera, out float width, out float height, null);
        Width = width;
        Height = height;
    }

    private void LoadImages()
    {
        LoadStreamingAssets.LoadSprite(this, "loading.png", 512, 1024, sprite =>
        {
            m_LoadingTexture = sprite;
            // The content may not be placed yet, in which case LoadUI passes the stored sprite on,
            // or may have been destroyed meanwhile.
            if (m_AlertUI != null && m_AlertUI.IsAlive)
                m_AlertUI.LoadingTexture = sprite;
        }, TextureFormat.RGBA32, false, Vector4.Zero);
        LoadStreamingAssets.LoadSprite(this, "logo.png", 512, 256, sprite =>
        {
            m_LogoTexture = sprite;
            if (m_AlertUI != null && m_AlertUI.IsAlive)
                m_AlertUI.LogoTexture = sprite;
        }, TextureFormat.RGBA32, false, Vector4.Zero);
        // One picture serves two opposite borders: this one top and bottom, the next left and
        // right.
        LoadStreamingAssets.LoadSprite(this, "Top.png", 750, 256, sprite => SetBorder(sprite, m_Top, m_Bottom), TextureFormat.RGBA32, false, Vector4.Zero);
        LoadStreamingAssets.LoadSprite(this, "Right.png", 256, 1468, sprite => SetBorder(sprite, m_Left, m_Right), TextureFormat.RGBA32, false, Vector4.Zero);
    }

    private static void SetBorder(Sprite? sprite, Image? first, Image? second)
    {
        if (first != null) first.Sprite = sprite;
        if (second != null) second.Sprite = sprite;
    }

    /// <summary>Places the content: the cached one when asked for and readable, else the built-in one.</summary>
    public static void LoadUI(string persistentDataPath, bool isFromResources)
    {
        var inst = Instance;
        if (inst == null)
            return;
        // A cached file that is missing or unreadable gives null, so the built-in template is used
        // in that case too.
        SceneObject? content = (isFromResources ? null : inst.ContentFromCache(persistentDataPath))
            ?? BuiltInResources.Load<Template>(PREFAB_PATH)?.Instantiate();
        if (content == null)
        {
            EngineLog.Error("The package has no loading screen content " + PREFAB_PATH);
            return;
        }
        content.Transform.SetParent(inst.m_Canvas != null ? inst.m_Canvas.Transform : inst.Transform, keepWorldPose: false);
        // Inactive texts are included so that parts of the content that are hidden now also get
        // the font.
        if (FontMgr.GetPackageFont(FontName) is { } font)
            foreach (Text text in content.GetComponentsInChildren<Text>(includeInactive: true))
                text.Font = font;
        var alert = content.GetComponent<LoadingAlertUI>();
        if (alert == null)
        {
            EngineLog.Error("The loading screen content has no LoadingAlertUI: " + PREFAB_PATH);
            return;
        }
        alert.LoadingTexture = inst.m_LoadingTexture;
        alert.LogoTexture = inst.m_LogoTexture;
        if (inst.m_AlertUI != null && inst.m_AlertUI.IsAlive)
        {
            // The old content hands over to the new one before it is destroyed, and m_AlertUI is
            // switched last.
            inst.m_AlertUI.CopyToNewAlertUI(alert);
            DestroyNow(inst.m_AlertUI.SceneObject);
        }
        inst.m_AlertUI = alert;
    }

    private SceneObject? ContentFromCache(string persistentDataPath)
    {
        // The path is in lower case, so "Loading/LoadingPrefab" is looked up as
        // "loading/loadingprefab.bytes" in the data folder.
        string file = Path.Join(persistentDataPath, PREFAB_PATH.ToLowerInvariant() + ".bytes");
        if (!File.Exists(file))
        {
            EngineLog.Error("cont find asset from cache: " + PREFAB_PATH);
            return null;
        }
        AssetBundle? bundle = AssetBundle.LoadFromFile(file);
        // A file that cannot be opened as a bundle is given to CacheRepair; one that opens but
        // lacks the template is unloaded and left in place. Both return null.
        if (bundle == null)
            CacheRepair.Discard(file, "not a bundle");
        var template = bundle?.LoadAsset<Template>(PREFAB_NAME);
        if (template == null)
        {
            bundle?.Unload(false);
            EngineLog.Error("AssetBundle errot from cache: " + PREFAB_PATH);
            return null;
        }
        SceneObject content = template.Instantiate();
        // Unloaded after Instantiate because the template comes from this bundle, which also means
        // the bundle cannot be null here.
        bundle!.Unload(false);
        return content;
    }

    public static void RefreshProgress(ProgressType type, float progress, long curPro = 0, long maxPro = 0, int loadedNum = 0, int needNum = 0) =>
        AlertUI?.RefreshProgress(type, progress, curPro, maxPro, loadedNum, needNum);

    /// <summary>
    /// While the bar is not at 100, for example at 80, this calls MarkDone and returns without
    /// destroying the screen. Otherwise the screen goes at once when dura is zero or less or there
    /// is no canvas group, and then delay is ignored; else it fades and is destroyed at the end.
    /// </summary>
    public static void Hide(float dura, float delay)
    {
        var inst = Instance;
        if (inst == null)
            return;
        var alert = AlertUI;
        // Content without a bar would never reach 100 and keep the screen for good; it hides at once.
        if (alert != null && alert.m_Slider != null && alert.GetCurProgressNum() != 100)
        {
            alert.MarkDone();
            return;
        }
        if (dura <= 0f || inst.m_CanvasGroup == null)
        {
            inst.setUnActivity();
            return;
        }
        // Ends an earlier fade first, so that a second call does not leave two running on the same
        // group.
        Tweens.Kill(inst.m_CanvasGroup);
        Tween fade = inst.m_CanvasGroup.TweenFade(0f, dura);
        // Ties the fade to the canvas group, the object that Show and Hide pass to Tweens.Kill.
        fade.Target = inst.m_CanvasGroup;
        fade.Ease = Ease.Linear;
        if (delay > 0f)
            fade.Delay = delay;
        fade.OnComplete = inst.setUnActivity;
    }

    private void setUnActivity()
    {
        // The screen may already be gone when the fade completes.
        if (IsAlive)
            Destroy(SceneObject);
    }

    /// <summary>
    /// These calls pass text keys and return the dialog to wait on, or null when there is no
    /// content. Callers must handle null: LoadingManager takes it as a refusal for downloads, but
    /// as a reason to retry later for disk writes.
    /// </summary>
    public static LoadingAlertUI.AlertWaiting? ErrorUpdateApp() => AlertUI?.ShowAlert("error_app", "error_app_sure", "error_app_cancel", null, true);
    public static LoadingAlertUI.AlertWaiting? ErrorDownVersion() => AlertUI?.ShowAlert("error_version", "error_version_sure", "error_version_cancel", null, true);
    public static LoadingAlertUI.AlertWaiting? ErrorDownFileList() => AlertUI?.ShowAlert("error_fileList", "error_fileList_sure", "error_fileList_cancel", null, true);
    public static LoadingAlertUI.AlertWaiting? ErrorDownAsset() => AlertUI?.ShowAlert("error_asset", "error_asset_sure", "error_asset_cancel", null, true);
    public static LoadingAlertUI.AlertWaiting? ErrorDiskWrite() => AlertUI?.ShowAlert("error_disk", "error_disk_sure", "error_disk_cancel", null, true);
    public static LoadingAlertUI.AlertWaiting? ErrorServerList() => AlertUI?.ShowAlert("error_servList", "error_servList_sure", "error_servList_cancel", null, true);
    public static LoadingAlertUI.AlertWaiting? ShowDownFileListSize(string sizeStr) => AlertUI?.ShowAlert("download_size_tips", "download_size_sure", "download_size_cancel", sizeStr, false);
    public static LoadingAlertUI.AlertWaiting? ShowError(string errInfo) => AlertUI?.ShowError(errInfo, "error_version_cancel", null);
    public static void HideCheckBox() => AlertUI?.HideAlert();
    public static void ShowProgressBar(bool bVal) => AlertUI?.ShowProgressBar(bVal);

    /// <summary>
    /// Repeats the adaption with the new flag, which is set before InitCamera runs. If no screen is
    /// showing, one is created from the template without the image loading that Show does; if that
    /// fails, the method returns before setting the flag.
    /// </summary>
    public static void RefreshAdaption(bool isCommit)
    {
        if (!IsShowing)
        {
            var template = BuiltInResources.Load<Template>(ROOT_CANVAS_PATH);
            m_Inst = template?.Instantiate().GetComponent<LoadingUI>();
        }
        if (m_Inst == null)
            return;
        UIAdaption.isIosCommit = isCommit;
        m_Inst.InitCamera();
    }
}
