namespace Fuzz;

/// <summary>An input that a parser did not handle as documented: what happened and the input itself.</summary>
public sealed record FuzzFinding(string Target, string What, byte[] Input)
{
    public override string ToString() => $"{Target}: {What}; input ({Input.Length} bytes) {Convert.ToHexString(Input.AsSpan(0, Math.Min(Input.Length, 256)))}";
}
