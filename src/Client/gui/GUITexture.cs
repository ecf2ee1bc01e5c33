using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace KGui;

/// <summary>The raw image of the texture widget: without a texture it draws nothing.</summary>
[TemplateComponent]
public class GUITexture : RawImage
{
    public override Material? MaterialForRendering => Texture is null ? null : base.MaterialForRendering;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (Texture is not null)
            base.OnPopulateMesh(vh);
    }
}
