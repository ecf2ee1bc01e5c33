using Engine;
using Engine.Assets;

namespace KGui;

/// <summary>An empty marker component.</summary>
[TemplateComponent]
public class KGuiTempNode : Behaviour
{
}
