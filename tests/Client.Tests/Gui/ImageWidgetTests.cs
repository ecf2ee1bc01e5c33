/*
 * Exercises KGuiImage, its effect materials and its tie to ImagePool, together with
 * KGuiFrameSprite and GUITexture. The constructor wraps the fixture's operator in an IconOperator
 * whose table and atlas supply four sprites, then empties the static pool; Dispose empties it
 * again before the fixture goes. Gray, blur and holes show up in the one Material property, where
 * a hole takes the place of an earlier blur, and Material.Alive tells whether an old material was
 * released. Sprites are set by name, and the pool records which images use them.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Rendering;
using Engine.UI;
using KGui;

namespace Client.Tests.Gui;

/// <summary>The graphic and image widgets: effect materials, holes, native size, sprites, frame animation and drawing nothing.</summary>
[Collection(GuiCollection.Name)]
public sealed class ImageWidgetTests : IDisposable
{
    private readonly GuiFixture gui = new();
    private readonly IconOperator icons;

    public ImageWidgetTests()
    {
        // The entries differ in size so that wide, at 80 by 40, can show a widget taking its size
        // from the table. Their dir is the name of the atlas registered below.
        icons = new IconOperator(KGuiManager.Operator)
        {
            Table = new JsonObject
            {
                ["wide"] = new JsonObject { ["isA"] = true, ["dir"] = "common", ["w"] = 80, ["h"] = 40, ["nD"] = false },
                ["a"] = new JsonObject { ["isA"] = true, ["dir"] = "common", ["w"] = 8, ["h"] = 8, ["nD"] = false },
                ["b"] = new JsonObject { ["isA"] = true, ["dir"] = "common", ["w"] = 8, ["h"] = 8, ["nD"] = false },
                ["c"] = new JsonObject { ["isA"] = true, ["dir"] = "common", ["w"] = 8, ["h"] = 8, ["nD"] = false },
            },
        };
        icons.Assets["Dev/Icons/common"] = IconOperator.Atlas("common", 8, "wide", "a", "b", "c");
        KGuiManager.Operator = icons;
        ImagePool.Clean();
    }

    public void Dispose()
    {
        ImagePool.Clean();
        gui.Dispose();
    }

    private KGuiImage Image(Vector2 position = default)
    {
        var image = KGuiManager.CreateImage(gui.WindowBase, "image")!;
        image.LocalPosition = position;
        return image;
    }

    [Fact]
    public void Gray_loads_one_material_per_switch_on_and_off_restores_the_default_and_releases_it()
    {
        var image = Image();

        image.IsGray = true;
        var gray = image.Material;
        // Repeating the switch keeps the same instance, so there is a single material to release
        // when gray goes off.
        image.IsGray = true;
        Assert.Same(gray, image.Material);
        Assert.Equal("GrayUI", gray!.Shader.Name);

        image.IsGray = false;
        Assert.Null(image.Material);
        Assert.False(Material.Alive(gray));
    }

    [Fact]
    public void SetGray_makes_the_graphic_gray_at_the_scale()
    {
        var image = Image();

        image.SetGray(0.5f);

        Assert.True(image.IsGray);
        Assert.Equal(0.5f, image.Material!.GetFloat("_GrayScale"));
    }

    [Fact]
    public void Effect_materials_go_when_replaced_and_with_their_widget()
    {
        var image = Image();
        image.IsBlur = true;
        var blur = image.Material;

        // The hole takes over the Material property, so blur has lost its place before Destroy,
        // while hole is still in use then and has to go with the widget.
        image.SetHole(Vector2.Zero, 40f);
        var hole = image.Material;
        image.Destroy();

        Assert.False(Material.Alive(blur));
        Assert.False(Material.Alive(hole));
    }

    [Fact]
    public void Turning_blur_off_keeps_the_blur_material()
    {
        var image = Image();
        image.IsBlur = true;

        // Unlike gray, blur leaves its material in place when switched off, so the material does
        // not tell whether IsBlur is true.
        image.IsBlur = false;

        Assert.False(image.IsBlur);
        Assert.Equal("GuassianBlur", image.Material!.Shader.Name);
    }

    [Fact]
    public void Holes_are_centred_in_root_canvas_units_from_the_widget()
    {
        var image = Image(new Vector2(100, -50));

        image.SetHole(Vector2.Zero, 40f);
        Assert.Equal(new Vector4(100, -50, 0, 0), Rounded(image.Material!.GetVector("_Center")));
        Assert.Equal(40f, image.Material.GetFloat("_Silder"));

        image.SetHole(new Vector2(10, 10), new Vector2(30, 20));
        Assert.Equal("GuideRectHole", image.Material!.Shader.Name);
        // The centre is the widget's position plus the offset: (100, -50) + (10, 10) = (110, -40).
        // A single number as second argument sets _Silder, a vector selects the rectangular hole
        // and sets _Size.
        Assert.Equal(new Vector4(110, -40, 0, 0), Rounded(image.Material.GetVector("_Center")));
        Assert.Equal(new Vector4(30, 20, 0, 0), image.Material.GetVector("_Size"));
    }

    private static Vector4 Rounded(Vector4 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W));

    [Theory]
    [InlineData("wide", 80f, 40f)]
    [InlineData("missing", 100f, 100f)]
    public void SpriteNameAutoScale_sizes_the_widget_from_the_table_with_its_anchors_collapsed(string name, float w, float h)
    {
        var image = Image();
        // With its anchors apart, a widget's SizeDelta is added to the stretched area between
        // them; once the setter has brought them together it is the size itself. A name the table
        // lacks gives 100 by 100.
        image.AnchorMin = new Vector2(0.2f, 0.3f);
        image.AnchorMax = Vector2.One;

        image.SpriteNameAutoScale = name;

        Assert.Equal(new Vector2(w, h), image.SizeDelta);
        Assert.Equal(image.AnchorMin, image.AnchorMax);
    }

    [Fact]
    public void Clearing_the_sprite_clears_the_name_but_SetSprite_keeps_it()
    {
        var a = Image();
        var b = Image();
        a.SpriteName = "a";
        b.SpriteName = "b";

        // Assigning null to the property drops the name too, while SetSprite leaves it, so
        // SpriteName may then name a sprite that is not shown.
        a.Sprite = null;
        b.SetSprite(null);

        Assert.Equal(("", "b"), (a.SpriteName, b.SpriteName));
        Assert.Null(b.Sprite);
    }

    [Fact]
    public void Forwarded_image_settings_reach_the_engine_image()
    {
        var image = Image();

        image.Type = Engine.UI.Image.ImageType.Filled;
        image.FillMethod = Engine.UI.Image.FillMethodType.Horizontal;
        image.FillAmount = 0.25f;
        image.FillOrigin = 1;
        image.RaycastTarget = false;
        image.Color = Color.Red;

        var engine = image._Image;
        Assert.Equal((Engine.UI.Image.ImageType.Filled, Engine.UI.Image.FillMethodType.Horizontal, 0.25f, 1, false, Color.Red),
            (engine.Type, engine.FillMethod, engine.FillAmount, engine.FillOrigin, engine.RaycastTarget, engine.Color));
    }

    [Fact]
    public void Destroying_an_image_unregisters_it_from_the_pool()
    {
        var image = Image();
        image.SpriteName = "a";
        var asset = ImagePool.AssetOf("a")!;

        image.Destroy();

        Assert.Empty(asset.Using);
    }

    [Fact]
    public void A_frame_sprite_steps_through_its_names_on_game_time_one_step_a_frame_at_most()
    {
        var image = Image();
        var frames = image.CachedObj.AddComponent<KGuiFrameSprite>();
        frames.Set(["a", "b", "", "c"], 0.1f);
        var shown = new List<string>();

        // With the first frame as time zero, steps of 0.1 fall due at 0.12 in frame 3 (b), 0.24 in
        // frame 5, 0.30 in frame 6 (c) and 0.42 in frame 8 (back to a). The empty name uses up its
        // step but leaves b showing. Time beyond a step is carried on: counting from zero after
        // each step would bring c one frame later.
        for (int i = 0; i < 9; i++)
        {
            gui.Frame(0.06f);
            shown.Add(image.SpriteName);
        }

        Assert.Equal(["a", "a", "b", "b", "b", "c", "c", "a", "a"], shown);
    }

    [Fact]
    public void An_image_without_sprite_and_a_texture_without_texture_draw_nothing()
    {
        var image = Image();
        // A real size rules out an empty rectangle as the reason for having no vertices.
        image.SizeDelta = new Vector2(50, 50);
        var texture = new SceneObject("texture", typeof(RectTransform)).AddComponent<GUITexture>();
        texture.RectTransform.SizeDelta = new Vector2(50, 50);

        Assert.Equal(0, image._Image.GetMesh().CurrentVertCount);
        Assert.Null(image._Image.MaterialForRendering);
        Assert.Equal(0, texture.GetMesh().CurrentVertCount);

        image.SpriteName = "a";
        texture.Texture = Texture.Solid("t", Color.White);
        Assert.Equal(4, image._Image.GetMesh().CurrentVertCount);
        Assert.Equal(4, texture.GetMesh().CurrentVertCount);
    }
}
