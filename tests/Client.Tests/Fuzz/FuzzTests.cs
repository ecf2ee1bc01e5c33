using Fuzz;

namespace Client.Tests.Fuzz;

/// <summary>
/// A short fuzz run of each parser from a fixed seed: every input is read as documented (a clear error at worst),
/// within the time and byte bounds. The long run is the Fuzz tool.
/// </summary>
public class FuzzTests
{
    public static TheoryData<string> Targets => [.. FuzzTargets.All.Select(t => t.Name)];

    [Theory]
    [MemberData(nameof(Targets))]
    public void Mutated_inputs_get_the_documented_errors_within_bounds(string target)
    {
        var findings = FuzzRunner.Standard.Run(FuzzTargets.Named(target), 3000, seed: 23);

        Assert.Empty(findings.Select(f => f.ToString()));
    }
}
