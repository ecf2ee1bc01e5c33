using System.Text.Json.Nodes;
using Engine;

namespace KGui;

/// <summary>
/// Turns icon names into sprites on images. The icon table names, per icon, the atlas or the single sprite that holds
/// it; each of those assets loads once, on first demand, and every image that asked for one of its icons gets its
/// sprite. Assets nobody uses are unloaded, least recently requested first, while the summed icon area exceeds
/// <see cref="MAX_SIZE"/>.
/// </summary>
public static partial class ImagePool
{
    public const int MAX_SIZE = 33554432;
    public const string IconRoot = "Dev/Icons/";

    public enum LoadState
    {
        NOTLOAD = 1,
        LOADING = 2,
        LOADED = 3,
        LOAD_ERROR = 4,
    }

    private static Dictionary<string, IconInfo>? m_Icons;
    // Atlases and single sprites are separate namespaces: an atlas and an icon of one name are two assets.
    private static Dictionary<(bool IsAtlas, string Name), AssetInfo> m_Assets = [];

    /// <summary>The summed icon area (width x height from the table) of the loaded assets.</summary>
    public static int UsingSize { get; internal set; }

    /// <summary>Reads the icon table unless it has been read.</summary>
    public static void Init()
    {
        if (m_Icons is not null)
            return;
        UsingSize = 0;
        m_Icons = new Dictionary<string, IconInfo>(StringComparer.Ordinal);
        var table = ReadTable(KGuiManager.Operator.LoadIconConfig());
        if (table is null)
        {
            EngineLog.Error("LoadIconConfig error!!");
            return;
        }
        foreach (var icon in table)
        {
            var key = (icon.isAtlas, icon.assetName);
            if (!m_Assets.TryGetValue(key, out var asset))
            {
                asset = new AssetInfo(icon.assetName, AssetPathOf(icon), icon.isAtlas, icon.noDelete, icon.isDynamic);
                m_Assets[key] = asset;
            }
            icon.asset = asset;
            asset.size += icon.width * icon.height;
            m_Icons[icon.name] = icon;
        }
    }

    /// <summary>The name the image should keep: <paramref name="spName"/>, or the empty text when it cannot be shown.</summary>
    public static string LoadImage(GUIImage? image, string? spName)
    {
        if (string.IsNullOrEmpty(spName))
        {
            // An image that drops its icon no longer uses the old one.
            OnDestroyImage(image);
            return spName ?? "";
        }
        Init();
        OnDestroyImage(image);
        if (!m_Icons!.TryGetValue(spName, out var icon))
            return "";
        return icon.asset!.LoadSprite(spName, image);
    }

    /// <summary>Removes the image from the asset of the icon it currently names.</summary>
    public static void OnDestroyImage(GUIImage? image)
    {
        if (!EngineObject.Alive(image) || string.IsNullOrEmpty(image!.m_SpriteName))
            return;
        Init();
        if (m_Icons!.TryGetValue(image.m_SpriteName, out var icon))
            icon.asset!.Forget(image);
    }

    public static float GetImageWidth(string spName)
    {
        Init();
        return m_Icons!.TryGetValue(spName ?? "", out var icon) ? icon.width : 100f;
    }

    public static float GetImageHeight(string spName)
    {
        Init();
        return m_Icons!.TryGetValue(spName ?? "", out var icon) ? icon.height : 100f;
    }

    /// <summary>Unloads unused, unpinned assets, least recently requested first, until the budget holds.</summary>
    public static void CheckUnLoad()
    {
        if (UsingSize <= MAX_SIZE)
            return;
        var candidates = m_Assets.Values
            .Where(a => a.state == LoadState.LOADED && !a.isNoDelete && !a.HasLiveImages)
            .OrderBy(a => a.UseTime)
            .ToList();
        foreach (var asset in candidates)
        {
            asset.UnLoad();
            if (UsingSize <= MAX_SIZE)
                break;
        }
    }

    /// <summary>Unloads everything and forgets the table; the next operation reads it again.</summary>
    public static void Clean()
    {
        m_Icons?.Clear();
        m_Icons = null;
        foreach (var asset in m_Assets.Values)
            asset.UnLoad();
        m_Assets.Clear();
        UsingSize = 0;
    }

    internal static AssetInfo? AssetOf(string spName) =>
        m_Icons is not null && m_Icons.TryGetValue(spName, out var icon) ? icon.asset : null;

    private static bool TryGet<T>(JsonObject entry, string key, out T value)
    {
        value = default!;
        return entry[key] is JsonValue node && node.TryGetValue(out value!);
    }

    private static bool TryGetOptional<T>(JsonObject entry, string key, T fallback, out T value)
    {
        value = fallback;
        return entry[key] is null || TryGet(entry, key, out value);
    }

    private static string AssetPathOf(IconInfo icon) =>
        icon.isAtlas ? IconRoot + icon.atlas : IconRoot + icon.atlas + "/" + icon.name;

    /// <summary>
    /// The entries of the table, or none when it is missing or malformed: not an object, an entry that is not an
    /// object, a required key missing or of the wrong type, or a name or folder that is no valid resource key.
    /// </summary>
    private static List<IconInfo>? ReadTable(JsonNode? table)
    {
        if (table is not JsonObject entries)
            return null;
        var icons = new List<IconInfo>(entries.Count);
        foreach (var (name, value) in entries)
        {
            if (value is not JsonObject entry
                || !TryGet(entry, "isA", out bool isAtlas) || !TryGet(entry, "dir", out string? dir)
                || !TryGet(entry, "w", out int width) || !TryGet(entry, "h", out int height)
                || !TryGet(entry, "nD", out bool noDelete)
                || !TryGetOptional(entry, "isD", false, out bool isDynamic)
                || !TryGetOptional<string?>(entry, "dF", null, out var defaultIcon)
                || width < 0 || height < 0)
                return null;
            var icon = new IconInfo(name, isAtlas, dir!, width, height, noDelete, isDynamic, defaultIcon);
            // "dir" and the names come with downloaded data: a path the loader would refuse makes the table bad.
            if (LoadTool.KeyRefusal(AssetPathOf(icon)) is not null)
                return null;
            icons.Add(icon);
        }
        return icons;
    }
}
