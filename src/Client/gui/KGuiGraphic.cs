using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace KGui;

/// <summary>
/// A widget that draws: wraps one engine graphic, forwards its surface, and adds the whole-screen effects the scripts
/// use (gray, blur, and a round or rectangular hole cut out of a cover) and colour tweens on the widget's transform.
/// A graphic keeps only the effect material it shows: switching effects releases the previous one, and destroying
/// the widget releases the last.
/// </summary>
public abstract class KGuiGraphic : KGuiRect
{
    public bool m_IsGray;
    public bool m_IsBlur;
    private Material? m_EffectMaterial;

    public abstract Graphic GraphicsComp { get; }

    public virtual Material? DefaultMaterial => GraphicsComp.DefaultMaterial;
    public virtual Texture? MainTexture => GraphicsComp.MainTexture;

    public virtual Material? Material
    {
        get => GraphicsComp.Material;
        set => GraphicsComp.Material = value;
    }

    public virtual Material? MaterialForRendering => GraphicsComp.MaterialForRendering;

    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        GraphicsComp.CrossFadeAlpha(alpha, duration, ignoreTimeScale);

    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        GraphicsComp.CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha);

    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB) =>
        GraphicsComp.CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, useRGB);

    /// <summary>What answers the canvas rebuild slots: the graphic, or the control a widget built on it wraps.</summary>
    protected virtual ICanvasElement CanvasElement => GraphicsComp;

    public void GraphicUpdateComplete() => CanvasElement.GraphicUpdateComplete();
    public void LayoutComplete() => CanvasElement.LayoutComplete();
    public virtual bool Raycast(Vector2 sp, Camera? eventCamera) => GraphicsComp.Raycast(sp, eventCamera);
    public virtual void Rebuild(CanvasUpdate update) => GraphicsComp.Rebuild(update);
    public virtual void SetLayoutDirty() => GraphicsComp.SetLayoutDirty();
    public virtual void SetMaterialDirty() => GraphicsComp.SetMaterialDirty();
    public virtual void SetVerticesDirty() => GraphicsComp.SetVerticesDirty();

    public override void SetAllDirty() => GraphicsComp.SetAllDirty();

    public override bool RaycastTarget
    {
        get => GraphicsComp.RaycastTarget;
        set
        {
            if (GraphicsComp.RaycastTarget != value)
                GraphicsComp.RaycastTarget = value;
        }
    }

    public Color Color
    {
        get => GraphicsComp.Color;
        set => GraphicsComp.Color = value;
    }

    public float Alpha
    {
        get => GraphicsComp.Alpha;
        set => GraphicsComp.Alpha = value;
    }

    public Canvas? Canvas => GraphicsComp.Canvas;
    public CanvasRenderer CanvasRenderer => GraphicsComp.CanvasRenderer;
    public int Depth => GraphicsComp.Depth;
    public static Material DefaultGraphicMaterial => Graphic.DefaultGraphicMaterial;

    public Rect GetPixelAdjustedRect() => GraphicsComp.GetPixelAdjustedRect();
    public Vector2 PixelAdjustPoint(Vector2 point) => GraphicsComp.PixelAdjustPoint(point);
    public void RegisterDirtyLayoutCallback(Action action) => GraphicsComp.RegisterDirtyLayoutCallback(action);
    public void RegisterDirtyMaterialCallback(Action action) => GraphicsComp.RegisterDirtyMaterialCallback(action);
    public void RegisterDirtyVerticesCallback(Action action) => GraphicsComp.RegisterDirtyVerticesCallback(action);
    public void UnregisterDirtyLayoutCallback(Action action) => GraphicsComp.UnregisterDirtyLayoutCallback(action);
    public void UnregisterDirtyMaterialCallback(Action action) => GraphicsComp.UnregisterDirtyMaterialCallback(action);
    public void UnregisterDirtyVerticesCallback(Action action) => GraphicsComp.UnregisterDirtyVerticesCallback(action);

    public bool IsGray
    {
        get => m_IsGray;
        set
        {
            if (m_IsGray == value)
                return;
            m_IsGray = value;
            ShowEffect(value ? KGuiManager.GrayMaterial : null);
        }
    }

    /// <summary>Turning blur off keeps the blur material on the graphic, as turning it on left it.</summary>
    public bool IsBlur
    {
        get => m_IsBlur;
        set
        {
            if (m_IsBlur == value)
                return;
            m_IsBlur = value;
            if (value)
                ShowEffect(KGuiManager.BlurMaterial);
        }
    }

    internal override void ApplyGroupGray(bool gray) => IsGray = gray;

    public void SetGray(float scale)
    {
        IsGray = true;
        GraphicsComp.Material?.SetFloat("_GrayScale", scale);
    }

    /// <summary>A round hole of radius <paramref name="current"/> around <paramref name="center"/> (root-canvas units, from the widget).</summary>
    public void SetHole(Vector2 center, float current)
    {
        var material = HoleAt(KGuiManager.HoleMaterial, center);
        material?.SetFloat("_Silder", current);
    }

    /// <summary>A rectangular hole of size <paramref name="current"/> around <paramref name="center"/>.</summary>
    public void SetHole(Vector2 center, Vector2 current)
    {
        var material = HoleAt(KGuiManager.HoleRectMaterial, center);
        material?.SetVector("_Size", new Vector4(current.X, current.Y, 0, 0));
    }

    public Tween DOColor(Color endValue, float duration) => OnWidget(GraphicsComp.TweenColor(endValue, duration));
    public Tween DOBlendableColor(Color endValue, float duration) => OnWidget(GraphicsComp.TweenBlendableColor(endValue, duration));
    public Tween DOFade(float endValue, float duration) => OnWidget(GraphicsComp.TweenFade(endValue, duration));

    /// <summary>Makes the widget's transform the tween's target, so the widget's tween controls reach it.</summary>
    protected T OnWidget<T>(T tween) where T : Tween
    {
        tween.Target = m_CachedTran;
        return tween;
    }

    private Material? HoleAt(Material? material, Vector2 center)
    {
        ShowEffect(material);
        var at = center + RootCanvasPos;
        material?.SetVector("_Center", new Vector4(at.X, at.Y, 0, 0));
        return material;
    }

    /// <summary>Puts an effect material (none: the default) on the graphic and releases the one it replaces.</summary>
    private void ShowEffect(Material? material)
    {
        if (Material.Alive(m_EffectMaterial) && m_EffectMaterial != material)
            DestroyNow(m_EffectMaterial);
        m_EffectMaterial = material;
        GraphicsComp.Material = material;
    }

    protected override void OnDestroyed()
    {
        if (Material.Alive(m_EffectMaterial))
            DestroyNow(m_EffectMaterial);
        m_EffectMaterial = null;
        base.OnDestroyed();
    }
}
