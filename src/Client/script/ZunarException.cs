namespace Zunar;

/// <summary>Carries a Lua error text to the host side.</summary>
public class ZunarException : Exception
{
    public ZunarException(string message) : base(message)
    {
    }
}
