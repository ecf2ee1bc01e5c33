using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.Models;

/// <summary>The enabled model renderers of one world, and how a camera draws them.</summary>
internal sealed class ModelScene
{
    private static readonly ConditionalWeakTable<World, ModelScene> States = new();
    private readonly List<ModelRenderer> renderers = [];

    public static ModelScene Current => States.GetValue(World.Current, _ => new ModelScene());

    /// <summary>glTF is right-handed and the engine left-handed: models are mirrored along x on the way in.</summary>
    private static readonly Matrix4x4 FromRightHanded = Matrix4x4.TRS(Vector3.Zero, Quaternion.Identity, new Vector3(-1f, 1f, 1f));

    public void Add(ModelRenderer renderer) => renderers.Add(renderer);
    public void Remove(ModelRenderer renderer) => renderers.Remove(renderer);

    /// <summary>The model renderers a camera sees: on its culling mask and not drawn by a canvas.</summary>
    public IEnumerable<ModelRenderer> SeenBy(Camera camera) =>
        renderers.Where(r => r.IsActiveAndEnabled && EngineObject.Alive(r.Model) && camera.SeesLayer(r.SceneObject.Layer)
            && r.GetComponentInParent<UI.Canvas>() is null);

    /// <summary>
    /// Draws a model that lies under a canvas into its renderer's own texture, framed around its box as the canvas
    /// maps it to the target (<paramref name="toScreen"/>: object to target pixels), and answers that texture and the
    /// target rectangle it covers; none when the backend cannot draw models or the model covers no pixel.
    /// </summary>
    public static (Texture Texture, Rect Screen)? DrawForCanvas(ModelRenderer renderer, Matrix4x4 toScreen, IRenderBackend backend)
    {
        if (backend is not (IOffscreenBackend offscreen and IModelBackend) || !EngineObject.Alive(renderer.Model)) return null;
        var modelToScreen = toScreen * FromRightHanded;
        var (lo, hi) = renderer.Model!.Bounds;
        // Clips move limbs out of the rest pose's box: leave room around it.
        var margin = (hi - lo) * 0.25f;
        (lo, hi) = (lo - margin, hi + margin);
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = -min;
        for (var corner = 0; corner < 8; corner++)
        {
            var p = modelToScreen.MultiplyPoint(new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z));
            min = new Vector3(MathF.Min(min.X, p.X), MathF.Min(min.Y, p.Y), MathF.Min(min.Z, p.Z));
            max = new Vector3(MathF.Max(max.X, p.X), MathF.Max(max.Y, p.Y), MathF.Max(max.Z, p.Z));
        }
        var screen = Rect.MinMax(min.X, min.Y, max.X, max.Y);
        if (screen.Width < 1f || screen.Height < 1f) return null;
        var view = renderer.CanvasView((int)MathF.Ceiling(screen.Width), (int)MathF.Ceiling(screen.Height));
        var toClip = new Matrix4x4();
        var depth = max.Z - min.Z < 1e-6f ? 1f : max.Z - min.Z;
        toClip[0, 0] = 2f / screen.Width;
        toClip[0, 3] = -2f * screen.XMin / screen.Width - 1f;
        toClip[1, 1] = 2f / screen.Height;
        toClip[1, 3] = -2f * screen.YMin / screen.Height - 1f;
        toClip[2, 2] = 2f / depth;
        toClip[2, 3] = -2f * min.Z / depth - 1f;
        toClip[3, 3] = 1f;
        offscreen.RenderTo(view, Color.Clear, target =>
            ((IModelBackend)target).DrawModel(renderer.Model, renderer.Pose, toClip * modelToScreen, renderer.Color));
        return (view.Texture, screen);
    }

    /// <summary>Draws what <paramref name="camera"/> sees of the models, when the backend draws models.</summary>
    public static void Draw(Camera camera, IRenderBackend backend)
    {
        if (backend is not IModelBackend models) return;
        var viewProjection = camera.ProjectionMatrix * camera.WorldToCameraMatrix;
        foreach (var renderer in Current.SeenBy(camera).ToArray())
            models.DrawModel(renderer.Model!, renderer.Pose, viewProjection * renderer.Transform.LocalToWorldMatrix * FromRightHanded, renderer.Color);
    }
}
