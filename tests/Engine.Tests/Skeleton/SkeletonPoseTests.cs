/*
 * Checks the skeleton without any UI: bone transforms, skins, the setup pose and the reader's
 * refusals. Each pose test builds its own skeleton from the fixture, changes it and compares
 * positions or attachments with numbers that follow from the fixture's JSON. The last test feeds
 * broken JSON to SkeletonJson.Read and checks the message it fails with.
 */
using Engine.Skeleton;

namespace Engine.Tests.Skeleton;

public class SkeletonPoseTests
{
    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    [Fact]
    public void Bones_chain_their_parents_transforms_and_attachments_sit_on_their_bone()
    {
        var skeleton = new Engine.Skeleton.Skeleton(SkeletonFixture.Data());
        var upper = skeleton.FindBone("upper")!;
        upper.Rotation = 90f;
        // Setting a rotation changes the local pose; the world values read below are computed by
        // this call.
        skeleton.UpdateWorldTransform();
        var lower = skeleton.FindBone("lower")!;
        Near(new Vector2(0, 30), new Vector2(lower.WorldX, lower.WorldY));
        Assert.Equal(90f, lower.WorldRotationX, 3);
        Span<Vector2> corners = stackalloc Vector2[4];
        skeleton.FindSlot("upper")!.Attachment!.ComputeCorners(upper, corners);
        // The image spans X 0 to 20 and Y -2 to 2 on its bone. Its top left corner (0, 2) turns by
        // 90 degrees to (-2, 0) and moves up by the bone's 10, giving (-2, 10). The opposite
        // corner (20, -2) becomes (2, 30).
        Near(new Vector2(-2, 10), corners[0]);
        Near(new Vector2(2, 30), corners[2]);
    }

    [Fact]
    public void A_skin_swaps_attachments_by_name_and_the_setup_pose_shows_what_the_skin_has()
    {
        var skeleton = new Engine.Skeleton.Skeleton(SkeletonFixture.Data());
        Assert.Equal("pale", skeleton.FindSlot("upper")!.Attachment!.ImageName);
        Assert.Null(skeleton.FindSlot("tool")!.Attachment);
        skeleton.SetSkin("dark");
        Assert.Equal("dark", skeleton.FindSlot("upper")!.Attachment!.ImageName);
        // The tool slot was empty under the default skin; the setup pose looks its attachment name
        // up again, now in the dark skin.
        skeleton.SetSlotsToSetupPose();
        Assert.Equal("hammer", skeleton.FindSlot("tool")!.Attachment!.ImageName);
        Assert.Equal(Color.Red, skeleton.FindSlot("tool")!.Color);
        Assert.Throws<ArgumentException>(() => skeleton.SetSkin("gold"));
        // A refused skin name leaves the current skin in place.
        Assert.Equal("dark", skeleton.Skin!.Name);
    }

    [Fact]
    public void The_setup_pose_undoes_an_animation()
    {
        var data = SkeletonFixture.Data();
        var skeleton = new Engine.Skeleton.Skeleton(data);
        var state = new AnimationState(data);
        state.SetAnimation(0, "raise", false);
        // 1.5 s lies past the key at 1 s that empties the slot, so bone and attachment have both
        // left the setup pose.
        state.Update(1.5f);
        state.Apply(skeleton);
        skeleton.SetToSetupPose();
        var upper = skeleton.FindBone("upper")!;
        Assert.Equal((0f, 10f, 1f, 1f), (upper.X, upper.Y, upper.ScaleX, upper.ScaleY));
        Assert.NotNull(skeleton.FindSlot("upper")!.Attachment);
    }

    /// <summary>
    /// Each row pairs a file with a part of the expected message. A parent has to be listed before
    /// its child, hence "unknown or later". The row with a lone brace does not pin the JSON
    /// parser's own wording, just the skeleton's name.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "[]", "the root is not a JSON object" },
        { """{"bones": []}""", "it has no bones" },
        { """{"bones": [{"name": "a", "parent": "b"}]}""", "unknown or later parent 'b'" },
        { """{"bones": [{"name": "a"}], "slots": [{"name": "s", "bone": "x"}]}""", "unknown bone 'x'" },
        { """{"bones": [{"name": "a"}], "animations": {"go": {"events": [{"time": 0, "name": "boom"}]}}}""", "unknown event 'boom'" },
        { """{"bones": [{"name": "a"}], "slots": [{"name": "s", "bone": "a", "color": "pink"}]}""", "'pink' is not a colour" },
        { "{", "Arm" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_its_name_and_the_reason(string json, string reason)
    {
        var error = Assert.Throws<InvalidDataException>(() => SkeletonJson.Read(json, "Arm"));
        Assert.StartsWith("skeleton 'Arm': ", error.Message);
        Assert.Contains(reason, error.Message);
    }
}
