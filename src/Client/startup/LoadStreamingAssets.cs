/*
 * Loads packaged files as text, bytes, textures or sprites without blocking a frame. Each public
 * loader starts ReadFile as a task on the given behaviour and wraps the caller's callback.
 * ReadFile checks the path, reads over the web or from the disk, and reports success with content
 * or failure with an error text. The wrapper logs a failure and passes on null or false, so
 * callers see that a load failed but find the reason only in the log. Images go through Decode
 * before the callback.
 */
using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Web;

/// <summary>Reads files of the package's streaming-assets folder as per-frame tasks that call back when done.</summary>
public static class LoadStreamingAssets
{
    /// <summary>
    /// Without a package the folder is empty, and paths are then joined to an empty string.
    /// </summary>
    private static string StreamingFolder => World.Current.Package?.StreamingFolder ?? "";

    public static void Load(Behaviour behaviour, bool isBytes, string path, Action<bool, byte[]?, string?> call) =>
        behaviour.StartTask(ReadFile(isBytes, path, (ok, bytes, text) =>
        {
            // On failure the text argument carries the error message; it goes to the log, and the
            // caller gets null in its place.
            if (!ok)
                EngineLog.Error("LoadStreamingAssets.Load," + path + " error::" + text);
            call(ok, ok ? bytes : null, ok ? text : null);
        }));

    public static void LoadText(Behaviour behaviour, string path, Action<string?> call) =>
        behaviour.StartTask(ReadFile(false, path, (ok, _, text) =>
        {
            if (!ok)
                EngineLog.Error("LoadStreamingAssets.LoadText," + path + " error::" + text);
            call(ok ? text : null);
        }));

    public static void LoadTexture2D(Behaviour behaviour, string path, int width, int height, Action<Texture?> call, TextureFormat format, bool minmap) =>
        behaviour.StartTask(ReadFile(true, path, (ok, bytes, error) =>
        {
            // Decode runs only after a successful read, so error holds either the read's message
            // or the decoder's.
            Texture? texture = ok ? Decode(path, bytes!, format, minmap, out error) : null;
            if (texture == null)
                EngineLog.Error("LoadStreamingAssets.LoadTexture2D," + path + " error::" + error);
            call(texture);
        }));

    public static void LoadSprite(Behaviour behaviour, string path, int width, int height, Action<Sprite?> call, TextureFormat format, bool minmap, Vector4 border) =>
        behaviour.StartTask(ReadFile(true, path, (ok, bytes, error) =>
        {
            Sprite? sprite = null;
            Texture? texture = ok ? Decode(path, bytes!, format, minmap, out error) : null;
            try
            {
                // The sprite covers width by height pixels from the texture's origin, with its
                // pivot in the middle; the size comes from the caller, not from the image.
                if (texture != null)
                    sprite = Sprite.Create(texture, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), 100f, border, path);
            }
            catch (ArgumentException e)
            {
                // A rectangle or border refused with ArgumentException becomes a logged failure,
                // so the callback still runs, with null.
                error = e.Message;
            }
            if (sprite == null)
                EngineLog.Error("LoadStreamingAssets.LoadSprite," + path + " error::" + error);
            call(sprite);
        }));

    public static void LoadSpriteWithBorder(Behaviour behaviour, string path, int width, int height, Action<Sprite?> call, Vector4 border, TextureFormat format, bool minmap) =>
        LoadSprite(behaviour, path, width, height, call, format, minmap, border);

    /// <summary>
    /// Decodes the image first, then builds a second texture from its size and pixels to apply the
    /// requested format and mip setting. The three caught exception types become an error text with
    /// a null result; others pass on to the caller.
    /// </summary>
    private static Texture? Decode(string path, byte[] bytes, TextureFormat format, bool minmap, out string? error)
    {
        try
        {
            error = null;
            var decoded = Texture.FromImage(path, bytes);
            return new Texture(path, decoded.Width, decoded.Height, decoded.Pixels) { Format = format, MipChain = minmap };
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Reads a file below the streaming folder: from the disk, or over http or https when the folder is a web
    /// address. A path that would leave the folder, a missing file or a failed request fails.
    /// </summary>
    private static IEnumerator ReadFile(bool isBytes, string path, Action<bool, byte[]?, string?> call)
    {
        string folder = StreamingFolder;
        // Checked before the join, so a refused path reaches neither the web request nor the disk.
        if (!SafePath.IsSafeRelative(path))
        {
            call(false, null, "the path leaves the streaming-assets folder: " + SafePath.Printable(path));
            yield break;
        }
        // Folder "data/" and path "ui\a.png" give "data/ui/a.png": one slash at the join and
        // forward slashes in the path.
        string full = folder.TrimEnd('/') + "/" + path.Replace('\\', '/');
        // A scheme separator marks a web address; anything without one is read from the disk.
        if (full.Contains("://"))
        {
            if (!full.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !full.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            {
                call(false, null, "only http and https addresses are read: " + SafePath.Printable(full));
                yield break;
            }
            using var request = WebRequest.Get(full);
            // Each yield waits for the next frame, so the task only polls here.
            while (!request.IsDone)
                yield return null;
            if (request.Error != null)
                call(false, null, request.Error);
            else
                call(true, isBytes ? request.Bytes : null, isBytes ? null : request.Text);
            yield break;
        }
        // The disk branch resolves the path against the folder once more and gets null when the
        // result is not accepted.
        string? local = SafePath.Under(folder, path);
        if (local == null)
        {
            call(false, null, "the path leaves the streaming-assets folder: " + SafePath.Printable(path));
            yield break;
        }
        var read = new FileReadRequest(local);
        while (!read.IsDone)
            yield return null;
        if (read.Error != null)
            call(false, null, read.Error);
        else
            call(true, isBytes ? read.Bytes : null, isBytes ? null : System.Text.Encoding.UTF8.GetString(read.Bytes!));
        // Comes after the callback, which still uses the bytes of the request.
        read.Dispose();
    }
}
