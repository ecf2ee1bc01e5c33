using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DevServer.Web;

/// <summary>An HTTP server on 127.0.0.1 only; the port is chosen by the caller, or a free one when 0.</summary>
public abstract class LoopbackWebServer : IAsyncDisposable
{
    private readonly WebApplication app;

    protected LoopbackWebServer(int port)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, port));
        app = builder.Build();
        Map(app);
    }

    public int Port { get; private set; }

    /// <summary>The server's address, ending in "/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    protected abstract void Map(WebApplication routes);

    public async Task StartAsync()
    {
        await app.StartAsync().ConfigureAwait(false);
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        GC.SuppressFinalize(this);
    }
}
