using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// The built dev gateway, in a process of its own, under 1,000 loopback clients that send game packets as fast as
/// their sockets take them for a few seconds and read everything sent back; one client in a hundred also chats ten
/// times a second, so the relay to every client runs too. Each run starts a new gateway. The gateway's largest
/// resident size (VmHWM) and its largest resident size sampled while the clients sent are shown in their own
/// columns (kept by the process that runs them: use an in-process run). A run returns the megabytes the clients read.
/// </summary>
[Config(typeof(Columns))]
public class GatewayLoadBench
{
    private const int Clients = 1000;
    private const int ChatEvery = 100;
    private static readonly TimeSpan LoadTime = TimeSpan.FromSeconds(4);
    private static readonly TimeSpan SampleInterval = TimeSpan.FromMilliseconds(50);
    private static long peakResident;
    private static long highWaterMark;

    private DevGatewayProcess? gateway;

    [GlobalSetup]
    public void CheckOpenFileLimit()
    {
        // This process holds the client sockets, the gateway (which inherits the limit) one socket per client.
        int needed = Clients + 64;
        long limit = OpenFileLimit();
        if (limit < needed)
            throw new InvalidOperationException($"the open-file limit is {limit}; {Clients} clients need at least {needed} (raise it with ulimit -n)");
    }

    [IterationSetup]
    public void StartGateway() => gateway = new DevGatewayProcess();

    [IterationCleanup]
    public void StopGateway()
    {
        gateway?.Dispose();
        gateway = null;
    }

    [Benchmark]
    public long ThousandClients()
    {
        DevGatewayProcess running = gateway!;
        var clients = Enumerable.Range(0, Clients).Select(_ => new GatewayLoadClient()).ToArray();
        try
        {
            Task.WaitAll(clients.Select(c => c.ConnectAsync(running.Port)));
            using var stop = new CancellationTokenSource(LoadTime);
            Task load = Task.WhenAll(clients.Select((c, i) => c.RunAsync(i % ChatEvery == 0, stop.Token)));
            long peak = 0;
            while (!load.IsCompleted)
            {
                peak = Math.Max(peak, running.ResidentBytes);
                load.Wait(SampleInterval);
            }
            load.GetAwaiter().GetResult();
            peakResident = Math.Max(peak, running.ResidentBytes);
            highWaterMark = running.PeakResidentBytes;
            long read = clients.Sum(c => c.ReceivedBytes) >> 20;
            Console.WriteLine($"// gateway resident: VmHWM {highWaterMark >> 20} MB, sampled peak {peakResident >> 20} MB; the clients read {read} MB");
            return read;
        }
        finally
        {
            foreach (GatewayLoadClient client in clients)
                client.Dispose();
        }
    }

    private static long OpenFileLimit()
    {
        string line = File.ReadLines("/proc/self/limits").First(l => l.StartsWith("Max open files", StringComparison.Ordinal));
        string soft = line["Max open files".Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
        return soft == "unlimited" ? long.MaxValue : long.Parse(soft);
    }

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(new ResidentColumn("gateway VmHWM MB", "the gateway's largest resident size (VmHWM) in the last run", () => highWaterMark));
            AddColumn(new ResidentColumn("gateway peak RSS MB", "the gateway's largest resident size sampled every 50 ms while the clients sent, in the last run", () => peakResident));
        }
    }

    private sealed class ResidentColumn(string name, string legend, Func<long> bytes) : CustomColumn(name, legend)
    {
        public override string GetValue(Summary summary, BenchmarkCase benchmarkCase) => (bytes() / (1024.0 * 1024)).ToString("F0");
    }
}
