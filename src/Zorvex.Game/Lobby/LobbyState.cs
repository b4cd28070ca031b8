namespace Zorvex.Game;

/// <summary>The lobby's run-wide flags, behind the statics of <see cref="Lobby"/>.</summary>
public sealed class LobbyState
{
    public bool PlayWithFriend { get; set; }

    public string BotName { get; set; } = "";

    public bool BotMode { get; set; }
}
