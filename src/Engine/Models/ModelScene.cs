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

    /// <summary>Draws what <paramref name="camera"/> sees of the models, when the backend draws models.</summary>
    public static void Draw(Camera camera, IRenderBackend backend)
    {
        if (backend is not IModelBackend models) return;
        var viewProjection = camera.ProjectionMatrix * camera.WorldToCameraMatrix;
        foreach (var renderer in Current.SeenBy(camera).ToArray())
            models.DrawModel(renderer.Model!, renderer.Pose, viewProjection * renderer.Transform.LocalToWorldMatrix * FromRightHanded, renderer.Color);
    }
}
