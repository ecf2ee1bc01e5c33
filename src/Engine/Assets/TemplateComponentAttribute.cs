namespace Engine.Assets;

/// <summary>Makes a component type known to templates under a name (its class name when none is given).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TemplateComponentAttribute(string? name = null) : Attribute
{
    public string? Name { get; } = name;
}
