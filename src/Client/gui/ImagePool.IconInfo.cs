namespace KGui;

public static partial class ImagePool
{
    /// <summary>One entry of the icon table.</summary>
    public sealed class IconInfo(string name, bool isAtlas, string atlas, int width, int height, bool noDelete,
        bool isDynamic, string? defaultIcon)
    {
        public readonly string name = name;
        public readonly bool isAtlas = isAtlas;
        /// <summary>The atlas name, or the folder of a single sprite.</summary>
        public readonly string atlas = atlas;
        public readonly int width = width;
        public readonly int height = height;
        public readonly bool noDelete = noDelete;
        public readonly bool isDynamic = isDynamic;
        public readonly string? defaultIcon = defaultIcon;
        public AssetInfo? asset;

        public string assetName => isAtlas ? atlas : name;
    }
}
