using Zorvex.Game.Arena;

namespace Zorvex.Game;

/// <summary>
/// What the lobby needs to offer a rematch after a decided match: the opponent (online) or the difficulty (bot),
/// kept for the application run behind <see cref="Engine.AppState"/>.
/// </summary>
public sealed class RematchState
{
    /// <summary>Set when a match is decided; the next lobby takes it and offers the rematch.</summary>
    public bool Offered { get; set; }

    /// <summary>The last online opponent's user id (their name, by which friends are found); null after a bot match.</summary>
    public string? OpponentUserId { get; set; }

    /// <summary>The last online opponent's player name, for the texts.</summary>
    public string OpponentName { get; set; } = "";

    /// <summary>The difficulty of the last bot match.</summary>
    public MainUIManager.BotDifficulty BotDifficulty { get; set; }

    /// <summary>The difficulty the next bot match starts at without asking; NotSet asks as usual.</summary>
    public MainUIManager.BotDifficulty StartAt { get; set; }
}
