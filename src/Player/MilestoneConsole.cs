namespace Player;

/// <summary>Prints a console line for each start-up milestone a player waits for, so the progress shows without the log.</summary>
public static class MilestoneConsole
{
    public static void Attach(TextWriter console) => LogPoint.Reached += (state, stage, extra) =>
    {
        if (Line(state, stage, extra) is { } line)
            console.WriteLine(line);
    };

    /// <summary>The line of a milestone, or none for the milestones that are not shown.</summary>
    private static string? Line(int state, int stage, string extra) => (state, stage) switch
    {
        (2, 2) => "Version checked: " + extra switch
        {
            "1" => "the application itself must be updated",
            "2" => "new content to download",
            _ => "the content is current",
        },
        (4, 2) => "Files downloaded",
        (4, 4) => "Background files downloaded",
        (6, 1) => "Game started",
        _ => null,
    };
}
