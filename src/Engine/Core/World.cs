namespace Engine;

/// <summary>
/// Everything one running game holds: its scene objects, clock, log, frame loop and per-frame tasks.
/// The program runs in <see cref="Main"/>; a test enters a world of its own so that tests stay apart.
/// </summary>
public sealed class World
{
    private static readonly AsyncLocal<World?> Entered = new();
    private static World main = new();

    private readonly List<SceneObject> roots = [];
    private readonly List<Behaviour> behaviours = [];
    private readonly List<(EngineObject Target, float Due)> pendingDestroys = [];
    private int mainThreadId = Environment.CurrentManagedThreadId;

    public World()
    {
        Loop = new FrameLoop(this);
        Log = new LogHub(this);
        Tasks = new FrameTaskScheduler();
        HostMessages = new HostMessageQueue(this);
        Application = new ApplicationState();
        Screen = new ScreenState();
        Prefs = new PrefsStore(this);
    }

    /// <summary>The world of the current flow: the entered one, else the main world.</summary>
    public static World Current => Entered.Value ?? main;

    public static World Main => main;

    public Clock Clock { get; } = new();
    public FrameLoop Loop { get; }
    public LogHub Log { get; }
    public HostMessageQueue HostMessages { get; }
    public ApplicationState Application { get; }
    public ScreenState Screen { get; }
    public PrefsStore Prefs { get; }
    public Rendering.Graphics Graphics { get; } = new();
    public InputState Input { get; } = new();

    /// <summary>Loads running in the background.</summary>
    public Assets.AsyncLoading Loading { get; } = new();

    /// <summary>The built-in package that resources load from; none until the program opens one.</summary>
    public Assets.BuiltInPackage? Package { get; set; }

    internal FrameTaskScheduler Tasks { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Makes this world current for the calling flow until the result is disposed.</summary>
    public static IDisposable Enter(World world)
    {
        var previous = Entered.Value;
        Entered.Value = world;
        return new Scope(previous);
    }

    /// <summary>Replaces the main world (the program does this once at start).</summary>
    public static void SetMain(World world) => main = world;

    /// <summary>Top-level objects, in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>
    /// Destroys every top-level object not kept across scene loads, at once, as a scene change does.
    /// </summary>
    public void ClearScene()
    {
        foreach (var root in roots.Where(r => !r.KeptAcrossSceneLoads).ToList())
            EngineObject.DestroyNow(root);
    }

    /// <summary>Tells every running behaviour that the application gained or lost the focus.</summary>
    public void ReportFocus(bool hasFocus)
    {
        using var entered = Enter(this);
        foreach (var b in SnapshotBehaviours()) b.RunApplicationFocus(hasFocus);
    }

    /// <summary>Tells every running behaviour that the application was paused or resumed.</summary>
    public void ReportPause(bool paused)
    {
        using var entered = Enter(this);
        foreach (var b in SnapshotBehaviours()) b.RunApplicationPause(paused);
    }

    /// <summary>Tells every running behaviour that the application is ending.</summary>
    public void ReportQuit()
    {
        using var entered = Enter(this);
        foreach (var b in SnapshotBehaviours()) b.RunApplicationQuit();
    }

    internal void BindMainThread() => mainThreadId = Environment.CurrentManagedThreadId;

    internal void AddRoot(SceneObject obj) => roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);
    internal void InsertRoot(int index, SceneObject obj) => roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
    internal int RootIndex(SceneObject obj) => roots.IndexOf(obj);

    internal void Register(Behaviour behaviour) => behaviours.Add(behaviour);
    internal void Unregister(Behaviour behaviour) => behaviours.Remove(behaviour);
    internal Behaviour[] SnapshotBehaviours() => behaviours.ToArray();

    internal void QueueDestroy(EngineObject obj, float delaySeconds)
    {
        var due = Clock.GameTime + Math.Max(0f, delaySeconds);
        var index = pendingDestroys.FindIndex(p => p.Target == obj);
        if (index < 0) pendingDestroys.Add((obj, due));
        else if (due < pendingDestroys[index].Due) pendingDestroys[index] = (obj, due);
    }

    /// <summary>Destroys what is due, including what those destroys queue in turn.</summary>
    internal void FlushDestroys()
    {
        while (true)
        {
            var now = Clock.GameTime;
            var due = pendingDestroys.Where(p => p.Due <= now).Select(p => p.Target).ToArray();
            if (due.Length == 0) return;
            pendingDestroys.RemoveAll(p => p.Due <= now);
            foreach (var obj in due) EngineObject.DestroyNow(obj);
        }
    }

    private sealed class Scope(World? previous) : IDisposable
    {
        private bool disposed;

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            Entered.Value = previous;
        }
    }
}
