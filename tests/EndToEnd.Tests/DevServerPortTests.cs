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
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        string port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString();
        using var content = new TempFolder();
        string[] args = option == "--port"
            ? ["gateway", "--port", port]
            : ["web", "--content", content.Path, "--version-port", "0", "--content-port", "0", "--log-port", "0", option, port];

        var (exitCode, _, errors) = Repository.Run("DevServer.dll", new Dictionary<string, string?>(), args);

        Assert.Equal(2, exitCode);
        Assert.Contains($"cannot listen on 127.0.0.1:{port}", errors);
        Assert.Contains($"choose another port with {option} N", errors);
    }
}
