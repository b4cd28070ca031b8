namespace Zorvex.Game.Platform;

/// <summary>
/// One achievement as the player's view shows it. Plain achievements have <see cref="TotalSteps"/> 0 and
/// report <see cref="Percent"/>; incremental ones count steps.
/// </summary>
public sealed record AchievementState(
    string Id,
    string Name,
    string Description,
    int TotalSteps,
    int CurrentSteps,
    double Percent,
    bool Unlocked);
