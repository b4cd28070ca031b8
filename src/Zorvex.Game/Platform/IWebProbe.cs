namespace Zorvex.Game.Platform;

/// <summary>HTTP GET with a time-out, for the connectivity probe.</summary>
public interface IWebProbe
{
    /// <summary>Starts a GET of <paramref name="url"/> that gives up after <paramref name="timeoutSeconds"/> whole seconds.</summary>
    IWebRequest Get(string url, int timeoutSeconds);
}
