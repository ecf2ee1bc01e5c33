/*
 * Runs the game host against small Lua packages and checks what the script hears and when. Each
 * test builds a TestPackage, opens a HostHarness over it and steps frames, a quarter of a second
 * each by default, so four frames make one game second. HostHarness.RecordingGame is a script that
 * notes its calls, and host.Calls() reads those notes back. The first frame loads the Game module;
 * events reported before it do not reach the script.
 */
using Client.Tests.Net;
using Engine;
using Zunar;

namespace Client.Tests.Host;

/// <summary>The game host run frame by frame over a test package whose scripts are stored scrambled.</summary>
[Collection(NetCollection.Name)]
public class GameHostTests
{
    [Fact]
    public void The_first_frame_requires_Game_once_and_the_game_then_hears_every_second_with_game_time()
    {
        using var package = new TestPackage().Module("Game", HostHarness.RecordingGame);
        using var host = new HostHarness(package);

        host.Frames(10);

        // Ten frames are 2.5 s, so the second update is due twice. A single "require" shows that
        // later frames do not load the module again.
        Assert.Equal(["require", "second:1", "second:2"], host.Calls());
        Assert.Contains((LogLevel.Log, "GameManager.Start"), host.Logs);
        Assert.Contains((LogLevel.Log, "GameManager.StartGame"), host.Logs);
        Assert.Empty(host.Exceptions);
    }

    [Fact]
    public void The_first_frame_installs_the_GUI_operator_over_the_loader_before_the_game_starts()
    {
        // The script reads the operator while it is being loaded, so the value proves that it was
        // installed before the module ran.
        using var package = new TestPackage().Module("Game", "operator = tostring(CS.KGui.KGuiManager.Operator)");
        using var host = new HostHarness(package);

        host.Frame();

        Assert.Contains("KGuiOperator", (string)host.Lua("return operator")!);
    }

    [Fact]
    public void A_host_started_late_calls_the_second_update_in_its_first_frame_with_a_point_decimal()
    {
        using var package = new TestPackage().Module("Game", HostHarness.RecordingGame);
        var world = new World();
        world.Package = package.Open();
        // Brings game time to 1.5 s before the host exists. Its first frame ends at 1.8 s, more
        // than a second from zero, so the second update is due at once.
        world.Loop.RunFrames(5, 0.3f);
        SceneObject boot;
        // The scene object and the plugin start need this world to be the current one; the later
        // block enters it again to reach GameManager.Inst.
        using (World.Enter(world))
        {
            boot = new SceneObject("Boot");
            System.Text.Json.Nodes.JsonNode bag = new System.Text.Json.Nodes.JsonObject { ["persistentDataPath"] = "" };
            new GamePlugin().Start(boot, ref bag, null, null);
        }

        world.Loop.RunFrame(0.3f);

        using (World.Enter(world))
        {
            var env = GameManager.Inst!.ZunarEnv!;
            // Lua tables count from 1 and the first entry is "require", so the second update is
            // entry 2. The time must be written with a point whatever the culture.
            Assert.Equal("second:1.8", env.DoString("return calls[2]")[0]);
            EngineObject.DestroyNow(boot);
        }
    }

    [Fact]
    public void Modules_are_found_by_their_dotted_name_and_named_after_the_slash_form()
    {
        using var package = new TestPackage()
            .Module("Game", "local util = require 'Game.Util' where = util.where()")
            .Module("Game.Util", "return { where = function() return debug.getinfo(1, 'S').source end }");
        using var host = new HostHarness(package);

        host.Frame();

        // The module is required as Game.Util, but its chunk is named with a slash. The leading @
        // is Lua's mark for a chunk name that stands for a file.
        Assert.Equal("@Game/Util", host.Lua("return where"));
    }

    [Fact]
    public void A_missing_module_is_a_Lua_error_naming_it_and_the_game_is_not_entered()
    {
        // The failing require comes before the recording script, so the global table calls is
        // never created. Reading it as null below proves that nothing after the error ran.
        using var package = new TestPackage().Module("Game", "require 'Game.Missing'\n" + HostHarness.RecordingGame);
        using var host = new HostHarness(package);

        host.Frames(8);

        // Eight frames would bring two second updates, yet there is one exception: the load is not
        // tried again and the game is not called.
        string error = Assert.Single(host.Exceptions);
        Assert.Contains("module 'Game.Missing' not found", error);
        Assert.Contains((LogLevel.Error, "load lua file error!! Dev/Lua/Game/Missing"), host.Logs.Select(l => (l.Level, StripPrefix(l.Text))));
        Assert.Null(host.Lua("return calls"));
    }

    [Fact]
    public void A_failing_second_update_is_logged_with_the_script_error_and_the_next_one_comes_a_second_later()
    {
        using var package = new TestPackage().Module("Game", HostHarness.RecordingGame + "\n" + """
            local plain = GameSetting.OnSecondUpdate
            function GameSetting.OnSecondUpdate(t)
                if t == 1 then error('broken second') end
                plain(t)
            end
            """);
        using var host = new HostHarness(package);

        host.Frames(9);

        // The call at second 1 throws before it reaches the recording function and leaves no note.
        // Nine frames reach 2.25 s, where the call at second 2 arrives as usual; a retry in the
        // next frame would have shown up as second:1.25.
        Assert.Equal(["require", "second:2"], host.Calls());
        Assert.Contains(host.Exceptions, e => e.Contains("broken second"));
    }

    /// <summary>
    /// The interval is in seconds: 2 s are 8 frames, hence 8 and 16. With 3 s brought forward by 2,
    /// the first collection comes after 1 s in frame 4, and the next takes the full 12 frames
    /// again, giving 16. An interval of 0 turns the collections off.
    /// </summary>
    [Theory]
    [InlineData(2, 0f, new[] { 8, 16 })]
    [InlineData(3, 2f, new[] { 4, 16 })]
    [InlineData(0, 0f, new int[0])]
    public void Collections_follow_UpdateGCSpace_and_an_acceleration_brings_only_the_next_one_forward(int space, float accelerate, int[] gcFrames)
    {
        // The game stops the automatic collector, so a finaliser that re-arms itself marks each full collection.
        using var package = new TestPackage().Module("Game", HostHarness.RecordingGame + "\n" + $$"""
            collectgarbage('stop')
            gcs = 0
            local function arm() setmetatable({}, { __gc = function() gcs = gcs + 1 arm() end }) end
            arm()
            local host = CS.GameManager.Inst
            host.UpdateGCSpace = {{space}}
            host:AccelerateGC({{accelerate.ToString(System.Globalization.CultureInfo.InvariantCulture)}})
            """);
        using var host = new HostHarness(package);

        var seen = new List<int>();
        long collections = 0;
        for (int frame = 1; frame <= 20; frame++)
        {
            host.Frame();
            long now = Convert.ToInt64(host.Lua("return gcs"));
            // The script's counter only grows, so a rise since the last frame means that a
            // collection ran in this one.
            if (now > collections)
                seen.Add(frame);
            collections = now;
        }

        Assert.Equal(gcFrames, seen);
    }

    [Fact]
    public void Escape_released_reaches_the_game_in_that_frame_only()
    {
        using var package = new TestPackage().Module("Game", HostHarness.RecordingGame);
        using var host = new HostHarness(package);
        host.Frame();

        host.Frame(input: i => i.ReportKey(KeyCode.Escape, true));
        host.Frame(input: i => i.ReportKey(KeyCode.Escape, false));
        // One more frame without input shows that the release is not reported twice.
        host.Frame();

        Assert.Equal(["require", "escape"], host.Calls().Where(c => !c.StartsWith("second:")));
    }

    [Fact]
    public void A_single_touch_is_reported_only_when_both_coordinates_change_and_only_while_marked()
    {
        using var package = new TestPackage().Module("Game", HostHarness.RecordingGame);
        using var host = new HostHarness(package);
        host.Frame();
        // The touch is already down at (10, 20) but the host is not marked yet, so this gives no
        // report.
        host.Frame(input: i => i.ReportPointer(new Vector2(10, 20), true));

        host.Host.MarkDownPoint = true;
        host.Frame(input: i => i.ReportPointer(new Vector2(12.5f, 30), true));
        host.Frame(input: i => i.ReportPointer(new Vector2(40, 30), true));
        // The comparison is with the last reported point (12.5, 30), not with the previous frame.
        // In the frame before, y was still 30; here x is 12.5 again, although both differ from
        // (40, 30). Only (41, 32) changes both.
        host.Frame(input: i => i.ReportPointer(new Vector2(12.5f, 45), true));
        host.Frame(input: i => i.ReportPointer(new Vector2(41, 32), true));
        // Adds a second touch beside the pointer. Both coordinates have changed, but with more
        // than one touch nothing is reported.
        host.Frame(input: i =>
        {
            i.ReportPointer(new Vector2(50, 60), true);
            i.ReportTouches([new Touch(1, new Vector2(90, 90), Vector2.Zero, TouchPhase.Began)]);
        });

        Assert.Equal(["require", "point:12.5,30", "point:41,32"], host.Calls().Where(c => !c.StartsWith("second:")));
    }

    [Fact]
    public void Focus_pause_and_quit_reach_the_game_only_once_it_has_been_entered()
    {
        using var package = new TestPackage().Module("Game", HostHarness.RecordingGame);
        using var host = new HostHarness(package);
        // Sent before the first frame, when the script is not loaded yet. Both are dropped rather
        // than kept for later, so neither appears in the calls.
        host.World.ReportFocus(false);
        host.World.ReportPause(true);

        host.Frame();
        host.World.ReportFocus(false);
        host.World.ReportFocus(true);
        host.World.ReportPause(true);
        host.World.ReportPause(false);
        host.World.ReportQuit();

        Assert.Equal(["require", "focus:false", "focus:true", "pause:true", "pause:false", "quit"], host.Calls());
    }

    [Fact]
    public void Destroying_the_host_disposes_the_environment()
    {
        using var package = new TestPackage().Module("Game", HostHarness.RecordingGame);
        var host = new HostHarness(package);
        host.Frame();
        // Fetched while the host is alive, since the host's own reference is null after the
        // disposal.
        ZunarEnv env = host.Env;

        host.Dispose();

        Assert.Throws<InvalidOperationException>(() => env.L);
        Assert.Null(host.Host.ZunarEnv);
    }

    [Fact]
    public void The_game_runs_from_a_package_made_by_the_packager()
    {
        string root = Directory.CreateTempSubdirectory().FullName;
        try
        {
            string lua = Path.Join(root, "content", "resources", "Dev", "Lua");
            Directory.CreateDirectory(Path.Join(lua, "Game"));
            File.WriteAllText(Path.Join(root, "content", "resources", "Version.json"), "{\"MainVersion\": 1, \"AssetVersion\": 1, \"ShowVersion\": \"1.0.1\"}");
            // A required Lua chunk receives its module name as the first argument, so Util returns
            // "util:Game.Util". That shows the dotted name reaches the script even though the file
            // lies in a folder.
            File.WriteAllText(Path.Join(lua, "Game.lua"), HostHarness.RecordingGame + "\nnote(require('Game.Util'))");
            File.WriteAllText(Path.Join(lua, "Game", "Util.lua"), "return 'util:' .. (...)");
            Packager.ContentPackager.Build(new Packager.PackagerOptions
            {
                Content = Path.Join(root, "content"),
                Package = Path.Join(root, "package"),
                Cdn = Path.Join(root, "cdn"),
            }, TextWriter.Null);
            // Disposed at the end of the try block, before the finally block deletes the directory
            // holding the package.
            using var host = new HostHarness(new Engine.Assets.BuiltInPackage(Path.Join(root, "package")));

            host.Frames(4);

            Assert.Equal(["require", "util:Game.Util", "second:1"], host.Calls());
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Drops everything up to and including the first ": ", so that a test can compare the message
    /// without what the log puts before it.
    /// </summary>
    static string StripPrefix(string text) => text[(text.IndexOf(": ", StringComparison.Ordinal) + 2)..];
}
