namespace Engine.Rendering;

/// <summary>
/// The drawing of a world: in the frame's drawing phase the backend begins a frame cleared to
/// <see cref="ClearColor"/>, every drawer draws in the order it was added, and the frame ends.
/// </summary>
public sealed class Graphics
{
    public IRenderBackend Backend { get; set; } = new HeadlessBackend(375, 667);
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>Drawers of the frame, called with the backend between the frame's begin and end.</summary>
    public event Action<IRenderBackend>? Drawing;

    internal void RenderFrame()
    {
        Backend.BeginFrame();
        Backend.Clear(ClearColor);
        Drawing?.Invoke(Backend);
        Backend.SetClip(null);
        Backend.EndFrame();
    }
}
