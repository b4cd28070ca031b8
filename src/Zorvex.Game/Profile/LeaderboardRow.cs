using Zorvex.Engine;

namespace Zorvex.Game.Profile;

/// <summary>One line of the leaderboard view, its widgets set in the layout.</summary>
public sealed class LeaderboardRow
{
    public required Entity root;
    public required Label rankText;
    public required Label nameText;
    public required Label scoreText;
}
