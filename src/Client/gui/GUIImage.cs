using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace KGui;

/// <summary>
/// An image bound to an icon name: setting <see cref="SpriteName"/> asks the icon pool for the sprite, which the pool
/// puts on the image at once or when its asset arrives. Without a sprite it draws nothing.
/// </summary>
[TemplateComponent]
public class GUIImage : Image
{
    public string m_SpriteName = "";
    public bool m_IsDynamic = true;

    public string SpriteName
    {
        get => m_SpriteName;
        set
        {
            m_SpriteName = KGuiManager.LoadImage(this, value);
            if (string.IsNullOrEmpty(m_SpriteName))
                Sprite = null;
        }
    }

    public bool IsDynamic => m_IsDynamic;

    public override Texture? MainTexture => OverrideSprite is null ? null : base.MainTexture;

    public override Material? MaterialForRendering => OverrideSprite is null ? null : base.MaterialForRendering;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (OverrideSprite is not null)
            base.OnPopulateMesh(vh);
    }
}
