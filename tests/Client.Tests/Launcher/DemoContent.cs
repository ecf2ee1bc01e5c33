/*
 * Finds the repository's demo content and copies its loading screen into a test package. The root
 * is searched for upwards from the test binaries when the folder properties are initialised, so
 * CopyLoadingScreen works from any build output folder inside the repository.
 */
namespace Client.Tests.Launcher;

/// <summary>The demo content of the repository, for tests that need the real loading screen.</summary>
public static class DemoContent
{
    public static string Resources { get; } = Path.Join(FindRoot(), "content", "resources");
    public static string Streaming { get; } = Path.Join(FindRoot(), "content", "streaming");

    /// <summary>Copies the loading screen (templates, text table, fonts, pictures) into a package's resources folder.</summary>
    public static void CopyLoadingScreen(string packageResources)
    {
        Engine.Assets.ComponentRegistry.RegisterAssembly(typeof(LoadingUI).Assembly);
        // The streaming folder is placed beside the resources folder, so "/p/resources" gives
        // "/p/streaming". The path must not end in a slash, or streaming would land inside
        // resources.
        string streaming = Path.Join(Path.GetDirectoryName(packageResources)!, "streaming");
        Directory.CreateDirectory(streaming);
        foreach (string file in Directory.GetFiles(Streaming))
            File.Copy(file, Path.Join(streaming, Path.GetFileName(file)), overwrite: true);
        File.Copy(Path.Join(Resources, "simhei.font.json"), Path.Join(packageResources, "simhei.font.json"), overwrite: true);
        foreach (string folder in new[] { "Loading", "Fonts" })
        {
            Directory.CreateDirectory(Path.Join(packageResources, folder));
            // GetFiles does not descend, so only files directly in the folder are copied.
            foreach (string file in Directory.GetFiles(Path.Join(Resources, folder)))
                File.Copy(file, Path.Join(packageResources, folder, Path.GetFileName(file)), overwrite: true);
        }
    }

    private static string FindRoot()
    {
        // Climbs one parent at a time and stops at the first folder that holds Client.slnx. Parent
        // is null above the drive's root, which ends the search.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Join(dir.FullName, "Client.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (with Client.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
