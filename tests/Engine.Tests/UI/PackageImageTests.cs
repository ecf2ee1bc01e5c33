/*
 * Checks that a content package turns files into textures, sprites, atlases, materials and fonts.
 * The first class writes its own files into a temporary folder and loads them by key, which is the
 * path below "resources" without the extension. The second loads from the repository's content
 * folder, so it fails when shipped content is changed or missing.
 */
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Tests.UI;

public class PackageImageTests : EngineTestBase, IDisposable
{
    private readonly TempFolder folder = new();
    private readonly BuiltInPackage package;

    /// <summary>
    /// The "resources" folder is made before the package is opened on its parent.
    /// </summary>
    public PackageImageTests()
    {
        Directory.CreateDirectory(Path.Join(folder.Path, "resources"));
        package = new BuiltInPackage(folder.Path);
        World.Package = package;
    }

    /// <summary>
    /// Writes four bytes per pixel, top row first, with red set in the top row alone, so that a
    /// flipped image shows up. The key may hold slashes, hence the folder is created from the full
    /// file path.
    /// </summary>
    private void WritePng(string key, int width, int height)
    {
        var topDown = new byte[width * height * 4];
        for (var x = 0; x < width; x++) topDown[x * 4] = 255;
        var file = Path.Join(folder.Path, "resources", key + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, ImageCodec.EncodePng(width, height, topDown));
    }

    [Fact]
    public void An_image_loads_as_texture_sprite_and_atlas_with_its_description()
    {
        WritePng("Dev/Icons/common", 64, 32);
        folder.Write("resources/Dev/Icons/common.sprite.json",
            """{"pixelsPerUnit": 50, "border": [1, 2, 3, 4], "sprites": [{"name": "icon_gold", "rect": [0, 0, 32, 32]}, {"name": "icon_gem", "rect": [32, 0, 32, 32], "pivot": [0, 1]}]}""");

        // One key gives three kinds of asset; the requested type decides which.
        var texture = package.Load<Texture>("Dev/Icons/common")!;
        var sprite = package.Load<Sprite>("Dev/Icons/common")!;
        var atlas = package.Load<SpriteAtlas>("Dev/Icons/common")!;

        Assert.Equal((64, 32), (texture.Width, texture.Height));
        // Texture rows count from the bottom, so the red top row of a 32-pixel image is y = 31.
        Assert.Equal(255, texture.GetPixel(0, 31).R);
        Assert.Equal(0, texture.GetPixel(0, 0).R);
        // The plain sprite covers the whole image, while the named ones in the description go to
        // the atlas.
        Assert.Equal(new Rect(0, 0, 64, 32), sprite.Rect);
        Assert.Equal(50f, sprite.PixelsPerUnit);
        Assert.Equal(new Vector4(1, 2, 3, 4), sprite.Border);
        Assert.Equal(new Vector2(0, 1), atlas.Get("icon_gem")!.Pivot);
        Assert.Equal(new Rect(32, 0, 32, 32), atlas.Get("icon_gem")!.Rect);
        Assert.Null(atlas.Get("missing"));
    }

    [Fact]
    public void A_material_file_names_a_built_in_shader_and_its_values_and_bad_ones_fail_clearly()
    {
        folder.Write("resources/Shaders/GrayUI.mat.json", """{"shader": "GrayUI", "floats": {"_GrayScale": 0.5}}""");
        folder.Write("resources/Shaders/Broken.mat.json", """{"shader": "NoSuchShader"}""");

        var material = package.Load<Material>("Shaders/GrayUI")!;

        Assert.Equal("GrayUI", material.Name);
        Assert.Equal(0.5f, material.GetFloat("_GrayScale"));
        // The message must name the missing shader, so that the faulty file can be corrected.
        var error = Assert.Throws<TemplateFormatException>(() => package.Load<Material>("Shaders/Broken"));
        Assert.Contains("NoSuchShader", error.Message);
    }

    /// <summary>
    /// Hides the base method. Because the class lists IDisposable again, a call through the
    /// interface lands here, so the base must be called by hand for its own clean-up to happen.
    /// </summary>
    public new void Dispose()
    {
        folder.Dispose();
        base.Dispose();
    }
}

public class ShippedMaterialTests : EngineTestBase
{
    [Fact]
    public void The_package_names_a_chinese_capable_font_simhei()
    {
        var font = ContentPackage().Load<Font>("simhei")!;
        var data = Engine.UI.FontData.Of(font);

        Assert.Equal("wqy-microhei", data.FaceFor('中').Name);
        Assert.True(data.Advance('中', 20) > data.Advance('i', 20));
    }

    /// <summary>
    /// Climbs from the test binaries to the folder that holds Client.slnx, so the tests must run
    /// from somewhere below it.
    /// </summary>
    private static BuiltInPackage ContentPackage()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Join(root, "Client.slnx"))) root = Path.GetDirectoryName(root)!;
        return new BuiltInPackage(Path.Join(root, "content"));
    }

    /// <summary>
    /// The pass count guards against a shader losing passes: the blur material needs three, the
    /// others one.
    /// </summary>
    [Theory]
    [InlineData("Shaders/GrayUI", 1)]
    [InlineData("Shaders/GuideHole", 1)]
    [InlineData("Shaders/GuideRectHole", 1)]
    [InlineData("Shaders/GuassianBlur", 3)]
    [InlineData("Shaders/DefaultTexture", 1)]
    [InlineData("Shaders/Skeleton/Skeleton", 1)]
    [InlineData("Shaders/Skeleton/SkeletonGray", 1)]
    public void The_package_ships_the_GUI_materials(string key, int passes)
    {
        var material = ContentPackage().Load<Material>(key);

        Assert.NotNull(material);
        Assert.Equal(passes, material.PassCount);
    }
}
