using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace KGui;

/// <summary>
/// An image that draws nothing: no texture, no material and no mesh, while the event system still raycasts its
/// rectangle, so it catches touches over an area that shows what lies beneath.
/// </summary>
[TemplateComponent]
public class GUIEmpty : Image
{
    public override Texture? MainTexture => null;
    public override Material? DefaultMaterial => null;

    public override Material? Material
    {
        get => null;
        set { }
    }

    public override Material? MaterialForRendering => null;

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
