using Engine.Rendering;

namespace Engine;

/// <summary>What runs the frames of a program: a window, or nothing at all.</summary>
public interface IProgramHost : IDisposable
{
    IRenderBackend Backend { get; }

    /// <summary>True once the person closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>True while the program has the input focus.</summary>
    bool HasFocus => true;

    /// <summary>Draws frames of this size from now on (the game set a resolution).</summary>
    void SetFrameSize(int width, int height);

    /// <summary>Reports pointer and keys of this frame.</summary>
    void ReadInput(InputState input);

    /// <summary>Waits until the next frame is due at the frame rate (none: as fast as drawing allows) and answers the seconds since the previous frame.</summary>
    float WaitForNextFrame(int targetFrameRate);
}
