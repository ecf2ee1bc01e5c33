/*
 * Checks that the component list of an object follows additions, replacement and destruction.
 */
namespace Engine.Tests.Core;

public class SceneObjectComponentsTests : EngineTestBase
{
    private sealed class Marker : Behaviour;

    [Fact]
    public void Components_follow_every_change_and_an_earlier_answer_stays_as_it_was()
    {
        var obj = new SceneObject("a");
        var before = obj.Components;
        Assert.Equal([obj.Transform], before);

        var marker = obj.AddComponent<Marker>();
        Assert.Equal([obj.Transform, marker], obj.Components);
        // The list fetched earlier is a snapshot, so a caller may loop over it while components
        // are added.
        Assert.Single(before);

        var rect = obj.AddComponent<RectTransform>();
        // The new RectTransform takes the place of the plain transform at index 0 and is not
        // appended.
        Assert.Equal([rect, marker], obj.Components);

        var second = obj.AddComponent<Marker>();
        EngineObject.DestroyNow(marker);
        Assert.Equal([rect, second], obj.Components);
        Assert.Equal([second], obj.GetComponents<Marker>());

        EngineObject.DestroyNow(obj);
        Assert.Empty(obj.Components);
        Assert.Empty(obj.GetComponents<Marker>());
    }
}
