namespace KGui;

/// <summary>The resource keys the GUI reads: its folders, the icon table, the default font and the effect materials (under "Shaders/").</summary>
internal static class KGuiResourceKeys
{
    public const string Folder = "Shaders/";
    public const string Gray = "GrayUI";
    public const string Skeleton = "Skeleton/Skeleton";
    public const string SkeletonGray = "Skeleton/SkeletonGray";
    public const string Hole = "GuideHole";
    public const string HoleRect = "GuideRectHole";
    public const string Blur = "GuassianBlur";
    public const string DefaultTexture = "DefaultTexture";
    public const string GuiFolder = "Dev/Gui/";
    public const string TweenerFolder = "Dev/Tweener/";
    public const string IconConfig = "Dev/Config/Icon";
    public const string DefaultFont = "simhei";
}
