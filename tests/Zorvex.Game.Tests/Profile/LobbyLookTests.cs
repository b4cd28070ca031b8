using Zorvex.Engine;
using Zorvex.Game.Profile;
using Zorvex.Game.Screens;
using Zorvex.Game.Tests.Fakes;
using Zorvex.Game.Tests.Match;

namespace Zorvex.Game.Tests.Profile;

/// <summary>What the lobby tells about the player beside its menu: the account line and the badge with the coins arriving.</summary>
public sealed class LobbyLookTests
{
    private static FakeDevice Lobby(Action<FakeDevice> before)
    {
        var device = new FakeDevice(new FakeNetwork(), new ScreenCatalog()
            .Register(ScreenNames.Lobby, LobbyScreen.Build)
            .Register(ScreenNames.About, AboutScreen.Build));
        device.Preferences.SetInt(MyGameServices.RATED, 1);
        before(device);
        device.Load(ScreenNames.Lobby);
        return device;
    }

    private static string Account(FakeDevice device) => device.Screen.Find(AccountIndicator.Name)!.Require<Label>().Text;

    private static string Status(FakeDevice device) => device.Screen.Find("StatusText")!.Require<Label>().Text;

    // The account line tells the truth at each point of a sign-in, while the status line, which is about the room
    // service, keeps its own text.
    [Theory]
    [InlineData(true, true, false, "Signed in as Hero")]
    [InlineData(false, true, false, "Signed in as Hero")]
    [InlineData(false, false, false, "Offline")]
    [InlineData(false, true, true, "Signing in...")]
    public void The_account_line_says_whether_the_player_is_signed_in_and_the_status_line_keeps_its_text(bool signedIn, bool succeeds,
        bool held, string shown)
    {
        var device = Lobby(d =>
        {
            d.Preferences.SetString(Game.Lobby.PLAYER_NAME_KEY, "Hero");
            d.Games.IsSignedIn = signedIn;
            d.Games.SignInSucceeds = succeeds;
            d.Games.HoldAnswers = held;
        });
        device.Run(0.5);

        Assert.Equal(shown, Account(device));
        Assert.Equal(Game.Lobby.StatusNotConnected, Status(device));
    }

    [Fact]
    public void The_badge_shows_the_name_coins_and_rank_medal_of_the_profile()
    {
        var device = Lobby(d =>
        {
            d.Preferences.SetString(Game.Lobby.PLAYER_NAME_KEY, "  Zoë 李  ");
            d.With(() => (MyGameServices.saveGame.wins, MyGameServices.saveGame.coins, MyGameServices.dataLoaded) = (51, 37, true));
        });
        device.Step();

        Assert.Equal(("Zoë 李", "37", "Pro"), (device.Text("BadgeName"), device.Text("BadgeCoins"), device.Text("BadgeRank")));
        Assert.Same(Game.Art.MedalArt.Medals[1], device.Screen.Find("BadgeMedal")!.Require<Image>().Sprite);
    }

    // Coins earned while away from the lobby (a win, a rewarded video) fly into the badge when it shows again: the
    // real amount, the coin sound as they land, the count rising then; coins spent fly nothing.
    [Theory]
    [InlineData(10, 12, "+2")]
    [InlineData(10, 20, "+10")]
    [InlineData(10, 4, null)]
    [InlineData(10, 10, null)]
    public void Coins_earned_while_away_fly_into_the_badge_with_their_amount_and_the_count_rises_as_they_land(int before, int after,
        string? flown)
    {
        var device = Lobby(d =>
        {
            d.Preferences.SetString(Game.Lobby.PLAYER_NAME_KEY, "Hero");
            d.With(() => (MyGameServices.saveGame.coins, MyGameServices.dataLoaded) = (before, true));
        });
        device.Run(0.2);
        Assert.Equal(before.ToString(), device.Text("BadgeCoins"));

        device.Load(ScreenNames.About);
        device.Step();
        device.With(() => MyGameServices.saveGame.coins = after);
        device.Load(ScreenNames.Lobby);
        device.Step();
        device.Step();

        var flight = device.Screen.Find(CoinFlight.Name);
        Assert.Equal(flown, flight?.FindChild("Amount")!.Require<Label>().Text);
        if (flown is null)
        {
            Assert.Equal(after.ToString(), device.Text("BadgeCoins"));
            return;
        }
        Assert.Equal(before.ToString(), device.Text("BadgeCoins"));
        device.Run(CoinFlight.FlightSeconds);
        Assert.Equal(after.ToString(), device.Text("BadgeCoins"));
        Assert.Equal(Game.Art.GameArt.For(device.App).Sounds.Coin.Name, device.App.Audio.LastClip);
        device.Run(2);
        Assert.Null(device.Screen.Find(CoinFlight.Name));
    }
}
