/*
 * Runs a game host in a private world so that a test can drive it frame by frame. The constructor
 * sets the package and hooks the log and input phase before it starts the plugin on the boot
 * object, so messages logged during start-up are captured too. Each later frame hands the queued
 * input to the world's input and empties the queue. Calls and Lua enter the world themselves and
 * go through Env, so they need a host that has already created its script environment.
 */
using System.Text.Json.Nodes;
using Engine;
using Zunar;

namespace Client.Tests.Host;

/// <summary>
/// A game host on the boot object of a private world with a test package, run frame by frame. Input for a frame
/// is queued before it and reported in the frame's input phase, as the window does.
/// </summary>
public sealed class HostHarness : IDisposable
{
    /// <summary>A "Game" module that notes every call the host makes into "GameSetting".</summary>
    public const string RecordingGame = """
        calls = {}
        local function note(text) calls[#calls + 1] = text end
        note('require')
        GameSetting = {}
        function GameSetting.OnSecondUpdate(t) note('second:' .. t) end
        function GameSetting.OnEscapePress() note('escape') end
        function GameSetting.OnMarkDownPoint(x, y) note('point:' .. x .. ',' .. y) end
        function GameSetting.OnApplicationFocus(f) note('focus:' .. tostring(f)) end
        function GameSetting.OnApplicationPause(p) note('pause:' .. tostring(p)) end
        function GameSetting.OnApplicationQuit() note('quit') end
        """;

    /// <summary>
    /// Frame fills this and the InputPhase handler empties it, so an action is applied in one frame
    /// only.
    /// </summary>
    readonly List<Action<InputState>> pendingInput = [];

    public HostHarness(TestPackage package, string persistentDataPath = "") : this(package.Open(), persistentDataPath)
    {
    }

    public HostHarness(Engine.Assets.BuiltInPackage package, string persistentDataPath = "")
    {
        ScriptAccess.Admit(typeof(HostHarness).Assembly);
        World.Package = package;
        World.Log.MessageReceived += (text, _, level) => Logs.Add((level, text));
        World.Loop.InputPhase += () =>
        {
            foreach (var input in pendingInput)
                input(World.Input);
            pendingInput.Clear();
        };
        using (World.Enter(World))
        {
            Boot = new SceneObject("Boot");
            JsonNode bag = new JsonObject { ["persistentDataPath"] = persistentDataPath, ["isUseDll"] = false };
            new GamePlugin().Start(Boot, ref bag, null, null);
            Host = Boot.GetComponent<GameManager>()!;
        }
    }

    /// <summary>
    /// The initializer runs before the constructor body, which already subscribes to this world's
    /// log and loop.
    /// </summary>
    public World World { get; } = new();
    public SceneObject Boot { get; }
    public GameManager Host { get; }
    public List<(LogLevel Level, string Text)> Logs { get; } = [];

    /// <summary>
    /// Throws while the host has no script environment, so a test that forgets the needed Frame
    /// fails with a clear message.
    /// </summary>
    public ZunarEnv Env => Host.ZunarEnv ?? throw new InvalidOperationException("the host has not started");

    /// <summary>
    /// Evaluated anew at each enumeration, so it also shows exceptions logged after the property
    /// was read.
    /// </summary>
    public IEnumerable<string> Exceptions => Logs.Where(l => l.Level == LogLevel.Exception).Select(l => l.Text);

    public IDisposable Enter() => World.Enter(World);

    public void Frame(float seconds = 0.25f, Action<InputState>? input = null)
    {
        if (input != null)
            pendingInput.Add(input);
        World.Loop.RunFrame(seconds);
    }

    public void Frames(int count, float seconds = 0.25f)
    {
        for (int i = 0; i < count; i++)
            Frame(seconds);
    }

    /// <summary>The texts the recording game noted, in order.</summary>
    public List<string> Calls()
    {
        using (Enter())
        {
            // Needs a Game module that sets the global "calls", as RecordingGame does. Lua lists
            // count from 1, hence the range from 1 to Length.
            var calls = (ZunarTable)Env.Global["calls"]!;
            return Enumerable.Range(1, calls.Length).Select(i => calls.Get<int, string>(i)).ToList();
        }
    }

    public object? Lua(string chunk)
    {
        // Only the first value the chunk returns is passed on, and a chunk that returns nothing
        // gives null.
        using (Enter())
            return Env.DoString(chunk).FirstOrDefault();
    }

    public void Dispose()
    {
        using (Enter())
            EngineObject.DestroyNow(Boot);
    }
}
