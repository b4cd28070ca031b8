/*
 * Checks HttpWebProbe against real HTTP traffic on the loopback address. The probe hands its
 * completions to a FrameQueue, so a request turns done only when the test steps that queue; Finish
 * does so until IsDone holds. TinyHttpServer picks its answer from the request path, and its Serve
 * loop runs in the background until Dispose.
 */
using System.Net;
using System.Net.Sockets;
using Zorvex.Game.Platform;

namespace Zorvex.Services.Tests;

/// <summary>A tiny HTTP server on a free loopback port: /status/N answers N, /hang never answers.</summary>
internal sealed class TinyHttpServer : IDisposable
{
    private readonly HttpListener listener;
    private readonly CancellationTokenSource stop = new();

    public TinyHttpServer()
    {
        // The listener cannot bind port 0, so a free port is picked first; another test may take it in between.
        for (int attempt = 1; ; attempt++)
        {
            Port = FreePort();
            listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                // A failed listener is closed and the next attempt builds a new one on a new port.
                // On the tenth failure the filter no longer matches, so the exception leaves the
                // constructor.
                listener.Close();
            }
        }
        // The listener has already started, so a request sent before Serve reaches its first wait
        // is queued for it.
        _ = Task.Run(Serve);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public static int FreePort()
    {
        // Port 0 makes the system choose an unused port, which has to be read before Stop. Nothing
        // holds the port once this returns.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        // Cancelling releases the requests held by /hang; closing the listener then makes the
        // pending GetContextAsync throw, which ends Serve.
        stop.Cancel();
        listener.Close();
    }

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            var path = context.Request.Url!.AbsolutePath;
            if (path == "/hang")
            {
                // Holds the request open without blocking the loop, so other requests are still
                // served. Cancelling stop ends the delay, and the continuation then aborts the
                // connection.
                _ = Task.Delay(Timeout.Infinite, stop.Token).ContinueWith(_ => context.Response.Abort(), TaskScheduler.Default);
                continue;
            }
            // The prefix is 8 characters long, so /status/503 leaves 503 to parse; any other path
            // gets 404.
            context.Response.StatusCode = path.StartsWith("/status/", StringComparison.Ordinal) ? int.Parse(path[8..]) : 404;
            context.Response.Close();
        }
    }
}

public sealed class WebProbeTests : IDisposable
{
    private readonly TinyHttpServer server = new();
    private readonly FrameQueue frames = new();
    private readonly HttpWebProbe probe;

    public WebProbeTests()
    {
        probe = new HttpWebProbe(frames.Post);
    }

    public void Dispose()
    {
        probe.Dispose();
        server.Dispose();
    }

    private IWebRequest Finish(IWebRequest request)
    {
        Assert.True(frames.RunUntil(() => request.IsDone), "the request did not finish");
        return request;
    }

    [Theory]
    [InlineData(200, WebResult.Success)]
    [InlineData(204, WebResult.Success)]
    [InlineData(404, WebResult.HttpError)]
    [InlineData(500, WebResult.HttpError)]
    [InlineData(503, WebResult.HttpError)]
    public void Answers_are_told_apart_by_status(int status, WebResult expected)
    {
        using var request = probe.Get(server.Url($"/status/{status}"), 1);
        Finish(request);
        Assert.Equal(expected, request.Result);
        Assert.Equal(status, request.StatusCode);
        // Error has to be empty for a success and filled for an HTTP error.
        Assert.Equal(expected == WebResult.Success, request.Error.Length == 0);
    }

    [Fact]
    public void A_request_is_done_only_once_the_frame_loop_has_run_its_completion()
    {
        using var request = probe.Get(server.Url("/status/200"), 1);
        Assert.False(request.IsDone);
        Assert.Equal(WebResult.InProgress, request.Result);
        // Waits for the completion to be posted but does not run it, so the next check shows that
        // posting alone leaves the request unfinished.
        SpinWait.SpinUntil(() => frames.Pending > 0, TimeSpan.FromSeconds(10));
        Assert.False(request.IsDone);
        frames.RunPosted();
        Assert.True(request.IsDone);
    }

    [Fact]
    public void Nothing_listening_is_a_network_error()
    {
        // FreePort has already stopped its own listener, so the connection is refused; with no
        // answer received, the status stays 0.
        using var request = Finish(probe.Get($"http://127.0.0.1:{TinyHttpServer.FreePort()}/health", 1));
        Assert.Equal(WebResult.NetworkError, request.Result);
        Assert.Equal(0, request.StatusCode);
        Assert.NotEmpty(request.Error);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_as_a_network_error()
    {
        using var request = Finish(probe.Get(server.Url("/hang"), 1));
        Assert.Equal(WebResult.NetworkError, request.Result);
        Assert.Equal("timed out", request.Error);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    public void An_address_that_is_not_http_is_refused_as_a_network_error(string url)
    {
        using var request = Finish(probe.Get(url, 1));
        Assert.Equal(WebResult.NetworkError, request.Result);
        Assert.Contains("not an http(s) address", request.Error);
    }

    [Fact]
    public void Releasing_a_running_request_cancels_it_without_a_fault()
    {
        var request = probe.Get(server.Url("/hang"), 5);
        request.Dispose();
        Assert.True(frames.RunUntil(() => request.IsDone, 3));
        Assert.Equal(WebResult.NetworkError, request.Result);
        Assert.Equal("cancelled", request.Error);
    }
}
