using System.Diagnostics;
using System.Text.Json.Nodes;
using Client.Tests.Foundation;
using DevServer.Web;
using Engine;
using Plugin;

namespace Client.Tests.Launcher;

/// <summary>
/// The start-up road against the dev servers on 127.0.0.1: a package (version 1.1, the real loading screen), a
/// persistent data folder, and the version, content and log servers. Each <see cref="Start"/> is a new run of the
/// program in a world of its own, on the same data folder; stage 3 is played by <see cref="RecordingGamePlugin"/>.
/// </summary>
public sealed class LauncherRoad : IDisposable
{
    public const string BuiltInVersion = "{\"MainVersion\": 1, \"AssetVersion\": 1, \"ShowVersion\": \"1.0.1\"}";
    private const float FrameSeconds = 1f / 30f;

    private readonly string root = Directory.CreateTempSubdirectory().FullName;
    private EngineLogCapture? run;

    public LauncherRoad()
    {
        PackageResources = Path.Join(root, "package", "resources");
        Directory.CreateDirectory(PackageResources);
        DemoContent.CopyLoadingScreen(PackageResources);
        File.WriteAllText(Path.Join(PackageResources, "Version.json"), BuiltInVersion);
        DataPath = Path.Join(root, "data");
        CdnPath = Path.Join(root, "cdn");
        Directory.CreateDirectory(CdnPath);
        Content = new ContentServer(0, CdnPath);
        Version = new VersionServer(0);
        Log = new LogServer(0);
        Task.WaitAll(Content.StartAsync(), Version.StartAsync(), Log.StartAsync());
        AssemblyManager.SetType("GamePlugin", typeof(RecordingGamePlugin));
        RecordingGamePlugin.Calls.Clear();
    }

    public string PackageResources { get; }
    public string DataPath { get; }
    public string CdnPath { get; }
    public ContentServer Content { get; }
    public VersionServer Version { get; }
    public LogServer Log { get; }

    /// <summary>The SDK parameters the host answers with; tests may change them before <see cref="Start"/>.</summary>
    public JsonObject SdkParameters => new()
    {
        ["spid"] = "7",
        ["packageName"] = "client.test",
        ["packageBuildVersion"] = "1.0.1",
        ["versionUrl"] = Version.BaseUrl + "version",
        ["logUrl"] = Log.BaseUrl + "log",
        ["storeUrl"] = "https://store.example/app",
        ["deviceID"] = "device-secret-4711",
        ["deviceName"] = "Test \"phone\"",
    };

    public World World => run!.World;
    public EngineLogCapture Run => run!;
    public bool Quit => World.Application.IsQuitRequested;

    /// <summary>Publishes a content release and makes the version server accept the client with it.</summary>
    public void Publish(int assetVersion, params ContentRelease.File[] files) =>
        Accept(assetVersion, ContentRelease.Write(CdnPath, (uint)assetVersion, files));

    public void Accept(int assetVersion, uint listCrc, int mainVersion = 1) =>
        Version.Accept(new JsonObject
        {
            ["MainVersion"] = mainVersion,
            ["AssetVersion"] = assetVersion,
            ["ShowVersion"] = "1.0." + assetVersion,
            ["resUrl"] = Content.BaseUrl.TrimEnd('/'),
            ["crc"] = listCrc,
        });

    /// <summary>Starts a new run of the program: a fresh world on the data folder, the boot object, the first frame.</summary>
    /// <summary>How many initialisations the host fails (with "OnSDKError") before it answers.</summary>
    public int FailedInitialisations { get; set; }

    public void Start(JsonObject? sdkParameters = null)
    {
        run?.Dispose();
        run = new EngineLogCapture();
        World.Package = new Engine.Assets.BuiltInPackage(Path.Join(root, "package"));
        World.Application.PersistentDataPath = DataPath;
        HostActivity.Set(World, new AnsweringHost(World, (sdkParameters ?? SdkParameters).ToJsonString(), this));
        new SceneObject("GameLogic").AddComponent<GameLogic>();
        Frame();
    }

    public void Frame(float seconds = FrameSeconds) => World.Loop.RunFrame(seconds);

    /// <summary>Runs frames (real time passing between them) until the condition holds; fails after 10 seconds.</summary>
    public void RunUntil(Func<bool> condition, string what, float frameSeconds = FrameSeconds)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException("waited 10 seconds for " + what + "; errors: " + string.Join(" | ", Run.Errors));
            Frame(frameSeconds);
            Thread.Sleep(2);
        }
    }

    public LoadingAlertUI Screen => LoadingUI.AlertUI ?? throw new InvalidOperationException("the loading screen has no content");

    public LoadingAlertUI.AlertWaiting WaitForDialog()
    {
        RunUntil(() => LoadingUI.AlertUI?.CurrentAlert is { IsDone: false }, "a dialog");
        return Screen.CurrentAlert!;
    }

    public void RunToHandOver() => RunUntil(() => RecordingGamePlugin.Calls.Count > 0 || Quit, "the hand-over to stage 3");

    public (SceneObject Boot, JsonNode Bag, Dictionary<string, CachedFileParam>? Files) HandOver => RecordingGamePlugin.Calls.Single();

    public string DataFile(string relative) => Path.Join(DataPath, relative);

    /// <summary>The milestones the log server received, as "state/stage".</summary>
    public IEnumerable<string> Milestones => Log.Received.Select(form => form["state"] + "/" + form["stage"]);

    public void Dispose()
    {
        AssemblyManager.SetType("GamePlugin", null);
        run?.Dispose();
        Task.WaitAll(Content.DisposeAsync().AsTask(), Version.DisposeAsync().AsTask(), Log.DisposeAsync().AsTask());
        Directory.Delete(root, true);
    }

    /// <summary>The host program: answers "SDKInit" with the parameter set, as the desktop player does.</summary>
    private sealed class AnsweringHost(World world, string parameters, LauncherRoad road) : IHostActivity
    {
        public void Call(string method, string? argument)
        {
            if (method != "SDKInit")
                return;
            if (road.FailedInitialisations-- > 0)
                world.HostMessages.Send("GameLogic", "OnSDKError", "no network");
            else
                world.HostMessages.Send("GameLogic", "OnSDKInit", parameters);
        }
    }
}

/// <summary>Stands in for stage 3 and records what the launcher hands it.</summary>
public sealed class RecordingGamePlugin : IGamePlugin
{
    public static readonly List<(SceneObject Boot, JsonNode Bag, Dictionary<string, CachedFileParam>? Files)> Calls = [];

    public void Start(SceneObject gameObject, ref JsonNode jsonParam, ResVersionControlCollection? cachedCollection,
                      Dictionary<string, CachedFileParam>? fileList) =>
        Calls.Add((gameObject, jsonParam, fileList));
}
