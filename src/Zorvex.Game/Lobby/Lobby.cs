using Zorvex.Engine;

namespace Zorvex.Game;

/// <summary>
/// The lobby's run-wide flags, read by every later screen: the friend flow, the bot's name and the bot-mode
/// flag; and the names a bot can carry.
/// </summary>
public sealed class Lobby
{
    public const string PLAYER_NAME_KEY = "PLAYER_NAME_KEY";

    /// <summary>The names a bot is given, one picked at random per offline match.</summary>
    public static readonly IReadOnlyList<string> botNames =
        ["viper", "krimson", "danger01", "restinPieces", "coolArcher", "witch33", "daisy44"];

    private Lobby()
    {
    }

    /// <summary>True while the friend flow is under way.</summary>
    public static bool playWithFriend
    {
        get => State.PlayWithFriend;
        set => State.PlayWithFriend = value;
    }

    /// <summary>The bot's player name for the current offline match.</summary>
    public static string botName
    {
        get => State.BotName;
        set => State.BotName = value;
    }

    /// <summary>True for the whole of an offline match against the bot.</summary>
    public static bool botMode
    {
        get => State.BotMode;
        set => State.BotMode = value;
    }

    /// <summary>One of <see cref="botNames"/>, each with equal chance.</summary>
    public static string PickBotName(RandomSource random) => botNames[random.Range(0, botNames.Count)];

    private static LobbyState State => AppState.Current.Get<LobbyState>();
}
