/*
 * Passes texture, UV rectangle and native sizing through to the GUITexture in m_Widget, which has
 * to be assigned first: until then, reads of Texture and UvRect give null and a default rectangle,
 * and writes to them are dropped silently.
 */
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace KGui;

/// <summary>The raw-texture widget: shows a texture, a render texture too (video frames, snapshots).</summary>
[TemplateComponent]
public class KGuiTexture : KGuiMaskableGraphic
{
    public GUITexture? m_Widget;

    public GUITexture? _Widget => m_Widget;

    public Texture? Texture { get => m_Widget?.Texture; set { if (m_Widget is not null) m_Widget.Texture = value; } }
    public Rect UvRect { get => m_Widget?.UvRect ?? default; set { if (m_Widget is not null) m_Widget.UvRect = value; } }

    /// <summary>Baked modules carry no texture.</summary>
    public override void OnToMoudleResources()
    {
        // Only the texture reference is cleared; UvRect is not touched.
        if (m_Widget is not null) m_Widget.Texture = null;
    }

    public override void SetNativeSize() => m_Widget?.SetNativeSize();

    public override Graphic GraphicsComp => m_Widget!;
    public override MaskableGraphic MaskableGraphicComp => m_Widget!;
    public override Texture? MainTexture => m_Widget?.MainTexture;
}
