using Zunar;

namespace Client.Tests.Script;

/// <summary>Environments on several threads, whose Lua states may take the address a closed one had.</summary>
public class SeveralEnvironmentsTests
{
    [Fact]
    public void ClosingStateIsFoundOnlyByTheCallbacksOfItsOwnClose()
    {
        var env = ScriptFixture.NewEnv();
        var translator = env.translator!;
        var probe = new ClosingProbe(env.L);
        env.Global.Set("probe", probe);
        // Kept reachable so that only the close itself finalises it.
        env.DoString("keeper = setmetatable({}, { __gc = function() probe:Look() end })");

        env.Dispose();

        Assert.True(probe.Looked);
        Assert.Same(translator, probe.FoundByTheClosingThread);
        Assert.Null(probe.FoundByAnotherThread);
    }
}

/// <summary>Looks up the translator of a state from inside a callback that the state's close runs.</summary>
public sealed class ClosingProbe
{
    readonly IntPtr state;

    public ClosingProbe(IntPtr state) => this.state = state;

    public bool Looked { get; private set; }

    public ObjectTranslator? FoundByTheClosingThread { get; private set; }

    public ObjectTranslator? FoundByAnotherThread { get; private set; }

    public void Look()
    {
        Looked = true;
        FoundByTheClosingThread = ObjectTranslatorPool.Instance.Find(state);
        // The closing thread waits here, so the other thread reads the state while nothing changes it.
        var other = new Thread(() => FoundByAnotherThread = ObjectTranslatorPool.Instance.Find(state));
        other.Start();
        other.Join();
    }
}
