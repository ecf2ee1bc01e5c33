namespace Client.Tests.Loading;

/// <summary>The loader, the delayed calls and the pools keep process-wide state: their tests run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class LoaderCollection
{
    public const string Name = "Loader state";
}
