using Zorvex.Engine;
using Zorvex.Game.Arena;

namespace Zorvex.Game.Bot;

/// <summary>Whether a bot-mode power-up box of any kind is live on a screen.</summary>
internal static class BotBoxes
{
    public static bool AnyOn(Screen screen)
    {
        var entities = screen.Entities;
        for (int i = 0; i < entities.Count; i++)
        {
            var entity = entities[i];
            if (!entity.IsLive)
                continue;
            var components = entity.Components;
            for (int c = 0; c < components.Count; c++)
                if (components[c] is PowerUpBox box && box.Roster == MatchRoster.Offline)
                    return true;
        }
        return false;
    }
}
