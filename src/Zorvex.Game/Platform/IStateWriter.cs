using System.Numerics;

namespace Zorvex.Game.Platform;

/// <summary>Appends values to the state record being sent.</summary>
public interface IStateWriter
{
    void Write(float value);

    void Write(int value);

    void Write(bool value);

    void Write(Vector3 value);

    void Write(Quaternion value);
}
