using System.Text;
using Client.Tests.Foundation;
using Engine;
using Engine.Assets;

namespace Client.Tests.Loading;

/// <summary>The component that hosts the loader's tasks, as the game host does.</summary>
public sealed class LoaderHost : Behaviour;

/// <summary>
/// A world with a package folder, a data folder and the loader started on a host object kept across scene loads.
/// Frames are run by hand; every callback is recorded with the frame it came in.
/// </summary>
public sealed class LoaderFixture : IDisposable
{
    private readonly EngineLogCapture log = new();

    public LoaderFixture(int framesPerLoad = 0)
    {
        Directory.CreateDirectory(Path.Join(Root, "package", "resources"));
        Directory.CreateDirectory(DataPath);
        World.Package = new BuiltInPackage(Path.Join(Root, "package"));
        World.Loading.FramesPerLoad = framesPerLoad;
        LoadTool.Reset();
        LoadFrameBudget.Clock = Clock;
        FontMgr.Reset();
        Host = new SceneObject("GameManager").AddComponent<LoaderHost>();
        EngineObject.KeepAcrossSceneLoads(Host);
        Frame();
    }

    public string Root { get; } = Path.Join(Path.GetTempPath(), "loader-tests-" + Guid.NewGuid().ToString("N"));
    public string DataPath => Path.Join(Root, "data");
    public World World => log.World;
    public LoaderHost Host { get; }
    /// <summary>The clock of the loader's frame budget: it stands still unless a test moves it.</summary>
    public ManualClock Clock { get; } = new();
    public Dictionary<string, CachedFileParam> FileList { get; } = new(StringComparer.Ordinal);
    public List<string> UsedKeys { get; } = [];
    public List<(int Frame, string? Name, string? Error, object? Asset)> Delivered { get; } = [];
    public IEnumerable<string> Errors => log.Errors;

    public int FrameCount => World.Clock.FrameCount;

    public void Start(int workers = 6, bool withFileList = true) =>
        LoadAccessor.Init(Host, workers, DataPath, withFileList ? FileList : null);

    public void Frame() => World.Loop.RunFrame(0.1f);

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    public void Record(LoadSession session, object? asset) => Delivered.Add((FrameCount, session.Name, session.Error, asset));

    public void PutResource(string relative, byte[] content) => Put(Path.Join(Root, "package", "resources", relative), content);

    public void PutResource(string relative, string text) => PutResource(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>Puts a file into the data folder and lists it under <paramref name="key"/> in the file list.</summary>
    public CachedFileParam PutCached(string key, byte[]? content, bool downloaded = true)
    {
        var path = key.ToLowerInvariant() + ".bytes";
        if (content is not null) Put(Path.Join(DataPath, path), content);
        var entry = new CachedFileParam(key, path, 1, false, downloaded, e => UsedKeys.Add(e.key));
        FileList[key] = entry;
        return entry;
    }

    private static void Put(string file, byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
    }

    public void Dispose()
    {
        LoadTool.Reset();
        FontMgr.Reset();
        log.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
