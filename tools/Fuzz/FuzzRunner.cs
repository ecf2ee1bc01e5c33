using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;

namespace Fuzz;

/// <summary>
/// Feeds a target mutated inputs from a fixed seed, on a thread of its own and in a world of its own. An input that
/// raises an error the reader does not document, takes longer than the time bound or allocates more than the byte
/// bound is a finding; a hang ends the run with the input that hung.
/// </summary>
public sealed class FuzzRunner(TimeSpan timeLimit, long byteLimit)
{
    public static FuzzRunner Standard { get; } = new(TimeSpan.FromSeconds(5), 32L * 1024 * 1024);

    /// <param name="progress">Called now and then with the number of inputs read so far.</param>
    public IReadOnlyList<FuzzFinding> Run(FuzzTarget target, int count, int seed, Action<int>? progress = null)
    {
        var findings = new ConcurrentQueue<FuzzFinding>();
        byte[] current = [];
        int done = 0;
        var worker = new Thread(() =>
        {
            using var entered = World.Enter(new World());
            IReadOnlyList<byte[]> seeds = target.Seeds();
            var mutator = new Mutator(seed);
            for (int i = 0; i < count; i++)
            {
                byte[] input = mutator.Mutate(seeds[mutator.Next(seeds.Count)], seeds[mutator.Next(seeds.Count)]);
                Volatile.Write(ref current, input);
                ReadOne(target, input, findings);
                Volatile.Write(ref done, i + 1);
            }
        }) { IsBackground = true, Name = "fuzz " + target.Name };
        worker.Start();

        int seen = -1;
        var quiet = Stopwatch.StartNew();
        while (!worker.Join(50))
        {
            int now = Volatile.Read(ref done);
            if (now != seen)
            {
                seen = now;
                quiet.Restart();
                progress?.Invoke(now);
            }
            else if (quiet.Elapsed > timeLimit)
            {
                // The thread is left behind: a reader that never returns cannot be stopped from outside.
                findings.Enqueue(new FuzzFinding(target.Name, $"no answer within {timeLimit.TotalSeconds} s", Volatile.Read(ref current)));
                break;
            }
        }
        progress?.Invoke(Volatile.Read(ref done));
        return [.. findings];
    }

    private void ReadOne(FuzzTarget target, byte[] input, ConcurrentQueue<FuzzFinding> findings)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        try
        {
            target.Read(input);
        }
        catch (Exception e) when (target.IsDocumentedError(e))
        {
        }
        catch (Exception e)
        {
            findings.Enqueue(new FuzzFinding(target.Name, e.GetType().FullName + ": " + e.Message, input));
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated > byteLimit)
            findings.Enqueue(new FuzzFinding(target.Name, $"allocated {allocated} bytes, more than {byteLimit}", input));
        if (clock.Elapsed > timeLimit)
            findings.Enqueue(new FuzzFinding(target.Name, $"took {clock.Elapsed.TotalSeconds:F1} s, more than {timeLimit.TotalSeconds} s", input));
    }
}
