using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Threading.Channels;
using Zorvex.Game.Platform;

namespace Zorvex.Services;

/// <summary>
/// Analytics events as JSON lines in the profile folder, and to the back-end while a session exists.
/// <see cref="LogEvent"/> only queues; one background loop writes and sends, so the frame loop never waits.
/// The local file keeps every event even when the server cannot be reached.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics, IDisposable
{
    public const int MaxEventNameLength = 64;

    private static readonly TimeSpan ShutdownGrace = TimeSpan.FromSeconds(2);

    private readonly Channel<Entry> queue = Channel.CreateUnbounded<Entry>(new UnboundedChannelOptions { SingleReader = true });
    private readonly string path;
    private readonly BackendSession? session;
    private readonly IGameLog log;
    private readonly TimeProvider time;
    private readonly CancellationTokenSource shutdown = new();
    private readonly Task loop;
    private bool serverFailing;

    public JsonLinesAnalytics(string path, BackendSession? session, IGameLog log, TimeProvider? time = null)
    {
        this.path = path;
        this.session = session;
        this.log = log;
        this.time = time ?? TimeProvider.System;
        loop = Task.Run(Drain);
    }

    public void LogEvent(string eventName)
    {
        if (string.IsNullOrEmpty(eventName) || eventName.Length > MaxEventNameLength || eventName.Any(char.IsControl))
        {
            log.Warning($"Analytics event refused (1 to {MaxEventNameLength} characters, no control characters): \"{eventName}\"");
            return;
        }
        if (!queue.Writer.TryWrite(new Entry(eventName, time.GetUtcNow())))
            log.Warning($"Analytics event \"{eventName}\" logged after shutdown; dropped");
    }

    /// <summary>
    /// Stops taking events and waits until the queued ones are written; sending them to the server gets two more
    /// seconds, after which the rest stay in the local file only.
    /// </summary>
    public void Dispose()
    {
        queue.Writer.TryComplete();
        shutdown.CancelAfter(ShutdownGrace);
        loop.Wait();
        shutdown.Dispose();
    }

    private async Task Drain()
    {
        await foreach (var entry in queue.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            Append(entry);
            await Send(entry).ConfigureAwait(false);
        }
    }

    private void Append(Entry entry)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("time", entry.At);
            writer.WriteString("event", entry.Name);
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Analytics event \"{entry.Name}\" could not be written to {path}: {e.Message}");
        }
    }

    private async Task Send(Entry entry)
    {
        if (session?.Token is not { } token || shutdown.IsCancellationRequested)
            return;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "api/v1/analytics/events")
            {
                Content = JsonContent.Create(new EventDto(entry.Name), WebJson.Default.EventDto),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token.Token);
            using var response = await session.Http.SendAsync(request, shutdown.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                ReportServerFailure($"HTTP {(int)response.StatusCode}");
            else
                serverFailing = false;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            ReportServerFailure(e.Message);
        }
    }

    /// <summary>Logs the first failure of a run of failures only.</summary>
    private void ReportServerFailure(string reason)
    {
        if (serverFailing)
            return;
        serverFailing = true;
        log.Warning($"Analytics events are not reaching the server ({reason}); they stay in {path}");
    }

    private readonly record struct Entry(string Name, DateTimeOffset At);

    internal sealed record EventDto(string Name);
}
