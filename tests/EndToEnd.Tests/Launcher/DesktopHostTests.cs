/*
 * Checks two duties of the desktop host activity: merging its start parameters from three sources,
 * and answering a game's SDKInit call with those parameters as JSON text. The answer is delivered
 * to a component on the boot object while the world's loop runs a frame.
 */
using Engine;
using Player;

namespace EndToEnd.Tests.Launcher;

/// <summary>The desktop program's stand-in for the phone's host activity.</summary>
public sealed class DesktopHostTests
{
    [Fact]
    public void The_parameters_default_to_the_dev_servers_then_take_the_settings_file_then_the_command_line()
    {
        using var folder = new TempFolder();
        string settings = Path.Join(folder.Path, "sdk.json");
        File.WriteAllText(settings, "{\"spid\": \"42\", \"logUrl\": \"http://127.0.0.1:9/log\", \"extra\": [1, 2]}");

        // Only logUrl is in both the file and the command line, so it shows which wins; spid shows
        // the file's value kept.
        var parameters = DesktopHostActivity.Parameters(settings, [new("logUrl", "http://127.0.0.1:7/log")]);

        Assert.Equal(DesktopHostActivity.DefaultVersionUrl, parameters["versionUrl"]!.GetValue<string>());
        Assert.Equal("42", parameters["spid"]!.GetValue<string>());
        Assert.Equal("http://127.0.0.1:7/log", parameters["logUrl"]!.GetValue<string>());
        Assert.Equal("[1,2]", parameters["extra"]!.ToJsonString());
        Assert.StartsWith("http://127.0.0.1:", DesktopHostActivity.DefaultVersionUrl);
    }

    [Fact]
    public void SDKInit_is_answered_on_the_boot_object_and_other_methods_are_not()
    {
        var world = new World();
        var received = new List<string>();
        var host = new DesktopHostActivity(world, new System.Text.Json.Nodes.JsonObject { ["spid"] = "1" });

        host.Call("Pay", "{}");
        // The call comes before the boot object exists; its answer must wait for the frame run
        // below.
        host.Call("SDKInit", null);
        using (World.Enter(world))
        {
            new SceneObject(BootScene.BootObjectName).AddComponent<Receiver>().Received = received;
            world.Loop.RunFrame(0.016f);
        }

        Assert.Equal(["{\"spid\":\"1\"}"], received);
    }

    private sealed class Receiver : Behaviour
    {
        public List<string> Received = [];

        /// <summary>
        /// The answer finds this method by its name, so renaming it would leave the list empty.
        /// </summary>
        public void OnSDKInit(string text) => Received.Add(text);
    }
}
