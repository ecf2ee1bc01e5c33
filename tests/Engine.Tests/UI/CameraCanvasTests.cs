/*
 * Checks that a canvas shown through a camera maps its units to frame pixels alike for drawing and
 * for hit tests, and that a cloned widget tree refers to its own objects. The constructor installs
 * a headless backend and builds the camera and canvas, then Place adds images under the canvas or
 * another component. A frame has to run before pixels are read back, because they come from the
 * last frame drawn.
 */
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The game's set-up: a 750 x 1334 canvas at the origin seen by an orthographic camera on a 375 x 667 frame.</summary>
public class CameraCanvasTests : EngineTestBase
{
    private readonly HeadlessBackend backend = new(375, 667);
    private readonly Canvas canvas;

    public CameraCanvasTests()
    {
        World.Graphics.Backend = backend;
        var cameraObject = new SceneObject("UICamera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -100);
        var camera = cameraObject.AddComponent<Camera>();
        // Half the visible height: 2 × 667 matches the canvas height of 1334, so one unit covers
        // half a pixel on the 667-pixel frame.
        camera.OrthographicSize = 667;
        var obj = new SceneObject("Root", typeof(RectTransform));
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(750, 1334);
        canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        obj.AddComponent<GraphicRaycaster>();
    }

    private Image Place(string name, Vector2 position, Vector2 size, Color color, Component? parent = null)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent((parent ?? canvas).Transform, false);
        var rect = (RectTransform)obj.Transform;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        var image = obj.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    [Fact]
    public void Gui_units_map_to_frame_pixels_through_the_camera_for_drawing_and_hits()
    {
        var image = Place("Box", new Vector2(200, -300), new Vector2(100, 100), Color.Red);

        World.Loop.RunFrame(0.1f);

        // (200, -300) units are 100 pixels right of and 150 below the centre. The box is 50 pixels
        // wide, so it reaches 25 to either side and a point 30 away misses it.
        Assert.Equal(255, backend.PixelOfLastFrame(187 + 100, 333 - 150).R);
        Assert.Equal(0, backend.PixelOfLastFrame(187 + 130, 333 - 150).R);
        Assert.Equal(image.SceneObject, EventSystem.Current.RaycastAll(new Vector2(187.5f + 100, 333.5f - 150))[0].SceneObject);
        Assert.Empty(EventSystem.Current.RaycastAll(new Vector2(187.5f + 130, 333.5f - 150)));
    }

    [Fact]
    public void A_cloned_widget_tree_keeps_its_settings_and_its_own_references()
    {
        var view = Place("View", Vector2.Zero, new Vector2(200, 200), Color.White);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = Place("Content", Vector2.Zero, new Vector2(200, 600), Color.Blue, view);
        scroll.Content = content.RectTransform;
        scroll.Movement = ScrollRect.MovementType.Clamped;

        var copy = Cloning.Instantiate(view.SceneObject, canvas.Transform);

        var copiedScroll = copy.GetComponent<ScrollRect>()!;
        Assert.Equal(ScrollRect.MovementType.Clamped, copiedScroll.Movement);
        // The copied reference has to lead to the child of the copy. If it still led to the
        // original content, scrolling the copy would move the wrong object.
        Assert.NotSame(content.RectTransform, copiedScroll.Content);
        Assert.Equal(copy.Transform.GetChild(0), copiedScroll.Content);
        Assert.Equal(Color.Blue, copy.Transform.GetChild(0).SceneObject.GetComponent<Image>()!.Color);
        // Runs a frame with both trees present, so an exception while processing the clone would
        // fail the test.
        World.Loop.RunFrame(0.1f);
    }
}
