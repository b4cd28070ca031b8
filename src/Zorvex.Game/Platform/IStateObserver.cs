namespace Zorvex.Game.Platform;

/// <summary>
/// A component whose state travels in its object's state record: the owner writes it at the service's send
/// rate, every other device reads it. Writer and reader must agree on the order of values.
/// </summary>
public interface IStateObserver
{
    void WriteState(IStateWriter writer);

    void ReadState(IStateReader reader);
}
