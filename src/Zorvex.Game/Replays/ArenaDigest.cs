using Zorvex.Engine;
using Zorvex.Game.Arena;

namespace Zorvex.Game.Replays;

/// <summary>
/// A 64-bit digest of the arena's state: every live entity of the world (the widgets of the canvases are left
/// and their canvases left out) in creation order with its position and rotation, the velocity of every body, the health of every cannon
/// and tower and the match-over flag. Two runs of a match that agree on it every second played the same match.
/// Computing it walks the screen once and allocates nothing.
/// </summary>
public static class ArenaDigest
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Of(Screen screen)
    {
        ulong hash = Offset;
        var entities = screen.Entities;
        for (int i = 0; i < entities.Count; i++)
        {
            var entity = entities[i];
            if (!entity.IsLive || entity.IsDestroyed || IsWidget(entity))
                continue;
            Add(ref hash, entity.Position.X);
            Add(ref hash, entity.Position.Y);
            Add(ref hash, entity.Rotation);
            var components = entity.Components;
            for (int c = 0; c < components.Count; c++)
            {
                switch (components[c])
                {
                    case Body body:
                        Add(ref hash, body.Velocity.X);
                        Add(ref hash, body.Velocity.Y);
                        break;
                    case CannonBase cannon:
                        Add(ref hash, cannon.health);
                        break;
                    case TowerBase tower:
                        Add(ref hash, tower.health);
                        break;
                    case MainScript main:
                        Add(ref hash, main.gameOver ? 1f : 0f);
                        break;
                }
            }
        }
        return hash;
    }

    private static bool IsWidget(Entity entity)
    {
        var components = entity.Components;
        for (int c = 0; c < components.Count; c++)
            if (components[c] is ScreenRect or UiCanvas)
                return true;
        return false;
    }

    private static void Add(ref ulong hash, float value)
    {
        uint bits = BitConverter.SingleToUInt32Bits(value);
        for (int b = 0; b < 4; b++)
        {
            hash = (hash ^ (bits & 0xFF)) * Prime;
            bits >>= 8;
        }
    }
}
