/*
 * Forwards masking and clipping calls to the engine graphic that a subclass supplies, keeping no
 * state of its own.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace KGui;

/// <summary>A graphic widget whose engine graphic can be masked and clipped.</summary>
public abstract class KGuiMaskableGraphic : KGuiGraphic
{
    /// <summary>
    /// Evaluated anew on each forwarded call and used without a null check, so a subclass must have
    /// its graphic ready before any of them runs.
    /// </summary>
    public abstract MaskableGraphic MaskableGraphicComp { get; }

    /// <summary>
    /// Virtual, as are the four methods below, so a subclass can alter one step;
    /// `OnCullStateChanged` and `Maskable` cannot be overridden.
    /// </summary>
    public virtual Material GetModifiedMaterial(Material baseMaterial) => MaskableGraphicComp.GetModifiedMaterial(baseMaterial);
    public virtual void Cull(Rect clipRect, bool validRect) => MaskableGraphicComp.Cull(clipRect, validRect);
    public virtual void SetClipRect(Rect clipRect, bool validRect) => MaskableGraphicComp.SetClipRect(clipRect, validRect);
    public virtual void RecalculateClipping() => MaskableGraphicComp.RecalculateClipping();
    public virtual void RecalculateMasking() => MaskableGraphicComp.RecalculateMasking();

    public UIEvent<bool> OnCullStateChanged => MaskableGraphicComp.OnCullStateChanged;

    public bool Maskable
    {
        get => MaskableGraphicComp.Maskable;
        set => MaskableGraphicComp.Maskable = value;
    }
}
