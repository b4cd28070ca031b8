using Zorvex.Engine;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Arena;

/// <summary>
/// Carries a cannon barrel's angle in its cannon's state record: the owner writes it, the other devices turn
/// their copy of the barrel to it at once. Sits on the barrel itself.
/// </summary>
public sealed class BarrelAngleSync : Component, IStateObserver
{
    public void WriteState(IStateWriter writer) => writer.Write(Entity.Rotation);

    public void ReadState(IStateReader reader)
    {
        float angle = reader.ReadFloat();
        if (float.IsFinite(angle))
            Entity.Rotation = angle;
        else
            App.Log($"{Entity.Name}: dropped a barrel angle that is not a finite number.");
    }
}
