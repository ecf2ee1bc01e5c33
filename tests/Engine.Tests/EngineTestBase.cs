namespace Engine.Tests;

/// <summary>Gives each test a world of its own, current for the test's flow.</summary>
public abstract class EngineTestBase : IDisposable
{
    private readonly IDisposable entered;

    protected EngineTestBase()
    {
        World = new World();
        entered = World.Enter(World);
    }

    protected World World { get; }

    protected void RunFrames(int count = 1) => World.Loop.RunFrames(count, 0.1f);

    public void Dispose()
    {
        entered.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Records every callback it gets, with its object's name, into a shared journal.</summary>
public class Recorder : Behaviour
{
    public List<string>? Journal { get; set; }

    private void Note(string what) => Journal?.Add($"{Name}.{what}");

    protected override void OnWake() => Note("wake");
    protected override void OnEnabled() => Note("enable");
    protected override void OnDisabled() => Note("disable");
    protected override void OnStart() => Note("start");
    protected override void OnUpdate() => Note("update");
    protected override void OnLateUpdate() => Note("late");
    protected override void OnDestroyed() => Note("destroy");
}
