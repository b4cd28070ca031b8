namespace Zorvex.Services.Tests;

public class AfterBackendStartTests
{
    // A request made while the back-end starts is held, not refused, and goes out once the start is over;
    // one made after it goes out at once; a cancelled request stops waiting.
    [Fact]
    public async Task Requests_wait_for_the_start_then_go_out()
    {
        using var server = new TinyHttpServer();
        var start = new TaskCompletionSource();
        using var client = new HttpClient(new AfterBackendStart(start.Task, new SocketsHttpHandler()));

        var early = client.GetAsync(server.Url("/status/200"));
        await Task.Delay(100);
        Assert.False(early.IsCompleted);
        using var cancel = new CancellationTokenSource(50);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => client.GetAsync(server.Url("/status/200"), cancel.Token));

        start.SetResult();
        Assert.True((await early).IsSuccessStatusCode);
        Assert.True((await client.GetAsync(server.Url("/status/200"))).IsSuccessStatusCode);
    }
}
