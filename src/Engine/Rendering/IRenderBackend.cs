namespace Engine.Rendering;

/// <summary>
/// Where frames are drawn. All coordinates are screen pixels with the origin at the bottom-left and y up; the
/// backend converts to its own. Calls come from the main thread, between <see cref="BeginFrame"/> and
/// <see cref="EndFrame"/> except for the measuring and capture calls.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Size of the frame in pixels.</summary>
    int Width { get; }
    int Height { get; }

    void BeginFrame();
    void Clear(Color color);
    void DrawQuad(in Quad quad);
    void DrawText(in TextRun run);

    /// <summary>Limits drawing to a rectangle of the frame; none draws everywhere again.</summary>
    void SetClip(Rect? clip);

    void EndFrame();

    FontMetrics GetFontMetrics(Assets.Font font, float size);

    /// <summary>The horizontal advance of each character of <paramref name="text"/> (one per UTF-16 unit).</summary>
    float[] GetAdvances(Assets.Font font, float size, string text);

    /// <summary>The last finished frame as a PNG file's bytes.</summary>
    byte[] CaptureFramePng();
}
