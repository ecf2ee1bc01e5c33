/*
 * Runs the packager from the command line in two stages. Main picks a command from the first
 * argument and has its arguments parsed into an Action, then invokes that Action under a separate
 * handler. The split decides the exit code: 2 with the usage text for bad arguments, 1 with only
 * the message for a failure during the work, 0 on success. A parser must therefore do its checks
 * before it returns, and leave the file work to the Action.
 */
namespace Packager;

internal static class PackagerProgram
{
    public const string AtlasUsage = """
        usage: Packager atlas --icons DIR --content DIR [--pinned]
          --icons DIR        a folder of PNG icons; the atlas is named after it, each icon after its file
          --content DIR      the content folder whose resources get the atlas and the icon table entries
          --pinned           the atlas is never unloaded
        """;

    public const string TableUsage = """
        usage: Packager table --csv FILE --out FILE
          --csv FILE         a CSV table: column names, field types, then the rows
          --out FILE         the config table file to write
        """;

    public static int Main(string[] args)
    {
        string command = args.Length > 0 ? args[0] : "";
        Action run;
        try
        {
            // Packaging has no command word, so it gets all arguments, while the others get theirs
            // without the first. An empty command line also lands here and fails on the missing
            // --content.
            run = command switch
            {
                "atlas" => ParseAtlas(args[1..]),
                "table" => ParseTable(args[1..]),
                _ => Package(PackagerOptions.Parse(args)),
            };
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine(command switch { "atlas" => AtlasUsage, "table" => TableUsage, _ => PackagerOptions.Usage + AtlasUsage + TableUsage });
            return 2;
        }
        try
        {
            run();
            // Only these exception types become exit code 1; others leave Main unhandled. A
            // FormatException here comes from the content, not the arguments, so no usage is
            // printed.
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException
                                   or Engine.Assets.TemplateFormatException)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// The options are parsed by the caller before this runs, so argument errors fall in the first
    /// stage; only the build is deferred.
    /// </summary>
    private static Action Package(PackagerOptions options) => () => ContentPackager.Build(options, Console.Out);

    private static Action ParseTable(string[] args)
    {
        string? csv = null, output = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--csv": csv = Value(); break;
                case "--out": output = Value(); break;
                default: throw new FormatException($"unknown option '{args[i]}'");
            }
        }
        // Checked outside the lambda, so that a missing option is reported as a usage error.
        string source = csv ?? throw new FormatException("--csv is missing");
        string target = output ?? throw new FormatException("--out is missing");
        return () =>
        {
            // Reading and converting finish before the target is opened, so a bad CSV leaves an
            // existing output file untouched. The source path doubles as the table's name in error
            // messages.
            File.WriteAllBytes(target, CsvTable.Convert(File.ReadAllText(source), source));
            Console.WriteLine($"table: {source} -> {target}");
        };
    }

    private static Action ParseAtlas(string[] args)
    {
        string? icons = null, content = null;
        bool pinned = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--icons": icons = Value(); break;
                case "--content": content = Value(); break;
                // A plain switch that takes no value, so i is not advanced.
                case "--pinned": pinned = true; break;
                default: throw new FormatException($"unknown option '{args[i]}'");
            }
        }
        string iconFolder = icons ?? throw new FormatException("--icons is missing");
        string contentFolder = content ?? throw new FormatException("--content is missing");
        return () => AtlasPacker.Pack(iconFolder, contentFolder, pinned, Console.Out);
    }
}
