/*
 * Builds the demo package and download folder inside the caller's folder, then serves them from
 * three servers in the test's own process. The caller's folder has to outlive the servers, since
 * disposing them deletes no files.
 */
using DevServer.Web;
using Packager;

namespace EndToEnd.Tests;

/// <summary>The demo content packaged into a folder, with the version, content and log servers over it on free ports.</summary>
public sealed class PackagedDevServers : IAsyncDisposable
{
    /// <summary>
    /// Private, so that StartAsync is the way to an instance and callers get servers that already
    /// listen. Packaging comes before the content server is made over its output.
    /// </summary>
    private PackagedDevServers(string folder)
    {
        Package = Path.Join(folder, "package");
        Cdn = Path.Join(folder, "cdn");
        ContentPackager.Build(new PackagerOptions { Content = Repository.Content, Package = Package, Cdn = Cdn }, TextWriter.Null);
        Content = new ContentServer(0, Cdn);
    }

    public string Package { get; }
    public string Cdn { get; }
    public ContentServer Content { get; }
    public VersionServer Version { get; } = new(0);
    public LogServer Log { get; } = new(0);

    /// <summary>The player's options that send it to these servers.</summary>
    public string[] SdkOptions => ["--sdk-set", "versionUrl=" + Version.BaseUrl + "version", "--sdk-set", "logUrl=" + Log.BaseUrl + "log"];

    public static async Task<PackagedDevServers> StartAsync(string folder)
    {
        var servers = new PackagedDevServers(folder);
        await Task.WhenAll(servers.Content.StartAsync(), servers.Version.StartAsync(), servers.Log.StartAsync());
        // The version answer is set last, when the content server is up and packaging is done, but
        // before a caller can start a player.
        WebServersCommand.ConfigureAnswer(servers.Version, servers.Content, Path.Join(servers.Cdn, "version.json"), null, null);
        return servers;
    }

    public async ValueTask DisposeAsync()
    {
        await Content.DisposeAsync();
        await Version.DisposeAsync();
        await Log.DisposeAsync();
    }
}
