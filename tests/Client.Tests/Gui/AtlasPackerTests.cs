/*
 * Packs small PNG icons into an atlas and checks both outputs: the atlas, by loading it through
 * the engine as a game would, and the icon table Icon.json, by reading it back. Icon writes the
 * source images, and Content is the output folder, which later serves as the engine's package.
 * Each test works in its own temporary folder, removed by Dispose after the log capture is closed.
 */
using System.Text.Json.Nodes;
using Client.Tests.Foundation;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using KGui;
using Packager;

namespace Client.Tests.Gui;

/// <summary>The atlas packer on a folder of icons: the atlas the icon pool loads and the icon table it writes.</summary>
public sealed class AtlasPackerTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory().FullName;
    private readonly EngineLogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(root, true);
    }

    private string Content => Path.Join(root, "content");
    private string Table => Path.Join(Content, "resources", "Dev", "Config", "Icon.json");

    /// <summary>An icon whose every pixel has one colour, so a wrong rectangle shows in its pixels.</summary>
    private void Icon(string folder, string name, int width, int height, byte shade)
    {
        // Four bytes per pixel in the order red, green, blue, alpha. Red and blue both depend on
        // the shade, so each icon has its own colour.
        var pixels = Enumerable.Range(0, width * height).SelectMany(_ => new byte[] { shade, 0, (byte)(255 - shade), 255 }).ToArray();
        Directory.CreateDirectory(Path.Join(root, folder));
        File.WriteAllBytes(Path.Join(root, folder, name + ".png"), ImageCodec.EncodePng(width, height, pixels));
    }

    [Fact]
    public void Packed_icons_come_back_from_the_atlas_template_with_their_own_pixels_and_sizes_in_the_table()
    {
        Icon("common", "coin", 64, 64, 10);
        Icon("common", "bar", 100, 20, 120);
        Icon("common", "tall", 16, 90, 250);

        var result = AtlasPacker.Pack(Path.Join(root, "common"), Content, pinned: false, TextWriter.Null);

        // The three icons cover 7,536 pixels, far less than the 65,536 of a 256 by 256 atlas.
        Assert.True(result.Width <= 256 && result.Height <= 256);
        log.World.Package = new BuiltInPackage(Path.Join(Content));
        // The component types have to be registered before the template is instantiated, or its
        // KGuiAtlas could not be found by name.
        ComponentRegistry.RegisterAssembly(typeof(KGuiAtlas).Assembly);
        var atlas = BuiltInResources.Load<Template>("Dev/Icons/common")!.Instantiate().GetComponent<KGuiAtlas>()!;
        foreach (var (name, w, h, shade) in new (string, int, int, byte)[] { ("coin", 64, 64, 10), ("bar", 100, 20, 120), ("tall", 16, 90, 250) })
        {
            var sprite = atlas.Get(name)!;
            // The expected rectangle borrows the sprite's own X and Y, so this checks only the
            // size; the pixels below prove the position.
            Assert.Equal(new Rect(sprite.Rect.X, sprite.Rect.Y, w, h), sprite.Rect);
            var pixels = sprite.Texture.Pixels;
            // The first and the last pixel are opposite corners, so a rectangle that is shifted or
            // cut by one pixel shows up in one of them.
            foreach (var (x, y) in new[] { (0, 0), (w - 1, h - 1) })
            {
                // Rows times the texture width plus the column gives the pixel, and four bytes per
                // pixel gives the offset.
                int at = (((int)sprite.Rect.Y + y) * sprite.Texture.Width + (int)sprite.Rect.X + x) * 4;
                Assert.Equal(new byte[] { shade, 0, (byte)(255 - shade), 255 }, pixels[at..(at + 4)]);
            }
        }
        var table = JsonNode.Parse(File.ReadAllText(Table))!.AsObject();
        Assert.Equal("""{"isA":true,"dir":"common","w":100,"h":20,"nD":false}""", table["bar"]!.ToJsonString());
    }

    [Fact]
    public void Packing_again_replaces_the_atlas_entries_and_keeps_the_others()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Table)!);
        // The table starts with an entry from another folder and one from "common" whose icon no
        // longer exists there.
        File.WriteAllText(Table, """{"head_1": {"isA": false, "dir": "Heads", "w": 128, "h": 128, "nD": false}, "old": {"isA": true, "dir": "common", "w": 8, "h": 8, "nD": false}}""");
        Icon("common", "coin", 8, 8, 1);

        AtlasPacker.Pack(Path.Join(root, "common"), Content, pinned: true, TextWriter.Null);

        var table = JsonNode.Parse(File.ReadAllText(Table))!.AsObject();
        // Entries whose dir is the packed folder are replaced as a whole, so "old" disappears,
        // while "head_1" from Heads stays and keeps its place.
        Assert.Equal(["head_1", "coin"], table.Select(e => e.Key));
        // The pinned argument ends up in the entry's nD member.
        Assert.True(table["coin"]!["nD"]!.GetValue<bool>());
    }

    /// <summary>
    /// One icon takes a name that belongs to another asset in the table, the other has a space in
    /// its name.
    /// </summary>
    [Theory]
    [InlineData("head_1", "already in Dev/Config/Icon.json for another asset")]
    [InlineData("bad name", "may hold only letters, digits")]
    public void Bad_icons_fail_with_a_clear_message_and_write_nothing(string iconName, string expected)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Table)!);
        string before = """{"head_1": {"isA": false, "dir": "Heads", "w": 128, "h": 128, "nD": false}}""";
        File.WriteAllText(Table, before);
        Icon("common", iconName, 8, 8, 1);

        var error = Assert.Throws<FormatException>(() => AtlasPacker.Pack(Path.Join(root, "common"), Content, false, TextWriter.Null));

        Assert.Contains(expected, error.Message);
        // Comparing the raw text shows that the table was not even rewritten with the same
        // content. Together with the missing atlas image, it means the check comes before any
        // output.
        Assert.Equal(before, File.ReadAllText(Table));
        Assert.False(File.Exists(Path.Join(Content, "resources", "Dev", "Icons", "common.png")));
    }
}
