using System.Text.Json.Nodes;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using KGui;

namespace Client.Tests.Gui;

/// <summary>A resource operator that hands every call to the operator it wraps; test operators override what they change.</summary>
public class ForwardingOperator(IKGuiOperator inner) : IKGuiOperator
{
    protected IKGuiOperator Inner { get; } = inner;

    public virtual Font? Font => Inner.Font;
    public virtual Font? GetFont(string fontName) => Inner.GetFont(fontName);
    public virtual SceneObject? LoadGuiMoudle(string name) => Inner.LoadGuiMoudle(name);
    public virtual JsonNode? LoadIconConfig() => Inner.LoadIconConfig();
    public virtual string? LoadTweener(string tweenName) => Inner.LoadTweener(tweenName);
    public virtual void LoadAssetAsyn(string assetName, string assetPath, Type type, Action<string, object?> callback) =>
        Inner.LoadAssetAsyn(assetName, assetPath, type, callback);
    public virtual void LoadAsset(string assetName, string assetPath, Type type, Action<string, object?> callback) =>
        Inner.LoadAsset(assetName, assetPath, type, callback);
    public virtual Material? GrayMaterial => Inner.GrayMaterial;
    public virtual Material? SkeletonMaterial => Inner.SkeletonMaterial;
    public virtual Material? SkeletonGrayMaterial => Inner.SkeletonGrayMaterial;
    public virtual Material? HoleMaterial => Inner.HoleMaterial;
    public virtual Material? HoleRectMaterial => Inner.HoleRectMaterial;
    public virtual Material? BlurMaterial => Inner.BlurMaterial;
    public virtual Material? DefaultTextureMaterial => Inner.DefaultTextureMaterial;
}
