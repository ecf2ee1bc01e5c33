/*
 * Lets callers catch template errors by type.
 */
namespace Zunar;

/// <summary>A malformed template.</summary>
public class TemplateFormatException : Exception
{
    public TemplateFormatException(string message) : base(message)
    {
    }
}
