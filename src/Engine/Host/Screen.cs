/*
 * Keeps the screen settings of each world and gives game code static access to them. The
 * properties and SetResolution of Screen look up World.Current on each call, so the same line of
 * game code reaches another ScreenState when a different world is current. The size has two
 * writers: SetResolution stores the game's request and raises ResolutionChanged, while ReportSize
 * stores what the program really draws at and raises nothing. Orientation, autorotation and sleep
 * settings are plain stored values, and changing them notifies nobody.
 */
namespace Engine;

public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>The screen the game draws to: its size in pixels, orientation and sleep setting.</summary>
public sealed class ScreenState
{
    /// <summary>
    /// Both constants are negative, so neither can be confused with a timeout of zero or more.
    /// </summary>
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    /// <summary>
    /// This portrait size is what the game reads until SetResolution or ReportSize is first called.
    /// </summary>
    public int Width { get; private set; } = 375;
    public int Height { get; private set; } = 667;
    public bool FullScreen { get; private set; }
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;
    public bool AutorotateToPortrait { get; set; } = true;
    public bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;
    public int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Raised when the game sets a new resolution: width, height, full screen.</summary>
    public event Action<int, int, bool>? ResolutionChanged;

    /// <summary>The game's request for a drawing resolution.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        // The check comes before any assignment, so a refused request keeps the old size and
        // raises no event.
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"a resolution of {width} x {height} is not possible");
        Width = width;
        Height = height;
        FullScreen = fullScreen;
        // Raised last, so a handler that reads the properties sees the new values; it is raised
        // even when the size is the same as before.
        ResolutionChanged?.Invoke(width, height, fullScreen);
    }

    /// <summary>The program reports the size it really draws at (window opened or resized).</summary>
    public void ReportSize(int width, int height)
    {
        // No event is raised here, so a handler that resizes the window is not triggered by the
        // window's own report. FullScreen keeps its last requested value.
        Width = width;
        Height = height;
    }
}

/// <summary>The screen of the current world.</summary>
public static class Screen
{
    private static ScreenState State => World.Current.Screen;

    public const int NeverSleep = ScreenState.NeverSleep;
    public const int SystemSetting = ScreenState.SystemSetting;

    public static int Width => State.Width;
    public static int Height => State.Height;
    public static bool FullScreen => State.FullScreen;
    public static ScreenOrientation Orientation { get => State.Orientation; set => State.Orientation = value; }
    public static bool AutorotateToPortrait { get => State.AutorotateToPortrait; set => State.AutorotateToPortrait = value; }
    public static bool AutorotateToPortraitUpsideDown { get => State.AutorotateToPortraitUpsideDown; set => State.AutorotateToPortraitUpsideDown = value; }
    public static bool AutorotateToLandscapeLeft { get => State.AutorotateToLandscapeLeft; set => State.AutorotateToLandscapeLeft = value; }
    public static bool AutorotateToLandscapeRight { get => State.AutorotateToLandscapeRight; set => State.AutorotateToLandscapeRight = value; }
    public static int SleepTimeout { get => State.SleepTimeout; set => State.SleepTimeout = value; }

    public static void SetResolution(int width, int height, bool fullScreen) => State.SetResolution(width, height, fullScreen);
}
