using System.Numerics;
using Zorvex.Engine;

namespace Zorvex.Game.Arena;

/// <summary>A pointer filter: its element is hit only while the element is active in the object tree.</summary>
public sealed class IgnoreUiRaycastWhenInactive : Component, IHitFilter
{
    public bool AcceptsHit(Vector2 canvasPoint) => Entity.IsLive;
}
