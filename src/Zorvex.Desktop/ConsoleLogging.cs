/*
 * Writes log entries to standard error: a logger made by the factory filters by level and formats
 * the message, then hands it to the factory's Write, so loggers of different categories share one
 * minimum, one writer and one lock.
 */
using Microsoft.Extensions.Logging;

namespace Zorvex.Desktop;

/// <summary>Plain log lines on standard error: time, level, category and message (and the exception, if any).</summary>
public sealed class ConsoleLoggerFactory(LogLevel minimum = LogLevel.Information) : ILoggerFactory
{
    /// <summary>
    /// Taken once, at construction, so a later Console.SetError does not redirect this factory.
    /// </summary>
    private readonly TextWriter output = Console.Error;

    private LogLevel Minimum => minimum;

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void AddProvider(ILoggerProvider provider) =>
        throw new NotSupportedException("The console logger factory has no providers.");

    public void Dispose() { }

    private void Write(LogLevel level, string category, string message, Exception? exception)
    {
        string line = $"{DateTime.Now:HH:mm:ss} {Name(level)} {category}: {message}";
        if (exception is not null)
            line += Environment.NewLine + exception;
        lock (output)
            output.WriteLine(line);
    }

    /// <summary>
    /// Critical takes the last arm; None does not get here, as IsEnabled refuses it.
    /// </summary>
    private static string Name(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        _ => "crit",
    };

    private sealed class Logger(ConsoleLoggerFactory factory, string category) : ILogger
    {
        /// <summary>
        /// Scopes are dropped; a using statement accepts the null.
        /// </summary>
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// None is the highest level value, so the comparison alone would let it through. With the
        /// Information minimum, Debug is refused and Warning passes.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None && logLevel >= factory.Minimum;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
                factory.Write(logLevel, category, formatter(state, exception), exception);
        }
    }
}
