/*
 * Shows one page of the wins leaderboard in a fixed set of layout rows, with the player's own
 * entry on a separate line. Creation clears the widgets and requests as many entries as there are
 * rows; the callback fills them in the order received. It does nothing if the view was closed in
 * the meantime.
 */
using Zorvex.Engine;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Profile;

/// <summary>The games platform's leaderboard view: the top entries of the wins board and the player's own rank.</summary>
public sealed class LeaderboardView : Behaviour
{
    public Label? statusText;
    public Label? ownText;
    public LeaderboardRow[] rows = [];

    protected override void OnCreated()
    {
        foreach (var row in rows)
            row.root.Enabled = false;
        Say("Loading the leaderboard...");
        if (ownText is not null)
            ownText.Text = "";
        var services = PlatformServices.Current;
        // Asks for at least one entry, so a layout without rows still makes a valid-sized request
        // and can show the own line.
        services.GamesPlatform.LoadLeaderboard(services.Settings.LeaderboardWins, Math.Max(1, rows.Length), Show);
    }

    public void CloseOnClick() => Screen.Destroy(Entity);

    private void Show(RequestStatus status, LeaderboardPage? page)
    {
        if (Entity.IsDestroyed)
            return;
        if (status != RequestStatus.Success || page is null)
        {
            Say("Could not load the leaderboard (" + status + ").");
            return;
        }
        int shown = Math.Min(rows.Length, page.Top.Count);
        for (int i = 0; i < shown; i++)
        {
            var row = rows[i];
            var entry = page.Top[i];
            row.root.Enabled = true;
            row.rankText.Text = "#" + entry.Rank;
            row.nameText.Text = entry.PlayerName.Length > 0 ? entry.PlayerName : "(no name)";
            row.scoreText.Text = Wins(entry.Score);
        }
        // The empty text clears the loading message once entries are shown.
        Say(page.Top.Count == 0 ? "Nobody has a win on the board yet." : "");
        // Taken from the page's own entry, not searched for in the rows, so a player ranked below
        // the last row still sees a rank.
        if (ownText is not null)
            ownText.Text = page.Own is { } own
                ? $"You: #{own.Rank}  {Wins(own.Score)}"
                : "You: no win reported yet";
    }

    private static string Wins(long score) => score == 1 ? "1 win" : score + " wins";

    private void Say(string text)
    {
        if (statusText is not null)
            statusText.Text = text;
    }
}
