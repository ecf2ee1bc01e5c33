namespace Engine;

/// <summary>Settings of the running application, as the game asks for them.</summary>
public sealed class ApplicationState
{
    /// <summary>Frames per second the program aims at; -1 leaves it to the program.</summary>
    public int TargetFrameRate { get; set; } = -1;
    public bool RunInBackground { get; set; }
    public int QualityLevel { get; set; }

    /// <summary>True while the game runs; tools that prepare content (module baking) turn it off.</summary>
    public bool IsPlaying { get; set; } = true;
    public bool IsQuitRequested { get; private set; }

    /// <summary>The folder for data kept between runs; the program sets it before the first frame.</summary>
    public string PersistentDataPath { get; set; } = DefaultPersistentDataPath();

    /// <summary>Raised once when the game asks to quit.</summary>
    public event Action? QuitRequested;

    public void Quit()
    {
        if (IsQuitRequested) return;
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    private static string DefaultPersistentDataPath()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "client");
    }
}

/// <summary>The application settings of the current world.</summary>
public static class Application
{
    private static ApplicationState State => World.Current.Application;

    public static int TargetFrameRate { get => State.TargetFrameRate; set => State.TargetFrameRate = value; }
    public static bool RunInBackground { get => State.RunInBackground; set => State.RunInBackground = value; }
    public static int QualityLevel { get => State.QualityLevel; set => State.QualityLevel = value; }
    public static bool IsPlaying { get => State.IsPlaying; set => State.IsPlaying = value; }
    public static string PersistentDataPath => State.PersistentDataPath;
    public static bool IsQuitRequested => State.IsQuitRequested;

    public static void Quit() => State.Quit();
}
