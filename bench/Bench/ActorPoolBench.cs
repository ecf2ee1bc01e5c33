using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using KGui;

namespace Bench;

/// <summary>
/// One frame in which 100 actor widgets are made through the facade and each is given a clone of a template the
/// actor pool already holds (the skeletal hero or the sparks), the frame then running their skeletons and particles;
/// the widgets are destroyed afterwards. The time is per actor.
/// </summary>
[MemoryDiagnoser]
public class ActorPoolBench
{
    private const int Actors = 100;

    private World world = null!;
    private KGuiRect windowBase = null!;

    [Params("Hero", "Sparks")]
    public string Actor { get; set; } = "Hero";

    [GlobalSetup]
    public void Setup()
    {
        ComponentRegistry.RegisterAssembly(typeof(KGuiRect).Assembly);
        world = new World { Package = new BuiltInPackage(Path.Join(GuiFacadeBench.RepositoryRoot(), "content")) };
        world.Graphics.Backend = new HeadlessBackend(375, 667);
        using var entered = World.Enter(world);
        KGuiManager.Operator = new KGuiDefaultOperator();
        windowBase = KGuiManager.GuiRoot!.WindowBase!;
        KGuiManager.CreateActor(windowBase, "Warm")!.LoadEffect(Actor, 0f, 1);
        for (var i = 0; i < 5 && !ActorPool.Cache.m_Cached.ContainsKey(Actor); i++)
            world.Loop.RunFrame(1f / 60f);
        if (ActorPool.Cache.m_Cached.GetValueOrDefault(Actor) is null)
            throw new InvalidOperationException($"the actor '{Actor}' did not load");
        windowBase.DestroyChildren();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        using var entered = World.Enter(world);
        ActorPool.Clean();
        EngineObject.DestroyNow(KGuiManager.GuiRoot?.SceneObject);
    }

    [Benchmark(OperationsPerInvoke = Actors)]
    public void HundredActorsClonedInOneFrame()
    {
        using var entered = World.Enter(world);
        for (var i = 0; i < Actors; i++)
            KGuiManager.CreateActor(windowBase, "a")!.LoadEffect(Actor, 0f, 1);
        world.Loop.RunFrame(1f / 60f);
        windowBase.DestroyChildren();
    }
}
