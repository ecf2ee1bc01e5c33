using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using KTween;

namespace Bench;

/// <summary>
/// 1,000 tweener groups of 5 tweeners each, read from one parsed definition: the time to build and start them all,
/// and the time of one frame while they run (every tweener loops back and forth, so they run for as long as measured).
/// </summary>
[MemoryDiagnoser]
public class TweenDefinitionBench
{
    private const int GroupCount = 1_000;
    private const string Definition = """
        [{"type":24,"dura":2,"ease":9,"posX":0,"beginPosX":-400,"count":-1,"loop":1},
         {"type":40,"dura":2,"ease":1,"beginAlpha":0.01,"count":-1,"loop":1},
         {"type":9,"dura":2,"ease":27,"beginScale":{"x":0.6,"y":0.6,"z":1},"count":-1,"loop":1},
         {"type":37,"dura":2,"colorR":0.5,"count":-1,"loop":1},
         {"type":34,"dura":2,"delay":0.1,"width":240,"count":-1,"loop":1}]
        """;

    private readonly JsonNode definition = JsonNode.Parse(Definition)!;
    private KTweener[] groups = [];
    private World startWorld = null!;
    private World runWorld = null!;

    [GlobalSetup]
    public void Setup()
    {
        runWorld = new World();
        using (World.Enter(runWorld))
        {
            foreach (var group in NewGroups()) group.Play();
            runWorld.Loop.RunFrame(1f / 60f);
        }
    }

    [IterationSetup(Target = nameof(StartGroups))]
    public void NewStartWorld()
    {
        startWorld = new World();
        using (World.Enter(startWorld)) groups = NewGroups();
    }

    [Benchmark]
    public void StartGroups()
    {
        using var entered = World.Enter(startWorld);
        foreach (var group in groups)
        {
            group.JsonTo(definition);
            group.Play();
        }
    }

    [Benchmark]
    public void RunningFrame()
    {
        using var entered = World.Enter(runWorld);
        runWorld.Loop.RunFrame(1f / 60f);
    }

    private static KTweener[] NewGroups()
    {
        var made = new KTweener[GroupCount];
        for (var i = 0; i < GroupCount; i++)
        {
            var button = new SceneObject("Button" + i, typeof(RectTransform), typeof(Image));
            made[i] = button.AddComponent<KTweener>();
            made[i].JsonTo(JsonNode.Parse(Definition));
        }
        return made;
    }
}
