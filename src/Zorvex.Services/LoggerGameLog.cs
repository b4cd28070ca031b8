using Microsoft.Extensions.Logging;
using Zorvex.Game.Platform;

namespace Zorvex.Services;

/// <summary>The game's plain log lines, written to a Microsoft.Extensions.Logging logger.</summary>
public sealed class LoggerGameLog(ILogger logger) : IGameLog
{
    public void Info(string line) => logger.LogInformation("{Line}", line);

    public void Warning(string line) => logger.LogWarning("{Line}", line);

    public void Error(string line) => logger.LogError("{Line}", line);
}
