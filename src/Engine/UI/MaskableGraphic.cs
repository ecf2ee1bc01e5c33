using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A graphic that rectangular masks above it clip. A graphic wholly outside its clip rectangle is culled (not
/// drawn) and <see cref="OnCullStateChanged"/> tells when that changes.
/// </summary>
public abstract class MaskableGraphic : Graphic
{
    private bool maskable = true;

    public bool Maskable
    {
        get => maskable;
        set
        {
            if (maskable == value) return;
            maskable = value;
            SetMaterialDirty();
        }
    }

    public UIEvent<bool> OnCullStateChanged { get; } = new();

    /// <summary>The clip rectangle in root-canvas units found in the last frame (none when nothing clips it).</summary>
    public Rect? ClipRect { get; private set; }

    public virtual Material GetModifiedMaterial(Material baseMaterial) => baseMaterial;

    /// <summary>Culls the graphic when it lies wholly outside <paramref name="clipRect"/> (in root-canvas units).</summary>
    public virtual void Cull(Rect clipRect, bool validRect)
    {
        var cull = !validRect || !clipRect.Overlaps(CanvasRect());
        if (CanvasRenderer.Cull == cull) return;
        CanvasRenderer.Cull = cull;
        OnCullStateChanged.Invoke(cull);
        SetVerticesDirty();
    }

    public virtual void SetClipRect(Rect clipRect, bool validRect) => ClipRect = validRect ? clipRect : null;

    /// <summary>Finds the masks above again (the renderer does this every frame as it draws).</summary>
    public virtual void RecalculateClipping() => ApplyClipping(RectMask2D.ClipRectFor(this));

    public virtual void RecalculateMasking() => SetMaterialDirty();

    internal void ApplyClipping(Rect? clip)
    {
        if (clip is { } r)
        {
            SetClipRect(r, true);
            Cull(r, r.Width > 0 && r.Height > 0);
        }
        else
        {
            SetClipRect(default, false);
            if (CanvasRenderer.Cull)
            {
                CanvasRenderer.Cull = false;
                OnCullStateChanged.Invoke(false);
            }
        }
    }

    /// <summary>This graphic's rectangle as an axis-aligned box in root-canvas units.</summary>
    internal Rect CanvasRect() => RectMask2D.BoxInRootCanvas(RectTransform, Canvas?.RootCanvas);
}
