namespace Fuzz;

/// <summary>
/// One parser under fuzzing: valid inputs made with the system's own writers, the call that reads an input, and
/// the errors that the reader documents for bad input (anything else is a fault).
/// </summary>
public sealed record FuzzTarget(string Name, Func<IReadOnlyList<byte[]>> Seeds, Action<byte[]> Read, Func<Exception, bool> IsDocumentedError);
