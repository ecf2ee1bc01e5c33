/*
 * Loads one small picture through LoadStreamingAssets, first from disk and then from a web
 * address. The constructor builds a temporary package root holding a 4 by 2 picture and installs
 * it in the captured engine world before a load starts. Each test then starts loads, runs frames
 * until the callback comes, and checks the value passed to it or the errors the log captured.
 */
using Client.Tests.Foundation;
using DevServer.Web;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace Client.Tests.Launcher;

/// <summary>Textures and sprites read from the streaming-assets folder, on disk or at a web address.</summary>
public sealed class StreamingLoadTests : IDisposable
{
    private readonly EngineLogCapture log = new();
    private readonly string root = Directory.CreateTempSubdirectory().FullName;
    private readonly Behaviour owner;

    public StreamingLoadTests()
    {
        Directory.CreateDirectory(Path.Join(root, "resources"));
        Directory.CreateDirectory(Path.Join(root, "streaming"));
        File.WriteAllBytes(Path.Join(root, "streaming", "icon.png"), ImageCodec.EncodePng(4, 2, new byte[4 * 2 * 4]));
        log.World.Package = new BuiltInPackage(root);
        owner = new SceneObject("Owner").AddComponent<Owner>();
    }

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private sealed class Owner : Behaviour;

    /// <summary>
    /// Turns a callback load into a blocking call by running frames until the callback comes. The
    /// separate flag is needed because null is a valid answer, given for a failed load. The 2 ms
    /// sleep gives work outside the frame loop, such as an HTTP request, real time to finish: 500
    /// frames allow about a second.
    /// </summary>
    private T? RunUntilCalled<T>(Action<Action<T?>> start) where T : class
    {
        T? result = null;
        bool called = false;
        start(value => { result = value; called = true; });
        for (int frame = 0; frame < 500 && !called; frame++)
        {
            log.World.Loop.RunFrame(0.02f);
            Thread.Sleep(2);
        }
        Assert.True(called, "the load never called back");
        return result;
    }

    [Fact]
    public void A_sprite_covers_the_stated_rectangle_of_a_texture_made_with_the_stated_format()
    {
        // Asks for 3 by 2 out of a 4 by 2 picture, so the rectangle can only match if it comes
        // from the arguments and not from the picture.
        var sprite = RunUntilCalled<Sprite>(call => LoadStreamingAssets.LoadSprite(owner, "icon.png", 3, 2, call, TextureFormat.RGB24, true, new Vector4(1, 0, 0, 0)));

        Assert.Equal(new Rect(0, 0, 3, 2), sprite!.Rect);
        Assert.Equal(TextureFormat.RGB24, sprite.Texture.Format);
        Assert.True(sprite.Texture.MipChain);
        Assert.Equal(new Vector4(1, 0, 0, 0), sprite.Border);
    }

    [Fact]
    public void A_stated_rectangle_larger_than_the_picture_is_an_error_and_no_sprite()
    {
        // 8 by 8 does not fit in 4 by 2. The callback must still come, with null, and the logged
        // error names LoadSprite although the border variant was called.
        var sprite = RunUntilCalled<Sprite>(call => LoadStreamingAssets.LoadSpriteWithBorder(owner, "icon.png", 8, 8, call, Vector4.Zero, TextureFormat.RGBA32, false));

        Assert.Null(sprite);
        Assert.Contains(log.Errors, e => e.StartsWith("LoadStreamingAssets.LoadSprite,icon.png error::"));
    }

    [Fact]
    public async Task A_streaming_folder_at_a_web_address_is_read_over_http_and_other_schemes_are_refused()
    {
        await using var server = new ContentServer(0, Path.Join(root, "streaming"));
        await server.StartAsync();
        // The address is read after the server has started, and replacing the package redirects
        // later loads without a new owner or world.
        log.World.Package = new BuiltInPackage(root) { StreamingFolder = server.BaseUrl };

        var texture = RunUntilCalled<Texture>(call => LoadStreamingAssets.LoadTexture2D(owner, "icon.png", 4, 2, call, TextureFormat.RGBA32, false));
        Assert.Equal((4, 2), (texture!.Width, texture.Height));

        log.World.Package = new BuiltInPackage(root) { StreamingFolder = "ftp://127.0.0.1/streaming" };
        // A refused scheme still has to call back, with null; otherwise the helper would run out
        // of frames and fail.
        Assert.Null(RunUntilCalled<Texture>(call => LoadStreamingAssets.LoadTexture2D(owner, "icon.png", 4, 2, call, TextureFormat.RGBA32, false)));
        Assert.Contains(log.Errors, e => e.Contains("only http and https addresses are read"));
    }
}
