/*
 * Parses the options of the web command, starts the three loopback servers, sets what the version
 * server will answer, and then waits for a stop signal. The order matters: the version answer may
 * contain the content server's address, whose port is known only after that server has started.
 * Bad options, a port that cannot be opened and unreadable version settings end the command with
 * 2, an orderly stop with 0.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace DevServer.Web;

/// <summary>
/// <c>web</c>: runs the version, content and log servers together until stopped. The version answer comes from a
/// settings file (default: "version.json" of the content folder, as the packager writes it); a record without
/// "resUrl" points at this content server.
/// </summary>
public static class WebServersCommand
{
    public const string Usage =
        "usage: DevServer web --content DIR [--version FILE] [--refuse MESSAGE] [--main-version N] [--log-file FILE]\n" +
        "                     [--version-port N] [--content-port N] [--log-port N]   (defaults 8641, 8642, 8643)";

    public static async Task<int> RunAsync(string[] args)
    {
        string? content = null, versionFile = null, refuse = null, logFile = null;
        int? mainVersion = null;
        int versionPort = 8641, contentPort = 8642, logPort = 8643;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own i onto the value, so the loop goes on with the next option.
            // When the value is missing i stays put, and args[i] in the message is still the
            // option's name.
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            // NumberStyles.None refuses signs and spaces, so "-1" fails to parse and only the
            // upper bound needs a test. The message uses args[i - 1] because Value has already
            // advanced i: with "--log-port" at 4 and "70000" at 5, i is 5 and the message names
            // args[4].
            int Port() => int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535
                ? port
                : throw new FormatException($"{args[i - 1]} needs a port from 0 to 65535");
            try
            {
                switch (args[i])
                {
                    case "--content": content = Value(); break;
                    case "--version": versionFile = Value(); break;
                    case "--refuse": refuse = Value(); break;
                    case "--main-version": mainVersion = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--log-file": logFile = Value(); break;
                    case "--version-port": versionPort = Port(); break;
                    case "--content-port": contentPort = Port(); break;
                    case "--log-port": logPort = Port(); break;
                    default: throw new FormatException($"bad option '{args[i]}'");
                }
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine("web: " + e.Message);
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        // Checked before any server is made, so a wrong folder fails at once and opens no port.
        if (content is null || !Directory.Exists(content))
        {
            Console.Error.WriteLine("web: --content needs the content folder the packager wrote");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // The three servers are disposed on every way out below, including when a later one fails
        // to start and the earlier ones are already listening.
        await using var contentServer = new ContentServer(contentPort, content) { RequestLog = Console.Out };
        await using var versionServer = new VersionServer(versionPort) { RequestLog = Console.Out };
        await using var logServer = new LogServer(logPort, logFile) { RequestLog = Console.Out };
        // The tuple keeps the requested port and its option name beside each server, so that the
        // error can say which option to change.
        foreach (var (server, port, option) in new (LoopbackWebServer, int, string)[]
                 { (contentServer, contentPort, "--content-port"), (versionServer, versionPort, "--version-port"), (logServer, logPort, "--log-port") })
        {
            try
            {
                await server.StartAsync();
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"web: the {server.GetType().Name} cannot listen on 127.0.0.1:{port} ({e.Message}); choose another port with {option} N (0 picks a free one)");
                return 2;
            }
        }
        // Runs after the servers have started, because BaseUrl would show port 0 until StartAsync
        // has filled in the real one.
        try
        {
            ConfigureAnswer(versionServer, contentServer, versionFile ?? Path.Join(content, "version.json"), refuse, mainVersion);
        }
        catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine("web: " + e.Message);
            return 2;
        }
        // Made before the ready line, so a stop request that follows the line at once is not
        // missed.
        using var stop = new StopSignal();
        Console.WriteLine($"Version server on {versionServer.BaseUrl}version, content server on {contentServer.BaseUrl}, log server on {logServer.BaseUrl}log");
        await stop.Stopped;
        return 0;
    }

    /// <summary>The version answer of a settings file, a refusal, or a record with a newer application version.</summary>
    public static void ConfigureAnswer(VersionServer versionServer, ContentServer contentServer, string file, string? refuse, int? mainVersion)
    {
        // A refusal wins over everything else: the settings file is not even read, so it need not
        // exist.
        if (refuse is not null)
        {
            versionServer.Refuse(refuse);
            return;
        }
        // Valid JSON that is not an object, such as an array or a bare null, also ends in the
        // FormatException.
        var settings = JsonNode.Parse(File.ReadAllText(file)) as JsonObject
            ?? throw new FormatException($"the version settings {file} do not hold a JSON object");
        // A whole answer is passed on as it stands, so neither resUrl nor mainVersion is applied
        // to it.
        if (settings.ContainsKey("errorno"))
        {
            versionServer.AnswerWith(settings.ToJsonString());
            return;
        }
        // Fills in resUrl when the key is absent or holds JSON null; an address already in the
        // file is kept. MainVersion, in contrast, replaces the file's value when given.
        settings["resUrl"] ??= contentServer.BaseUrl;
        if (mainVersion is { } main)
            settings["MainVersion"] = main;
        versionServer.Accept(settings);
    }
}
