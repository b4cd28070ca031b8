/*
 * Runs the games-platform controller against a fake device and checks what its cloud saves and
 * loads leave behind: commits, stored bytes, played time, log lines and the record in memory. Most
 * tests start a lobby through SignedInFresh, wait for dataLoaded, change the static
 * MyGameServices.saveGame and call WriteSaveGame(true). They then run the device's clock until the
 * request has finished. The wait matters because a save is refused until some load has read the
 * cloud copy. Requests finish only as time is run, so the tests about overlap and failure choose
 * their moment by how far they step.
 */
using Zorvex.Game.Profile;
using Zorvex.Game.Tests.Fakes;

namespace Zorvex.Game.Tests.Profile;

/// <summary>The profile's cloud copy: the load at sign-in, saves, their log lines and their failures.</summary>
public sealed class CloudSaveTests
{
    private const string File = "saved_game_file";

    /// <summary>A device whose lobby start signs in with a stored name and loads the cloud copy.</summary>
    private static FakeDevice SignedInFresh(Action<FakeDevice>? before = null)
    {
        // The defaults are set first and the caller's callback last, so a test can override them.
        // All of it happens before Load, since the lobby's start acts on the sign-in state, the
        // stored name and the cloud file.
        var device = ProfileFixture.Device(d =>
        {
            d.Games.IsSignedIn = false;
            d.Preferences.SetString(Lobby.PLAYER_NAME_KEY, "Hero");
            before?.Invoke(d);
        });
        device.Load(ProfileFixture.Screen);
        return device;
    }

    public static TheoryData<string, byte[]> Undecodable()
    {
        var damaged = SaveGameCodec.Encode(new SaveGame { wins = 9 });
        // Flips the lowest bit of one byte in an otherwise valid record, so the bytes keep their
        // length and only their content is wrong. The encoded record must stay longer than 20
        // bytes for this index to exist.
        damaged[20] ^= 1;
        return new TheoryData<string, byte[]>
        {
            { "no bytes yet", [] },
            { "damaged", damaged },
            { "not a profile", "hello"u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void A_cloud_copy_that_cannot_be_decoded_keeps_the_defaults_logs_it_and_still_marks_the_profile_loaded(string what, byte[] bytes)
    {
        var device = SignedInFresh(d =>
        {
            // The "no bytes yet" row stores nothing, so the load opens a file that has never been
            // written. The other two rows find bytes that cannot be decoded.
            if (bytes.Length > 0)
                d.Games.Store(File, bytes, TimeSpan.FromMinutes(3));
        });

        device.RunUntil(() => MyGameServices.dataLoaded, 2);

        // The whole filtered list is compared, so an extra, missing or reordered line fails. Both
        // reads succeed in each case, which places the failure in the decoding and not in the
        // platform's calls.
        Assert.Equal(
        [
            "(Quillmoor) Saved Game: Reading", "(Quillmoor) Signed in!", "(Quillmoor) Saved Game Read: Success",
            "(Quillmoor) Saved Game Binary Read: Success", "(Quillmoor) Saved Game Write: convert exception",
        ], device.Log.Lines.Where(l => l.StartsWith("(Quillmoor)")));
        var profile = device.Profile;
        Assert.Equal((0, 0, 0, 0, 0), (profile.wins, profile.coins, profile.cannonSelected, profile.towerSelected, profile.themeSelected));
        // Index 0 is unlocked in each list because the default selections are 0; a profile must
        // own what it has selected.
        Assert.Equal([[1, 0, 0, 0], [1, 0, 0, 0], [1, 0, 0, 0]], new[] { profile.cannonsUnlocked, profile.towersUnlocked, profile.themeUnlocked });
        Assert.Equal("Wins: 0", device.Services().winText!.Text);
        Assert.Equal("Rank: Beginner", device.Services().rankText!.Text);
        // Falling back to defaults must not write them to the cloud by itself, so the undecodable
        // bytes stay there until a save is asked for.
        Assert.Equal(0, device.Games.Commits);
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void A_saved_record_is_what_the_next_run_loads_with_one_more_minute_of_played_time()
    {
        // The empty file still carries five minutes of played time. Its load falls back to
        // defaults but counts as having read the cloud copy, so the save below is accepted and
        // commits 5 + 1 = 6 minutes.
        var first = SignedInFresh(d => d.Games.Store(File, [], TimeSpan.FromMinutes(5)));
        first.RunUntil(() => MyGameServices.dataLoaded, 2);
        first.With(() =>
        {
            var p = MyGameServices.saveGame;
            (p.wins, p.coins, p.cannonSelected, p.themeSelected) = (12, 24, 1, 3);
            p.cannonsUnlocked[1] = 1;
            p.themeUnlocked[3] = 1;
            MyGameServices.WriteSaveGame(true);
        });
        first.RunUntil(() => first.Games.Commits == 1, 2);
        // The closing log line is checked after the commit is counted, so a little more time is
        // run to let it arrive.
        first.Run(0.1);

        var saved = first.Games.Saved(File)!;
        Assert.Equal(TimeSpan.FromMinutes(6), saved.TotalPlayedTime);
        Assert.StartsWith("Saved at: ", saved.Description);
        Assert.Equal("SavedGame Testing:SaveGame", first.Log.Lines.Last());

        // The second device gets only the bytes and played time the first one left, so whatever it
        // shows must have passed through the encoded record.
        var next = SignedInFresh(d => d.Games.Store(File, first.Games.SavedData(File)!, saved.TotalPlayedTime));
        next.RunUntil(() => MyGameServices.dataLoaded, 2);

        var loaded = next.Profile;
        Assert.Equal((12, 24, 1, 0, 3), (loaded.wins, loaded.coins, loaded.cannonSelected, loaded.towerSelected, loaded.themeSelected));
        // Cannon 1 and theme 3 were unlocked above and join the default at index 0; towers were
        // not touched and keep only their default.
        Assert.Equal([[1, 1, 0, 0], [1, 0, 0, 0], [1, 0, 0, 1]], new[] { loaded.cannonsUnlocked, loaded.towersUnlocked, loaded.themeUnlocked });
        Assert.Equal("Wins: 12", next.Services().winText!.Text);
        Assert.Equal("Rank: Rookie", next.Services().rankText!.Text);
        Assert.DoesNotContain("(Quillmoor) Saved Game Write: convert exception", next.Log.Lines);
    }

    [Fact]
    public void Saves_asked_for_together_both_reach_the_cloud_in_order_and_neither_loses_a_conflict()
    {
        var device = SignedInFresh();
        device.RunUntil(() => MyGameServices.dataLoaded, 2);

        // Three requests are made with no time run between them and end as two commits, so
        // requests are merged rather than written one for one. Starting from no file, two commits
        // give two minutes. The last one must hold both wins 1 and coins 40, and no lost conflict
        // means that the writes did not overlap.
        device.With(() =>
        {
            MyGameServices.saveGame.wins = 1;
            MyGameServices.WriteSaveGame(true);
            MyGameServices.saveGame.coins = 40;
            MyGameServices.WriteSaveGame(true);
            MyGameServices.WriteSaveGame(true);
        });
        device.Run(1);

        Assert.Equal(2, device.Games.Commits);
        Assert.Equal(0, device.Games.LostConflicts);
        Assert.Equal(TimeSpan.FromMinutes(2), device.Games.Saved(File)!.TotalPlayedTime);
        var saved = SaveGameCodec.Decode(device.Games.SavedData(File));
        Assert.Equal((1, 40), (saved.wins, saved.coins));
    }

    [Fact]
    public void A_save_while_the_load_is_in_flight_writes_the_record_as_it_stands_when_its_read_completes()
    {
        var device = SignedInFresh(d => d.Games.Store(File, SaveGameCodec.Encode(new SaveGame { wins = 7, coins = 3 }), TimeSpan.FromMinutes(1)));
        // Stops in the gap after the sign-in is logged and before the load has finished. Running
        // on until dataLoaded would miss the case.
        device.RunUntil(() => device.Log.Lines.Contains("(Quillmoor) Signed in!"), 1);

        device.With(() =>
        {
            MyGameServices.saveGame.coins = 99;
            MyGameServices.WriteSaveGame(true);
        });
        device.RunUntil(() => device.Games.Commits == 1, 2);

        var saved = SaveGameCodec.Decode(device.Games.SavedData(File));
        // The load replaces the record after coins was set to 99, so that change is gone by the
        // time the save's own read completes. The save then writes 7 and 3, not 7 and 99, and not
        // the defaults over the player's wins.
        Assert.Equal((7, 3), (saved.wins, saved.coins));
        Assert.Equal((7, 3), (device.Profile.wins, device.Profile.coins));
    }

    /// <summary>
    /// The branches below are chosen by how each text begins. A row whose text is reworded falls
    /// into the last branch without any error.
    /// </summary>
    [Theory]
    [InlineData("started past the lobby, signed in but never loaded")]
    [InlineData("the load failed, then the player went on offline")]
    [InlineData("the load under way failed before the save's read")]
    public void A_save_before_any_load_has_read_the_cloud_copy_leaves_the_cloud_copy_as_it_was_and_logs_why(string how)
    {
        var cloud = SaveGameCodec.Encode(new SaveGame { wins = 30, coins = 61 });
        FakeDevice device;
        if (how.StartsWith("started"))
        {
            device = ProfileFixture.Device(d => d.Games.Store(File, cloud, TimeSpan.FromMinutes(40)));
            // This screen has no controller, so nothing starts a load before the save is asked
            // for.
            device.Load(ProfileFixture.Elsewhere);
            device.With(() => MyGameServices.WriteSaveGame(true));
        }
        else if (how.StartsWith("the load failed"))
        {
            device = SignedInFresh(d =>
            {
                d.Games.Store(File, cloud, TimeSpan.FromMinutes(40));
                d.Games.OpenStatus = Zorvex.Game.Platform.RequestStatus.TimeoutError;
            });
            device.Run(1);
            // Opens work again before the save, so a failing platform cannot be what stops it.
            device.Games.OpenStatus = Zorvex.Game.Platform.RequestStatus.Success;
            device.With(() =>
            {
                // Setting dataLoaded by hand stands for going on offline. The refusal therefore
                // cannot rest on that flag alone; it needs to know whether a load has really read
                // the cloud copy.
                MyGameServices.dataLoaded = true;
                (MyGameServices.saveGame.wins, MyGameServices.saveGame.coins) = (1, 2);
                MyGameServices.WriteSaveGame(true);
            });
        }
        else
        {
            device = ProfileFixture.Device(d => d.Games.Store(File, cloud, TimeSpan.FromMinutes(40)));
            device.Load(ProfileFixture.Elsewhere);
            device.Games.OpenStatus = Zorvex.Game.Platform.RequestStatus.TimeoutError;
            // The argument false asks for a load and true for a save. The load is asked for while
            // opens time out and the save once they succeed, with no Run between, so the save is
            // already waiting when the load fails.
            device.With(() => MyGameServices.WriteSaveGame(false));
            device.Games.OpenStatus = Zorvex.Game.Platform.RequestStatus.Success;
            device.With(() => MyGameServices.WriteSaveGame(true));
        }
        // Gives a wrongly accepted save time to commit; without it the zero below would prove
        // nothing.
        device.Run(1);

        Assert.Equal(0, device.Games.Commits);
        Assert.Equal(cloud, device.Games.SavedData(File));
        Assert.Equal(TimeSpan.FromMinutes(40), device.Games.Saved(File)!.TotalPlayedTime);
        Assert.Contains("warning: Profile not saved: it was never loaded from the cloud copy, which is kept as it is.", device.Log.Lines);
        Assert.False(device.With(() => MyGameServices.SaveInFlight));
    }

    [Fact]
    public void A_save_whose_open_fails_keeps_the_change_in_memory_and_the_next_save_carries_it()
    {
        var device = SignedInFresh();
        device.RunUntil(() => MyGameServices.dataLoaded, 2);
        // Set only after the load has succeeded, so this save passes the never-loaded check and
        // fails at its open instead.
        device.Games.OpenStatus = Zorvex.Game.Platform.RequestStatus.NetworkError;

        device.With(() =>
        {
            MyGameServices.saveGame.wins = 3;
            MyGameServices.WriteSaveGame(true);
        });
        device.Run(0.5);

        Assert.Equal(0, device.Games.Commits);
        Assert.Equal("(Quillmoor) Saved Game Read: NetworkError", device.Log.Lines.Last());
        Assert.Equal(3, device.Profile.wins);

        device.Games.OpenStatus = Zorvex.Game.Platform.RequestStatus.Success;
        // The record is not touched again, so the 3 that reaches the cloud can only come from the
        // change kept in memory.
        device.With(() => MyGameServices.WriteSaveGame(true));
        device.Run(0.5);

        Assert.Equal(3, SaveGameCodec.Decode(device.Games.SavedData(File)).wins);
    }

    [Fact]
    public void A_load_whose_open_fails_leaves_the_profile_not_loaded_says_so_and_a_retry_loads_it()
    {
        var device = SignedInFresh(d =>
        {
            d.Games.OpenStatus = Zorvex.Game.Platform.RequestStatus.TimeoutError;
            d.Games.Store(File, SaveGameCodec.Encode(new SaveGame { wins = 4 }), TimeSpan.Zero);
        });

        device.Run(1);

        Assert.False(device.With(() => MyGameServices.dataLoaded));
        Assert.Contains("(Quillmoor) Saved Game Read: TimeoutError", device.Log.Lines);
        var services = device.Services();
        Assert.True(services.signInFailedPanel!.IsLive);
        Assert.Equal("Could not load your saved profile (TimeoutError).", services.signInFailedText!.Text);

        device.Games.OpenStatus = Zorvex.Game.Platform.RequestStatus.Success;
        // The retry button serves a failed load as well as a failed sign-in. The player is already
        // signed in here, so only the load is repeated and SignIns stays at 1.
        device.With(services.RetrySignInOnClick);
        device.RunUntil(() => MyGameServices.dataLoaded, 2);

        Assert.Equal(4, device.Profile.wins);
        Assert.Equal(1, device.Games.SignIns);
    }

    [Fact]
    public void A_load_that_completes_on_another_screen_still_sets_the_record_and_the_flag()
    {
        var device = SignedInFresh(d => d.Games.Store(File, SaveGameCodec.Encode(new SaveGame { wins = 2 }), TimeSpan.Zero));
        device.RunUntil(() => device.Log.Lines.Contains("(Quillmoor) Signed in!"), 1);

        // Leaves the controller's screen with the load still running. The record and the flag are
        // static, so the result has somewhere to go although no controller or label is left to
        // show it.
        device.Load(ProfileFixture.Elsewhere);
        device.RunUntil(() => MyGameServices.dataLoaded, 2);

        Assert.Equal(ProfileFixture.Elsewhere, device.Screen.Name);
        Assert.Equal(2, device.Profile.wins);
    }
}
