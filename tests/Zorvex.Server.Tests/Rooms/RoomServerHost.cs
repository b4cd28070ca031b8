/*
 * Runs a real UdpRoomServer for tests, with a stub session check in place of real accounts and an
 * optional logger that keeps messages for inspection. The host's constructor blocks until the
 * server has started, so Port can be used as soon as it returns, and Dispose blocks until the
 * server has stopped.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zorvex.Net.Rooms;
using Zorvex.Server.Rooms;

namespace Zorvex.Server.Tests.Rooms;

/// <summary>Accepts tokens "good-ACCOUNT" for that account; "explode" makes it throw.</summary>
internal sealed class TestSessions : ISessionValidator
{
    /// <summary>
    /// The account is whatever follows the five characters of "good-": "good-cara" gives "cara". A
    /// bare "good-" is refused because it names no account, and a refusal leaves playerId empty.
    /// </summary>
    public bool TryValidate(string token, out string playerId)
    {
        if (token == "explode")
        {
            throw new FormatException("validator fault");
        }
        bool ok = token.StartsWith("good-", StringComparison.Ordinal) && token.Length > 5;
        playerId = ok ? token[5..] : string.Empty;
        return ok;
    }
}

/// <summary>A real UDP room server on 127.0.0.1 with a free port and a short disconnect time-out.</summary>
internal sealed class RoomServerHost : IDisposable
{
    public RoomServerHost(
        int messagesPerSecond = 200,
        int violationLimit = 100,
        Func<RoomServerOptions, RoomServerOptions>? adjust = null,
        ILogger<UdpRoomServer>? logger = null)
    {
        var options = new RoomServerOptions
        {
            Port = 0,
            DisconnectTimeoutMs = 1000,
            Core = new RoomCoreOptions { MessagesPerSecond = messagesPerSecond, ViolationLimit = violationLimit },
        };
        // The adjust function runs last, so what it sets wins over the constructor's other
        // arguments, including Core if it replaces that.
        Server = new UdpRoomServer(
            adjust is null ? options : adjust(options),
            new TestSessions(),
            logger ?? NullLogger<UdpRoomServer>.Instance);
        Server.StartAsync(CancellationToken.None).GetAwaiter().GetResult();
    }

    public UdpRoomServer Server { get; }

    public int Port => Server.Port;

    public void Dispose() => Server.StopAsync(CancellationToken.None).GetAwaiter().GetResult();
}

/// <summary>Keeps every line the server logs, as the console would print its message.</summary>
internal sealed class RecordingLogger<T> : ILogger<T>
{
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines
    {
        // Returns a copy made under the lock, so a test can enumerate it while the server goes on
        // logging.
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    /// <summary>
    /// Every level is reported as enabled, so callers that ask first do not leave out their debug
    /// lines.
    /// </summary>
    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (_lines)
        {
            _lines.Add(formatter(state, exception));
        }
    }
}
