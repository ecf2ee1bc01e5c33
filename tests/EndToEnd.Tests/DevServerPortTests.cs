/*
 * Starts the dev server program as a process of its own and checks how it ends: with code 2 and
 * advice when a port is taken, and with code 0 when a signal stops the gateway.
 */
using System.Net;
using System.Net.Sockets;

namespace EndToEnd.Tests;

public class DevServerPortTests
{
    [Theory]
    [InlineData("--version-port")]
    [InlineData("--content-port")]
    [InlineData("--log-port")]
    [InlineData("--port")]
    public void A_port_in_use_stops_the_server_naming_the_port_and_how_to_choose_another(string option)
    {
        // Port 0 lets the system pick a free port; the listener stays open until the test ends, so
        // the port remains in use.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        string port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString();
        using var content = new TempFolder();
        // For the web servers the tested option comes a second time, after its "0", so the later
        // value has to win.
        string[] args = option == "--port"
            ? ["gateway", "--port", port]
            : ["web", "--content", content.Path, "--version-port", "0", "--content-port", "0", "--log-port", "0", option, port];

        var (exitCode, _, errors) = Repository.Run("DevServer.dll", new Dictionary<string, string?>(), args);

        Assert.Equal(2, exitCode);
        Assert.Contains($"cannot listen on 127.0.0.1:{port}", errors);
        Assert.Contains($"choose another port with {option} N", errors);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task The_gateway_asked_to_stop_by_a_signal_closes_and_ends_cleanly(string signal)
    {
        // env gives interrupt its default back: a background job of a shell starts with it ignored.
        using var process = Repository.Start("env", new Dictionary<string, string?>(), ["--default-signal=INT", "dotnet",
            Path.Join(AppContext.BaseDirectory, "DevServer.dll"), "gateway", "--port", "0"]);
        var errors = process.StandardError.ReadToEndAsync();
        // Reading the first line blocks until the gateway has printed it, so the signal cannot
        // arrive before it listens.
        Assert.StartsWith("Gateway listening on", process.StandardOutput.ReadLine());

        Assert.True(Repository.Quit(process, signal), $"still running 20 s after SIG{signal}");
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {await errors}");
    }
}
