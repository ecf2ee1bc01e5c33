using Engine;

namespace Client.Tests.Foundation;

/// <summary>Runs a test in a world of its own and records what reaches its engine log.</summary>
public sealed class EngineLogCapture : IDisposable
{
    private readonly IDisposable scope;

    public EngineLogCapture()
    {
        World = new World();
        scope = World.Enter(World);
        World.Log.MessageReceived += (text, stack, level) => Messages.Add((text, stack, level));
    }

    public World World { get; }

    public List<(string Text, string Stack, LogLevel Level)> Messages { get; } = [];

    public IEnumerable<string> Errors => Messages.Where(m => m.Level == LogLevel.Error).Select(m => m.Text);

    public void Dispose() => scope.Dispose();
}
