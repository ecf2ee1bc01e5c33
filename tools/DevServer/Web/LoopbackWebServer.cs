using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DevServer.Web;

/// <summary>
/// An HTTP server on 127.0.0.1 only; the port is chosen by the caller, or a free one when 0. With a request log,
/// each answered request is one line there.
/// </summary>
public abstract class LoopbackWebServer : IAsyncDisposable
{
    private readonly WebApplication app;

    protected LoopbackWebServer(int port)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, port));
        app = builder.Build();
        // The line is written as the answer's head goes out, so it is there before the client has the answer.
        app.Use((context, next) =>
        {
            context.Response.OnStarting(() =>
            {
                RequestLog?.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{DateTime.Now:HH:mm:ss.fff} {GetType().Name} {context.Request.Method} {context.Request.Path.ToUriComponent()} {context.Response.StatusCode}"));
                return Task.CompletedTask;
            });
            return next(context);
        });
        Map(app);
    }

    /// <summary>Where a line of each answered request goes; none by default.</summary>
    public TextWriter? RequestLog { get; set; }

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
