using Zorvex.Engine;
using Zorvex.Game.Platform;
using Zorvex.Game.Screens;

namespace Zorvex.Game.Profile;

/// <summary>
/// The games-platform controller of the "Lobby" screen: sign-in, the cloud copy of the profile record, the win and
/// rank labels with the medal, the stats panel, the rank achievements, the leaderboard and their views.
/// Its statics (the record and the profile-loaded flag) live for the whole run.
/// </summary>
public sealed class MyGameServices : Behaviour
{
    public const string RATED = "RATED";
    public const string SavedGameFile = "saved_game_file";

    private const string NotSavedLine = "Profile not saved: it was never loaded from the cloud copy, which is kept as it is.";

    public Template alertMessage = null!;
    public Template rateUsObject = null!;

    /// <summary>The sign-in overlay shown while an interactive sign-in runs.</summary>
    public Template signInOverlay = null!;

    /// <summary>The part of the loading panel that says sign-in failed, with retry and offline play.</summary>
    public Entity? signInFailedPanel;
    public Label? signInFailedText;

    /// <summary>The lobby's player-name field, which stores the name; a name chosen at sign-in is put there.</summary>
    public TextField? playerNameField;

    public Template achievementsView = null!;
    public Template leaderboardView = null!;
    public Template replaysView = null!;

    public Entity? statsPanel;
    public Entity? controlPanel;
    public Label? winText;
    public Label? rankText;
    public Image? medalImage;
    public Sprite? rookie;
    public Sprite? bronze;
    public Sprite? silver;
    public Sprite? gold;

    private Entity? overlay;

    /// <summary>True once the profile record holds the player's copy (or its copy could not be decoded).</summary>
    public static bool dataLoaded
    {
        get => State.DataLoaded;
        set => State.DataLoaded = value;
    }

    /// <summary>The profile record of this run; read and changed at the moment of use, never copied.</summary>
    public static SaveGame saveGame
    {
        get => State.SaveGame;
        set => State.SaveGame = value;
    }

    /// <summary>True while a save of the record is on its way to the cloud copy (or waits to start).</summary>
    public static bool SaveInFlight => State.SaveRunning;

    /// <summary>True while the record is being loaded from the cloud copy.</summary>
    public static bool LoadInFlight => State.LoadRunning;

    private static ProfileState State => AppState.Current.Get<ProfileState>();

    private static IGamesPlatform Games => PlatformServices.Current.GamesPlatform;

    private static IGameLog Log => PlatformServices.Current.Log;

    protected override void OnCreated()
    {
        if (medalImage is not null)
            medalImage.Color = new Color(0, 0, 0, 0);
        SignIn();
    }

    // ---- sign-in ----

    public void SignIn()
    {
        if (Games.IsSignedIn)
        {
            if (saveGame.wins > 0 && PlatformServices.Current.Preferences.GetInt(RATED) == 0)
                Screen.Spawn(rateUsObject, Entity);
            SetWinText();
            SetRankText();
            // Signed in, but the load failed earlier: without the profile the lobby would stay on its loading panel.
            if (!dataLoaded && !LoadInFlight)
                WriteSaveGame(false);
            return;
        }
        InteractiveSignIn();
    }

    public void SignInCallback(bool success)
    {
        CloseSignInOverlay();
        if (!success)
        {
            StartRoutine(AlertMessage("Sign in to Zorvex Online failed!!!"));
            // Playing offline already: the toast says it, the card would only cover the menu; the labels show the
            // record in memory.
            if (dataLoaded)
                ShowOfflineProfile();
            else
                ShowSignInFailed();
            return;
        }
        if (Games.TakeSignInNotice() is { Length: > 0 } notice)
            StartRoutine(AlertMessage(notice));
        WriteSaveGame(false);
        Log.Info("(Quillmoor) Signed in!");
    }

    /// <summary>True while the sign-in overlay waits for the platform's answer.</summary>
    public bool SigningIn => overlay is { IsDestroyed: false } shown && shown.Get<SignInOverlay>() is { Busy: true };

    /// <summary>The loading panel's retry: sign in again.</summary>
    public void RetrySignInOnClick()
    {
        if (signInFailedPanel is not null)
            signInFailedPanel.Enabled = false;
        SignIn();
    }

    /// <summary>The card's offline play: the card goes and the labels show the record in memory.</summary>
    public void PlayOfflineOnClick()
    {
        if (signInFailedPanel is not null)
            signInFailedPanel.Enabled = false;
        ShowOfflineProfile();
    }

    private void ShowOfflineProfile()
    {
        SetWinText();
        SetRankText();
    }

    /// <summary>Opens the sign-in overlay without signing in at once, to choose another account name (also after a refused one).</summary>
    public void AccountButtonOnClick()
    {
        if (overlay is { IsDestroyed: false })
            return;
        overlay = Screen.Spawn(signInOverlay, Entity);
        overlay.Require<SignInOverlay>().Open(this, askFirst: true);
    }

    /// <summary>The platform's sign-in, through the overlay, with <see cref="SignInCallback"/> as its result handler.</summary>
    private void InteractiveSignIn()
    {
        CloseSignInOverlay();
        overlay = Screen.Spawn(signInOverlay, Entity);
        overlay.Require<SignInOverlay>().Open(this, askFirst: false);
    }

    private void CloseSignInOverlay()
    {
        if (overlay is { IsDestroyed: false })
            Screen.Destroy(overlay);
        overlay = null;
    }

    private void ShowSignInFailed() =>
        ShowFailed(Games.LastSignInError is { Length: > 0 } reason
            ? "Could not sign in: " + reason + "."
            : "Could not sign in to Zorvex Online.");

    /// <summary>The load of a signed-in player failed: the same card, so that retry and offline play are offered.</summary>
    private void ShowLoadFailed(RequestStatus status) => ShowFailed("Could not load your saved profile (" + status + ").");

    private void ShowFailed(string text)
    {
        if (signInFailedPanel is null)
            return;
        signInFailedPanel.Enabled = true;
        if (signInFailedText is not null)
            signInFailedText.Text = text;
    }

    // ---- toast ----

    public IEnumerator<Wait> AlertMessage(string message) => AlertToast.Show(Screen, alertMessage, Entity, message, 2);

    // ---- cloud save ----

    /// <summary>
    /// Saves (true) or loads (false) the profile record through the cloud copy: open, read, then for a save commit.
    /// Returns at once. A save asked for while another save is under way runs once that one has ended, so the two
    /// never commit against the same version. A save before any load has read the cloud copy, with none under way,
    /// is not made: the cloud copy is kept.
    /// </summary>
    public static void WriteSaveGame(bool write)
    {
        var app = AppState.Current;
        var state = app.Get<ProfileState>();
        if (write && !state.CloudCopyRead && !state.LoadRunning)
        {
            Log.Warning(NotSavedLine);
            return;
        }
        if (write && state.SaveRunning)
        {
            state.SaveAgain = true;
            return;
        }
        if (write)
            state.SaveRunning = true;
        else
            state.LoadRunning = true;
        new SaveChain(app, state, write).Start();
    }

    /// <summary>Opens the named cloud copy, conflicts resolved in favour of the longest played time.</summary>
    public static void ReadSavedGame(string filename, Action<RequestStatus, SavedGame?> callback) =>
        Games.OpenSavedGame(filename, callback);

    /// <summary>Commits <paramref name="savedData"/> with one more minute of played time and a "Saved at: " description.</summary>
    public static void WriteSavedGame(SavedGame game, byte[] savedData, Action<RequestStatus, SavedGame?> callback)
    {
        var change = new SavedGameChange(PlayedTimeAfter(game), "Saved at: " + DateTime.Now);
        Games.CommitSavedGame(game, change, savedData, callback);
    }

    private static TimeSpan PlayedTimeAfter(SavedGame opened) => opened.TotalPlayedTime + TimeSpan.FromMinutes(1);

    /// <summary>The state of one save or load, shared by its completion steps.</summary>
    private sealed class SaveChain(AppState app, ProfileState state, bool write)
    {
        private SavedGame? currentGame;
        private SaveGame? committing;

        public void Start()
        {
            Log.Info("(Quillmoor) Saved Game: Reading");
            ReadSavedGame(SavedGameFile, Opened);
        }

        private IGameLog Log => PlatformServices.Of(app).Log;

        private void Opened(RequestStatus status, SavedGame? game)
        {
            Log.Info("(Quillmoor) Saved Game Read: " + status);
            if (status != RequestStatus.Success || game is null)
            {
                Failed(status);
                return;
            }
            currentGame = game;
            Games.ReadSavedGameData(game, ReadBinary);
        }

        private void ReadBinary(RequestStatus status, byte[] data)
        {
            Log.Info("(Quillmoor) Saved Game Binary Read: " + status);
            if (status != RequestStatus.Success)
            {
                Failed(status);
                return;
            }
            if (write)
            {
                if (!state.CloudCopyRead && !state.LoadRunning)
                {
                    Log.Warning(NotSavedLine);
                    End();
                    return;
                }
                MergeNewerCopy(data);
                byte[] bytes;
                try
                {
                    bytes = SaveGameCodec.Encode(state.SaveGame);
                }
                catch (ArgumentException e)
                {
                    Log.Error("(Quillmoor) Saved Game Write: " + e.Message);
                    End();
                    return;
                }
                committing = ProfileMerge.Copy(state.SaveGame);
                WriteSavedGame(currentGame!, bytes, Committed);
                return;
            }
            try
            {
                state.SaveGame = SaveGameCodec.Decode(data);
            }
            catch (InvalidDataException e)
            {
                Log.Info("(Quillmoor) Saved Game Write: convert exception");
                if (data.Length == 0)
                    Log.Info("No saved profile in the cloud yet; the new profile stands.");
                else
                    Log.Warning("Saved profile not read, the profile in memory stands: " + e.Message);
            }
            if (app.Screen?.FindSingle<MyGameServices>() is { } services)
            {
                services.SetWinText();
                services.SetRankText();
                if (services.signInFailedPanel is not null)
                    services.signInFailedPanel.Enabled = false;
            }
            state.CloudBase = ProfileMerge.Copy(state.SaveGame);
            state.CloudCopyRead = true;
            state.DataLoaded = true;
            End();
        }

        /// <summary>
        /// When another device wrote the cloud copy since this one last read or wrote it, the record in memory
        /// becomes that copy with this device's changes since then applied again. A copy that does not decode is
        /// written over, as before.
        /// </summary>
        private void MergeNewerCopy(byte[] data)
        {
            if (state.CloudBase is not { } since || data.Length == 0)
                return;
            SaveGame cloud;
            try
            {
                cloud = SaveGameCodec.Decode(data);
            }
            catch (InvalidDataException e)
            {
                Log.Warning("The saved profile in the cloud is not read and is written over: " + e.Message);
                return;
            }
            if (ProfileMerge.Same(cloud, since))
                return;
            state.SaveGame = ProfileMerge.Merge(cloud, since, state.SaveGame);
            Log.Info("The saved profile was changed on another device; this device's changes are added to it.");
            if (app.Screen?.FindSingle<MyGameServices>() is { } services)
            {
                services.SetWinText();
                services.SetRankText();
            }
        }

        /// <summary>
        /// The commit's answer: the record committed is what this device last wrote, unless another commit came
        /// first and was kept, in which case the save runs again on top of it.
        /// </summary>
        private void Committed(RequestStatus status, SavedGame? game)
        {
            Log.Info("SavedGame Testing:" + state.SaveGame.GetType().Name);
            if (status == RequestStatus.Success && game is not null && committing is not null)
            {
                bool ours = game.Version == currentGame!.Version + 1 && game.TotalPlayedTime == PlayedTimeAfter(currentGame);
                if (ours)
                    state.CloudBase = committing;
                else
                    state.SaveAgain = true;
            }
            End();
        }

        /// <summary>A failed open or read ends the chain; a failed load is shown on the lobby, a failed save only logged.</summary>
        private void Failed(RequestStatus status)
        {
            End();
            if (!write && !state.DataLoaded && app.Screen?.FindSingle<MyGameServices>() is { } services)
                services.ShowLoadFailed(status);
        }

        private void End()
        {
            if (!write)
            {
                state.LoadRunning = false;
                return;
            }
            state.SaveRunning = false;
            if (!state.SaveAgain)
                return;
            state.SaveAgain = false;
            WriteSaveGame(true);
        }
    }

    // ---- ranks and stats ----

    public void SetWinText()
    {
        if (winText is not null)
            winText.Text = "Wins: " + saveGame.wins;
    }

    public void SetRankText()
    {
        if (RankBands.Of(saveGame.wins) is { } band)
        {
            if (rankText is not null)
                rankText.Text = "Rank: " + band;
            if (medalImage is not null)
                medalImage.Sprite = band switch
                {
                    RankBand.Beginner or RankBand.Rookie => rookie,
                    RankBand.Pro => bronze,
                    RankBand.Master => silver,
                    _ => gold,
                };
        }
        if (medalImage is not null)
            medalImage.Color = Color.White;
    }

    /// <summary>Reports the rank achievements after a counted win; results are only logged.</summary>
    public static void SetAchievements()
    {
        var services = PlatformServices.Current;
        var games = services.GamesPlatform;
        var ids = services.Settings;
        var log = services.Log;
        if (saveGame.wins > 0)
            games.ReportAchievementProgress(ids.AchievementRankRookie, 100.0,
                ok => log.Info("Unlock achievement_rank_rookie: " + (ok ? "True" : "False")));
        games.IncrementAchievement(ids.AchievementRankPro, 1,
            ok => log.Info("Unlock achievement_rank_pro: " + (ok ? "True" : "False")));
        games.IncrementAchievement(ids.AchievementRankMaster, 1,
            ok => log.Info("Unlock achievement_rank_master: " + (ok ? "True" : "False")));
        games.IncrementAchievement(ids.AchievementRankLegend, 1,
            ok => log.Info("Unlock achievement_rank_legend: " + (ok ? "True" : "False")));
    }

    /// <summary>Reports the win count to the leaderboard; the result is only logged.</summary>
    public static void UpdateLeaderboard()
    {
        var services = PlatformServices.Current;
        var log = services.Log;
        services.GamesPlatform.ReportScore(services.Settings.LeaderboardWins, saveGame.wins,
            ok => log.Info("Leaderboard update success: " + (ok ? "True" : "False")));
    }

    public void ShowAchievements()
    {
        if (Games.IsSignedIn)
            Screen.Spawn(achievementsView, Entity);
        else
            StartRoutine(AlertMessage("Not logged in to Zorvex Online!!!"));
    }

    /// <summary>The list of the last matches, to watch one again.</summary>
    public void ReplaysButtonOnClick() => Screen.Spawn(replaysView, Entity);

    public void ShowLeaderboards()
    {
        if (Games.IsSignedIn)
            Screen.Spawn(leaderboardView, Entity);
        else
            StartRoutine(AlertMessage("Cannot show leaderboard: not authenticated"));
    }

    public void StatsButtonOnClick()
    {
        if (statsPanel is not null)
            statsPanel.Enabled = true;
        if (controlPanel is not null)
            controlPanel.Enabled = false;
    }

    public void BackButtonStatsPanelOnClick()
    {
        if (statsPanel is not null)
            statsPanel.Enabled = false;
        if (controlPanel is not null)
            controlPanel.Enabled = true;
    }

    public void AchievementsButtonOnClick() => ShowAchievements();

    public void LeaderboardButtonOnClick() => ShowLeaderboards();
}
