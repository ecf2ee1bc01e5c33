/*
 * Opens the one desktop window and ties the engine to it. The constructor checks the display,
 * opens the window, then installs the glyph rasteriser, clipboard and audio hooks in static
 * members, which Dispose clears before the window closes. In between, ReadInput polls the library
 * and pushes pointer, keys, scroll and text into an InputState. The pointer is mapped through the
 * backend's viewport and frame size, so input follows what SetFrameSize last set.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// A desktop window that runs the frames: it draws through <see cref="RaylibBackend"/>, rasterises glyphs for the UI's
/// text, turns the left mouse button into a single touch (in frame pixels, y up from the bottom-left), reports keys,
/// connects the desktop clipboard and plays sounds through the audio device when there is one.
/// </summary>
public sealed class WindowHost : IProgramHost
{
    private static readonly (KeyCode Key, KeyboardKey Native)[] Keys = BuildKeyTable();
    private readonly RaylibBackend backend;
    private readonly FramePacer pacer = new();
    private readonly RaylibAudio audio = new();

    public WindowHost(int width, int height, string title)
    {
        // Must come before InitWindow, which would end the process on a refused display instead of
        // letting this exception reach the caller.
        if (!XDisplayProbe.CanConnect())
            throw new InvalidOperationException($"the display {Environment.GetEnvironmentVariable("DISPLAY")} does not accept a connection");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        XDisplayLoss.Watch();
        // The library closes the window on Escape by default; with no exit key, Escape is only
        // reported as input.
        RL.SetExitKey(KeyboardKey.Null);
        backend = new RaylibBackend(width, height);
        UI.GlyphAtlas.Rasterizer = new RaylibGlyphRasterizer();
        Clipboard.ReadSystem = () => RL.GetClipboardText_() ?? "";
        Clipboard.WriteSystem = RL.SetClipboardText;
        Audio.AudioDevice.Backend = audio;
    }

    public Rendering.IRenderBackend Backend => backend;
    public bool CloseRequested => RL.WindowShouldClose();

    public bool HasFocus => RL.IsWindowFocused();

    public void SetFrameSize(int width, int height) => backend.Resize(width, height);

    public void ReadInput(InputState input)
    {
        var viewport = backend.Viewport;
        var mouse = RL.GetMousePosition();
        // Nothing is clamped, so a mouse outside the viewport gives a position outside the frame.
        var position = ToFramePosition(new Vector2(mouse.X, mouse.Y), new Rect(viewport.X, viewport.Y, viewport.Width, viewport.Height), backend.Width, backend.Height);
        input.ReportPointer(position, RL.IsMouseButtonDown(MouseButton.Left));
        // Keys that are up are reported too; a key absent from the table never reaches the input.
        foreach (var (key, native) in Keys) input.ReportKey(key, RL.IsKeyDown(native));
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) input.ReportScroll(new Vector2(wheel.X, wheel.Y));
        // Drains the library's queue of typed characters, where 0 means empty. A code point above
        // U+FFFF is reported as two surrogate units.
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            foreach (var unit in char.ConvertFromUtf32(c)) input.ReportCharacter(unit);
    }

    /// <summary>
    /// A window position (pixels from the top-left) as a frame position (pixels from the bottom-left, y up), for a
    /// frame of <paramref name="width"/> x <paramref name="height"/> shown over <paramref name="viewport"/> (window pixels, top-left origin).
    /// </summary>
    public static Vector2 ToFramePosition(Vector2 window, Rect viewport, int width, int height)
    {
        // Example: an 800x600 frame shown in a 1600x1200 viewport at (100, 0) maps window point
        // (900, 300) to x = 800 * 800 / 1600 = 400 and yDown = 150, so y = 600 - 150 = 450.
        var x = (window.X - viewport.X) * width / viewport.Width;
        var yDown = (window.Y - viewport.Y) * height / viewport.Height;
        return new Vector2(x, height - yDown);
    }

    public float WaitForNextFrame(int targetFrameRate) => pacer.WaitForNextFrame(targetFrameRate);

    public void Dispose()
    {
        UI.GlyphAtlas.Rasterizer = null;
        Clipboard.ReadSystem = null;
        Clipboard.WriteSystem = null;
        backend.Dispose();
        // Cleared only while it is still this host's, so a backend installed later by someone else
        // stays.
        if (Audio.AudioDevice.Backend == audio) Audio.AudioDevice.Backend = null;
        Audio.AudioDevice.FreeReleased();
        audio.Dispose();
        // Comes last because closing the window destroys the graphics context that the backend's
        // resources belong to.
        RL.CloseWindow();
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        };
        // Relies on both enums numbering these keys consecutively: i = 3 pairs Alpha3 with Three.
        for (var i = 0; i < 10; i++) table.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 26; i++) table.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 12; i++) table.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return [.. table];
    }
}
