using Engine;
using Engine.Rendering;
using Engine.UI;

namespace KGui;

/// <summary>
/// Base of the widgets that show an instance cloned from a template cache (the actor and model widgets): the
/// instance goes under the widget at its origin, its renderers and canvases take the widget's sorting (copied from
/// the nearest canvas widget above when the widget names none), and it is destroyed at once by
/// <see cref="DestroyEffect"/> or when the widget's module is baked. A shown instance stays until then.
/// </summary>
public abstract class KGuiPooledRect : KGuiRect
{
    private SceneObject? m_CachedInstance;
    public string? m_sortingLayerName;
    public int m_sortingOrder;

    /// <summary>The instance shown now, or none.</summary>
    protected SceneObject? CachedInstance => Alive(m_CachedInstance) ? m_CachedInstance : null;

    /// <summary>Whether renderers also take the clip rectangle of the nearest rectangular mask.</summary>
    protected abstract bool ClipsToMask { get; }

    /// <summary>Cuts off this widget's requests still waiting in its cache.</summary>
    protected abstract void RemoveFromPool();

    public void DestroyEffect()
    {
        RemoveFromPool();
        DestroyInstance();
    }

    public void SetEffectSortingLayer(string sortingLayerName, int sortingOrder)
    {
        m_sortingLayerName = sortingLayerName;
        m_sortingOrder = sortingOrder;
        updateLayerSorting();
    }

    /// <summary>Size delta (0, 0) and local scale (100, 100, 100); <paramref name="addSize"/> has no effect.</summary>
    public override void SetFullSize(int addSize)
    {
        SizeDelta = Vector2.Zero;
        m_CachedTran.LocalScale = new Vector3(100, 100, 100);
    }

    public override void SetNativeSize() => SetFullSize(0);

    public override void DestroyChildren()
    {
        RemoveFromPool();
        base.DestroyChildren();
    }

    public override void OnToMoudleResources() => DestroyInstance();

    public override void OnToMoudleEditor() => DestroyInstance();

    /// <summary>
    /// Takes a completed load (none when it failed) as the shown instance; false when the widget itself is gone, and
    /// then the orphaned instance is destroyed instead of being left at the scene root.
    /// </summary>
    protected bool Install(SceneObject? instance)
    {
        if (!Alive(m_CachedObj))
        {
            DestroyNow(instance);
            return false;
        }
        m_CachedInstance = instance;
        if (instance == null)
            return true;
        KGuiManager.ChangeParent(instance.Transform, m_CachedTran);
        instance.Transform.LocalPosition = Vector3.Zero;
        instance.SetActive(true);
        if (string.IsNullOrEmpty(m_sortingLayerName) && KGuiManager.GetComponentInParent<KGuiCanvas>(m_CachedTran) is { } canvas)
        {
            m_sortingLayerName = canvas._Canvas.SortingLayerName;
            m_sortingOrder = canvas._Canvas.SortingOrder;
        }
        if (!string.IsNullOrEmpty(m_sortingLayerName))
            updateLayerSorting();
        return true;
    }

    /// <summary>
    /// Gives every renderer and canvas under the instance (inactive ones too) the widget's sorting layer and order;
    /// when the widget clips to masks, every renderer's material also gets the world rectangle (bottom-left,
    /// top-right) of the nearest rectangular mask on or above the widget, with clipping switched on.
    /// </summary>
    protected void updateLayerSorting()
    {
        if (CachedInstance is not { } instance)
            return;
        var layer = m_sortingLayerName ?? "";
        Vector4? clip = null;
        if (ClipsToMask && m_CachedObj.GetComponentInParent<RectMask2D>() is { } mask)
        {
            var corners = mask.RectTransform.GetWorldCorners();
            clip = new Vector4(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
        }
        foreach (var renderer in instance.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            renderer.SortingLayerName = layer;
            renderer.SortingOrder = m_sortingOrder;
            if (clip is { } rect && renderer.Material is { } material)
            {
                material.SetVector(RectMask2D.ClipRectProperty, rect);
                material.SetFloat(RectMask2D.ClipSwitchProperty, 1f);
            }
        }
        foreach (var canvas in instance.GetComponentsInChildren<Canvas>(includeInactive: true))
        {
            canvas.OverrideSorting = true;
            canvas.SortingLayerName = layer;
            canvas.SortingOrder = m_sortingOrder;
        }
    }

    private void DestroyInstance()
    {
        DestroyNow(m_CachedInstance);
        m_CachedInstance = null;
    }
}
