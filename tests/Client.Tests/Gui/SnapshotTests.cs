/*
 * Covers the snapshots the root shows through SetCameraTexure, which takes a key, whether to show
 * it, and whether to take the picture again. Tests call it and read the outcome from the RawImage
 * behind Shown, which exists only once a snapshot has been asked for. xUnit builds a new instance
 * per test, so each has its own fixture.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using KGui;

namespace Client.Tests.Gui;

/// <summary>The root's blurred snapshots: when they are taken, their size, and how many are kept.</summary>
[Collection(GuiCollection.Name)]
public sealed class SnapshotTests : IDisposable
{
    private readonly GuiFixture gui = new();

    public void Dispose() => gui.Dispose();

    private RawImage Shown => gui.Root.m_CameraTexture!.CachedObj.GetComponent<RawImage>()!;

    [Fact]
    public void A_snapshot_is_taken_and_blurred_once_per_key_unless_asked_and_hiding_keeps_it()
    {
        gui.Root.SetCameraTexure("bag", true, false);
        var material = Shown.Material!;
        var picture = Shown.Texture;
        Assert.Equal(2.75f, material.GetFloat("_DownSampleValue"));
        // Blurring writes this value, so a planted -1 that survives the next call shows that no
        // second blur ran.
        material.SetFloat("_DownSampleValue", -1f);

        gui.Root.SetCameraTexure("bag", true, false);
        Assert.Equal(-1f, material.GetFloat("_DownSampleValue"));
        Assert.Same(picture, Shown.Texture);
        Assert.True(gui.Root.m_CameraTexture!.Activity);

        gui.Root.SetCameraTexure("bag", false, false);
        Assert.False(gui.Root.m_CameraTexture.Activity);
        Assert.True(EngineObject.Alive(picture));

        // Asking again repeats the blur but reuses the same texture object.
        gui.Root.SetCameraTexure("bag", true, true);
        Assert.Equal(2.75f, material.GetFloat("_DownSampleValue"));
        Assert.Same(picture, Shown.Texture);
    }

    [Fact]
    public void A_snapshot_is_four_fifths_of_the_screen()
    {
        Screen.SetResolution(1080, 1920, false);
        gui.Root.Init();

        gui.Root.SetCameraTexure("bag", true, false);

        // 0.8 x 1080 = 864 and 0.8 x 1920 = 1536.
        Assert.Equal((864, 1536), (Shown.Texture!.Width, Shown.Texture.Height));
    }

    [Fact]
    public void Beyond_eight_keys_the_least_recently_shown_snapshot_is_released()
    {
        var pictures = new List<Texture>();
        for (int i = 0; i < 9; i++)
        {
            gui.Root.SetCameraTexure("key" + i, true, false);
            // Shown gives just the latest picture, so each is saved as it appears. The ninth key,
            // key8, pushes out key0.
            pictures.Add(Shown.Texture!);
            if (i == 0)
                gui.Root.SetCameraTexure("key0", false, false);
        }

        Assert.False(EngineObject.Alive(pictures[0]));
        Assert.All(pictures.Skip(1), p => Assert.True(EngineObject.Alive(p)));
        Assert.Contains(gui.Messages(LogLevel.Warning), m => m.Contains("snapshot 'key0' released"));
    }

    [Fact]
    public void Snapshots_go_with_the_root()
    {
        gui.Root.SetCameraTexure("bag", true, false);
        var picture = Shown.Texture!;

        EngineObject.DestroyNow(gui.Root.SceneObject);
        gui.Frame();

        Assert.False(EngineObject.Alive(picture));
    }
}
