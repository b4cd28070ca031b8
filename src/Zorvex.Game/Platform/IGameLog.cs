namespace Zorvex.Game.Platform;

/// <summary>The platform log: plain text lines.</summary>
public interface IGameLog
{
    void Info(string line);

    void Warning(string line);

    void Error(string line);
}
