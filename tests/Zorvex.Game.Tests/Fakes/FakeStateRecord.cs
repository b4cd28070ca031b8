using System.Numerics;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Tests.Fakes;

/// <summary>A state record as written by the owner and read, in the same order, by the other devices.</summary>
public sealed class FakeStateRecord(double sentServerTime) : IStateWriter, IStateReader
{
    private readonly List<object> values = new();
    private int next;

    public double SentServerTime { get; } = sentServerTime;

    public IReadOnlyList<object> Values => values;

    public void Write(float value) => values.Add(value);
    public void Write(int value) => values.Add(value);
    public void Write(bool value) => values.Add(value);
    public void Write(Vector3 value) => values.Add(value);
    public void Write(Quaternion value) => values.Add(value);

    public float ReadFloat() => Read<float>();
    public int ReadInt() => Read<int>();
    public bool ReadBool() => Read<bool>();
    public Vector3 ReadVector3() => Read<Vector3>();
    public Quaternion ReadQuaternion() => Read<Quaternion>();

    /// <summary>A fresh reader over the same values (each receiving device reads its own copy).</summary>
    public FakeStateRecord Copy()
    {
        var copy = new FakeStateRecord(SentServerTime);
        copy.values.AddRange(values);
        return copy;
    }

    private T Read<T>()
    {
        if (next >= values.Count)
            throw new InvalidDataException("Read past the end of the state record.");
        if (values[next] is not T value)
            throw new InvalidDataException($"State value {next} is a {values[next].GetType().Name}, not a {typeof(T).Name}.");
        next++;
        return value;
    }
}
