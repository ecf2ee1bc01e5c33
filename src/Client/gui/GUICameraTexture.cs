using Engine.Assets;

namespace KGui;

/// <summary>The raw image that shows the GUI root's snapshot; its mesh is the plain raw-image quad.</summary>
[TemplateComponent]
public class GUICameraTexture : GUITexture
{
}
