using System.Numerics;

namespace Zorvex.Game.Platform;

/// <summary>
/// Reads the values of a received state record in the order they were written. Reading past the end throws
/// <see cref="InvalidDataException"/>; the service then drops the rest of the record and logs it.
/// </summary>
public interface IStateReader
{
    /// <summary>Server time, in seconds, at which the owner sent the record.</summary>
    double SentServerTime { get; }

    float ReadFloat();

    int ReadInt();

    bool ReadBool();

    Vector3 ReadVector3();

    Quaternion ReadQuaternion();
}
