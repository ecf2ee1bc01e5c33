namespace Client.Tests.Voice;

/// <summary>Test classes that use the process-wide encoder run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalEncoderCollection
{
    public const string Name = "Global encoder";
}
