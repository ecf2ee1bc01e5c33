using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using KGui;

namespace Client.Tests.Gui;

/// <summary>The fixed-advance face: at size 20 every character advances 10 (wide ones 20), lines are 24 high.</summary>
public static class TestFonts
{
    public static readonly Font Fixed = FontData.Create("fixed", new FixedAdvanceFontFace());

    /// <summary>Puts an operator in place that answers every font name with <see cref="Fixed"/>, except "missing".</summary>
    public static void UseFixedFont() => KGuiManager.Operator = new FixedFontOperator(KGuiManager.Operator);

    private sealed class FixedFontOperator(IKGuiOperator inner) : IKGuiOperator
    {
        public Font? Font => Fixed;
        public Font? GetFont(string fontName) => fontName == "missing" ? null : Fixed;
        public Engine.SceneObject? LoadGuiMoudle(string name) => inner.LoadGuiMoudle(name);
        public System.Text.Json.Nodes.JsonNode? LoadIconConfig() => inner.LoadIconConfig();
        public string? LoadTweener(string tweenName) => inner.LoadTweener(tweenName);
        public void LoadAssetAsyn(string assetName, string assetPath, Type type, Action<string, object?> callback) =>
            inner.LoadAssetAsyn(assetName, assetPath, type, callback);
        public void LoadAsset(string assetName, string assetPath, Type type, Action<string, object?> callback) =>
            inner.LoadAsset(assetName, assetPath, type, callback);
        public Material? GrayMaterial => inner.GrayMaterial;
        public Material? SkeletonMaterial => inner.SkeletonMaterial;
        public Material? SkeletonGrayMaterial => inner.SkeletonGrayMaterial;
        public Material? HoleMaterial => inner.HoleMaterial;
        public Material? HoleRectMaterial => inner.HoleRectMaterial;
        public Material? BlurMaterial => inner.BlurMaterial;
        public Material? DefaultTextureMaterial => inner.DefaultTextureMaterial;
    }
}
