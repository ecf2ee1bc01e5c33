/*
 * Reads the packaging command line into an immutable record. Parse walks the arguments once,
 * collecting values in locals, and only then checks that the three folders were given, so options
 * may come in any order. Every error is a FormatException, which the program entry answers with
 * the usage text.
 */
namespace Packager;

/// <summary>What to package: the content folder, where the package and the content-server folder go, and the release.</summary>
public sealed record PackagerOptions
{
    public const string Usage = """
        usage: Packager --content DIR --package DIR --cdn DIR [--cdn-version N] [--background PREFIX]...
          --content DIR      the content folder (resources/, streaming/)
          --package DIR      where the built-in package is written
          --cdn DIR          where the content-server folder is written
          --cdn-version N    the content server's asset version, of every file (default: the package's plus one, and
                             one more at each build that changes the files of the release already in the folder)
          --background PFX   files whose key starts with PFX download in the background (may be repeated)
        """;

    public required string Content { get; init; }
    public required string Package { get; init; }
    public required string Cdn { get; init; }
    /// <summary>
    /// Null when the option is absent, which differs from an explicit 0.
    /// </summary>
    public int? CdnVersion { get; init; }
    public IReadOnlyList<string> BackgroundPrefixes { get; init; } = [];

    public static PackagerOptions Parse(IReadOnlyList<string> args)
    {
        string? content = null, package = null, cdn = null;
        int? cdnVersion = null;
        var background = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            // Advances i past the value, so the loop resumes at the next option. On a missing
            // value i has not moved yet, and the message names the option itself. The next
            // argument is taken as it is, even if it starts with "--".
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--content": content = Value(); break;
                case "--package": package = Value(); break;
                case "--cdn": cdn = Value(); break;
                case "--cdn-version":
                    // Zero is accepted; "-1", "1.5" and numbers beyond int are refused.
                    cdnVersion = int.TryParse(Value(), out int version) && version >= 0 ? version : throw new FormatException("--cdn-version needs a whole number");
                    break;
                // Repeats add up here, whereas for the other options the last value wins.
                case "--background": background.Add(Value()); break;
                default: throw new FormatException($"unknown option '{args[i]}'");
            }
        }
        return new PackagerOptions
        {
            Content = content ?? throw new FormatException("--content is missing"),
            Package = package ?? throw new FormatException("--package is missing"),
            Cdn = cdn ?? throw new FormatException("--cdn is missing"),
            CdnVersion = cdnVersion,
            BackgroundPrefixes = background,
        };
    }
}
