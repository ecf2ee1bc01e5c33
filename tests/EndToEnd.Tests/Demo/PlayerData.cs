using System.Diagnostics;
using System.Text.Json.Nodes;

namespace EndToEnd.Tests.Demo;

/// <summary>A player's data folder: the name it plays under, and the log files it writes under "debug/log".</summary>
public sealed class PlayerData(string path)
{
    private readonly string logFolder = System.IO.Path.Join(path, "debug", "log");

    public string Path => path;

    private string Prefs => System.IO.Path.Join(path, "prefs.json");

    public string Log => string.Join("\n", Directory.Exists(logFolder) ? Directory.GetFiles(logFolder).Select(File.ReadAllText) : []);

    /// <summary>The name the demo keeps in the player prefs.</summary>
    public string PlayerName =>
        JsonNode.Parse(File.ReadAllText(Prefs))!["playerName"]!["string"]!.GetValue<string>();

    /// <summary>Sets the name before the first start, in place of the one the demo would make up.</summary>
    public void GiveName(string name)
    {
        Directory.CreateDirectory(path);
        File.WriteAllText(Prefs, new JsonObject { ["playerName"] = new JsonObject { ["string"] = name } }.ToJsonString());
    }

    /// <summary>Waits until the log holds <paramref name="text"/>, the player has ended or the time is up; says which.</summary>
    public bool WaitFor(string text, Process player, TimeSpan limit)
    {
        var waited = Stopwatch.StartNew();
        while (!Log.Contains(text) && !player.HasExited && waited.Elapsed < limit)
            Thread.Sleep(10);
        return Log.Contains(text);
    }
}
