using System.Text.Json.Nodes;
using Client.Tests.Foundation;
using Engine;
using Engine.Tweening;
using KTween;

namespace Client.Tests.Tween;

/// <summary>A world of its own whose frames a test steps by hand, with its engine log recorded.</summary>
public sealed class TweenWorld : IDisposable
{
    private readonly EngineLogCapture log = new();

    public TweenWorld() => TweenEngine.Of(World).Random = new Random(17);

    public World World => log.World;
    public IEnumerable<string> Errors => log.Errors;

    /// <summary>A UI object with a rectangle transform and the given components, under <paramref name="parent"/> when given.</summary>
    public static RectTransform Ui(string name, Transform? parent = null, params Type[] components)
    {
        var obj = new SceneObject(name, [typeof(RectTransform), .. components]);
        if (parent is not null) obj.Transform.SetParent(parent, keepWorldPose: false);
        return (RectTransform)obj.Transform;
    }

    /// <summary>The group on <paramref name="target"/>'s object, loaded from a definition's text.</summary>
    public static KTweener Group(Transform target, string definition)
    {
        var group = target.SceneObject.GetComponent<KTweener>() ?? target.SceneObject.AddComponent<KTweener>();
        group.JsonTo(JsonNode.Parse(definition));
        return group;
    }

    /// <summary>Runs frames of <paramref name="seconds"/> each.</summary>
    public void Step(float seconds, int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Loop.RunFrame(seconds);
    }

    public void Dispose() => log.Dispose();
}
