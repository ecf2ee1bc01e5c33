/*
 * Drives the HTTP queue, single web requests and the milestone log by running frames against a
 * local log server. RunUntil alternates frames with short sleeps until a condition holds, because
 * answers arrive in real time but are handled in the loop. Assertions compare the callbacks with
 * what the server received. HttpHelper and LogPoint are used through static members, so tests in
 * this collection run one after another.
 */
using System.Diagnostics;
using Client.Tests.Foundation;
using Client.Tests.Startup;
using DevServer.Web;
using Engine;
using Engine.Web;

namespace Client.Tests.Launcher;

/// <summary>The HTTP request queue and the polled web request, against the dev log server on 127.0.0.1.</summary>
[Collection(ModuleLoaderCollection.Name)]
public sealed class HttpQueueTests : IDisposable
{
    private readonly EngineLogCapture log = new();
    private readonly LogServer server = new(0);

    public HttpQueueTests()
    {
        // Each test gets its own data folder, so nothing stored by an earlier one carries over
        // through it.
        log.World.Application.PersistentDataPath = Directory.CreateTempSubdirectory().FullName;
        server.StartAsync().Wait();
    }

    public void Dispose()
    {
        // The server stops first. The folder path is read from the world, so the log capture that
        // holds the world is disposed last.
        server.DisposeAsync().AsTask().Wait();
        Directory.Delete(log.World.Application.PersistentDataPath, true);
        log.Dispose();
    }

    private void RunUntil(Func<bool> condition)
    {
        // The limit is measured in real time, not in game time, so a request that never ends fails
        // the test after 10 seconds.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "waited 10 seconds");
            log.World.Loop.RunFrame(0.016f);
            Thread.Sleep(2);
        }
    }

    private HttpSession Post(int n, List<int> done)
    {
        var session = new HttpSession(HttpRequestType.Post, server.BaseUrl + "log");
        session.AppendParam("n", n);
        // Success records n and failure records -n, so comparing the list with positive numbers
        // also proves that each request succeeded.
        session.SetCallBack((ok, _, _) => done.Add(ok ? n : -n));
        return session;
    }

    [Fact]
    public void Get_addresses_append_each_parameter_without_escaping()
    {
        var parameters = new OrderedDictionary<string, object> { ["a"] = 1, ["b"] = 2.5f };
        // The first parameter also gets an "&", so an address without a query of its own has to
        // bring its "?" along.
        Assert.Equal("x&a=1&b=2.5", HttpSession.getUrl("x", parameters));
    }

    [Fact]
    public void The_sequential_lane_starts_each_request_after_the_previous_callback()
    {
        var done = new List<int>();
        for (int n = 1; n <= 4; n++)
            HttpHelper.RequestOrderly(Post(n, done));

        RunUntil(() => done.Count == 4);

        Assert.Equal([1, 2, 3, 4], done);
        // The order of the callbacks alone would not show the order of sending, so the server's
        // own record is compared as well.
        Assert.Equal(["1", "2", "3", "4"], server.Received.Select(f => f["n"]));
    }

    [Fact]
    public void The_parallel_lane_runs_five_at_a_time()
    {
        var done = new List<int>();
        for (int n = 1; n <= 10; n++)
            HttpHelper.Request(Post(n, done));
        log.World.Loop.RunFrame(0.016f);
        log.World.Loop.RunFrame(0.016f);
        // No frame runs during this sleep, so finished requests are not handled and free no place.
        // The server therefore sees just the five that were started, though it has time to answer
        // them.
        Thread.Sleep(300);

        Assert.Equal(5, server.Received.Count);
        RunUntil(() => done.Count == 10);
        Assert.Equal(Enumerable.Range(1, 10), done.Order());
    }

    [Fact]
    public void A_failed_request_reaches_the_callback_and_a_throwing_callback_is_logged()
    {
        var results = new List<(bool Ok, string? Text)>();
        var failing = new HttpSession(HttpRequestType.Get, server.BaseUrl + "nothing");
        failing.SetCallBack((ok, _, text) => results.Add((ok, text)));
        var throwing = new HttpSession(HttpRequestType.Post, server.BaseUrl + "log");
        throwing.SetCallBack((_, _, _) => throw new InvalidOperationException("boom"));
        HttpHelper.Request(failing);
        HttpHelper.Request(throwing);

        // Waits for both outcomes, since the two requests run side by side and may finish in
        // either order.
        RunUntil(() => results.Count == 1 && log.Errors.Any());

        Assert.False(results[0].Ok);
        // For a failed request the callback text starts with the HTTP status line.
        Assert.StartsWith("HTTP/1.1 404", results[0].Text);
        Assert.Contains("HttpSession error:: boom", log.Errors);
    }

    [Fact]
    public void A_file_data_field_is_sent_as_a_file_and_text_fields_as_text()
    {
        var form = new WebForm();
        form.AddField("name", "值");
        form.AddBinaryData("data", [1, 2, 3]);
        var request = WebRequest.Post(server.BaseUrl + "log", form);
        RunUntil(() => request.IsDone);

        Assert.Null(request.Error);
        var received = server.Received.Single();
        Assert.Equal("值", received["name"]);
        // The log server's record holds the text fields, so "data" is absent because it was sent
        // as a file part.
        Assert.False(received.ContainsKey("data"));
    }

    [Fact]
    public void A_request_that_takes_too_long_fails_with_a_timeout()
    {
        // The system completes the connection for a listening socket, but nothing ever accepts or
        // answers it, so only the 200 ms limit can end the request.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        int port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;

        var request = WebRequest.Get($"http://127.0.0.1:{port}/", TimeSpan.FromMilliseconds(200));
        RunUntil(() => request.IsDone);

        Assert.Equal("Request timeout", request.Error);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void Milestones_are_sent_once_per_installation_and_wait_for_the_address()
    {
        LogPoint.Url = null;
        // With no address set, this call only logs an error. It is neither sent later nor counted
        // as sent, since the same milestone goes out below with "x".
        LogPoint.LogPost(9, 1, "v", "");
        Assert.Contains("Please Set Url first!!!", log.Errors);

        LogPoint.Url = server.BaseUrl + "log";
        Assert.Contains((server.BaseUrl + "log", LogLevel.Log), log.Messages.Select(m => (m.Text, m.Level)));
        LogPoint.AddSystemParam("cver", "1:1:");
        LogPoint.LogPost(9, 1, "v", "x");
        LogPoint.LogPost(9, 1, "v", "again");
        RunUntil(() => server.Received.Count == 1);
        // Extra frames give a second post the chance to arrive before Single checks that "again"
        // was not sent.
        for (int i = 0; i < 5; i++)
            log.World.Loop.RunFrame(0.016f);

        var form = server.Received.Single();
        // Fields outside these five are ignored, but the five must appear in this order, with the
        // system parameter first.
        Assert.Equal(["cver", "state", "stage", "value", "extrainfo"], form.Keys.Where(k => k is "cver" or "state" or "stage" or "value" or "extrainfo"));
        Assert.Equal("x", form["extrainfo"]);
        // The sent milestone leaves this mark in the stored preferences, which outlast a single
        // run.
        Assert.Equal(1, PlayerPrefs.GetInt("9001"));
    }
}
