/*
 * Checks messages sent to scene objects by object and method name, and destruction after a delay.
 * Sent messages wait for the next frame, while Deliver acts at once and reports success as its
 * result.
 */
namespace Engine.Tests.Core;

public class HostMessageTests : EngineTestBase
{
    [Fact]
    public void Messages_reach_the_named_object_by_method_name_in_the_next_frame()
    {
        var receiver = new SceneObject("Bridge").AddComponent<Receiver>();
        World.HostMessages.Send("Bridge", "OnHostReply", "{\"ok\":1}");
        World.HostMessages.Send("Bridge", "Ping", "ignored");
        Assert.Empty(receiver.Got);
        RunFrames();
        Assert.Equal(["reply {\"ok\":1}", "ping"], receiver.Got);
    }

    [Fact]
    public void Unknown_objects_or_methods_are_logged_as_warnings()
    {
        new SceneObject("Bridge").AddComponent<Receiver>();
        var warnings = new List<string>();
        World.Log.MessageReceived += (t, _, l) => { if (l == LogLevel.Warning) warnings.Add(t); };
        Assert.False(World.HostMessages.Deliver("Nobody", "Ping", ""));
        Assert.False(World.HostMessages.Deliver("Bridge", "Missing", ""));
        Assert.Equal(2, warnings.Count);
    }

    [Fact]
    public void Delayed_destroy_waits_for_game_time()
    {
        var obj = new SceneObject("cover");
        // After one frame 0.1 s has passed and the object lives; after three, 0.3 s is past the
        // delay of 0.2 s.
        EngineObject.Destroy(obj, 0.2f);
        RunFrames(1);
        Assert.True(obj.IsAlive);
        RunFrames(2);
        Assert.False(obj.IsAlive);
    }

    /// <summary>
    /// The two handlers differ on purpose: one is private and takes the text, the other is public
    /// and takes none, so its text is dropped.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public List<string> Got { get; } = [];

        private void OnHostReply(string message) => Got.Add("reply " + message);

        public void Ping() => Got.Add("ping");
    }
}
