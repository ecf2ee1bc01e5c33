/*
 * Picks a development server by the first argument and passes it the remaining ones; the gateway's
 * options are parsed here, those of the web servers in their own command class. The result is the
 * process exit code: 2 for a bad command line or a port that cannot be opened, 0 after an orderly
 * stop. Once the gateway has started, this code only waits for the stop signal.
 */
using DevServer;
using DevServer.Gateway;
using DevServer.Web;

/// <summary>The development servers, one component per command: <c>gateway --port N [--plain] [--drop-after-key MS]</c>, <c>web --content DIR ...</c>.</summary>
internal static class DevServerProgram
{
    private const string Usage = "usage: DevServer gateway --port N [--plain] [--drop-after-key MS]\n       DevServer web --content DIR [options]";

    public static Task<int> Main(string[] args) => RunAsync(args);

    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        switch (args[0])
        {
            case "gateway":
                return await RunGatewayAsync(args[1..]);
            case "web":
                return await WebServersCommand.RunAsync(args[1..]);
            default:
                Console.Error.WriteLine($"unknown component '{args[0]}'");
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }

    private static async Task<int> RunGatewayAsync(string[] args)
    {
        int port = 0;
        var options = new GatewayOptions();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--port":
                    // Zero is both accepted and the default, so leaving --port out also picks a
                    // free port. The length test comes first, so a trailing --port gets the error
                    // message instead of an index past the end.
                    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], out port) || port is < 0 or > 65535)
                    {
                        Console.Error.WriteLine("gateway: --port needs a number from 0 to 65535 (0 picks a free port)");
                        return 2;
                    }
                    // Steps over the value, which the loop would otherwise reject as an unknown
                    // option.
                    i++;
                    break;
                case "--plain":
                    options.Encipher = false;
                    break;
                case "--drop-after-key":
                    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], out int dropMs) || dropMs < 0)
                    {
                        Console.Error.WriteLine("gateway: --drop-after-key needs a number of milliseconds");
                        return 2;
                    }
                    options.DropAfterKey = TimeSpan.FromMilliseconds(dropMs);
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"gateway: bad option '{args[i]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        // From here on each return disposes the gateway, also the one after a failed Start.
        await using var gateway = new GameGateway(port, options);
        try
        {
            gateway.Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine($"gateway: cannot listen on 127.0.0.1:{port} ({e.Message}); choose another port with --port N (0 picks a free one)");
            return 2;
        }
        // Made before the ready line, so a stop request sent as soon as that line appears is
        // already caught. The line shows gateway.Port because port may be 0.
        using var stop = new StopSignal();
        Console.WriteLine($"Gateway listening on 127.0.0.1:{gateway.Port}");
        await stop.Stopped;
        return 0;
    }
}
