namespace Engine.Rendering;

/// <summary>
/// Where frames are drawn. All coordinates are screen pixels with the origin at the bottom-left and y up; the
/// backend converts to its own. Calls come from the main thread, between <see cref="BeginFrame"/> and
/// <see cref="EndFrame"/> except for the capture call.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Size of the frame in pixels.</summary>
    int Width { get; }
    int Height { get; }

    void BeginFrame();
    void Clear(Color color);
    void DrawQuad(in Quad quad);

    /// <summary>Limits drawing to a rectangle of the frame; none draws everywhere again.</summary>
    void SetClip(Rect? clip);

    void EndFrame();

    /// <summary>The last finished frame as a PNG file's bytes.</summary>
    byte[] CaptureFramePng();
}
