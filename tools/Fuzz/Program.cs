/*
 * Reads the command line, then runs each chosen fuzz target through FuzzRunner.Standard with the
 * same input count and seed, printing progress and findings as it goes. Every argument is checked
 * before the first run starts, so a bad one ends the program with exit code 2 and nothing run.
 * With no target named, the whole of FuzzTargets.All runs.
 */
using Fuzz;

/// <summary>The long fuzz run: <c>Fuzz [--inputs N] [--seed S] [TARGET...]</c>; exit code 1 when something was found.</summary>
internal static class Program
{
    private const string Usage = "usage: Fuzz [--inputs N] [--seed S] [TARGET...]   targets: ";

    private static int Main(string[] args)
    {
        int inputs = 1_000_000;
        int seed = Environment.TickCount;
        var targets = new List<FuzzTarget>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Both options share the body, whose i++ skips the number just read. If a guard
                // fails, as for "--inputs 0" or a last "--seed" without a number, the argument
                // drops to the default case and is refused for its leading '-'.
                case "--inputs" when i + 1 < args.Length && int.TryParse(args[i + 1], out inputs) && inputs > 0:
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out seed):
                    i++;
                    break;
                default:
                    if (args[i].StartsWith('-') || FuzzTargets.All.All(t => t.Name != args[i]))
                    {
                        Console.Error.WriteLine($"Fuzz: bad option or target '{args[i]}'");
                        Console.Error.WriteLine(Usage + string.Join(", ", FuzzTargets.All.Select(t => t.Name)));
                        return 2;
                    }
                    targets.Add(FuzzTargets.Named(args[i]));
                    break;
            }
        }
        if (targets.Count == 0)
            targets.AddRange(FuzzTargets.All);

        int found = 0;
        foreach (FuzzTarget target in targets)
        {
            Console.WriteLine($"{target.Name}: {inputs} inputs from seed {seed}");
            int step = Math.Max(1, inputs / 10);
            int lastShown = 0;
            var findings = FuzzRunner.Standard.Run(target, inputs, seed, done =>
            {
                // Reports about every tenth of the run, and the last input even when it falls
                // between steps: 25 inputs give a step of 2, and 25 is still shown.
                if (done - lastShown < step && done != inputs)
                    return;
                lastShown = done;
                Console.WriteLine($"  {target.Name}: {done}/{inputs}");
            });
            foreach (FuzzFinding finding in findings)
                Console.WriteLine("  FOUND " + finding);
            found += findings.Count;
        }
        Console.WriteLine(found == 0 ? "nothing found" : $"{found} findings");
        return found == 0 ? 0 : 1;
    }
}
