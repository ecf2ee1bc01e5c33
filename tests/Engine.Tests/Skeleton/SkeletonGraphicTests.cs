/*
 * Checks the UI component that plays a skeleton and draws it as a mesh, together with the follower
 * that rides on one of its bones. MakeGraphic sets up an arm playing swing with a tiny atlas whose
 * image names match the fixture's attachments. The tests change settings first, then run frames of
 * the base class, and then read the mesh, the bones or the error log.
 */
using Engine.Assets;
using Engine.Rendering;
using Engine.Skeleton;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Skeleton;

public class SkeletonGraphicTests : UiTestBase
{
    private SkeletonGraphic MakeGraphic(Component parent)
    {
        // The pixel array holds width times height times four bytes. The sprites cut this 4 by 2
        // area into side-by-side pieces, so each image has its own texture coordinates.
        var texture = new Texture("atlas", 4, 2, new byte[4 * 2 * 4]);
        var atlas = new SpriteAtlas("atlas", texture,
        [
            Sprite.Create(texture, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), name: "pale"),
            Sprite.Create(texture, new Rect(2, 0, 1, 2), new Vector2(0.5f, 0.5f), name: "dark"),
            Sprite.Create(texture, new Rect(3, 0, 1, 1), new Vector2(0.5f, 0.5f), name: "hammer"),
        ]);
        var graphic = Add<SkeletonGraphic>(parent, "Arm", new Vector2(100, 0), new Vector2(50, 50));
        graphic.SkeletonDataFile = new TextResource("Arm", System.Text.Encoding.UTF8.GetBytes(SkeletonFixture.Json));
        graphic.Atlas = atlas;
        graphic.StartingAnimation = "swing";
        return graphic;
    }

    [Fact]
    public void Every_shown_attachment_draws_as_its_atlas_image_on_its_bone_tinted_three_ways()
    {
        var graphic = MakeGraphic(MakeCanvas());
        graphic.Color = new Color(1, 1, 1, 0.5f);
        graphic.Skeleton!.Color = new Color(0, 1, 1, 1);
        graphic.InitialSkinName = "dark";
        graphic.Clear();
        // The tint is set after Clear, on the skeleton the graphic holds from then on.
        graphic.Skeleton!.Color = new Color(0.5f, 1, 1, 1);
        RunFrames(5);

        var vertices = graphic.GetMesh().Vertices;
        // Two quads of four vertices: the upper slot first, then the tool slot, which has an image
        // because of the dark skin.
        Assert.Equal(8, vertices.Count);
        // Graphic, skeleton and slot colours multiply. The white upper slot gives (0.5, 1, 1,
        // 0.5), so 128, 255, 255, 128; the red tool slot below also loses its green and blue.
        Assert.Equal(new Color32(128, 255, 255, 128), vertices[0].Color);
        Assert.Equal(new Color32(128, 0, 0, 128), vertices[4].Color);
        // The "dark" sprite starts at pixel 2 of 4, so U is 0.5, and its top edge is the top of
        // the texture.
        Assert.Equal(new Vector2(0.5f, 1f), vertices[0].Uv0);
        var upper = graphic.Skeleton.FindBone("upper")!;
        // Swing reaches 90 degrees only at its 0.5 s key, so the five frames must land there.
        Assert.Equal(90f, upper.Rotation, 3);
        // The mesh is in the graphic's own space: the offset of 100 given in MakeGraphic does not
        // appear in the position.
        Assert.Equal(-2f, vertices[0].Position.X, 3);
        Assert.Equal(10f, vertices[0].Position.Y, 3);
    }

    [Fact]
    public void A_clone_gets_a_skeleton_of_its_own_and_a_script_can_move_its_vertices()
    {
        var canvas = MakeCanvas();
        var template = MakeGraphic(canvas);
        var clone = Cloning.Instantiate(template.SceneObject, canvas.Transform).GetComponent<SkeletonGraphic>()!;
        clone.OnPostProcessVertices += b =>
        {
            // Unshifted, the arm's corners lie between about -2 and 20 in X, so a shift of 100
            // puts them all above the 90 tested below.
            for (var i = 0; i < b.VertexCount; i++) b.Positions[i] += new Vector3(100, 0, 0);
        };
        clone.Skeleton!.FindBone("upper")!.Rotation = 45f;
        Assert.NotSame(template.Skeleton, clone.Skeleton);
        // The template's bone is read before a frame runs, while no animation has turned it yet,
        // so a shared bone would show 45 here.
        Assert.Equal(0f, template.Skeleton!.FindBone("upper")!.Rotation);
        RunFrames();
        Assert.True(clone.GetMesh().Vertices.All(v => v.Position.X > 90f));
    }

    [Fact]
    public void A_follower_sits_on_its_bone_after_the_frame_and_reports_an_unknown_bone()
    {
        var canvas = MakeCanvas();
        var graphic = MakeGraphic(canvas);
        var follower = Add<BoneFollowerGraphic>(canvas, "Badge", Vector2.Zero, new Vector2(5, 5));
        follower.SkeletonGraphic = graphic;
        Assert.False(follower.SetBone("tail"));
        Assert.True(follower.SetBone("lower"));
        RunFrames(5);

        var bone = follower.Bone!;
        var expected = graphic.Transform.TransformPoint(new Vector3(bone.WorldX, bone.WorldY, 0));
        Assert.Equal(expected.X, follower.Transform.Position.X, 3);
        Assert.Equal(expected.Y, follower.Transform.Position.Y, 3);
        // With upper turned 90 degrees, lower stands at 10 + 20 = 30 straight up. Adding 0f turns
        // a rounded minus zero into plain zero.
        Assert.Equal((0f, 30f), (MathF.Round(bone.WorldX, 3) + 0f, MathF.Round(bone.WorldY, 3)));
        Assert.Equal(90f, follower.Transform.EulerAngles.Z, 2);
    }

    [Theory]
    [InlineData("gold", "swing", "skeleton graphic 'Arm': skeleton 'Arm' has no skin 'gold'")]
    [InlineData("dark", "fly", "skeleton graphic 'Arm': skeleton 'Arm' has no animation 'fly'")]
    [InlineData(null, null, "skeleton 'bad': it has no bones")]
    public void Bad_settings_or_data_are_logged_and_leave_what_can_be_drawn(string? skin, string? animation, string error)
    {
        var errors = new List<string>();
        World.Log.MessageReceived += (text, _, level) => { if (level == LogLevel.Error) errors.Add(text); };
        var graphic = MakeGraphic(MakeCanvas());
        graphic.InitialSkinName = skin;
        graphic.StartingAnimation = animation;
        // A null skin marks the row with bad data. The resource is swapped before the first frame,
        // so the good one logs nothing.
        if (skin is null) graphic.SkeletonDataFile = new TextResource("bad", System.Text.Encoding.UTF8.GetBytes("{\"bones\": []}"));
        RunFrames(2);
        // Single also proves that the error is not repeated on the second frame.
        Assert.Equal(error, errors.Single());
        // A wrong skin or animation name still leaves a skeleton to draw; data that cannot be read
        // leaves none.
        Assert.Equal(skin is null, graphic.Skeleton is null);
    }
}
