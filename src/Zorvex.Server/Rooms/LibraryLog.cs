using LiteNetLib;

namespace Zorvex.Server.Rooms;

/// <summary>
/// LiteNetLib's own messages (it writes one per bad datagram) at debug level, first line only, at most
/// <see cref="LinesPerMinute"/> lines a minute; the number left out is reported with the next line written.
/// </summary>
internal sealed class LibraryLog(ILogger logger) : INetLogger
{
    public const int LinesPerMinute = 20;
    private readonly object _lock = new();
    private long _windowStartMs = long.MinValue;
    private int _written;
    private int _suppressed;

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (!logger.IsEnabled(LogLevel.Debug) && level != NetLogLevel.Error)
        {
            return;
        }
        int suppressed;
        lock (_lock)
        {
            long now = Environment.TickCount64;
            if (now - _windowStartMs >= 60_000)
            {
                _windowStartMs = now;
                _written = 0;
            }
            if (++_written > LinesPerMinute)
            {
                _suppressed++;
                return;
            }
            suppressed = _suppressed;
            _suppressed = 0;
        }
        var message = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args);
        int end = message.IndexOfAny(['\r', '\n']);
        var text = LogText.Escape(end < 0 ? message : message[..end]);
        var logLevel = level == NetLogLevel.Error ? LogLevel.Warning : LogLevel.Debug;
        if (suppressed > 0)
        {
            logger.Log(logLevel, "LiteNetLib: {Message} ({Suppressed} earlier lines left out)", text, suppressed);
        }
        else
        {
            logger.Log(logLevel, "LiteNetLib: {Message}", text);
        }
    }
}
