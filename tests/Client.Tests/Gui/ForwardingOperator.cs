/*
 * Gives test operators a base that answers the whole of IKGuiOperator by calling the wrapped
 * operator, so a subclass writes just the calls it changes. Asset loads, the icon table and fonts
 * are virtual; modules, tweens and materials are not, so those come from the wrapped operator
 * whatever a subclass overrides.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using KGui;

namespace Client.Tests.Gui;

/// <summary>A resource operator that passes everything to the operator it wraps; test operators replace what they serve.</summary>
public abstract class ForwardingOperator(IKGuiOperator inner) : IKGuiOperator
{
    /// <summary>
    /// Lets a subclass reach the wrapped operator past its own overrides, as HeldLoads does to
    /// finish a held load with an immediate one.
    /// </summary>
    protected IKGuiOperator Inner => inner;

    public virtual void LoadAssetAsyn(string assetName, string assetPath, Type type, Action<string, object?> callback) =>
        inner.LoadAssetAsyn(assetName, assetPath, type, callback);

    public virtual void LoadAsset(string assetName, string assetPath, Type type, Action<string, object?> callback) =>
        inner.LoadAsset(assetName, assetPath, type, callback);

    public virtual JsonNode? LoadIconConfig() => inner.LoadIconConfig();
    public virtual Font? Font => inner.Font;
    public virtual Font? GetFont(string fontName) => inner.GetFont(fontName);
    public SceneObject? LoadGuiMoudle(string name) => inner.LoadGuiMoudle(name);
    public string? LoadTweener(string tweenName) => inner.LoadTweener(tweenName);
    public Material? GrayMaterial => inner.GrayMaterial;
    public Material? SkeletonMaterial => inner.SkeletonMaterial;
    public Material? SkeletonGrayMaterial => inner.SkeletonGrayMaterial;
    public Material? HoleMaterial => inner.HoleMaterial;
    public Material? HoleRectMaterial => inner.HoleRectMaterial;
    public Material? BlurMaterial => inner.BlurMaterial;
    public Material? DefaultTextureMaterial => inner.DefaultTextureMaterial;
}
