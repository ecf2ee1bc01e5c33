/*
 * Runs the version and content servers on a temporary folder and questions them over real HTTP.
 * InitializeAsync writes the served folder and starts both servers for each test, and DisposeAsync
 * stops them before the folder is deleted. The tests set the version answer through
 * WebServersCommand.ConfigureAnswer and read it back with Answer.
 */
using System.Text.Json.Nodes;
using DevServer.Web;

namespace Client.Tests.Launcher;

/// <summary>The version and content servers as the command line sets them up.</summary>
public sealed class DevServerTests : IAsyncLifetime
{
    private readonly string root = Directory.CreateTempSubdirectory().FullName;
    private readonly HttpClient client = new();
    private ContentServer content = null!;
    private VersionServer version = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Join(root, "cdn"));
        // Lies next to the served folder, so a request that climbs out of cdn would find a real
        // file.
        File.WriteAllText(Path.Join(root, "secret"), "outside");
        File.WriteAllText(Path.Join(root, "cdn", "version.json"), "{\"MainVersion\": 1, \"AssetVersion\": 4, \"ShowVersion\": \"1.4\", \"crc\": 9}");
        // Port 0 lets the system pick free ports, so addresses are taken from BaseUrl once the
        // servers have started.
        content = new ContentServer(0, Path.Join(root, "cdn"));
        version = new VersionServer(0);
        await Task.WhenAll(content.StartAsync(), version.StartAsync());
    }

    public async Task DisposeAsync()
    {
        await content.DisposeAsync();
        await version.DisposeAsync();
        client.Dispose();
        Directory.Delete(root, true);
    }

    private async Task<JsonNode> Answer()
    {
        // The posted spid field is what the version server keeps in Received.
        var reply = await client.PostAsync(version.BaseUrl + "version", new FormUrlEncodedContent([new("spid", "1")]));
        return JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
    }

    [Fact]
    public async Task The_packaged_record_is_accepted_with_this_content_server_as_its_address()
    {
        WebServersCommand.ConfigureAnswer(version, content, Path.Join(root, "cdn", "version.json"), null, null);
        var answer = await Answer();
        Assert.Equal(0, answer["errorno"]!.GetValue<int>());
        // The record in version.json has no resUrl, so this value can only come from the content
        // server passed to ConfigureAnswer.
        Assert.Equal(content.BaseUrl, answer["data"]!["resUrl"]!.GetValue<string>());
        Assert.Equal(4, answer["data"]!["AssetVersion"]!.GetValue<int>());
        Assert.Equal("1", version.Received.Single()["spid"]);
    }

    [Fact]
    public async Task A_refusal_and_a_newer_application_version_come_from_the_options()
    {
        WebServersCommand.ConfigureAnswer(version, content, Path.Join(root, "cdn", "version.json"), "closed", null);
        Assert.Equal("closed", (await Answer())["errormsg"]!.GetValue<string>());
        // A second call replaces the earlier refusal, and the 5 overrides the MainVersion of 1 in
        // the record.
        WebServersCommand.ConfigureAnswer(version, content, Path.Join(root, "cdn", "version.json"), null, 5);
        Assert.Equal(5, (await Answer())["data"]!["MainVersion"]!.GetValue<int>());
    }

    [Fact]
    public async Task Each_answered_request_is_one_line_of_the_request_log()
    {
        var log = new StringWriter();
        content.RequestLog = log;
        await client.GetAsync(content.BaseUrl + "version.json");
        await client.GetAsync(content.BaseUrl + "missing%20file");

        string[] lines = log.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" ContentServer GET /version.json 200", lines[0]);
        // The log keeps the path as it was sent, with %20 still escaped, so a space cannot split
        // the path in the line.
        Assert.EndsWith(" ContentServer GET /missing%20file 404", lines[1]);
    }

    /// <summary>
    /// The slash stays escaped as %2F, so the client does not resolve the two dots before it sends
    /// the request. The last case puts an escaped null character after the name of a file that
    /// exists.
    /// </summary>
    [Theory]
    [InlineData("%2E%2E%2Fsecret")]
    [InlineData("..%2Fsecret")]
    [InlineData("version.json%00")]
    public async Task Paths_outside_the_folder_are_not_served(string path)
    {
        var reply = await client.GetAsync(content.BaseUrl + path);
        Assert.False(reply.IsSuccessStatusCode);
    }
}
