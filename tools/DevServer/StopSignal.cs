using System.Runtime.InteropServices;

namespace DevServer;

/// <summary>
/// Catches Ctrl-C and the termination signal from the moment it is made, so that a server can close its sockets: make
/// it before saying the server is ready, then wait for <see cref="Stopped"/>.
/// </summary>
public sealed class StopSignal : IDisposable
{
    private readonly TaskCompletionSource stopped = new();
    private readonly PosixSignalRegistration interrupt;
    private readonly PosixSignalRegistration terminate;

    public StopSignal()
    {
        interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
    }

    public Task Stopped => stopped.Task;

    public void Dispose()
    {
        interrupt.Dispose();
        terminate.Dispose();
    }

    private void Stop(PosixSignalContext context)
    {
        context.Cancel = true;
        stopped.TrySetResult();
    }
}
