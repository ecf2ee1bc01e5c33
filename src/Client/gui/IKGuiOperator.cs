using Engine.Assets;
using Engine.Rendering;

namespace KGui;

/// <summary>
/// The one seam through which the GUI gets its assets: fonts, window modules, the icon table, GUI tween
/// definitions, assets by path and effect materials. Every material read gives a new instance.
/// </summary>
public interface IKGuiOperator
{
    Font? Font { get; }

    Font? GetFont(string fontName);

    /// <summary>A new instance of the GUI module "Dev/Gui/" + name, named <paramref name="name"/>, or none.</summary>
    Engine.SceneObject? LoadGuiMoudle(string name);

    System.Text.Json.Nodes.JsonNode? LoadIconConfig();

    /// <summary>The text of the GUI tween definition "Dev/Tweener/" + name, or none.</summary>
    string? LoadTweener(string tweenName);

    /// <summary>Loads the asset at <paramref name="assetPath"/> on a later frame; the callback runs once, with none on failure.</summary>
    void LoadAssetAsyn(string assetName, string assetPath, Type type, Action<string, object?> callback);

    /// <summary>Loads the asset now; the callback runs once, before this returns.</summary>
    void LoadAsset(string assetName, string assetPath, Type type, Action<string, object?> callback);

    Material? GrayMaterial { get; }

    Material? SkeletonMaterial { get; }

    Material? SkeletonGrayMaterial { get; }

    Material? HoleMaterial { get; }

    Material? HoleRectMaterial { get; }

    Material? BlurMaterial { get; }

    Material? DefaultTextureMaterial { get; }
}
