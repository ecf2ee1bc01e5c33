/*
 * Times a Lua loop that creates and destroys widgets through the static GUI manager. Setup
 * registers the GUI components, opens a world on the repository's content folder and runs the
 * script chunk once, keeping the function it returns; the benchmark only calls that function.
 * Setup, run and cleanup each enter the same world and leave it on return.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using KGui;
using Zunar;

namespace Bench;

/// <summary>
/// A script that makes 1,000 widgets through the GUI facade (cloned from the root's rect template, named, put under
/// the window base) and destroys them again; the time is per widget, made and destroyed.
/// </summary>
[MemoryDiagnoser]
public class GuiFacadeBench
{
    /// <summary>
    /// Serves both as the script's loop count and as the operations per invocation, which is what
    /// makes the reported time per widget.
    /// </summary>
    private const int Widgets = 1000;
    private const string Source = """
        local M = CS.KGui.KGuiManager
        local base = M.GuiRoot.WindowBase
        return function(count)
            for i = 1, count do
                M.CreateRect(base, "w" .. i)
            end
            base:DestroyChildren()
        end
        """;

    private World world = null!;
    private ZunarEnv env = null!;
    private ZunarFunction makeAndDestroy = null!;

    [GlobalSetup]
    public void Setup()
    {
        ComponentRegistry.RegisterAssembly(typeof(KGuiRect).Assembly);
        world = new World { Package = new BuiltInPackage(Path.Join(RepositoryRoot(), "content")) };
        using var entered = World.Enter(world);
        env = new ZunarEnv();
        // The chunk's two locals are looked up once here and captured by the returned function, so
        // those lookups stay out of the measured time.
        makeAndDestroy = (ZunarFunction)env.DoString(Source)[0]!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        using var entered = World.Enter(world);
        makeAndDestroy.Dispose();
        env.Dispose();
        EngineObject.DestroyNow(KGuiManager.GuiRoot?.SceneObject);
    }

    [Benchmark(OperationsPerInvoke = Widgets)]
    public void CreateAndDestroyThroughTheFacade()
    {
        using var entered = World.Enter(world);
        makeAndDestroy.Call(Widgets);
    }

    internal static string RepositoryRoot()
    {
        // Parent is null above the drive's root, which ends the walk and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Join(dir.FullName, "Client.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (with Client.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
