/*
 * Loads glTF models and templates through BuiltInResources from files that each test first writes
 * into its resource folder. The sound figure is checked for its tree, skin, clips and bounds, and
 * damaged variants of it must be refused with a message that names the key and the cause. The last
 * test follows a model from a template into a clone and on into the pose that its running
 * animation gives the renderer.
 */
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Models;
using Engine.Tests.Assets;

namespace Engine.Tests.Models;

public class ModelAssetTests : ResourceFolderTestBase
{
    /// <summary>
    /// Read once for the class; a missing file would fail the type's initialisation and with it
    /// every test here.
    /// </summary>
    private static readonly byte[] Walker = File.ReadAllBytes(Path.Join(AppContext.BaseDirectory, "Models", "Walker.gltf"));

    /// <summary>
    /// The key carries the file extension here, while the loads leave it out. The directory is made
    /// first because File.WriteAllBytes does not create one.
    /// </summary>
    private void Put(string key, byte[] bytes)
    {
        var path = Path.Join(folder.Path, "resources", key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void The_demo_figure_reads_as_a_skinned_tree_with_its_two_clips()
    {
        Put("Models/Walker.gltf", Walker);

        var model = BuiltInResources.Load<Model>("Models/Walker")!;

        var root = Assert.Single(model.Roots);
        Assert.Equal("Walker", root.Name);
        var hips = Assert.Single(root.Children);
        Assert.Equal(["leg_l", "leg_r", "head"], hips.Children.Select(c => c.Name));
        Assert.Equal(1.5f, model.Node("head")!.ModelMatrix.MultiplyPoint(Vector3.Zero).Y, 4);
        Assert.True(root.Mesh!.Skinned);
        Assert.Equal(1, model.SkinCount);
        Assert.Equal([("man_walk", 1f), ("idle", 2f)], model.Clips.Select(c => (c.Name, c.Length)));
        var (min, max) = model.Bounds;
        Assert.Equal(0f, min.Y, 4);
        Assert.Equal(1.84f, max.Y, 4);
    }

    /// <summary>
    /// Each row holds a label, an edit to the parsed file and a part of the expected message. The
    /// edits are single assignments, whose value serves as the function's result. In the cycle row
    /// the array contains the index 0 and is not empty, so node 2 takes node 0 as its child.
    /// </summary>
    public static TheoryData<string, Func<JsonObject, JsonNode?>, string> BrokenFiles => new()
    {
        { "old version", g => g["asset"]!["version"] = "1.0", "only glTF 2 files" },
        { "buffer beside the file", g => g["buffers"]![0]!["uri"] = "../../secret.bin", "must be embedded" },
        { "image beside the file", g => g["images"] = new JsonArray(new JsonObject { ["uri"] = "../skin.png" }), "images must be embedded" },
        { "short buffer", g => g["buffers"]![0]!["byteLength"] = 1_000_000, "fewer than its byteLength" },
        { "node cycle", g => g["nodes"]![2]!["children"] = new JsonArray(0), "own ancestor" },
        { "missing accessor", g => g["meshes"]![0]!["primitives"]![0]!["attributes"]!["POSITION"] = 99, "accessor 99 is missing" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_refused_with_its_key_and_the_reason(string _, Func<JsonObject, JsonNode?> breakIt, string reason)
    {
        // Parsing anew for each row keeps one row's damage out of the next.
        var gltf = JsonNode.Parse(Walker)!.AsObject();
        breakIt(gltf);
        Put("Models/Broken.gltf", AssetFiles.Utf8(gltf.ToJsonString()));

        var error = Assert.Throws<TemplateFormatException>(() => BuiltInResources.Load<Model>("Models/Broken"));

        Assert.StartsWith("model 'Models/Broken': ", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void A_template_holds_a_model_and_its_animation_and_clones_keep_both()
    {
        Put("Models/Walker.gltf", Walker);
        Put("Actor/Walker.tpl.json", AssetFiles.Utf8("""
            {"name": "Walker", "components": [
              {"type": "ModelRenderer", "model": {"$asset": "Models/Walker"}},
              {"type": "Animation", "model": {"$asset": "Models/Walker"}, "clip": "idle", "wrapMode": "Loop"}]}
            """));
        var template = BuiltInResources.Load<Template>("Actor/Walker")!;

        var copy = template.Instantiate();
        RunFrames(3);

        var animation = copy.GetComponent<Animation>()!;
        // Assert.Same demands one shared instance: the reference in the template and a direct load
        // must give the same model.
        Assert.Same(BuiltInResources.Load<Model>("Models/Walker"), copy.GetComponent<ModelRenderer>()!.Model);
        Assert.True(animation.IsPlayingClip("idle"));
        // Three frames of 0.1 s give 0.3, rounded because the float sum need not be exact.
        Assert.Equal(("idle", 0.3f), (copy.GetComponent<ModelRenderer>()!.Pose!.Value.Clip, MathF.Round(copy.GetComponent<ModelRenderer>()!.Pose!.Value.Time, 4)));
        // The template lists no clips, so this one can only come from the animation's model.
        Assert.True(animation.Play("man_walk"));
        Assert.Equal(1f, animation["man_walk"]!.Length);
    }
}
