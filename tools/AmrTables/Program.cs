/*
 * Passes a JSON table file to TableSource.Generate and writes each text it yields under the name
 * that comes with it. The output folder must already exist, as nothing here creates it.
 */
using AmrTables;

// Usage: AmrTables [tables.json] [output folder]; defaults are the copy beside this tool and src/Client/voice.
string root = FindRepositoryRoot();
string input = args.Length > 0 ? args[0] : Path.Combine(root, "tools", "AmrTables", "amrnb-tables.json");
string output = args.Length > 1 ? args[1] : Path.Combine(root, "src", "Client", "voice");
try
{
    foreach (var (name, text) in TableSource.Generate(File.ReadAllText(input)))
    {
        File.WriteAllText(Path.Combine(output, name), text);
        Console.WriteLine($"wrote {Path.Combine(output, name)}");
    }
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine($"error: {input}: {e.Message}");
    return 1;
}

// Takes the nearest folder upwards that holds Client.slnx; without one, the default paths start at
// the current directory.
static string FindRepositoryRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Client.slnx")))
            return dir.FullName;
    return Directory.GetCurrentDirectory();
}
