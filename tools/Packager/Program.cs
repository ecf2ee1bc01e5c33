namespace Packager;

internal static class PackagerProgram
{
    public const string AtlasUsage = """
        usage: Packager atlas --icons DIR --content DIR [--pinned]
          --icons DIR        a folder of PNG icons; the atlas is named after it, each icon after its file
          --content DIR      the content folder whose resources get the atlas and the icon table entries
          --pinned           the atlas is never unloaded
        """;

    public static int Main(string[] args)
    {
        bool atlas = args.Length > 0 && args[0] == "atlas";
        Action run;
        try
        {
            run = atlas ? ParseAtlas(args[1..]) : Package(PackagerOptions.Parse(args));
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine(atlas ? AtlasUsage : PackagerOptions.Usage + AtlasUsage);
            return 2;
        }
        try
        {
            run();
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException
                                   or Engine.Assets.TemplateFormatException)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    private static Action Package(PackagerOptions options) => () => ContentPackager.Build(options, Console.Out);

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
                case "--pinned": pinned = true; break;
                default: throw new FormatException($"unknown option '{args[i]}'");
            }
        }
        string iconFolder = icons ?? throw new FormatException("--icons is missing");
        string contentFolder = content ?? throw new FormatException("--content is missing");
        return () => AtlasPacker.Pack(iconFolder, contentFolder, pinned, Console.Out);
    }
}
