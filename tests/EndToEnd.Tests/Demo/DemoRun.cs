using System.Diagnostics;

namespace EndToEnd.Tests.Demo;

/// <summary>A demo player running on a data folder: what it has logged, and its end once a milestone is logged.</summary>
public static class DemoRun
{
    /// <summary>Every log file of the data folder, joined.</summary>
    public static string Log(string data) => string.Join("\n", Directory.Exists(Path.Join(data, "debug", "log"))
        ? Directory.GetFiles(Path.Join(data, "debug", "log")).Select(File.ReadAllText)
        : []);

    /// <summary>
    /// Waits until the log holds <paramref name="milestone"/> (or the player ends, or <paramref name="limit"/> passes),
    /// quits the player by a terminate signal, as a user's Ctrl-C does, and answers the whole log.
    /// </summary>
    public static string QuitOnceLogged(Process player, string data, string milestone, TimeSpan limit)
    {
        var waited = Stopwatch.StartNew();
        while (!Log(data).Contains(milestone) && !player.HasExited && waited.Elapsed < limit)
            Thread.Sleep(100);
        using (var quit = Process.Start("kill", ["-TERM", player.Id.ToString()]))
            quit.WaitForExit();
        if (!player.WaitForExit(TimeSpan.FromSeconds(20)))
            player.Kill(entireProcessTree: true);
        return Log(data);
    }
}
