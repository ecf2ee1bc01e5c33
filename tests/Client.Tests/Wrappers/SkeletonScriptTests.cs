/*
 * Runs Lua scripts that subscribe to skeleton animation events and bone updates, and checks the
 * order and arguments of the calls. Both tests build their skeleton from the same small JSON: one
 * plays its animation through an AnimationState, the other advances a SkeletonGraphic. Scripts add
 * a handler by calling the event's name with '+', and collect what they saw into one string.
 */
using Client.Tests.Script;
using Engine.Skeleton;
using Zunar;

namespace Client.Tests.Wrappers;

/// <summary>Scripts driving the skeleton runtime through its wrappers and the skeleton callback shapes.</summary>
public sealed class SkeletonScriptTests : IDisposable
{
    /// <summary>
    /// The lid turns from 0 to 30 degrees in one second, and the event fires halfway. Its key
    /// carries no string of its own, so the text "both" has to come from the event's definition.
    /// </summary>
    const string Json = """
        {"name": "Blink", "bones": [{"name": "root"}, {"name": "lid", "parent": "root"}],
         "events": [{"name": "shut", "string": "both"}],
         "animations": {"blink": {"bones": {"lid": {"rotate": [{"time": 0, "angle": 0}, {"time": 1, "angle": 30}]}},
                                  "events": [{"time": 0.5, "name": "shut"}]}}}
        """;

    readonly ZunarEnv env = ScriptFixture.NewEnv();
    readonly Foundation.EngineLogCapture log = new();

    public void Dispose()
    {
        env.Dispose();
        log.Dispose();
    }

    [Fact]
    public void Track_event_and_bone_update_callbacks_reach_Lua_with_their_arguments()
    {
        var data = SkeletonJson.Read(Json, "Blink");
        env.Global.Set("skeleton", new Skeleton(data));
        env.Global.Set("state", new AnimationState(data));
        var seen = env.Eval("""
            local seen = {}
            state:Start('+', function(entry) seen[#seen + 1] = 'start ' .. entry.Animation.Name end)
            state:Complete('+', function(entry) seen[#seen + 1] = 'complete ' .. entry.TrackIndex end)
            state:Event('+', function(entry, e) seen[#seen + 1] = e.Data.Name .. ' ' .. e.String end)
            local entry = state:SetAnimation(2, 'blink', false)
            entry:End('+', function(ended) seen[#seen + 1] = 'end ' .. tostring(ended == entry) end)
            state:Update(1.5)
            state:Apply(skeleton)
            state:ClearTracks()
            skeleton:UpdateWorldTransform()
            return table.concat(seen, '|') .. '|' .. skeleton:FindBone('lid').Rotation
            """);
        // An update of 1.5 seconds passes the event at 0.5 and the end at 1, so both are reported,
        // and the lid stays at its last key, 30. The end call comes from ClearTracks, and its
        // argument must equal the entry SetAnimation returned.
        Assert.Equal("start blink|shut both|complete 2|end true|30.0", seen);
    }

    [Fact]
    public void Bone_update_callbacks_let_Lua_pose_bones_before_their_world_transforms()
    {
        var graphic = new Engine.SceneObject("Blink", typeof(Engine.RectTransform)).AddComponent<SkeletonGraphic>();
        graphic.SkeletonDataFile = new Engine.Assets.TextResource("Blink", System.Text.Encoding.UTF8.GetBytes(Json));
        env.Global.Set("graphic", graphic);
        var seen = env.Eval("""
            local seen = {}
            graphic:UpdateLocal('+', function(animated) animated.Skeleton:FindBone('lid').Rotation = 45 end)
            graphic:UpdateComplete('+', function(animated) seen[#seen + 1] = tostring(animated == graphic) end)
            graphic:Advance(0.1)
            local lid = graphic.Skeleton:FindBone('lid')
            return table.concat(seen, '|') .. '|' .. lid.WorldRotationX
            """);
        // The root is not rotated, so the lid's world rotation equals the 45 set in UpdateLocal.
        // Had that callback run after the world transforms were computed, the 45 would not show.
        Assert.Equal("true|45.0", seen);
    }
}
