namespace Zorvex.Game.Platform;

/// <summary>Opens a link with the system's handler (browser, mail composer). Only http, https and mailto links.</summary>
public interface ILinkOpener
{
    /// <summary>Returns false when the link was refused or no handler could be started.</summary>
    bool Open(string url);
}
