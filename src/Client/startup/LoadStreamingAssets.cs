using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Rendering;

/// <summary>Reads files of the package's streaming-assets folder as per-frame tasks that call back when done.</summary>
public static class LoadStreamingAssets
{
    private static string StreamingFolder => World.Current.Package?.StreamingFolder ?? "";

    public static void Load(Behaviour behaviour, bool isBytes, string path, Action<bool, byte[]?, string?> call) =>
        behaviour.StartTask(ReadFile(isBytes, path, (ok, bytes, text) =>
        {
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

    public static void LoadTexture2D(Behaviour behaviour, string path, int width, int height, Action<Texture?> call) =>
        behaviour.StartTask(ReadFile(true, path, (ok, bytes, error) =>
        {
            Texture? texture = ok ? Decode(path, bytes!, out error) : null;
            if (texture == null)
                EngineLog.Error("LoadStreamingAssets.LoadTexture2D," + path + " error::" + error);
            call(texture);
        }));

    public static void LoadSprite(Behaviour behaviour, string path, int width, int height, Action<Sprite?> call, Vector4 border = default) =>
        behaviour.StartTask(ReadFile(true, path, (ok, bytes, error) =>
        {
            Texture? texture = ok ? Decode(path, bytes!, out error) : null;
            if (texture == null)
            {
                EngineLog.Error("LoadStreamingAssets.LoadSprite," + path + " error::" + error);
                call(null);
                return;
            }
            // The decoded picture's own size, so that a picture smaller than the stated size still makes a sprite.
            call(Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, border, path));
        }));

    public static void LoadSpriteWithBorder(Behaviour behaviour, string path, int width, int height, Action<Sprite?> call, Vector4 border) =>
        LoadSprite(behaviour, path, width, height, call, border);

    private static Texture? Decode(string path, byte[] bytes, out string? error)
    {
        try
        {
            error = null;
            return Texture.FromPng(path, bytes);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Reads a file below the streaming folder; a path that would leave it, or a missing file, fails.</summary>
    private static IEnumerator ReadFile(bool isBytes, string path, Action<bool, byte[]?, string?> call)
    {
        string? full = SafePath.Under(StreamingFolder, path);
        if (full == null)
        {
            call(false, null, "the path leaves the streaming-assets folder: " + SafePath.Printable(path));
            yield break;
        }
        var read = new FileReadRequest(full);
        while (!read.IsDone)
            yield return null;
        if (read.Error != null)
            call(false, null, read.Error);
        else
            call(true, isBytes ? read.Bytes : null, isBytes ? null : System.Text.Encoding.UTF8.GetString(read.Bytes!));
        read.Dispose();
    }
}
