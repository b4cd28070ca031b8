namespace Zorvex.Game;

/// <summary>The names of the game's screens and of the canvases the behaviours look up on them.</summary>
public static class ScreenNames
{
    public const string Lobby = "Lobby";
    public const string Main = "Main";
    public const string Tutorial = "Tutorial";
    public const string Shop = "Shop";
    public const string About = "About";

    /// <summary>A recorded match played again, with its controls.</summary>
    public const string Replay = "Replay";

    /// <summary>The one canvas of a menu screen.</summary>
    public const string MenuCanvas = "Canvas";

    /// <summary>The heads-up canvas of the Left side on "Main": active on the room creator's device and in bot mode.</summary>
    public const string LeftCanvas = "LeftCanvas";

    /// <summary>The heads-up canvas of the Right side on "Main": active on the other online device.</summary>
    public const string RightCanvas = "RightCanvas";
}
