/*
 * Builds UI scenes in code for the window tests. Build puts together the full picture, while Root,
 * Image, Raw and Label are also called by other tests to make small scenes of their own. The three
 * element makers go through Place, which turns a rectangle into anchors, position and size.
 * Textures are computed pixel by pixel, so the scene needs no image files. Two private behaviours
 * go on working after Build returns: in late update one holds the list at its middle and the other
 * blurs the snapshot again.
 */
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace EndToEnd.Tests.UI;

/// <summary>
/// A 300 x 300 scene with one of everything the UI draws: images of every type over generated textures, sliced
/// borders, a masked scroll list, Latin and Chinese text, and a gray and a blurred snapshot of a second canvas.
/// </summary>
public static class UiScene
{
    /// <summary>
    /// Returns nothing: the objects are found through the world they were made in, so the caller
    /// enters a World first and then runs frames to see them. Changing a position, colour or the
    /// order of creation here can change the picture that the reference image is compared with.
    /// </summary>
    public static void Build()
    {
        var checker = Checker(16, 4, new Color32(230, 60, 40, 255), new Color32(250, 220, 60, 255));
        var framed = Framed(24, 6, new Color32(40, 90, 220, 255), new Color32(240, 240, 240, 255));
        var canvas = Root("Scene");
        Image(canvas, "Background", new Rect(0, 0, 300, 300), new Color(0.12f, 0.14f, 0.18f, 1));
        var simple = Image(canvas, "Simple", new Rect(10, 230, 60, 60), Color.White);
        simple.Sprite = Sprite.FromTexture(checker);
        var sliced = Image(canvas, "Sliced", new Rect(80, 240, 120, 50), Color.White);
        // The sprite border of 6 equals the border Framed paints, so the blue frame falls in the
        // fixed edges and the 12 x 12 light middle is what stretches to 120 x 50.
        sliced.Sprite = Sprite.Create(framed, new Rect(0, 0, 24, 24), new Vector2(0.5f, 0.5f), 100, new Vector4(6, 6, 6, 6));
        sliced.Type = Engine.UI.Image.ImageType.Sliced;
        var tiled = Image(canvas, "Tiled", new Rect(210, 230, 80, 60), Color.White);
        tiled.Sprite = Sprite.FromTexture(checker);
        tiled.Type = Engine.UI.Image.ImageType.Tiled;
        var radial = Image(canvas, "Radial", new Rect(10, 160, 60, 60), new Color(0.3f, 0.9f, 0.4f, 1));
        radial.Sprite = Sprite.FromTexture(Solid());
        radial.Type = Engine.UI.Image.ImageType.Filled;
        // FillMethod is left at its default here, whereas the bar below sets it to horizontal.
        radial.FillAmount = 0.7f;
        var bar = Image(canvas, "Bar", new Rect(80, 200, 120, 20), new Color(0.9f, 0.5f, 0.1f, 1));
        bar.Sprite = Sprite.FromTexture(Solid());
        bar.Type = Engine.UI.Image.ImageType.Filled;
        bar.FillMethod = Engine.UI.Image.FillMethodType.Horizontal;
        // Filled to 0.4 of its width, the bar shows 48 of its 120 units.
        bar.FillAmount = 0.4f;

        var font = new Font("simhei", ["DejaVuSans.ttf", "wqy-microhei.ttc"]);
        var latin = Label(canvas, "Latin", new Rect(80, 160, 210, 30), font, "Hello <b>UI</b> <color=#40E0FF>text</color>");
        latin.FontSize = 18;
        var chinese = Label(canvas, "Chinese", new Rect(80, 125, 210, 30), font, "中文显示测试");
        chinese.FontSize = 22;

        var view = Image(canvas, "View", new Rect(10, 10, 100, 130), new Color(0.2f, 0.2f, 0.25f, 1));
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = Image(view, "Content", new Rect(0, 0, 100, 10), new Color(0, 0, 0, 0));
        var contentRect = (RectTransform)content.Transform;
        // Anchors along the parent's top edge with the pivot at the top make the content hang from
        // the top of the view and grow downwards. These lines replace the bottom-left placement
        // that Place gave it.
        contentRect.AnchorMin = new Vector2(0, 1);
        contentRect.AnchorMax = new Vector2(1, 1);
        contentRect.Pivot = new Vector2(0.5f, 1);
        // With the anchors stretched across, a width delta of 0 means as wide as the view, 100.
        // The height of 0 is a start value that the ContentSizeFitter replaces.
        contentRect.SizeDelta = new Vector2(0, 0);
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 4;
        layout.Padding = new RectOffset(4, 4, 4, 4);
        layout.ChildControlWidth = true;
        layout.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // At 26 units a row, eight rows, seven gaps of 4 and the padding of 4 at top and bottom
        // come to 244. That is more than the 130 of the view, so there is something to clip and
        // scroll.
        for (var i = 0; i < 8; i++)
        {
            // Dividing by 7f keeps the fraction and gives the first row exactly the red and the
            // last, i = 7, exactly the blue.
            var item = Image(content, $"Item{i}", new Rect(0, 0, 90, 26), Color.Lerp(new Color(0.9f, 0.3f, 0.3f, 1), new Color(0.3f, 0.4f, 0.95f, 1), i / 7f));
            ((RectTransform)item.Transform).SizeDelta = new Vector2(90, 26);
        }
        scroll.Content = contentRect;
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        // The position can't be set here, because the content has no height until a layout has
        // run.
        scroll.SceneObject.AddComponent<ScrollToHalf>().Scroll = scroll;

        var snapshot = Snapshot(checker);
        var gray = Raw(canvas, "Gray", new Rect(120, 10, 80, 100), snapshot.Texture);
        gray.Material = new Material(Shader.Find("GrayUI")!);
        // Half the snapshot's 80 x 100 in each direction, but shown at 80 x 100, so the picture is
        // also enlarged on screen.
        var blurred = new RenderTexture(40, 50, name: "blurred");
        var blurredImage = Raw(canvas, "Blurred", new Rect(210, 10, 80, 100), blurred.Texture);
        // The blurrer sits on the canvas object merely to receive late updates. Set must follow,
        // since it does nothing without its two textures.
        canvas.SceneObject.AddComponent<Blurrer>().Set(snapshot, blurred);
    }

    /// <summary>A second canvas, seen only by a camera that draws it into a texture every frame.</summary>
    private static RenderTexture Snapshot(Texture checker)
    {
        var target = new RenderTexture(80, 100, name: "snapshot");
        var cameraObject = new SceneObject("SnapshotCamera");
        // Camera and canvas share x = 1000, which centres the view on the canvas and keeps it well
        // away from the main scene near the origin.
        cameraObject.Transform.LocalPosition = new Vector3(1000, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        // An orthographic size is half the view height, so 50 gives 100 units over the target's
        // 100 pixels. The 80 pixel width then covers 80 units, and the canvas fills the texture at
        // one unit a pixel.
        camera.OrthographicSize = 50;
        camera.TargetTexture = target;
        camera.BackgroundColor = new Color(0.1f, 0.5f, 0.6f, 1);
        var obj = new SceneObject("SnapshotCanvas", typeof(RectTransform));
        obj.Transform.LocalPosition = new Vector3(1000, 0, 0);
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(80, 100);
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = camera;
        var a = Image(canvas, "A", new Rect(5, 50, 40, 40), Color.White);
        a.Sprite = Sprite.FromTexture(checker);
        Image(canvas, "B", new Rect(40, 10, 35, 35), new Color(0.95f, 0.2f, 0.6f, 1));
        return target;
    }

    /// <summary>
    /// Sets no size or render mode, so the canvas keeps its defaults. The raycaster is what lets
    /// pointer input find graphics on it.
    /// </summary>
    public static Canvas Root(string name)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var canvas = obj.AddComponent<Canvas>();
        obj.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A child placed by its rectangle in the parent's bottom-left space.</summary>
    private static T Place<T>(Component parent, string name, Rect r) where T : Component, new()
    {
        // Naming RectTransform here makes it the object's transform, and the cast two lines below
        // depends on that.
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(parent.Transform, false);
        var rect = (RectTransform)obj.Transform;
        // With both anchors and the pivot at zero, the position is the distance between the two
        // bottom-left corners and the size delta is the full size. Rect(10, 230, 60, 60) thus
        // covers x 10 to 70 and y 230 to 290 of the parent.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = r.Position;
        rect.SizeDelta = r.Size;
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// Shares its name with the Image type, which is why Build writes Engine.UI.Image in full to
    /// reach the nested enums. Without a sprite set afterwards, the result is a plain rectangle of
    /// the colour.
    /// </summary>
    public static Image Image(Component parent, string name, Rect r, Color color)
    {
        var image = Place<Image>(parent, name, r);
        image.Color = color;
        return image;
    }

    public static RawImage Raw(Component parent, string name, Rect r, Texture texture)
    {
        var raw = Place<RawImage>(parent, name, r);
        raw.Texture = texture;
        return raw;
    }

    /// <summary>
    /// The font size stays at its default, and callers set it on the returned text.
    /// </summary>
    public static Text Label(Component parent, string name, Rect r, Font font, string content)
    {
        var text = Place<Text>(parent, name, r);
        text.Font = font;
        text.Content = content;
        text.Color = Color.White;
        return text;
    }

    private static Texture Checker(int size, int cell, Color32 a, Color32 b)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Integer division gives the cell's column and row, and an even sum takes the
                // first colour. With cells of 4, pixel (5, 2) is in column 1, row 0, so it takes
                // the second.
                var c = (x / cell + y / cell) % 2 == 0 ? a : b;
                var i = (y * size + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.R, c.G, c.B, c.A);
            }
        return new Texture("checker", size, size, pixels);
    }

    private static Texture Framed(int size, int border, Color32 edge, Color32 inside)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // For size 24 and border 6, columns and rows 0 to 5 and 18 to 23 are edge, which
                // leaves 6 to 17 inside.
                var onEdge = x < border || y < border || x >= size - border || y >= size - border;
                var c = onEdge ? edge : inside;
                var i = (y * size + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.R, c.G, c.B, c.A);
            }
        return new Texture("framed", size, size, pixels);
    }

    private static Texture Solid() => Texture.Solid("white", new Color32(255, 255, 255, 255));

    /// <summary>Scrolls its list half way once the layout has sized the content.</summary>
    private sealed class ScrollToHalf : Behaviour
    {
        public ScrollRect? Scroll { get; set; }
        /// <summary>
        /// Set again in each late update, so a later change of the content's height can't move the
        /// list off its middle. Scroll has to be assigned before the first update, or this throws.
        /// </summary>
        protected override void OnLateUpdate() => Scroll!.VerticalNormalizedPosition = 0.5f;
    }

    /// <summary>Blurs the snapshot every frame in three passes, as the GUI's blurred snapshots do.</summary>
    private sealed class Blurrer : Behaviour
    {
        private RenderTexture? source, target;
        private readonly Material blur = new(Shader.Find("GuassianBlur")!);

        public void Set(RenderTexture from, RenderTexture into) => (source, target) = (from, into);

        protected override void OnLateUpdate()
        {
            if (source is null || target is null) return;
            // A blit needs a target other than its source, so the passes swap between this texture
            // and the target. Both have the same size.
            var scratch = RenderTexture.GetTemporary(target.Width, target.Height);
            blur.SetFloat("_DownSampleValue", 0.75f);
            // Pass 0 brings the snapshot into the smaller target. Each round then runs pass 1 into
            // the scratch texture and pass 2 back, so the result always ends in the target. That
            // makes seven blits a frame, with the shader value at 0.75, 1.75 and 2.75 over the
            // rounds.
            Blitter.Blit(source.Texture, target, blur, 0);
            for (var i = 0; i < 3; i++)
            {
                blur.SetFloat("_DownSampleValue", 0.75f + i);
                Blitter.Blit(target.Texture, scratch, blur, 1);
                Blitter.Blit(scratch.Texture, target, blur, 2);
            }
            RenderTexture.ReleaseTemporary(scratch);
        }
    }
}
