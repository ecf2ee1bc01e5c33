using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Clips the maskable graphics below it to its rectangle (an axis-aligned box in root-canvas units; nested masks
/// intersect). Points outside it cannot hit what it clips.
/// </summary>
[Engine.Assets.TemplateComponent]
public sealed class RectMask2D : Behaviour, ICanvasRaycastFilter
{
    /// <summary>
    /// Material properties through which shaders outside the canvas's own clipping (effects drawn into the UI) take
    /// a mask's rectangle: the world rectangle (x min, y min, x max, y max) and the switch that turns clipping on (1).
    /// </summary>
    public const string ClipRectProperty = "_ClipRect";
    public const string ClipSwitchProperty = "_UseClipRect";

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Extra inset from each edge: left, bottom, right, top.</summary>
    public Vector4 Padding { get; set; }

    /// <summary>The clip rectangle in root-canvas units.</summary>
    public Rect CanvasRect
    {
        get
        {
            var box = BoxInRootCanvas(RectTransform, Canvas?.RootCanvas);
            return Rect.MinMax(box.XMin + Padding.X, box.YMin + Padding.Y, box.XMax - Padding.Z, box.YMax - Padding.W);
        }
    }

    private Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local))
            return false;
        var r = RectTransform.Rect;
        return local.X >= r.XMin + Padding.X && local.X <= r.XMax - Padding.Z
            && local.Y >= r.YMin + Padding.Y && local.Y <= r.YMax - Padding.W;
    }

    protected override void OnWake()
    {
        if (Transform is not Engine.RectTransform) SceneObject.AddComponent(typeof(Engine.RectTransform));
    }

    /// <summary>The intersection of the enabled masks above a graphic (none when nothing clips it).</summary>
    public static Rect? ClipRectFor(MaskableGraphic graphic)
    {
        if (!graphic.Maskable) return null;
        Rect? clip = null;
        for (var t = graphic.Transform.Parent; t is not null; t = t.Parent)
        {
            foreach (var mask in t.SceneObject.GetComponents<RectMask2D>())
            {
                if (!mask.IsActiveAndEnabled) continue;
                var r = mask.CanvasRect;
                clip = clip is { } c ? Intersect(c, r) : r;
            }
            if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas && canvas.IsRootCanvas) break;
        }
        return clip;
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        var xMin = MathF.Max(a.XMin, b.XMin);
        var yMin = MathF.Max(a.YMin, b.YMin);
        var xMax = MathF.Max(xMin, MathF.Min(a.XMax, b.XMax));
        var yMax = MathF.Max(yMin, MathF.Min(a.YMax, b.YMax));
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    /// <summary>The bounding box of a rectangle's world corners in the root canvas's local space.</summary>
    internal static Rect BoxInRootCanvas(RectTransform rect, Canvas? root)
    {
        var corners = rect.GetWorldCorners();
        var toCanvas = root?.Transform.WorldToLocalMatrix ?? Matrix4x4.Identity;
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (var corner in corners)
        {
            var p = toCanvas.MultiplyPoint(corner);
            xMin = MathF.Min(xMin, p.X); yMin = MathF.Min(yMin, p.Y);
            xMax = MathF.Max(xMax, p.X); yMax = MathF.Max(yMax, p.Y);
        }
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }
}
