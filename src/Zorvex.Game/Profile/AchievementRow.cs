using Zorvex.Engine;

namespace Zorvex.Game.Profile;

/// <summary>One line of the achievements view, its widgets set in the layout.</summary>
public sealed class AchievementRow
{
    public required Entity root;
    public required Label nameText;
    public required Label descriptionText;
    public required Label progressText;
    public required Slider progressBar;
}
