using Zorvex.Engine;

namespace Zorvex.Game.Arena;

/// <summary>Marks the part of a highlight object that the tutorial moves onto the cannon.</summary>
public sealed class Front : Component
{
}
