using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Platform;
using Zorvex.Game.Profile;
using Zorvex.Game.Shop;

namespace Zorvex.Game.Screens;

/// <summary>One step of the gallery's tour: wait for something, or have the host take a picture.</summary>
public abstract record GalleryStep;

/// <summary>Go on once <paramref name="Done"/> holds, or after <paramref name="MostSeconds"/> of real time at most.</summary>
public sealed record GalleryWait(string What, Func<bool> Done, double MostSeconds) : GalleryStep;

/// <summary>The host draws the frame now and keeps it under <paramref name="Name"/>.</summary>
public sealed record GalleryShot(string Name) : GalleryStep;

/// <summary>
/// The tour of every screen and panel for the gallery (<c>--gallery FOLDER</c>): from the first start's sign-in
/// card through the lobby's panels and their hover, pressed and focused looks, the settings, the profile's cards
/// and views, How to play, the shop's tabs and messages, the tutorial, and a bot match with its advertisement,
/// difficulty box, pause and leave panels, winner and the coins arriving back in the lobby. It drives the game as
/// a player would (pointer and keys through the input), opening what only comes by chance (the rate-us box, the
/// sign-in failure) directly, and waits for the real services to answer.
/// </summary>
public static class GalleryTour
{
    /// <summary>The name the tour signs in with: in two scripts, so that the pictures show both drawn.</summary>
    public const string GalleryName = "Gallery 画廊";

    public static IEnumerable<GalleryStep> Steps(AppState app)
    {
        Screen S() => app.Screen!;
        Entity? Find(string name) => app.Screen?.Find(name);
        bool Shown(string name) => Find(name) is not null;
        GalleryWait Until(string what, Func<bool> done, double most = 20) => new(what, done, most);
        GalleryWait Sleep(double seconds) => new("a moment", () => false, seconds);
        void Click(string name) => Press(app, Find(name) ?? throw Missing(name));

        yield return Until("the lobby", () => Shown(AccountIndicator.Name), 30);
        // A profile that has signed in before signs in by itself and goes to the menu: its card is the change of name.
        bool again = PlatformServices.Of(app).Preferences.GetString(Lobby.PLAYER_NAME_KEY).Trim().Length > 0;
        yield return Until("the sign-in card or the menu", () => again ? Shown("ControlPanel") : Shown("SignInCard"));
        if (again)
        {
            Click("StatsButton");
            yield return Sleep(0.2);
            Click("AccountButton");
            yield return Until("the change-name card", () => Shown("SignInCard"));
            Find("AccountNameField")!.Require<TextField>().Text = "";
        }
        yield return Sleep(0.5);
        yield return new GalleryShot("lobby-signin");
        foreach (char c in GalleryName)
            app.Input.Type(c);
        yield return Sleep(0.3);
        yield return new GalleryShot("lobby-signin-typed");
        // The look of a button that cannot be pressed, as Sign in is while a sign-in is on its way.
        var signIn = Find(ProfilePanels.SignInButton)!.Require<Button>();
        signIn.Interactable = false;
        yield return Sleep(0.1);
        yield return new GalleryShot("lobby-signin-disabled");
        signIn.Interactable = true;
        Click(ProfilePanels.SignInButton);
        yield return Until("the sign-in", () => !Shown("SignInCard"));
        if (again)
            Click("BackButton");
        yield return Until("the main menu", () => Shown("ControlPanel"));
        yield return Sleep(1.0);
        yield return new GalleryShot("lobby-menu");

        Point(app, Find(LobbyScreen.PlayButton)!, PointerPhase.Move);
        yield return Sleep(0.2);
        yield return new GalleryShot("lobby-menu-hover");
        Point(app, Find(LobbyScreen.PlayButton)!, PointerPhase.Down);
        yield return Sleep(0.2);
        yield return new GalleryShot("lobby-menu-pressed");
        app.Input.Pointer(0, PointerPhase.Up, new Vector2(4, 4));
        app.Input.Pointer(0, PointerPhase.Move, new Vector2(4, 4));
        yield return Sleep(0.1);
        S().Ui.Focus(Find(LobbyScreen.PlayWithFriendButton)!.Require<Button>(), visible: true);
        yield return Sleep(0.2);
        yield return new GalleryShot("lobby-menu-focus");
        S().Ui.Focus(null);
        S().Ui.Focus(Find(LobbyScreen.NameField)!.Require<TextField>());
        yield return Sleep(0.2);
        yield return new GalleryShot("lobby-menu-name-field");
        S().Ui.Focus(null);

        var services = S().FindSingle<MyGameServices>()!;
        var lobby = S().FindSingle<Lobby>()!;
        services.signInFailedPanel!.Enabled = true;
        services.signInFailedText!.Text = "Could not sign in: the server could not be reached.";
        lobby.controlPanel.Enabled = false;
        lobby.loadingPanel.Enabled = true;
        yield return Sleep(0.3);
        yield return new GalleryShot("lobby-signin-failed");
        services.signInFailedPanel.Enabled = false;
        yield return Sleep(0.3);
        yield return new GalleryShot("lobby-loading");
        lobby.loadingPanel.Enabled = false;
        lobby.controlPanel.Enabled = true;

        Click("StatsButton");
        yield return Until("the stats panel", () => Shown("StatsCard"));
        yield return Sleep(0.3);
        yield return new GalleryShot("lobby-stats");
        Click("AchievementsButton");
        yield return Until("the achievements", () => Find("AchievementRow0") is not null, 10);
        yield return Sleep(0.3);
        yield return new GalleryShot("lobby-achievements");
        Click("CloseButton");
        yield return Sleep(0.2);
        Click("LeaderboardButton");
        yield return Until("the leaderboard", () => Find("LeaderboardStatus")?.Get<Label>()?.Text is { } text && !text.StartsWith("Loading"), 10);
        yield return Sleep(0.3);
        yield return new GalleryShot("lobby-leaderboard");
        Click("CloseButton");
        yield return Sleep(0.2);
        Click("AccountButton");
        yield return Until("the change-name card", () => Shown("SignInCard"));
        yield return Sleep(0.3);
        yield return new GalleryShot("lobby-change-name");
        Click("CancelSignInButton");
        yield return Sleep(0.2);
        Click("BackButton");
        yield return Until("the main menu", () => Shown("ControlPanel"));

        S().Spawn(services.rateUsObject, services.Entity);
        yield return Sleep(0.3);
        yield return new GalleryShot("lobby-rate-us");
        Click("CloseButton");
        yield return Sleep(0.2);

        Click("CreditsButton");
        yield return Sleep(0.3);
        yield return new GalleryShot("lobby-credits");
        Click("CreditsBackButton");
        yield return Sleep(0.2);

        Click(LobbyScreen.PlayWithFriendButton);
        yield return Until("the friend panel", () => Shown("PlayWithFriendPanel"));
        yield return Sleep(0.3);
        yield return new GalleryShot("lobby-friend");
        Click("JoinGameButton");
        yield return Until("the join panel", () => Shown("JoinFriendPanel"));
        yield return Sleep(0.5);
        yield return new GalleryShot("lobby-join");
        Click("JoinBackButton");
        yield return Until("the main menu", () => Shown("ControlPanel"), 10);
        yield return Sleep(0.5);

        Click(LobbyScreen.PlayButton);
        yield return Until("the room", () => lobby.roomPanel.IsLive && lobby.statusText.Text == Lobby.StatusWaiting, 15);
        yield return Sleep(0.5);
        yield return new GalleryShot("lobby-room");
        Click("RoomBackButton");
        yield return Until("the main menu", () => Shown("ControlPanel"), 10);
        yield return Sleep(1.0);

        Click(FirstScreenExits.SettingsName);
        yield return Until("the settings", () => Shown(SettingsPanel.Name));
        yield return Sleep(0.3);
        yield return new GalleryShot("lobby-settings");
        S().Ui.Focus(Find(SettingsPanel.SoundName)!.Require<Toggle>(), visible: true);
        yield return Sleep(0.2);
        yield return new GalleryShot("lobby-settings-focus");
        Click(SettingsPanel.BackName);
        yield return Sleep(0.2);
        Click(FirstScreenExits.QuitName);
        yield return Until("the quit question", () => Shown(FirstScreenExits.ConfirmName));
        yield return Sleep(0.3);
        yield return new GalleryShot("lobby-quit");
        Click(FirstScreenExits.CancelQuitName);
        yield return Sleep(0.2);

        Click("AboutButton");
        yield return Until("How to play", () => Shown("AboutPanel"));
        yield return Sleep(0.5);
        yield return new GalleryShot("how-to-play");
        Click("BackButton");
        yield return Until("the main menu", () => Shown("ControlPanel"), 10);

        Click("ShopButton");
        yield return Until("the shop", () => S().FindSingle<ShopScene>() is not null);
        yield return Sleep(0.5);
        yield return new GalleryShot("shop-cannons");
        Point(app, Find("TowerPanelButton")!, PointerPhase.Move);
        yield return Sleep(0.2);
        yield return new GalleryShot("shop-tab-hover");
        foreach (var (tab, name) in new[] { ("TowerPanelButton", "shop-towers"), ("ThemePanelButton", "shop-themes"),
            ("RewardedAdsPanelButton", "shop-free-coins") })
        {
            Click(tab);
            yield return Sleep(0.3);
            yield return new GalleryShot(name);
        }
        Click("CannonPanelButton");
        yield return Sleep(0.2);
        var shop = S().FindSingle<ShopScene>()!;
        int coins = MyGameServices.saveGame.coins;
        MyGameServices.saveGame.coins = 20;
        shop.SetShopScene();
        Press(app, shop.cannonsBuy[3]);
        yield return Sleep(0.4);
        yield return new GalleryShot("shop-refusal");
        yield return Sleep(2.0);
        MyGameServices.saveGame.coins = Math.Max(coins, 0) + 50;
        shop.SetShopScene();
        Press(app, shop.cannonsBuy[1]);
        yield return Sleep(0.5);
        yield return new GalleryShot("shop-purchased");
        yield return Sleep(3.0);
        var rewarded = S().FindSingle<VideoAdsPlacementShop>()!;
        S().Spawn(rewarded.coinIncreaseAnim, rewarded.canvas);
        yield return Sleep(0.4);
        yield return new GalleryShot("shop-reward");
        Click("BackButton");
        yield return Until("the main menu", () => Shown("ControlPanel"), 10);

        Click("TutorialButton");
        yield return Until("the tutorial", () => Shown(TutorialScreen.CanvasName), 10);
        yield return Sleep(2.5);
        yield return new GalleryShot("tutorial");
        Click(TutorialScreen.BackButtonName);
        yield return Until("the main menu", () => Shown("ControlPanel"), 10);
        yield return Sleep(0.5);

        // Answered already, so that the coins of the win below arrive on the menu rather than under the question.
        PlatformServices.Of(app).Preferences.SetInt(MyGameServices.RATED, 1);
        Click(LobbyScreen.PlayWithBotButton);
        yield return Until("the bot in the room", () => S().FindSingle<Lobby>()?.startGameButton.IsLive == true);
        yield return Sleep(0.3);
        yield return new GalleryShot("lobby-room-bot");
        Click(LobbyScreen.StartGameButton);
        yield return Until("the arena", () => Shown(HouseAdLayout.CanvasName) || Shown("DifficultyBox"), 15);
        if (Shown(HouseAdLayout.CanvasName))
        {
            yield return Sleep(1.0);
            yield return new GalleryShot("ad-video");
        }
        yield return Until("the difficulty box", () =>
        {
            if (Find(HouseAdLayout.SkipButtonName) is { } skip)
                Press(app, skip);
            return Shown("DifficultyBox");
        }, 60);
        yield return Sleep(0.6);
        yield return new GalleryShot("arena-difficulty");
        Point(app, Find("Easy")!, PointerPhase.Move);
        yield return Sleep(0.2);
        yield return new GalleryShot("arena-difficulty-hover");
        Click("Easy");
        yield return Sleep(2.5);
        yield return new GalleryShot("arena");

        var menu = S().FindSingle<MatchMenu>()!;
        menu.Open();
        yield return Sleep(0.3);
        yield return new GalleryShot("arena-pause");
        Click(MatchMenuLayout.SettingsName);
        yield return Sleep(0.3);
        yield return new GalleryShot("arena-pause-settings");
        Click(SettingsPanel.BackName);
        yield return Sleep(0.2);
        menu.Resume();
        Lobby.botMode = false;
        menu.Open();
        Lobby.botMode = true;
        yield return Sleep(0.3);
        yield return new GalleryShot("arena-leave");
        menu.Resume();
        yield return Sleep(0.3);

        // Decided as a tower at zero decides it: the win counted, the winner shown, the rematch offered in the lobby.
        S().FindSingle<MainScript>()!.ClaimWinner("Left");
        yield return Sleep(1.5);
        yield return new GalleryShot("arena-winner");
        yield return Until("the interstitial", () => Shown(HouseAdLayout.CanvasName), 10);
        yield return Sleep(1.0);
        yield return new GalleryShot("ad-interstitial");
        yield return Until("the lobby", () =>
        {
            if (Find(HouseAdLayout.SkipButtonName) is { } close)
                Press(app, close);
            return Shown("ControlPanel");
        }, 60);
        yield return Sleep(CoinFlight.FlightSeconds - 0.2);
        yield return new GalleryShot("lobby-coins-arrive");
        yield return Sleep(0.5);
        yield return new GalleryShot("lobby-coins-counted");

        // An invitation to a rematch, which comes from the other player of an online match.
        var rematch = S().FindSingle<Rematch>()!;
        var invitation = S().Spawn(rematch.invitation, rematch.Entity);
        invitation.FindInChildren<Label>()!.Text = "viper" + Rematch.WantsRematch;
        yield return Sleep(0.3);
        yield return new GalleryShot("lobby-rematch-invitation");
        S().Destroy(invitation);
        yield return Sleep(0.2);

        Click("StatsButton");
        yield return Until("the stats panel", () => Shown("StatsCard"));
        Click(ProfilePanels.ReplaysButton);
        yield return Until("the replays", () => Find("ReplaysStatus")?.Get<Label>()?.Text is { Length: > 0 } text && !text.StartsWith("Loading"), 10);
        yield return Sleep(0.3);
        yield return new GalleryShot("lobby-replays");
        if (Find("ReplayRow0") is { } first)
        {
            Press(app, first);
            yield return Until("the replay", () => Shown(ReplayScreen.CanvasName), 15);
            yield return Sleep(2.5);
            yield return new GalleryShot("replay");
        }
    }

    private static InvalidOperationException Missing(string name) => new($"The gallery found no live \"{name}\" on the screen.");

    // A click as the mouse makes it: down and up in the middle of the widget, dispatched with the next frame.
    private static void Press(AppState app, Entity widget)
    {
        Point(app, widget, PointerPhase.Down);
        Point(app, widget, PointerPhase.Up);
    }

    private static void Point(AppState app, Entity widget, PointerPhase phase) =>
        app.Input.Pointer(0, phase, widget.Require<ScreenRect>().CanvasRect.Center);
}
