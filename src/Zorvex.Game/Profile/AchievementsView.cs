/*
 * Fills a fixed set of layout rows from a single load of the platform's achievements. Creation
 * hides the rows and sends the request; the answer arrives in Show, which either reports the
 * failure or passes achievements to Fill and sums them up in the status line. Nothing is reloaded
 * afterwards, so later progress needs a newly spawned view.
 */
using Zorvex.Engine;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Profile;

/// <summary>The games platform's achievements view: each achievement with its progress, as the server holds it.</summary>
public sealed class AchievementsView : Behaviour
{
    public Label? statusText;
    public AchievementRow[] rows = [];

    protected override void OnCreated()
    {
        // Hiding comes before the request because Show only ever enables rows; those left without
        // an achievement stay hidden.
        foreach (var row in rows)
            row.root.Enabled = false;
        Say("Loading achievements...");
        PlatformServices.Current.GamesPlatform.LoadAchievements(Show);
    }

    public void CloseOnClick() => Screen.Destroy(Entity);

    private void Show(RequestStatus status, IReadOnlyList<AchievementState> achievements)
    {
        // The view can be closed while the load runs, and a late answer must not touch its
        // widgets.
        if (Entity.IsDestroyed)
            return;
        if (status != RequestStatus.Success)
        {
            Say("Could not load the achievements (" + status + ").");
            return;
        }
        // With 5 rows and 8 achievements, the first 5 are shown but the status line counts all 8.
        int shown = Math.Min(rows.Length, achievements.Count);
        for (int i = 0; i < shown; i++)
            Fill(rows[i], achievements[i]);
        int unlocked = achievements.Count(a => a.Unlocked);
        Say(achievements.Count == 0 ? "No achievements yet." : $"{unlocked} of {achievements.Count} unlocked");
    }

    private static void Fill(AchievementRow row, AchievementState achievement)
    {
        row.root.Enabled = true;
        row.nameText.Text = achievement.Name;
        row.descriptionText.Text = achievement.Description;
        if (achievement.TotalSteps > 0)
        {
            row.progressText.Text = achievement.Unlocked ? "Unlocked" : $"{achievement.CurrentSteps} / {achievement.TotalSteps}";
            // The cast avoids integer division: 3 of 4 steps gives 0.75, not 0.
            row.progressBar.Value = Math.Clamp(achievement.CurrentSteps / (float)achievement.TotalSteps, 0f, 1f);
        }
        else
        {
            // A plain achievement is one step to take, shown as the incremental ones are.
            row.progressText.Text = achievement.Unlocked ? "Unlocked" : "0 / 1";
            row.progressBar.Value = achievement.Unlocked ? 1f : Math.Clamp((float)achievement.Percent / 100f, 0f, 1f);
        }
    }

    private void Say(string text)
    {
        if (statusText is not null)
            statusText.Text = text;
    }
}
