using Engine;

namespace Player;

/// <summary>Remembers which of some texts a log line of the world has held since the watch began; safe from any thread.</summary>
public sealed class LogWatch
{
    private readonly HashSet<string> seen = [];
    private readonly object seenLock = new();

    public LogWatch(World world, IEnumerable<string> texts)
    {
        var waitedFor = texts.ToHashSet();
        world.Log.MessageReceived += (text, _, _) =>
        {
            lock (seenLock)
                seen.UnionWith(waitedFor.Where(text.Contains));
        };
    }

    public bool Seen(string text)
    {
        lock (seenLock)
            return seen.Contains(text);
    }
}
