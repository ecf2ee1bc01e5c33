using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>A world whose built-in resources come from a temporary folder, with the errors it logs collected.</summary>
public abstract class ResourceFolderTestBase : EngineTestBase, IDisposable
{
    protected readonly TempFolder folder = new();
    protected readonly List<string> errors = [];

    protected ResourceFolderTestBase()
    {
        Directory.CreateDirectory(Path.Join(folder.Path, "resources"));
        World.Package = new BuiltInPackage(folder.Path);
        World.Log.MessageReceived += (text, _, level) => { if (level == LogLevel.Error) errors.Add(text); };
    }

    void IDisposable.Dispose()
    {
        folder.Dispose();
        Dispose();
    }
}
