using System.Runtime.InteropServices;

namespace DevServer;

/// <summary>Waits until the server is asked to stop by Ctrl-C or a termination signal, so it can close its sockets.</summary>
public static class StopSignal
{
    public static async Task WaitAsync()
    {
        var stopped = new TaskCompletionSource();
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stopped.TrySetResult();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        await stopped.Task;
    }
}
