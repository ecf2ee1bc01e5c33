using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Base of everything a canvas draws. A graphic builds its mesh (quads in its rectangle's local space) when it is
/// marked dirty or its rectangle changes; the canvas draws the mesh with <see cref="MaterialForRendering"/> and
/// <see cref="MainTexture"/>, multiplied by the canvas groups' alpha and any cross-fade. Colour, material and
/// raycast target are plain settable properties.
/// </summary>
public abstract class Graphic : Behaviour, ICanvasElement
{
    private static Material? defaultMaterial;

    private readonly VertexHelper mesh = new();
    private readonly List<Action> layoutDirtyCallbacks = [];
    private readonly List<Action> verticesDirtyCallbacks = [];
    private readonly List<Action> materialDirtyCallbacks = [];
    private Color color = Color.White;
    private Material? material;
    private bool verticesDirty = true;
    private Rect meshRect;

    public static Material DefaultGraphicMaterial => defaultMaterial ??= new Material(Shader.Find("UIDefault")!) { Name = "Default UI Material" };

    public Color Color
    {
        get => color;
        set
        {
            if (color == value) return;
            color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The colour's alpha alone.</summary>
    public float Alpha
    {
        get => color.A;
        set => Color = new Color(color.R, color.G, color.B, value);
    }

    /// <summary>The material set on this graphic; none means <see cref="DefaultMaterial"/>.</summary>
    public virtual Material? Material
    {
        get => Rendering.Material.Alive(material) ? material : null;
        set
        {
            if (material == value) return;
            material = value;
            SetMaterialDirty();
        }
    }

    public virtual Material? DefaultMaterial => null;

    /// <summary>What drawing uses: the material (or default), after the material modifiers on this object.</summary>
    public virtual Material? MaterialForRendering
    {
        get
        {
            var result = Material ?? DefaultMaterial;
            foreach (var modifier in SceneObject.GetComponents<IMaterialModifier>())
                if (modifier is not Behaviour b || b.IsActiveAndEnabled) result = modifier.GetModifiedMaterial(result ?? DefaultGraphicMaterial);
            return result;
        }
    }

    /// <summary>The texture drawn; none draws a solid colour.</summary>
    public virtual Texture? MainTexture => null;

    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => (RectTransform)Transform;

    public CanvasRenderer CanvasRenderer { get; } = new();

    /// <summary>The nearest enabled canvas at or above this graphic.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>Draw position of this graphic within its canvas in the last frame (-1 when it was not drawn).</summary>
    public int Depth => CanvasRenderer.AbsoluteDepth;

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetLayoutDirty()
    {
        if (Alive(this) && Transform is RectTransform rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
        foreach (var callback in layoutDirtyCallbacks.ToArray()) callback();
    }

    public virtual void SetVerticesDirty()
    {
        verticesDirty = true;
        foreach (var callback in verticesDirtyCallbacks.ToArray()) callback();
    }

    public virtual void SetMaterialDirty()
    {
        foreach (var callback in materialDirtyCallbacks.ToArray()) callback();
    }

    public void RegisterDirtyLayoutCallback(Action action) => layoutDirtyCallbacks.Add(action);
    public void UnregisterDirtyLayoutCallback(Action action) => layoutDirtyCallbacks.Remove(action);
    public void RegisterDirtyVerticesCallback(Action action) => verticesDirtyCallbacks.Add(action);
    public void UnregisterDirtyVerticesCallback(Action action) => verticesDirtyCallbacks.Remove(action);
    public void RegisterDirtyMaterialCallback(Action action) => materialDirtyCallbacks.Add(action);
    public void UnregisterDirtyMaterialCallback(Action action) => materialDirtyCallbacks.Remove(action);

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.PreRender) GetMesh();
    }

    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }

    /// <summary>Fades the cross-fade multiplier's alpha to <paramref name="alpha"/> over the duration.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CanvasRenderer.StartFade(new Color(1, 1, 1, alpha), duration, ignoreTimeScale, useAlpha: true, useRgb: false);

    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true) =>
        CanvasRenderer.StartFade(target, duration, ignoreTimeScale, useAlpha, useRgb);

    /// <summary>
    /// Whether a screen point may hit this graphic, by the raycast filters on it and above it (canvas groups
    /// that block nothing, masks, alpha tests). The point-in-rectangle test comes first, in the raycaster.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        var ignoreGroups = false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.SceneObject.Components)
            {
                if (component is not ICanvasRaycastFilter filter) continue;
                if (component is Behaviour { IsActiveAndEnabled: false }) continue;
                var group = component as CanvasGroup;
                if (group is not null && ignoreGroups) continue;
                if (!filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
                if (group is { IgnoreParentGroups: true }) ignoreGroups = true;
            }
            var canvas = t.SceneObject.GetComponent<Canvas>();
            if (canvas is { OverrideSorting: true } && t != Transform) break;
        }
        return true;
    }

    /// <summary>The rectangle, snapped to whole pixels when the canvas is pixel perfect.</summary>
    public Rect GetPixelAdjustedRect()
    {
        var rect = RectTransform.Rect;
        var canvas = Canvas;
        if (canvas is null || !canvas.PixelPerfect || canvas.ScaleFactor <= 0) return rect;
        var s = canvas.ScaleFactor;
        return Rect.MinMax(MathF.Round(rect.XMin * s) / s, MathF.Round(rect.YMin * s) / s,
            MathF.Round(rect.XMax * s) / s, MathF.Round(rect.YMax * s) / s);
    }

    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.PixelPerfect || canvas.ScaleFactor <= 0) return point;
        var s = canvas.ScaleFactor;
        return new Vector2(MathF.Round(point.X * s) / s, MathF.Round(point.Y * s) / s);
    }

    /// <summary>The mesh in local space, rebuilt when dirty or when the rectangle changed.</summary>
    public VertexHelper GetMesh()
    {
        var rect = RectTransform.Rect;
        if (verticesDirty || rect != meshRect || NeedsRebuild())
        {
            verticesDirty = false;
            meshRect = rect;
            mesh.Clear();
            OnPopulateMesh(mesh);
            foreach (var modifier in SceneObject.GetComponents<IMeshModifier>())
                if (modifier is not Behaviour b || b.IsActiveAndEnabled) modifier.ModifyMesh(mesh);
            OnMeshModified(mesh);
        }
        return mesh;
    }

    /// <summary>Fills the mesh; the base draws the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.AddRect(GetPixelAdjustedRect(), new Rect(0, 0, 1, 1), color);
    }

    /// <summary>Last step of a rebuild, after the mesh modifiers.</summary>
    protected virtual void OnMeshModified(VertexHelper vh) { }

    /// <summary>True when something outside the dirty flags (a font atlas, say) requires a new mesh.</summary>
    protected virtual bool NeedsRebuild() => false;

    protected override void OnWake()
    {
        if (Transform is not Engine.RectTransform) SceneObject.AddComponent(typeof(Engine.RectTransform));
    }

    protected override void OnEnabled() => SetAllDirty();

    protected override void OnDisabled()
    {
        if (Transform is RectTransform rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
    }
}
