using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Ads;
using Zorvex.Game.Platform;
using Zorvex.Game.Profile;
using Zorvex.Game.Screens;

namespace Zorvex.Game.Arena;

/// <summary>
/// The heads-up manager of one canvas ("LeftCanvas" or "RightCanvas"): rank labels, power-up messages, fire
/// buttons, the difficulty choice, the alerts and the end of the match (counting the win, showing the winner,
/// returning to the lobby).
/// </summary>
public sealed class MainUIManager : Behaviour
{
    public enum BotDifficulty
    {
        NotSet = 0,
        Easy = 1,
        Medium = 2,
        Hard = 3,
    }

    public const float WinnerShownSeconds = 3f;
    public const float AfterAdSeconds = 3f;
    public const float AloneSeconds = 2f;
    public const float MessageRiseSpeed = 200f;
    public const float MessageFadeSpeed = 0.5f;

    public static readonly Color PowerUpRed = Color.FromBytes(255, 83, 73);
    public static readonly Color PowerUpGreen = new(0, 1, 0, 1);

    public Template winMessage = null!;
    public Template boxUIMessage = null!;
    public Entity winLeft = null!;
    public Entity winRight = null!;
    public Label? rankText;
    public Label? enemyRankText;
    public Template alertMessage = null!;
    public Template difficultyBox = null!;
    public Entity? boxMessage;
    public Animator? winAnimatorLeft;
    public Animator? winAnimatorRight;
    public SoundSource? audioSource;
    public BotDifficulty botDifficulty;

    /// <summary>The side's joystick, angle read-out and fire button, hidden until the side's cannon is created.</summary>
    public Entity? controls;

    /// <summary>The rank label of a win count, or null for a negative count (the label is then left alone).</summary>
    public static string? RankLabel(int wins) => RankBands.Of(wins) is { } band ? "(" + band + ")" : null;

    protected override void OnCreated()
    {
        audioSource = Entity.Get<SoundSource>();
        winLeft.Enabled = false;
        winRight.Enabled = false;
        winAnimatorLeft = winLeft.Get<Animator>();
        winAnimatorRight = winRight.Get<Animator>();
        SetRankText();
        CheckPlayerCount();
    }

    public void SetRankText()
    {
        if (rankText is not null && RankLabel(MyGameServices.saveGame.wins) is { } label)
            rankText.Text = label;
    }

    public void SetEnemyRankText(int wins)
    {
        if (enemyRankText is not null && RankLabel(wins) is { } label)
            enemyRankText.Text = label;
    }

    // ---- power-up messages ----

    public const string OwnerCueName = "Owner";
    public const float EarnedSideOffset = 300f;

    /// <summary>
    /// Shows a power-up message that rises and fades; when the side that earned it is known, over that side's half
    /// with "You" or "Enemy" above it in the side's colour.
    /// </summary>
    public void DamageBoxUIText(string message, ArenaSide? earnedBy = null)
    {
        var shown = Screen.Spawn(boxUIMessage, Entity);
        boxMessage = shown;
        if (shown.Get<Label>() is { } label)
        {
            label.Text = message;
            label.Color = message is "Power Up" or "missile loaded" ? PowerUpRed : PowerUpGreen;
        }
        if (earnedBy is not null && shown.Get<ScreenRect>() is { } rect)
        {
            rect.AnchoredPosition += new Vector2(earnedBy.IsRight ? EarnedSideOffset : -EarnedSideOffset, 0);
            bool own = earnedBy.IsRight == (Entity.Name == ScreenNames.RightCanvas);
            var (left, right) = SideColours.Of(App);
            Ui.Label(shown, OwnerCueName, own ? "You" : "Enemy", Place.Top(0, 14).Sized(300, 34),
                new TextStyle(28f, earnedBy.IsRight ? right : left)).Outline = SideColours.TextOutline;
        }
        StartRoutine(BoxUIAnimation());
    }

    public IEnumerator<Wait> BoxUIAnimation()
    {
        var color = boxMessage?.Get<Label>()?.Color ?? PowerUpGreen;
        while (true)
        {
            var shown = boxMessage;
            if (shown is null)
                yield break;
            if (color.A <= 0.1f)
            {
                Screen.Destroy(shown);
                yield break;
            }
            float dt = Time.FrameTime;
            color = color.WithAlpha(color.A - MessageFadeSpeed * dt);
            if (shown.Get<Label>() is { } label)
                label.Color = color;
            if (shown.FindChild(OwnerCueName)?.Get<Label>() is { } owner)
                owner.Color = owner.Color.WithAlpha(color.A);
            if (shown.Get<ScreenRect>() is { } rect)
                rect.AnchoredPosition += new Vector2(0, MessageRiseSpeed * dt);
            yield return Wait.NextFrame;
        }
    }

    // ---- fire buttons ----

    public void LeftFire()
    {
        MatchRoster.Of(Lobby.botMode).Cannon(Screen, ArenaSide.Left)?.Fire();
    }

    public void RightFire() => MatchRoster.Online.Cannon(Screen, ArenaSide.Right)?.Fire();

    /// <summary>Shows the side's controls; done right before the side's cannon is created, which finds them by name.</summary>
    public void ShowControls() => controls?.Enabled = true;

    // ---- difficulty ----

    public void InstantiateDifficultyBox() => Screen.Spawn(difficultyBox, Entity);

    public void EasyButtonSelected() => StartBotMatch(BotDifficulty.Easy);

    public void MediumButtonSelected() => StartBotMatch(BotDifficulty.Medium);

    public void HardButtonSelected() => StartBotMatch(BotDifficulty.Hard);

    /// <summary>Starts the bot match at <paramref name="difficulty"/>: the controls, the four bot-mode objects and the boxes.</summary>
    public void StartBotMatch(BotDifficulty difficulty)
    {
        botDifficulty = difficulty;
        if (Screen.FindSingle<MainScript>() is not { } main)
            return;
        ShowControls();
        main.BotModeObjectsInstantiation();
        main.StartInstantiatingBoxes();
    }

    // ---- match end ----

    /// <summary>Counts the win on the winner's own device and shows the winner; "Left", "Right" or "Bot".</summary>
    public void DeclareWinner(string winner)
    {
        switch (winner)
        {
            case "Right":
                if (Screen.Find(ScreenNames.RightCanvas) is not null)
                    CountWin();
                ShowWinner(RightName(), winRight, winAnimatorRight);
                break;
            case "Left":
                if (Screen.Find(ScreenNames.LeftCanvas) is not null)
                    CountWin();
                ShowWinner(LeftName(), winLeft, winAnimatorLeft);
                break;
            case "Bot":
                ShowWinner(MatchRoster.Offline.Cannon(Screen, ArenaSide.Right)?.WinnerName ?? Lobby.botName, winRight, winAnimatorRight);
                break;
        }
    }

    private static void CountWin()
    {
        var profile = MyGameServices.saveGame;
        profile.wins += 1;
        profile.coins += 2;
        MyGameServices.SetAchievements();
        MyGameServices.UpdateLeaderboard();
        MyGameServices.WriteSaveGame(true);
    }

    private void ShowWinner(string name, Entity banner, Animator? animator)
    {
        StartRoutine(DisplayWinner(name));
        banner.Enabled = true;
        animator?.Play("Win");
    }

    private string LeftName()
    {
        if (Lobby.botMode)
            return MatchRoster.Offline.Cannon(Screen, ArenaSide.Left)?.WinnerName ?? "";
        return OwnerName(Screen.FindSingle<LeftPlayer>()?.netView, leftSide: true);
    }

    private string RightName() => OwnerName(Screen.FindSingle<RightPlayer>()?.netView, leftSide: false);

    // A side whose cannon is not (or no longer) here is named from the room: the local player plays the side of
    // the active canvas, the other player the other side.
    private string OwnerName(INetworkView? view, bool leftSide)
    {
        if (view is not null && view.OwnerName.Length > 0)
            return view.OwnerName;
        var rooms = PlatformServices.Of(App).Rooms;
        bool local = leftSide == (Screen.Find(ScreenNames.LeftCanvas) is not null);
        if (local)
            return rooms.PlayerName;
        foreach (var player in rooms.PlayerList)
            if (!player.IsLocal)
                return player.Name;
        return "";
    }

    /// <summary>Shows the winner's name and plays the win sound, asks for the interstitial 3 s later, and 3 s after that loads the lobby.</summary>
    public IEnumerator<Wait> DisplayWinner(string message)
    {
        var shown = Screen.Spawn(winMessage, Entity);
        if (shown.FindInChildren<Label>() is { } label)
            label.Text = message;
        audioSource?.Play();
        yield return Wait.RealSeconds(WinnerShownSeconds);
        Screen.FindSingle<InitializeInterstitialAds>()?.PlayAd();
        yield return Wait.RealSeconds(AfterAdSeconds);
        if (!Lobby.botMode)
            PlatformServices.Of(App).Rooms.Disconnect();
        App.LoadScreen(ScreenNames.Lobby);
    }

    // ---- alerts ----

    public void OtherPlayerLeftRoom() => Alert("Other Player Exited");

    public void DisconnectedInGame() => Alert("Disconnected");

    /// <summary>At set-up: an opponent who already left sends this device back to the lobby.</summary>
    public void CheckPlayerCount()
    {
        if (Lobby.botMode)
            return;
        var rooms = PlatformServices.Of(App).Rooms;
        if (!rooms.InRoom)
        {
            // The connection went while the arena was loading: nothing will arrive, so go back as on a disconnection.
            Screen.FindSingle<MainScript>()?.LeaveOnLostConnection();
            return;
        }
        if (rooms.PlayerList.Count != 1)
            return;
        AloneAtStart = true;
        StartRoutine(OtherPlayerExited());
    }

    /// <summary>True when the opponent had already gone as this canvas was set up: the match has no result.</summary>
    public bool AloneAtStart { get; private set; }

    public IEnumerator<Wait> OtherPlayerExited()
    {
        Alert("Other Player Exited");
        yield return Wait.RealSeconds(AloneSeconds);
        PlatformServices.Of(App).Rooms.Disconnect();
        App.LoadScreen(ScreenNames.Lobby);
    }

    // The alert panel stays until the screen ends (or its template removes it).
    private void Alert(string message)
    {
        var panel = Screen.Spawn(alertMessage, Entity);
        if (panel.FindInChildren<Label>() is { } label)
            label.Text = message;
    }
}
