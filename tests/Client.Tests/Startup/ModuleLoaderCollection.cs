namespace Client.Tests.Startup;

/// <summary>
/// The module loader keeps its module map and type cache for the whole process; test classes that reach it
/// (directly or by starting the entry component) share this collection so that they never run at once.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ModuleLoaderCollection
{
    public const string Name = "Module loader caches";
}
