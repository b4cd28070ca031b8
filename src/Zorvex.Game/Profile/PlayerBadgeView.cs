using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Art;
using Zorvex.Game.Platform;
using Zorvex.Game.Screens;

namespace Zorvex.Game.Profile;

/// <summary>
/// Keeps the lobby's player badge on the profile: the player's name, the coin count and the rank with its medal,
/// read each frame and set only when they changed. Coins earned since the badge last showed the count (a win, a
/// rewarded video) fly into it.
/// </summary>
public sealed class PlayerBadgeView : Behaviour
{
    public const string NoName = "No name yet";

    /// <summary>Where earned coins set off for the badge: above the menu's middle.</summary>
    private static readonly Vector2 FlightStart = new(640, 470);

    public Image medal = null!;
    public Label nameText = null!;
    public ScreenRect coinImage = null!;
    public Label coinsText = null!;
    public Label rankText = null!;
    public GameArt art = null!;

    private string shownName = "";
    private int shownCoins = int.MinValue;
    private int shownWins = int.MinValue;
    private bool shownLoaded;

    /// <summary>The coin count the badge last showed in this run, whatever screens came between.</summary>
    private sealed class Seen
    {
        public int? Coins;
    }

    protected override void OnStarted() => Refresh();

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        var name = PlatformServices.Of(App).Preferences.GetString(Lobby.PLAYER_NAME_KEY);
        if (name != shownName)
        {
            shownName = name;
            nameText.Text = name.Trim().Length > 0 ? name.Trim() : NoName;
        }
        var profile = MyGameServices.saveGame;
        bool loaded = MyGameServices.dataLoaded;
        if (profile.coins != shownCoins || loaded != shownLoaded)
        {
            shownCoins = profile.coins;
            shownLoaded = loaded;
            if (!Arrived(profile.coins, loaded))
                coinsText.Text = profile.coins.ToString();
        }
        if (profile.wins != shownWins)
        {
            shownWins = profile.wins;
            if (RankBands.Of(profile.wins) is { } band)
            {
                rankText.Text = band.ToString();
                medal.Sprite = MedalArt.Medals[band switch
                {
                    RankBand.Beginner or RankBand.Rookie => 0,
                    RankBand.Pro => 1,
                    RankBand.Master => 2,
                    _ => 3,
                }];
            }
        }
    }

    // Coins counted once the profile is loaded; a rise over what the badge showed before in this run flies in, and
    // the count shows the new amount as the coins land. True when a flight took over the count.
    private bool Arrived(int now, bool loaded)
    {
        if (!loaded)
            return false;
        var seen = App.Get<Seen>();
        int? last = seen.Coins;
        seen.Coins = now;
        if (last is not { } was || now <= was || Entity.Parent is not { } canvas)
            return false;
        coinsText.Text = was.ToString();
        CoinFlight.Fly(canvas, art, FlightStart, coinImage, now - was, () => coinsText.Text = shownCoins.ToString());
        return true;
    }
}
