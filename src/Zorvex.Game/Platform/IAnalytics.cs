namespace Zorvex.Game.Platform;

/// <summary>Event logger: event names only. Never blocks the caller.</summary>
public interface IAnalytics
{
    void LogEvent(string eventName);
}
