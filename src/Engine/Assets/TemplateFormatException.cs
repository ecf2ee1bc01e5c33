namespace Engine.Assets;

/// <summary>A template or resource whose content does not follow its format.</summary>
public sealed class TemplateFormatException(string message) : Exception(message);
