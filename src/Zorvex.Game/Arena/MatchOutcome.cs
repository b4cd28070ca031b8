using Zorvex.Engine;

namespace Zorvex.Game.Arena;

/// <summary>How a cannon or tower at zero health ends the match: the first one handled on a device claims it.</summary>
public static class MatchOutcome
{
    /// <summary>Sets the match-over flag if it was not set yet; false when the match is already over or absent.</summary>
    public static bool TryEnd(Screen screen)
    {
        if (screen.FindSingle<MainScript>() is not { gameOver: false } main)
            return false;
        main.gameOver = true;
        return true;
    }

    /// <summary>The winner's name as the winner display shows it, or null while no winner is shown.</summary>
    public static string? WinnerShown(Screen screen)
    {
        if (screen.FindSingle<MainUIManager>()?.winMessage is not { } message)
            return null;
        return screen.Find(message.Name)?.FindInChildren<Label>()?.Text;
    }

    /// <summary>Names the <paramref name="winner"/> to the match director, which decides the match once.</summary>
    public static void Declare(Screen screen, string winner) => screen.FindSingle<MainScript>()?.ClaimWinner(winner);
}
