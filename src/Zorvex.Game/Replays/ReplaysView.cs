using System.Globalization;
using Zorvex.Engine;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Replays;

/// <summary>
/// The list of the last matches on the stats panel: date, opponent, winner and length of each kept replay, newest
/// first. Choosing one plays it on the replay screen; one this game cannot play says so (recorded by another version,
/// or damaged) and cannot be chosen.
/// </summary>
public sealed class ReplaysView : Behaviour
{
    public Label? statusText;
    public ReplayRow[] rows = [];

    private const string DateFormat = "ddd d MMM HH:mm";

    private readonly Replay?[] replays = new Replay?[IReplayStore.Kept];

    protected override void OnCreated()
    {
        for (int i = 0; i < rows.Length; i++)
        {
            int row = i;
            rows[i].button.Click += () => Choose(row);
            rows[i].root.Enabled = false;
        }
        var store = PlatformServices.Of(App).Replays;
        IReadOnlyList<string> names;
        try
        {
            names = store?.List() ?? [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say("The replays cannot be read: " + e.Message);
            return;
        }
        Say(names.Count == 0 ? "No matches yet: every match you play shows here." : "Choose a match to watch it again.");
        for (int i = 0; i < Math.Min(rows.Length, names.Count); i++)
            Fill(i, store!, names[i]);
    }

    public void CloseOnClick() => Screen.Destroy(Entity);

    /// <summary>"Mon 4 Jan 10:53", "vs Boris", "Ann won" and "2:05" for a match.</summary>
    public static (string Date, string Opponent, string Winner, string Length) Describe(ReplaySummary match) => (
        match.RecordedAt.ToLocalTime().ToString(DateFormat, CultureInfo.InvariantCulture),
        "vs " + (match.Opponent.Length > 0 ? match.Opponent : "nobody"),
        match.Winner.Length > 0 ? match.Winner + " won" : "no result",
        Length(match.Seconds));

    /// <summary>Minutes and seconds, "2:05".</summary>
    public static string Length(double seconds)
    {
        int whole = (int)Math.Max(0, Math.Round(seconds));
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}");
    }

    private void Fill(int i, IReplayStore store, string name)
    {
        var row = rows[i];
        row.root.Enabled = true;
        try
        {
            var replay = ReplayFile.Read(store.Read(name));
            replays[i] = replay;
            var (date, opponent, winner, length) = Describe(replay.Summary);
            row.dateText.Text = date;
            row.opponentText.Text = opponent;
            row.winnerText.Text = winner;
            row.lengthText.Text = length;
        }
        catch (Exception e) when (e is ReplayFileException or IOException or UnauthorizedAccessException)
        {
            row.button.Interactable = false;
            row.dateText.Text = DateTime.TryParseExact(name[..Math.Min(name.Length, 15)], "yyyyMMdd-HHmmss", CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal, out var at) ? at.ToLocalTime().ToString(DateFormat, CultureInfo.InvariantCulture) : "";
            row.opponentText.Text = "cannot be played";
            row.winnerText.Text = e is ReplayFileException && e.Message.Contains("another version", StringComparison.Ordinal)
                ? "other version" : "damaged";
            row.lengthText.Text = "";
        }
    }

    private void Choose(int row)
    {
        if (replays[row] is not { } replay)
            return;
        App.Set(new ReplayChoice(replay.Summary, replay));
        App.LoadScreen(ScreenNames.Replay);
    }

    private void Say(string text)
    {
        if (statusText is not null)
            statusText.Text = text;
    }
}

/// <summary>One row of the replays list: a button across the row with its four columns.</summary>
public sealed class ReplayRow
{
    public Entity root = null!;
    public Button button = null!;
    public Label dateText = null!;
    public Label opponentText = null!;
    public Label winnerText = null!;
    public Label lengthText = null!;
}
