using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Bot;

/// <summary>
/// The human's cannon in a match against the bot: the Left cannon without a network. It fires and takes the
/// bot's hits on this device alone, carries the player's name from the preference store for the winner
/// display, and hands a loss to the bot.
/// </summary>
public sealed class LeftPlayerOffline : CannonBase
{
    public const string PLAYER_NAME_KEY = Lobby.PLAYER_NAME_KEY;
    public const string DefaultPlayerName = "Name";

    public string playerName = DefaultPlayerName;

    public LeftPlayerOffline() : base(ArenaSide.Left)
    {
    }

    public override string? WinnerName => playerName;

    // The bot shows its own health bar, so the enemy cannon slider is left alone.
    protected override bool FindsWidget(string widgetName) => widgetName != Side.EnemyCannonHealthName;

    protected override void OnCreated()
    {
        playerName = PlatformServices.Of(App).Preferences.GetString(PLAYER_NAME_KEY, DefaultPlayerName);
        base.OnCreated();
    }

    public override void Fire()
    {
        Shoot(cannonBarrel.Rotation, fireBallPosition.Position, missile);
        StartReload();
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.OtherTag == Side.EnemyFireBallTag || contact.OtherTag == Side.EnemyMissileTag)
            ApplyHit(contact.OtherPosition);
    }

    protected override void DeclareLoss() => MatchOutcome.Declare(Screen, "Bot");
}
