/*
 * Checks how files under a package's "resources" folder become textures, sprites, audio clips and
 * text, and how loads that take several frames finish or fail. The constructor points the test
 * world at a package in a temporary folder; each test then writes its files with Put and loads
 * them through BuiltInResources by path without extension. Tests of delayed loads set
 * World.Loading.FramesPerLoad before starting the load, then step time with RunFrames and look at
 * the state between steps. xunit makes a new instance for each test, so files and collected errors
 * are not shared.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Rendering;

namespace Engine.Tests.Assets;

public sealed class AssetKindTests : EngineTestBase, IDisposable
{
    private readonly TempFolder folder = new();
    private readonly List<string> errors = [];

    public AssetKindTests()
    {
        Directory.CreateDirectory(Path.Join(folder.Path, "resources"));
        World.Package = new BuiltInPackage(folder.Path);
        // Only error-level messages are kept, so a test that searches the list cannot be satisfied
        // by a warning or plain log line.
        World.Log.MessageReceived += (text, _, level) => { if (level == LogLevel.Error) errors.Add(text); };
    }

    /// <summary>
    /// Implemented explicitly so that xunit, which disposes through the interface, reaches this
    /// method; the inner Dispose() call binds to the inherited method and so does not recurse.
    /// </summary>
    void IDisposable.Dispose()
    {
        folder.Dispose();
        Dispose();
    }

    /// <summary>
    /// The path is relative to "resources" and includes the extension, which the loads leave out;
    /// missing subfolders are created.
    /// </summary>
    private void Put(string relative, byte[] content)
    {
        var file = Path.Join(folder.Path, "resources", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
    }

    [Fact]
    public void A_png_is_a_texture_with_row_zero_at_the_bottom_and_an_exact_type()
    {
        Put("Icons/Dot.png", AssetFiles.Png());
        var texture = BuiltInResources.Load<Texture>("Icons/Dot")!;
        Assert.Equal((2, 2, "Dot"), (texture.Width, texture.Height, texture.Name));
        // The PNG's only red pixel is at the top left. With row zero at the bottom, the top row of
        // a 2 x 2 image is y = 1, so red is found at (0, 1) and not at (0, 0).
        Assert.Equal(255, texture.GetPixel(0, 1).R);
        Assert.Equal(0, texture.GetPixel(0, 0).R);
        Assert.True(texture.IsExactly(typeof(Texture)));
        Assert.False(texture.IsExactly(typeof(Asset)));
        Assert.Same(texture, BuiltInResources.Load("Icons/Dot"));
    }

    [Fact]
    public void A_sprite_takes_rectangle_pivot_and_border_from_its_description()
    {
        Put("Icons/Frame.png", AssetFiles.Png(8, 4));
        Put("Icons/Frame.sprite.json", AssetFiles.Utf8("""{"rect": [2, 0, 4, 4], "pivot": [0, 1], "border": [1, 1, 2, 2], "pixelsPerUnit": 50}"""));
        Put("Icons/Plain.png", AssetFiles.Png());
        var sprite = BuiltInResources.Load<Sprite>("Icons/Frame")!;
        Assert.Equal(new Rect(2, 0, 4, 4), sprite.Rect);
        Assert.Equal(new Vector2(0, 1), sprite.Pivot);
        Assert.Equal(new Vector4(1, 1, 2, 2), sprite.Border);
        Assert.Equal(50f, sprite.PixelsPerUnit);
        var plain = BuiltInResources.Load<Sprite>("Icons/Plain")!;
        // With no description file beside it, the sprite covers the whole 2 x 2 image.
        Assert.Equal(new Rect(0, 0, 2, 2), plain.Rect);
    }

    [Fact]
    public void An_audio_clip_is_decoded_only_when_its_data_is_loaded()
    {
        Put("Sound/Click.wav", AssetFiles.Wav(800));
        World.Loading.FramesPerLoad = 2;
        var clip = BuiltInResources.Load<AudioClip>("Sound/Click")!;
        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);
        Assert.True(clip.LoadAudioData());
        Assert.Equal(AudioDataLoadState.Loading, clip.LoadState);
        RunFrames();
        Assert.Equal(AudioDataLoadState.Loading, clip.LoadState);
        RunFrames();
        Assert.Equal((AudioDataLoadState.Loaded, 800, 8000), (clip.LoadState, clip.Samples, clip.Frequency));
        // 800 samples at 8000 Hz last 0.1 seconds.
        Assert.Equal(0.1f, clip.Length, 3);
    }

    [Fact]
    public void A_broken_sound_file_fails_its_data_load_with_an_error()
    {
        Put("Sound/Broken.wav", AssetFiles.Utf8("not a sound"));
        var clip = BuiltInResources.Load<AudioClip>("Sound/Broken")!;
        // The call may return either result for a broken file; only a true result together with
        // loaded data is ruled out here.
        Assert.False(clip.LoadAudioData() && clip.LoadState == AudioDataLoadState.Loaded);
        Assert.Equal(AudioDataLoadState.Failed, clip.LoadState);
        Assert.Contains(errors, e => e.Contains("Broken"));
    }

    [Fact]
    public void A_background_load_finishes_after_the_set_number_of_frames()
    {
        Put("Texts/Note.txt", AssetFiles.Utf8("hi"));
        World.Loading.FramesPerLoad = 1;
        var request = BuiltInResources.LoadAsync("Texts/Note", typeof(TextResource))!;
        Assert.False(request.IsDone);
        RunFrames();
        Assert.True(request.IsDone);
        Assert.Equal("hi", ((TextResource)request.Asset!).Text);
        // A path that climbs out of the resources gives no request at all, while a missing file
        // gives one that completes with a null asset.
        Assert.Null(BuiltInResources.LoadAsync("../outside"));
        var missing = BuiltInResources.LoadAsync("Texts/None")!;
        RunFrames();
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
    }

    private sealed class FaultyLoad : AsyncOperation
    {
        public FaultyLoad() => Begin();

        protected override void Finish() => throw new NullReferenceException("reader fault");
    }

    [Fact]
    public void A_load_that_fails_unexpectedly_ends_with_its_error_and_the_loads_due_with_it_still_finish()
    {
        Put("Texts/Note.txt", AssetFiles.Utf8("hi"));
        World.Loading.FramesPerLoad = 1;
        // Begun before the text load and due in the same frame, so its exception would keep the
        // text from finishing if it escaped the loop.
        var faulty = new FaultyLoad();
        var request = BuiltInResources.LoadAsync("Texts/Note", typeof(TextResource))!;
        RunFrames();
        Assert.True(faulty.IsDone);
        Assert.Equal("reader fault", faulty.Error);
        Assert.True(request.IsDone);
        Assert.Equal("hi", ((TextResource)request.Asset!).Text);
    }

    [Fact]
    public void A_released_texture_keeps_working_and_the_next_load_reads_it_again()
    {
        Put("Icons/Dot.png", AssetFiles.Png());
        var texture = BuiltInResources.Load<Texture>("Icons/Dot")!;
        BuiltInResources.Release(texture);
        Assert.True(texture.IsAlive);
        Assert.Equal(255, texture.GetPixel(0, 1).R);
        // Release makes the next load build a new object, where a repeated load without it returns
        // the same one.
        Assert.NotSame(texture, BuiltInResources.Load<Texture>("Icons/Dot"));
    }
}
