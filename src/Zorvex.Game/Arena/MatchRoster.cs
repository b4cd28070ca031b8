using Zorvex.Engine;

namespace Zorvex.Game.Arena;

/// <summary>
/// The cannon and the tower of a side in one mode of play, found on the screen when asked: online the room's
/// (<see cref="OnlineCannon"/>, <see cref="OnlineTower"/>), offline the others: the human's and the bot's in bot
/// mode, the player's and the target tower in the tutorial.
/// </summary>
public sealed class MatchRoster
{
    public static readonly MatchRoster Online = new(online: true);
    public static readonly MatchRoster Offline = new(online: false);

    private readonly bool online;

    private MatchRoster(bool online) => this.online = online;

    /// <summary>The roster of the mode being played.</summary>
    public static MatchRoster Of(bool botMode) => botMode ? Offline : Online;

    /// <summary>The first live cannon of the side in this mode, or null.</summary>
    public CannonBase? Cannon(Screen screen, ArenaSide side) =>
        First<CannonBase, OnlineCannon>(screen, side, static cannon => cannon.Side);

    /// <summary>The first live tower of the side in this mode, or null.</summary>
    public TowerBase? Tower(Screen screen, ArenaSide side) =>
        First<TowerBase, OnlineTower>(screen, side, static tower => tower.Side);

    private T? First<T, TOnline>(Screen screen, ArenaSide side, Func<T, ArenaSide> sideOf) where T : class
    {
        var entities = screen.Entities;
        for (int i = 0; i < entities.Count; i++)
        {
            if (!entities[i].IsLive)
                continue;
            var components = entities[i].Components;
            for (int c = 0; c < components.Count; c++)
                if (components[c] is T found && sideOf(found) == side && found is TOnline == online)
                    return found;
        }
        return null;
    }
}
