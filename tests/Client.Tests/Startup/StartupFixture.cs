using System.Text.Json.Nodes;
using Client.Tests.Foundation;
using Engine;
using Engine.Assets;
using Plugin;

namespace Client.Tests.Startup;

/// <summary>A world with a package (version record, dark cover) and an empty persistent data folder.</summary>
public sealed class StartupFixture : IDisposable
{
    public const string BuiltInVersion = "{\"MainVersion\": 2, \"AssetVersion\": 10, \"ShowVersion\": \"2.0.10\"}";

    private readonly string root = Directory.CreateTempSubdirectory().FullName;

    public StartupFixture(string version = BuiltInVersion)
    {
        string resources = Path.Join(root, "package", "resources");
        Directory.CreateDirectory(Path.Join(resources, "Loading"));
        File.WriteAllText(Path.Join(resources, "Version.txt"), version);
        Launcher.DemoContent.CopyLoadingScreen(resources);
        File.WriteAllText(Path.Join(resources, "Loading", "DarkCover.tpl.json"), "{\"name\": \"DarkCover\"}");
        DataPath = Path.Join(root, "data");
        Log.World.Package = new BuiltInPackage(Path.Join(root, "package"));
        Log.World.Application.PersistentDataPath = DataPath;
    }

    public EngineLogCapture Log { get; } = new();
    public World World => Log.World;
    public string DataPath { get; }
    public string PackageResources => Path.Join(root, "package", "resources");

    public string DataFile(string name) => Path.Join(DataPath, name);

    /// <summary>Adds the entry component to a boot object and runs one frame, so that it wakes and starts.</summary>
    public SceneObject Boot()
    {
        var boot = new SceneObject("Boot");
        boot.AddComponent<GameLogic>();
        World.Loop.RunFrame(0.016f);
        return boot;
    }

    public void Dispose()
    {
        Log.Dispose();
        Directory.Delete(root, true);
    }
}

/// <summary>Stands in for stage 2 and records what the entry hands it.</summary>
public sealed class RecordingPlugin : IGamePlugin
{
    public static readonly List<(SceneObject Boot, JsonNode Bag, ResVersionControlCollection? Cached, Dictionary<string, CachedFileParam>? Files)> Calls = [];

    public void Start(SceneObject gameObject, ref JsonNode jsonParam, ResVersionControlCollection? cachedCollection,
                      Dictionary<string, CachedFileParam>? fileList) =>
        Calls.Add((gameObject, jsonParam, cachedCollection, fileList));
}
