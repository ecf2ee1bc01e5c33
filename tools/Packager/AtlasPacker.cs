/*
 * Packs a folder of PNG icons into one atlas picture and records where each icon went. Pack leads
 * the work: ReadIcons decodes the pictures, Place chooses the size and positions, and Draw,
 * SpriteFile and AtlasTemplate make the three atlas files. Names, pictures, fit and clashes in the
 * icon table are checked before the first file is written, so a refusal there leaves the content
 * as it was. Positions count from the top-left throughout, and only SpriteFile turns them over.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Rendering;

namespace Packager;

/// <summary>
/// Packs a folder of PNG icons into one atlas: the atlas picture "Dev/Icons/NAME.png" with its sprite rectangles
/// ("NAME.sprite.json"), the atlas template "NAME.tpl.json" that the icon pool instantiates, and the atlas's
/// entries in the icon table "Dev/Config/Icon.json" (entries of other atlases and of single sprites are kept).
/// The atlas is named after the folder and each icon after its file.
/// </summary>
public static class AtlasPacker
{
    public const string IconTable = "Dev/Config/Icon.json";
    public const string IconRoot = "Dev/Icons/";
    /// <summary>Transparent pixels between icons, so filtering never blends a neighbour in.</summary>
    public const int Padding = 2;
    /// <summary>
    /// Place tries widths by doubling from 1, so the limit itself is reached only if it is a power
    /// of two. At 4096 the pixel array in Draw takes 64 MiB, which its int arithmetic can hold.
    /// </summary>
    public const int MaxSide = 4096;

    /// <summary>
    /// X and Y are the icon's own top-left pixel; the padding around it is not included.
    /// </summary>
    public sealed record Placed(string Name, int X, int Y, int Width, int Height);

    public sealed record Result(string AtlasName, int Width, int Height, IReadOnlyList<Placed> Icons);

    public static Result Pack(string iconFolder, string content, bool pinned, TextWriter progress)
    {
        // The full path without its end separator makes "icons/" and "." give a real folder name,
        // where GetFileName alone would give an empty text or a dot.
        string atlasName = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(iconFolder)));
        if (!IsPlainName(atlasName))
            throw new FormatException($"the atlas name '{atlasName}' (the folder's name) may hold only letters, digits, '_' and '-'");
        var icons = ReadIcons(iconFolder);
        var (width, height, placed) = Place(icons);
        string resources = Path.Join(content, "resources");
        string table = Path.Join(resources, IconTable);
        var entries = ReadTable(table);
        foreach (var (name, _) in icons)
        {
            // An entry that already belongs to this atlas comes from an earlier packing and may be
            // replaced. One that belongs to another asset stops the work here, before anything is
            // written.
            if (entries[name] is JsonObject other && !IsEntryOf(other, atlasName))
                throw new FormatException($"the icon '{name}' is already in {IconTable} for another asset");
        }

        string atlasBase = Path.Join(resources, IconRoot + atlasName);
        Directory.CreateDirectory(Path.GetDirectoryName(atlasBase)!);
        File.WriteAllBytes(atlasBase + ".png", Draw(width, height, icons, placed));
        File.WriteAllText(atlasBase + ".sprite.json", SpriteFile(height, placed).ToJsonString(Indented));
        File.WriteAllText(atlasBase + ".tpl.json", AtlasTemplate(atlasName).ToJsonString(Indented));
        // Old entries of this atlas go first, so an icon whose file was deleted also leaves the
        // table. ToList ends the walk over the entries before Remove changes them.
        foreach (var name in entries.Where(e => e.Value is JsonObject o && IsEntryOf(o, atlasName)).Select(e => e.Key).ToList())
            entries.Remove(name);
        foreach (var icon in placed)
            entries[icon.Name] = new JsonObject { ["isA"] = true, ["dir"] = atlasName, ["w"] = icon.Width, ["h"] = icon.Height, ["nD"] = pinned };
        Directory.CreateDirectory(Path.GetDirectoryName(table)!);
        File.WriteAllText(table, entries.ToJsonString(Indented));
        progress.WriteLine($"atlas {atlasName}: {placed.Count} icons in {width}x{height}, table {table}");
        return new Result(atlasName, width, height, placed);
    }

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    /// <summary>
    /// An entry with a missing "isA" or "dir", or one of the wrong JSON type, counts as not
    /// belonging to the atlas instead of throwing, so Pack neither removes it nor takes over its
    /// name.
    /// </summary>
    private static bool IsEntryOf(JsonObject entry, string atlasName) =>
        entry["isA"] is JsonValue a && a.TryGetValue(out bool isAtlas) && isAtlas
        && entry["dir"] is JsonValue d && d.TryGetValue(out string? dir) && dir == atlasName;

    /// <summary>
    /// Never returns an empty list, which Place relies on when it asks for the widest icon. Ordinal
    /// order keeps the result independent of the order in which the file system lists the files.
    /// </summary>
    private static List<(string Name, (int Width, int Height, byte[] Rgba) Picture)> ReadIcons(string folder)
    {
        if (!Directory.Exists(folder))
            throw new DirectoryNotFoundException($"the icon folder {folder} does not exist");
        var icons = new List<(string, (int, int, byte[]))>();
        foreach (string path in Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            if (!IsPlainName(name))
                throw new FormatException($"the icon file {path}: a name may hold only letters, digits, '_' and '-'");
            try
            {
                icons.Add((name, ImageCodec.Decode(File.ReadAllBytes(path))));
            }
            catch (InvalidDataException e)
            {
                throw new FormatException($"the icon file {path} is not a readable PNG: {e.Message}");
            }
        }
        if (icons.Count == 0)
            throw new FormatException($"the icon folder {folder} holds no PNG file");
        return icons;
    }

    /// <summary>
    /// Shelf packing, tallest icons first, at the power-of-two width (up to <see cref="MaxSide"/>) that gives the
    /// smallest power-of-two atlas. Positions are from the top-left.
    /// </summary>
    private static (int Width, int Height, List<Placed> Placed) Place(List<(string Name, (int Width, int Height, byte[] Rgba) Picture)> icons)
    {
        // With the tallest first, the first icon on a shelf sets its height and the later ones
        // waste little. The name settles ties, so the same icons give the same layout.
        var ordered = icons.OrderByDescending(i => i.Picture.Height).ThenBy(i => i.Name, StringComparer.Ordinal).ToList();
        (int Width, int Height, List<Placed> Placed)? best = null;
        for (int width = 1; width <= MaxSide; width *= 2)
        {
            // A width that passes holds the widest icon with padding on both sides, so an icon
            // moved to a new shelf is sure to fit there.
            if (width < ordered.Max(i => i.Picture.Width) + 2 * Padding)
                continue;
            var placed = new List<Placed>();
            int x = Padding, y = Padding, shelf = 0;
            foreach (var (name, picture) in ordered)
            {
                // Three 30x30 icons at width 64: the first sits at x = 2, the second would need 34
                // + 30 + 2 = 66, so it opens a shelf at y = 34, and the third one at y = 66. The
                // height needed is 98, rounded up to 128. At width 128 all three share one shelf
                // and 64 is enough.
                if (x + picture.Width + Padding > width)
                {
                    x = Padding;
                    y += shelf + Padding;
                    shelf = 0;
                }
                placed.Add(new Placed(name, x, y, picture.Width, picture.Height));
                x += picture.Width + Padding;
                shelf = Math.Max(shelf, picture.Height);
            }
            int height = 1;
            while (height < y + shelf + Padding)
                height *= 2;
            // An equal result doesn't replace the earlier one, so of 64x128 and 128x64 the
            // narrower, tried first, stays.
            if (height <= MaxSide && (best is null || Smaller(width, height, best.Value.Width, best.Value.Height)))
                best = (width, height, placed);
        }
        return best ?? throw new FormatException($"the icons do not fit in a {MaxSide}x{MaxSide} atlas");
    }

    /// <summary>Smaller area first, then the squarer shape.</summary>
    private static bool Smaller(int width, int height, int thanWidth, int thanHeight) =>
        (long)width * height != (long)thanWidth * thanHeight
            ? (long)width * height < (long)thanWidth * thanHeight
            : Math.Max(width, height) < Math.Max(thanWidth, thanHeight);

    /// <summary>
    /// Copies each icon row by row at four bytes a pixel. The new array is all zero, so whatever no
    /// icon covers, the padding included, stays transparent.
    /// </summary>
    private static byte[] Draw(int width, int height, List<(string Name, (int Width, int Height, byte[] Rgba) Picture)> icons, List<Placed> placed)
    {
        var pixels = new byte[width * height * 4];
        var byName = icons.ToDictionary(i => i.Name, i => i.Picture.Rgba, StringComparer.Ordinal);
        foreach (var icon in placed)
        {
            byte[] source = byName[icon.Name];
            for (int row = 0; row < icon.Height; row++)
                Array.Copy(source, row * icon.Width * 4, pixels, ((icon.Y + row) * width + icon.X) * 4, icon.Width * 4);
        }
        return ImageCodec.EncodePng(width, height, pixels);
    }

    /// <summary>The sprite rectangles, from the bottom-left as the sprite file has them.</summary>
    private static JsonObject SpriteFile(int height, List<Placed> placed) => new()
    {
        ["sprites"] = new JsonArray(placed.OrderBy(p => p.Name, StringComparer.Ordinal).Select(p => (JsonNode)new JsonObject
        {
            // The flip measures from the icon's lower edge: in an atlas 64 high, an icon at Y = 2
            // with height 30 gets 64 - 2 - 30 = 32.
            ["name"] = p.Name,
            ["rect"] = new JsonArray(p.X, height - p.Y - p.Height, p.Width, p.Height),
        }).ToArray()),
    };

    private static JsonObject AtlasTemplate(string atlasName) => new()
    {
        ["name"] = atlasName,
        ["components"] = new JsonArray(new JsonObject
        {
            ["type"] = "KGuiAtlas",
            ["mSprites"] = new JsonObject { ["$asset"] = IconRoot + atlasName },
        }),
    };

    /// <summary>
    /// A missing file gives an empty table, so the first packing creates it. A damaged file, or one
    /// whose root is not an object, throws instead, because Pack would otherwise write over the
    /// entries of other assets.
    /// </summary>
    private static JsonObject ReadTable(string path)
    {
        if (!File.Exists(path))
            return [];
        try
        {
            return JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new FormatException($"the icon table {path} is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException($"the icon table {path} is not valid JSON: {e.Message}");
        }
    }
}
