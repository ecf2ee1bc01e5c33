using Engine.Assets;
using Engine.Rendering;
using KGui;

namespace Client.Tests.Gui;

/// <summary>
/// A resource operator that holds every asynchronous load until the test completes or fails it; everything else
/// goes to the operator it wraps.
/// </summary>
public sealed class HeldLoads(IKGuiOperator inner) : IKGuiOperator
{
    public sealed record Request(string Name, string Path, Type Type, Action<string, object?> Callback);

    public List<Request> Requests { get; } = [];

    /// <summary>Completes a held load with the asset at its path, or at <paramref name="key"/> when given.</summary>
    public void Complete(int index, string? key = null)
    {
        var r = Requests[index];
        inner.LoadAsset(r.Name, key ?? r.Path, r.Type, r.Callback);
    }

    public void Fail(int index) => Requests[index].Callback(Requests[index].Name, null);

    public void LoadAssetAsyn(string assetName, string assetPath, Type type, Action<string, object?> callback) =>
        Requests.Add(new Request(assetName, assetPath, type, callback));

    public void LoadAsset(string assetName, string assetPath, Type type, Action<string, object?> callback) =>
        inner.LoadAsset(assetName, assetPath, type, callback);

    public Font? Font => inner.Font;
    public Font? GetFont(string fontName) => inner.GetFont(fontName);
    public Engine.SceneObject? LoadGuiMoudle(string name) => inner.LoadGuiMoudle(name);
    public System.Text.Json.Nodes.JsonNode? LoadIconConfig() => inner.LoadIconConfig();
    public string? LoadTweener(string tweenName) => inner.LoadTweener(tweenName);
    public Material? GrayMaterial => inner.GrayMaterial;
    public Material? SkeletonMaterial => inner.SkeletonMaterial;
    public Material? SkeletonGrayMaterial => inner.SkeletonGrayMaterial;
    public Material? HoleMaterial => inner.HoleMaterial;
    public Material? HoleRectMaterial => inner.HoleRectMaterial;
    public Material? BlurMaterial => inner.BlurMaterial;
    public Material? DefaultTextureMaterial => inner.DefaultTextureMaterial;
}
