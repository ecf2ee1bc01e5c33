/*
 * Checks which models reach the render backend, with what pose and matrix, and into which target.
 * A recording backend stands in World.Graphics, passes quads on to a HeadlessBackend and notes
 * each DrawModel call. One test looks through a perspective camera that filters by layer; the
 * other puts a model under a canvas, where it is drawn into a texture that a quad then shows.
 * Place builds the objects, and frames must run before anything is recorded.
 */
using Engine.Models;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Models;

public class ModelDrawingTests : EngineTestBase
{
    private const int SeenLayer = 8;
    /// <summary>
    /// Recorder means the nested class below, which hides the behaviour of the same name in
    /// Engine.Tests.
    /// </summary>
    private readonly Recorder backend = new(400, 300);

    /// <summary>A frame drawn in memory that also records the models it is asked to draw, and into which texture.</summary>
    private sealed class Recorder(int width, int height) : IRenderBackend, IModelBackend, IOffscreenBackend
    {
        private readonly HeadlessBackend frame = new(width, height);
        /// <summary>
        /// Set only while a RenderTo callback runs; null marks a model drawn straight into the
        /// frame.
        /// </summary>
        private RenderTexture? into;

        public List<(Model Model, (string Clip, float Time)? Pose, Matrix4x4 ToClip, RenderTexture? Into)> Models { get; } = [];
        public List<Quad> Quads => frame.Quads;
        public int Width => frame.Width;
        public int Height => frame.Height;
        /// <summary>
        /// Clearing here leaves only the latest frame's models in the list, which is why a test may
        /// run three frames and still expect a single entry.
        /// </summary>
        public void BeginFrame() { Models.Clear(); frame.BeginFrame(); }
        public void Clear(Color color) => frame.Clear(color);
        public void DrawQuad(in Quad quad) => frame.DrawQuad(quad);
        public void SetClip(Rect? clip) => frame.SetClip(clip);
        public void EndFrame() => frame.EndFrame();
        public byte[] CaptureFramePng() => frame.CaptureFramePng();
        public void DrawModel(Model model, (string Clip, float Time)? pose, Matrix4x4 modelToClip, Color tint) => Models.Add((model, pose, modelToClip, into));
        public void Blit(Texture source, RenderTexture target, Material? material, int pass) { }

        public void RenderTo(RenderTexture target, Color? clear, Action<IRenderBackend> draw)
        {
            into = target;
            // Passing this, and not the inner frame, lets models drawn inside the callback be
            // recorded together with their target.
            draw(this);
            into = null;
        }
    }

    /// <summary>
    /// The base constructor has already made World, so the backend is in place before any frame
    /// runs.
    /// </summary>
    public ModelDrawingTests() => World.Graphics.Backend = backend;

    /// <summary>A model of one mesh filling the box from (-1, -1, -1) to (1, 1, 1), with a one-second clip.</summary>
    private static Model Cube()
    {
        var node = new ModelNode("cube", Vector3.Zero, Quaternion.Identity, Vector3.One);
        var mesh = new ModelMesh("cube", 1, 8, (-Vector3.One, Vector3.One), Skinned: false);
        node.Mesh = mesh;
        return new Model("Cube", [], [node], [mesh], 0, [new AnimationClip("spin", 1f, WrapMode.Loop)]);
    }

    private static ModelRenderer Place(string name, int layer, Vector3 at, Transform? parent = null)
    {
        var obj = new SceneObject(name, typeof(RectTransform)) { Layer = layer };
        // The parent is set before the position, so that the position counts in the parent's
        // space.
        obj.Transform.SetParent(parent, keepWorldPose: false);
        obj.Transform.LocalPosition = at;
        var renderer = obj.AddComponent<ModelRenderer>();
        renderer.Model = Cube();
        return renderer;
    }

    [Fact]
    public void A_camera_draws_the_models_of_its_layers_posed_by_their_clips_where_it_sees_them()
    {
        var camera = new SceneObject("Eye").AddComponent<Camera>();
        camera.Orthographic = false;
        // Layer 8 becomes the single bit 256; the hidden model on layer 9 has bit 512 and falls
        // outside the mask.
        camera.CullingMask = 1 << SeenLayer;
        camera.Transform.Position = new Vector3(0, 0, -10);
        var seen = Place("Seen", SeenLayer, new Vector3(2, 0, 0));
        var animation = seen.SceneObject.AddComponent<Animation>();
        animation.Model = seen.Model;
        animation.Play("spin");
        Place("Hidden", SeenLayer + 1, Vector3.Zero);

        // Three frames of 0.5 s make 1.5 s, which the looping one-second clip wraps to 0.5.
        World.Loop.RunFrames(3, 0.5f);

        var (model, pose, toClip, into) = Assert.Single(backend.Models);
        Assert.Same(seen.Model, model);
        Assert.Equal(("spin", 0.5f), pose);
        Assert.Null(into);
        var centre = toClip.MultiplyPoint(Vector3.Zero);
        Assert.True(centre.X > 0 && centre.X < 1 && MathF.Abs(centre.Y) < 1e-4f && MathF.Abs(centre.Z) < 1, $"the model's centre lands at {centre}");
        // The camera looks along +z with world +x to its right, so a model's -x landing further
        // right shows that drawing mirrors the model's x axis.
        Assert.True(toClip.MultiplyPoint(new Vector3(-1, 0, 0)).X > centre.X, "the model's -x (its right) lies to the right on the screen");
    }

    [Fact]
    public void A_model_under_a_canvas_draws_into_its_own_texture_framed_around_its_box_and_shows_there()
    {
        var canvas = new SceneObject("Gui", typeof(RectTransform)).AddComponent<Canvas>();
        var holder = Place("Figure", SeenLayer, new Vector3(0, 0, 0), canvas.Transform);
        holder.Transform.LocalScale = new Vector3(50, 50, 50);

        World.Loop.RunFrame(0.1f);

        var (_, _, toClip, into) = Assert.Single(backend.Models);
        Assert.NotNull(into);
        // The box is framed with a quarter of its size spare on each side: 1.5 x 50 pixels from the centre.
        Assert.Equal((150, 150), (into.Width, into.Height));
        // The box reaches 50 of the 75 pixels from centre to edge, hence 2/3 in clip space. The
        // corner at x = -1 lands at positive x because of the same mirroring.
        VectorAssert.Near(new Vector3(2f / 3f, 2f / 3f, 2f / 3f), toClip.MultiplyPoint(new Vector3(-1, 1, 1)));
        var quad = Assert.Single(backend.Quads, q => q.Texture == into.Texture);
        // The canvas origin sits at the middle of the 400 x 300 frame, (200, 150), and the quad
        // spans 75 pixels to either side of it.
        VectorAssert.Near(new Vector3(200 - 75, 150 - 75), new Vector3(quad.BottomLeft.X, quad.BottomLeft.Y));
        VectorAssert.Near(new Vector3(200 + 75, 150 + 75), new Vector3(quad.TopRight.X, quad.TopRight.Y));
    }
}
