namespace Zunar;

/// <summary>One piece of a parsed template.</summary>
public class Chunk
{
    public TokenType Type { get; private set; }
    public string Text { get; private set; }

    public Chunk(TokenType type, string text)
    {
        Type = type;
        Text = text;
    }
}
