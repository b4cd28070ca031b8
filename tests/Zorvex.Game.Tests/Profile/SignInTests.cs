/*
 * Follows sign-in from the start of the lobby to a loaded profile, or to the panel or card that
 * explains why there is none. ProfileFixture.Device runs each test's set-up before the screen
 * loads, because the lobby decides on loading whether to use memory, read the saved game or open
 * the overlay. The fake Games service controls the outcome and counts the attempts in SignIns.
 * Tests tell a profile kept in memory from one read again by whether the log holds the "Saved
 * Game: Reading" line.
 */
using Zorvex.Engine;
using Zorvex.Game.Profile;
using Zorvex.Game.Tests.Fakes;

namespace Zorvex.Game.Tests.Profile;

/// <summary>Sign-in at the lobby's start: already signed in, through the overlay, and when it fails.</summary>
public sealed class SignInTests
{
    /// <summary>
    /// Null when the card is not on the screen, which the tests use to show that it closed or never
    /// opened.
    /// </summary>
    private static SignInOverlay? Overlay(FakeDevice device) => device.Screen.FindSingle<SignInOverlay>();

    /// <summary>
    /// The box needs at least one win and a RATED value other than 1. A value never stored (null)
    /// and a stored 0 both count as not rated, so 1 win with 0 is offered and 1 win with 1 is not.
    /// </summary>
    [Theory]
    [InlineData(0, null, false)]
    [InlineData(1, null, true)]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, false)]
    [InlineData(30, null, true)]
    public void Already_signed_in_refreshes_the_labels_from_memory_and_offers_the_rate_us_box_only_with_wins_and_not_rated(
        int wins, int? rated, bool offered)
    {
        var device = ProfileFixture.Device(d =>
        {
            // The record and its loaded flag are static, so they are set inside With to belong to
            // this device.
            d.With(() =>
            {
                MyGameServices.saveGame.wins = wins;
                MyGameServices.dataLoaded = true;
            });
            if (rated is { } value)
                d.Preferences.SetInt("RATED", value);
        });

        device.Load(ProfileFixture.Screen);
        device.Step();

        Assert.Equal(offered, device.Screen.FindSingle<RateUsBox>() is not null);
        Assert.Equal("Wins: " + wins, device.Services().winText!.Text);
        // A player who is signed in with a loaded profile needs no sign-in, no read of the saved
        // game and no card.
        Assert.Equal(0, device.Games.SignIns);
        Assert.DoesNotContain("(Quillmoor) Saved Game: Reading", device.Log.Lines);
        Assert.Null(Overlay(device));
    }

    [Fact]
    public void Signed_in_with_the_profile_not_loaded_yet_loads_it_instead_of_leaving_the_lobby_waiting()
    {
        // Stores a saved game but leaves dataLoaded false, so the 6 wins can come only from
        // reading it.
        var device = ProfileFixture.Device(d => d.Games.Store(MyGameServices.SavedGameFile, SaveGameCodec.Encode(new SaveGame { wins = 6 }), TimeSpan.Zero));

        device.Load(ProfileFixture.Screen);
        device.RunUntil(() => MyGameServices.dataLoaded, 2);

        Assert.Equal(6, device.Profile.wins);
        Assert.Equal("Wins: 6", device.Services().winText!.Text);
        Assert.Equal(0, device.Games.SignIns);
    }

    [Fact]
    public void With_a_stored_name_the_overlay_signs_in_at_once_and_closes_when_it_worked()
    {
        var device = ProfileFixture.Device(d =>
        {
            d.Games.IsSignedIn = false;
            d.Preferences.SetString(Lobby.PLAYER_NAME_KEY, "Ana María");
        });
        device.Load(ProfileFixture.Screen);

        // Checked with no step after the load: a stored name is enough for the card to start
        // signing in by itself.
        Assert.Equal("Signing in as Ana María...", Overlay(device)!.statusText!.Text);
        Assert.Equal(1, device.Games.SignIns);

        device.RunUntil(() => MyGameServices.dataLoaded, 2);
        Assert.Null(Overlay(device));
    }

    [Fact]
    public void Without_a_name_the_overlay_waits_for_one_and_stores_it_before_signing_in()
    {
        var device = ProfileFixture.Device(d => d.Games.IsSignedIn = false);
        device.Load(ProfileFixture.Screen);
        // A whole second passes to show that the card does not sign in on its own while it has no
        // name.
        device.Run(1);
        var overlay = Overlay(device)!;

        Assert.Equal("Choose a player name to sign in", overlay.statusText!.Text);
        Assert.Equal(0, device.Games.SignIns);

        // Spaces alone are no name: the press goes through, but the card asks again and no attempt
        // is made.
        overlay.nameField!.Text = "   ";
        Assert.True(overlay.signInButton!.Press());
        Assert.Equal("Enter player name", overlay.statusText.Text);
        Assert.Equal(0, device.Games.SignIns);

        // The spaces around the name are trimmed before it is stored, so "Kai" is what the
        // preferences hold.
        overlay.nameField.Text = " Kai ";
        Assert.True(overlay.signInButton.Press());
        device.RunUntil(() => MyGameServices.dataLoaded, 2);

        Assert.Equal("Kai", device.Preferences.GetString(Lobby.PLAYER_NAME_KEY));
        Assert.Equal(1, device.Games.SignIns);
    }

    [Fact]
    public void A_failed_sign_in_toasts_for_two_seconds_says_why_and_a_retry_loads_the_profile()
    {
        var device = ProfileFixture.Device(d =>
        {
            d.Games.IsSignedIn = false;
            d.Games.SignInSucceeds = false;
            d.Preferences.SetString(Lobby.PLAYER_NAME_KEY, "Hero");
        });
        device.Load(ProfileFixture.Screen);
        device.Run(0.1);

        Assert.Equal(["Sign in to Zorvex Online failed!!!"], device.Toasts());
        var services = device.Services();
        // The toast passes, but the panel stays to give the reason and the way to try again, and
        // the card has closed.
        Assert.True(services.signInFailedPanel!.IsLive);
        Assert.Equal("Could not sign in: the server could not be reached.", services.signInFailedText!.Text);
        Assert.Null(Overlay(device));

        device.Run(2);
        Assert.Empty(device.Toasts());
        // A failed sign-in must not touch the saved game, so nothing is marked as loaded and
        // nothing is read.
        Assert.False(device.With(() => MyGameServices.dataLoaded));
        Assert.DoesNotContain("(Quillmoor) Saved Game: Reading", device.Log.Lines);

        device.Games.SignInSucceeds = true;
        // The retry uses the name already stored, so no card has to be filled in; it is the second
        // attempt counted.
        device.With(services.RetrySignInOnClick);
        device.RunUntil(() => MyGameServices.dataLoaded, 2);

        Assert.False(services.signInFailedPanel.IsLive);
        Assert.Equal(2, device.Games.SignIns);
    }

    [Fact]
    public void Playing_offline_a_sign_in_that_fails_again_at_the_next_lobby_start_only_toasts_and_the_stats_show_the_record_in_memory()
    {
        var device = ProfileFixture.Device(d =>
        {
            d.Games.IsSignedIn = false;
            d.Games.SignInSucceeds = false;
            d.Preferences.SetString(Lobby.PLAYER_NAME_KEY, "Hero");
            // A loaded profile with 3 wins stands for a player who is already playing offline. In
            // that state the failure may toast, but it must not put the panel in the way again.
            d.With(() => (MyGameServices.dataLoaded, MyGameServices.saveGame.wins) = (true, 3));
        });

        device.Load(ProfileFixture.Screen);
        device.Run(0.1);

        var services = device.Services();
        Assert.Equal(["Sign in to Zorvex Online failed!!!"], device.Toasts());
        Assert.False(services.signInFailedPanel!.IsLive);
        Assert.Equal(("Wins: 3", "Rank: Rookie"), (services.winText!.Text, services.rankText!.Text));
        Assert.Equal((Color.White, services.rookie), (services.medalImage!.Color, services.medalImage.Sprite));
    }

    [Fact]
    public void A_sign_in_that_started_a_new_profile_says_so_in_one_toast()
    {
        var device = ProfileFixture.Device(d =>
        {
            d.Games.IsSignedIn = false;
            // The sign-in itself succeeds here; the notice comes along with it and is shown as the
            // only toast.
            d.Games.SignInNotice = "Your profile file was damaged, so a new profile was started.";
            d.Preferences.SetString(Lobby.PLAYER_NAME_KEY, "Hero");
        });
        device.Load(ProfileFixture.Screen);
        device.Run(0.1);

        Assert.Equal(["Your profile file was damaged, so a new profile was started."], device.Toasts());
        device.Run(2);
        Assert.Empty(device.Toasts());
        // A retry after that must not bring the notice back.
        device.With(device.Services().RetrySignInOnClick);
        device.Run(0.1);
        Assert.Empty(device.Toasts());
    }

    [Fact]
    public void After_a_refused_sign_in_another_name_can_be_chosen_and_then_the_profile_loads_and_the_card_goes()
    {
        var device = ProfileFixture.Device(d =>
        {
            d.Games.IsSignedIn = false;
            d.Games.SignInSucceeds = false;
            // The name begins with U+202E, the right-to-left override character. The refusal
            // itself comes from SignInSucceeds being false, not from the name.
            d.Preferences.SetString(Lobby.PLAYER_NAME_KEY, "\u202Eevil");
        });
        device.Load(ProfileFixture.Screen);
        device.Run(0.1);
        var services = device.Services();
        Assert.True(services.signInFailedPanel!.IsLive);

        // The account button opens the name card from the failed state. The service is set to
        // accept before the press, so the new name gets through at the first try.
        device.With(services.AccountButtonOnClick);
        var overlay = device.Screen.FindSingle<SignInOverlay>()!;
        overlay.nameField!.Text = "Plain";
        device.Games.SignInSucceeds = true;
        overlay.signInButton!.Press();
        device.RunUntil(() => MyGameServices.dataLoaded, 2);
        device.Step();

        Assert.Equal("Plain", device.Preferences.GetString(Lobby.PLAYER_NAME_KEY));
        // Success has to clear both the failure panel and the card, or the menu would stay
        // covered.
        Assert.False(services.signInFailedPanel.IsLive);
        Assert.Null(device.Screen.FindSingle<SignInOverlay>());
        Assert.Contains("(Quillmoor) Signed in!", device.Log.Lines);
    }

    [Fact]
    public void Changing_the_account_name_signs_in_again_with_it_and_keeps_the_profile_in_memory()
    {
        var device = ProfileFixture.Device(d =>
        {
            d.Preferences.SetString(Lobby.PLAYER_NAME_KEY, "Hero");
            d.With(() => (MyGameServices.dataLoaded, MyGameServices.saveGame.wins) = (true, 8));
        });
        device.Load(ProfileFixture.Screen);
        device.Step();

        device.With(device.Services().AccountButtonOnClick);
        var overlay = Overlay(device)!;
        Assert.Equal("Hero", overlay.nameField!.Text);
        // Opened by the player, the card can be cancelled and waits for a press, although a stored
        // name at the lobby's start makes it sign in at once.
        Assert.True(overlay.cancelButton!.IsLive);
        Assert.Equal(0, device.Games.SignIns);

        overlay.nameField.Text = "Heroine";
        overlay.signInButton!.Press();
        device.Run(0.2);

        Assert.Equal("Heroine", device.Preferences.GetString(Lobby.PLAYER_NAME_KEY));
        Assert.Equal(1, device.Games.SignIns);
        Assert.Null(Overlay(device));
        // The profile was already loaded, so the new sign-in changes only the name: the 8 wins
        // stay and the saved game is not read.
        Assert.Equal(8, device.Profile.wins);
        Assert.DoesNotContain("(Quillmoor) Saved Game: Reading", device.Log.Lines);
    }

    /// <summary>
    /// False meets the taken name at the lobby's start, true while changing the name of an account
    /// that is signed in. Both must end on the card with the same message.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_name_another_player_holds_keeps_the_player_on_the_card_saying_so_until_a_free_one_is_chosen(bool changingName)
    {
        var device = ProfileFixture.Device(d =>
        {
            d.Games.IsSignedIn = changingName;
            d.Games.NamesOfOthers.Add("Hanna");
            // "HANNA" clashes with "Hanna", so names that differ only in case count as the same.
            d.Preferences.SetString(Lobby.PLAYER_NAME_KEY, changingName ? "Hero" : "HANNA");
            if (changingName)
                d.With(() => MyGameServices.dataLoaded = true);
        });
        device.Load(ProfileFixture.Screen);
        device.Step();
        if (changingName)
        {
            device.With(device.Services().AccountButtonOnClick);
            // The second letter is the Cyrillic U+0430, which looks like a Latin a, so a
            // look-alike name is refused as taken too.
            Overlay(device)!.nameField!.Text = "H\u0430nna";
            Overlay(device)!.signInButton!.Press();
        }
        device.Run(0.2);

        var overlay = Overlay(device)!;
        Assert.Equal(SignInOverlay.NameTaken, overlay.statusText!.Text);
        // The field and the button must be usable again after the refusal, and the failure panel
        // stays away because the card itself gives the reason.
        Assert.True(overlay.nameField!.Interactable);
        Assert.True(overlay.signInButton!.Interactable);
        Assert.False(device.Services().signInFailedPanel!.IsLive);

        if (changingName)
        {
            // Cancelled, the name field goes back to the name the account still holds.
            overlay.CancelOnClick();
            // The refused name must not replace the stored one, so "Hero" is still in the
            // preferences.
            device.Step();
            Assert.Null(Overlay(device));
            Assert.Equal("Hero", device.Preferences.GetString(Lobby.PLAYER_NAME_KEY));
            return;
        }
        // At the lobby's start the player goes on from the same card: a free name signs in, loads
        // the profile and is stored in place of "HANNA".
        overlay.nameField.Text = "Hanna B";
        overlay.signInButton.Press();
        device.RunUntil(() => MyGameServices.dataLoaded, 2);
        device.Step();
        Assert.Null(Overlay(device));
        Assert.Equal("Hanna B", device.Preferences.GetString(Lobby.PLAYER_NAME_KEY));
    }
}
