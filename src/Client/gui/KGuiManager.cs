using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace KGui;

/// <summary>
/// The facade through which the scripts and the widgets reach the GUI as a whole: the resource operator, the GUI
/// root, new widgets cloned from the root's templates, named GUI tween definitions, colours, anchor points,
/// raycasts and the switch of all pointer input.
/// </summary>
public static class KGuiManager
{
    public enum AnchorType
    {
        Center = 0,
        TopLeft = 1,
        Top = 2,
        TopRight = 3,
        Left = 4,
        Right = 5,
        BottomLeft = 6,
        Bottom = 7,
        BottomRight = 8,
    }

    public const string RootName = "KGuiRoot";

    public static string DefaultFontName = KGuiResourceKeys.DefaultFont;
    private static IKGuiOperator m_Operator = new KGuiDefaultOperator();
    private static readonly Dictionary<string, JsonNode> m_Tweeners = new(StringComparer.Ordinal);
    private static KGuiRoot? m_GuiRoot;

    public static IKGuiOperator Operator
    {
        get => m_Operator;
        set => m_Operator = value;
    }

    public static Font? DefaultFont => GetFont(DefaultFontName);

    public static Font? GetFont(string fontName) => m_Operator.GetFont(fontName);

    public static Material? GrayMaterial => m_Operator.GrayMaterial;
    public static Material? BlurMaterial => m_Operator.BlurMaterial;
    public static Material? HoleMaterial => m_Operator.HoleMaterial;
    public static Material? HoleRectMaterial => m_Operator.HoleRectMaterial;
    public static Material? SkeletonMaterial => m_Operator.SkeletonMaterial;
    public static Material? SkeletonGrayMaterial => m_Operator.SkeletonGrayMaterial;

    /// <summary>
    /// The GUI root: the live one found before, else the active object "KGuiRoot", else a new one from the GUI module
    /// of that name. It is initialised whenever it is found anew. None, with an error, when there is no root.
    /// </summary>
    public static KGuiRoot? GuiRoot
    {
        get
        {
            if (EngineObject.Alive(m_GuiRoot))
                return m_GuiRoot;
            var obj = SceneObject.Find(RootName) ?? m_Operator.LoadGuiMoudle(RootName);
            var root = obj?.GetComponent<KGuiRoot>();
            if (root == null)
            {
                EngineLog.Error("cont find gui root: " + RootName);
                return null;
            }
            m_GuiRoot = root;
            root.Init();
            return root;
        }
    }

    public static KGuiRect? CreateRect(Transform? parent, string name) => Create<KGuiRect>(parent, name, static root => root.m_RectWidget);
    public static KGuiRect? CreateRect(KGuiRect? parent, string name) => CreateRect(TransformOf(parent), name);
    public static KGuiInput? CreateInput(Transform? parent, string name) => Create<KGuiInput>(parent, name, static root => root.m_InputWidget);
    public static KGuiInput? CreateInput(KGuiRect? parent, string name) => CreateInput(TransformOf(parent), name);
    public static KGuiEmpty? CreateEmpty(Transform? parent, string name) => Create<KGuiEmpty>(parent, name, static root => root.m_EmptyWidget);
    public static KGuiEmpty? CreateEmpty(KGuiRect? parent, string name) => CreateEmpty(TransformOf(parent), name);
    public static KGuiCanvas? CreateCanvas(Transform? parent, string name) => Create<KGuiCanvas>(parent, name, static root => root.m_CanvasWidget);
    public static KGuiCanvas? CreateCanvas(KGuiRect? parent, string name) => CreateCanvas(TransformOf(parent), name);
    public static KGuiScrollbar? CreateScrollbar(Transform? parent, string name) => Create<KGuiScrollbar>(parent, name, static root => root.m_ScrollbarWidget);
    public static KGuiScrollbar? CreateScrollbar(KGuiRect? parent, string name) => CreateScrollbar(TransformOf(parent), name);
    public static KGuiSlider? CreateSlider(Transform? parent, string name) => Create<KGuiSlider>(parent, name, static root => root.m_SliderWidget);
    public static KGuiSlider? CreateSlider(KGuiRect? parent, string name) => CreateSlider(TransformOf(parent), name);
    public static KGuiScrollView? CreateScrollView(Transform? parent, string name) => Create<KGuiScrollView>(parent, name, static root => root.m_ScrollViewWidget);
    public static KGuiScrollView? CreateScrollView(KGuiRect? parent, string name) => CreateScrollView(TransformOf(parent), name);
    public static KGuiActor? CreateActor(Transform? parent, string name) => Create<KGuiActor>(parent, name, static root => root.m_ActorWidget);
    public static KGuiActor? CreateActor(KGuiRect? parent, string name) => CreateActor(TransformOf(parent), name);
    public static KGuiModel? CreateModel(Transform? parent, string name) => Create<KGuiModel>(parent, name, static root => root.m_ModelWidget);
    public static KGuiModel? CreateModel(KGuiModel? parent, string name) => CreateModel(TransformOf(parent), name);
    public static KGuiImage? CreateImage(Transform? parent, string name) => Create<KGuiImage>(parent, name, static root => root.m_ImageWidget);
    public static KGuiImage? CreateImage(KGuiRect? parent, string name) => CreateImage(TransformOf(parent), name);
    public static KGuiRadarChart? CreateRadarChart(Transform? parent, string name) => Create<KGuiRadarChart>(parent, name, static root => root.m_RadarChartWidget);
    public static KGuiRadarChart? CreateRadarChart(KGuiRect? parent, string name) => CreateRadarChart(TransformOf(parent), name);
    public static KGuiTexture? CreateTexture(Transform? parent, string name) => Create<KGuiTexture>(parent, name, static root => root.m_TextureWidget);
    public static KGuiTexture? CreateTexture(KGuiRect? parent, string name) => CreateTexture(TransformOf(parent), name);

    /// <summary>A text widget in the default font.</summary>
    public static KGuiText? CreateText(Transform? parent, string name)
    {
        var text = Create<KGuiText>(parent, name, static root => root.m_TextWidget);
        if (text != null)
            text.Font = DefaultFont;
        return text;
    }

    public static KGuiText? CreateText(KGuiRect? parent, string name) => CreateText(TransformOf(parent), name);
    public static KGuiImageText? CreateImageText(Transform? parent, string name) => Create<KGuiImageText>(parent, name, static root => root.m_ImageTextWidget);
    public static KGuiImageText? CreateImageText(KGuiRect? parent, string name) => CreateImageText(TransformOf(parent), name);

    /// <summary>A new initialised instance of the window module <paramref name="name"/> under <paramref name="parent"/>, or none.</summary>
    public static KGuiMoudle? GetMoudle(Transform? parent, string name, string sortLayerName, int canvasIndex) =>
        MoudlePool.GetMoudle(parent, name, sortLayerName, canvasIndex);

    public static KGuiMoudle? GetMoudle(KGuiRect? parent, string name, string sortLayerName, int canvasIndex) =>
        GetMoudle(TransformOf(parent), name, sortLayerName, canvasIndex);

    public static string LoadImage(GUIImage? image, string? spName) => ImagePool.LoadImage(image, spName);

    public static void OnDestroyImage(GUIImage? image)
    {
        if (EngineObject.Alive(image))
            ImagePool.OnDestroyImage(image);
    }

    public static float GetImageWidth(string name) => ImagePool.GetImageWidth(name);

    public static float GetImageHeight(string name) => ImagePool.GetImageHeight(name);

    /// <summary>Starts loading the assets of the named icons, without an image.</summary>
    public static void PrevLoadImage(string[]? images)
    {
        foreach (var name in images ?? [])
            ImagePool.LoadImage(null, name);
    }

    /// <summary>
    /// A clone of the root's template widget of one kind, named <paramref name="name"/> and put under
    /// <paramref name="parent"/>; none, with an error naming the kind, when the root has no such template.
    /// </summary>
    private static T? Create<T>(Transform? parent, string name, Func<KGuiRoot, KGuiRect?> template) where T : KGuiRect
    {
        var root = GuiRoot;
        var source = root == null ? null : template(root);
        if (!EngineObject.Alive(source))
        {
            EngineLog.Error($"no template widget for {typeof(T).Name} on the GUI root: '{name}' is not made");
            return null;
        }
        var clone = Cloning.Instantiate(source!.m_CachedObj);
        clone.Name = name;
        ChangeParent(clone.Transform, parent);
        var widget = clone.GetComponent<T>();
        if (widget == null)
        {
            EngineLog.Error($"the GUI root's template for {typeof(T).Name} carries no {typeof(T).Name}: '{name}' is not made");
            EngineObject.DestroyNow(clone);
        }
        return widget;
    }

    private static Transform? TransformOf(KGuiRect? widget) => EngineObject.Alive(widget) ? widget!.m_CachedTran : null;

    /// <summary>Puts <paramref name="objTran"/> under a live parent keeping its local values and taking the parent's layer; else to the top level.</summary>
    public static void ChangeParent(Transform objTran, Transform? parent)
    {
        if (EngineObject.Alive(parent))
        {
            objTran.SetParent(parent, keepWorldPose: false);
            SetLayer(objTran, parent!.SceneObject.Layer);
        }
        else
            objTran.SetParent(null, keepWorldPose: false);
    }

    public static void SetLayer(Transform xform, int layer)
    {
        xform.SceneObject.Layer = layer;
        foreach (var child in xform.Children)
            SetLayer(child, layer);
    }

    /// <summary>Destroys every actor widget on <paramref name="rect"/> or below it, inactive ones included.</summary>
    public static void DestroyAllChildActor(KGuiRect rect)
    {
        foreach (var actor in rect.m_CachedObj.GetComponentsInChildren<KGuiActor>(includeInactive: true))
            actor.Destroy();
    }

    /// <summary>The first component of type T above <paramref name="obj"/>, starting at its parent.</summary>
    public static T? GetComponentInParent<T>(Transform obj) where T : class
    {
        for (var t = obj.Parent; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// The named GUI tween definition, cached; a missing one is reported once and cached as an empty value. A text
    /// that does not parse raises the JSON reader's error and caches nothing.
    /// </summary>
    public static JsonNode GetTweener(string tweenerName)
    {
        if (m_Tweeners.TryGetValue(tweenerName, out var cached))
            return cached;
        string? text = m_Operator.LoadTweener(tweenerName);
        JsonNode value;
        if (string.IsNullOrEmpty(text))
        {
            EngineLog.Error("cont find tweener:" + tweenerName);
            value = new JsonObject();
        }
        else
            value = JsonNode.Parse(text) ?? new JsonObject();
        m_Tweeners[tweenerName] = value;
        return value;
    }

    /// <summary>(R &lt;&lt; 16) | (G &lt;&lt; 8) | B of the channels times 255, rounded half to even; alpha is ignored, nothing clamped.</summary>
    public static int ColorToInt(Color c) =>
        ((int)MathF.Round(c.R * 255f) << 16) | ((int)MathF.Round(c.G * 255f) << 8) | (int)MathF.Round(c.B * 255f);

    public static string DecimalToHex(int num) => (num & 0xFFFFFF).ToString("X6", CultureInfo.InvariantCulture);

    public static string EncodeColor(Color c) => DecimalToHex(ColorToInt(c));

    /// <summary>
    /// The colour of RRGGBB or RRGGBBAA hexadecimal text, "0x" removed wherever it stands; a pair that does not read
    /// gives 0. A text of fewer than six characters, or of seven, is refused.
    /// </summary>
    public static Color HexToColor(string hex)
    {
        string text = hex.Replace("0x", "", StringComparison.Ordinal);
        if (text.Length < 6 || text.Length == 7)
            throw new ArgumentException("not a colour of six or eight hexadecimal digits: " + hex, nameof(hex));
        float alpha = text.Length > 6 ? HexByte(text, 6) : 1f;
        return new Color(HexByte(text, 0), HexByte(text, 2), HexByte(text, 4), alpha);
    }

    private static float HexByte(string text, int start) =>
        byte.TryParse(text.AsSpan(start, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out byte value) ? value / 255f : 0f;

    /// <summary>An anchor's point relative to the GUI centre, in GUI units.</summary>
    public static Vector2 GetAnchorPos(AnchorType type)
    {
        var root = GuiRoot;
        if (root == null || !KGuiRect.TryAnchorPoint(type, out var point))
            return Vector2.Zero;
        return new Vector2((point.X * 2f - 1f) * root.Width / 2f, (point.Y * 2f - 1f) * root.Height / 2f);
    }

    /// <summary>The objects under a screen position, front first, or none when nothing is hit.</summary>
    public static SceneObject[]? RaycastAll(Vector2 position)
    {
        var hits = EventSystem.Current.RaycastAll(position);
        return hits.Count == 0 ? null : hits.Select(h => h.SceneObject!).ToArray();
    }

    /// <summary>A tap on <paramref name="obj"/>: pointer down, up and click at the position, on that object only.</summary>
    public static void CallEvent(SceneObject obj, Vector2 position)
    {
        var data = new PointerEventData(EventSystem.Current) { Position = position };
        ExecuteEvents.Execute(obj, data, ExecuteEvents.PointerDownHandler);
        ExecuteEvents.Execute(obj, data, ExecuteEvents.PointerUpHandler);
        ExecuteEvents.Execute(obj, data, ExecuteEvents.PointerClickHandler);
    }

    public static void DisableAllAction() => EventSystem.Current.Enabled = false;

    public static void EnableAllAction() => EventSystem.Current.Enabled = true;

    /// <summary>Does nothing: what a closing window should clean is not decided.</summary>
    public static void UICloseClean()
    {
    }
}
