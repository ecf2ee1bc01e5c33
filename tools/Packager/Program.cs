namespace Packager;

internal static class PackagerProgram
{
    public static int Main(string[] args)
    {
        PackagerOptions options;
        try
        {
            options = PackagerOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine(PackagerOptions.Usage);
            return 2;
        }
        try
        {
            ContentPackager.Build(options, Console.Out);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }
}
