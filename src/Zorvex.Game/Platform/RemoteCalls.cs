using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zorvex.Game.Platform;

/// <summary>
/// A behaviour that may be called remotely: it lists its targets, each by its method's name with the method itself.
/// The room service runs a received call only on a listed target whose name and parameters match; any other call is
/// dropped and logged.
/// </summary>
public interface IRemoteCallTarget
{
    void ListRemoteCalls(RemoteCalls calls);
}

/// <summary>
/// The remote-call targets of one behaviour, listed once, when a call first reaches it. Parameters may be int,
/// float, bool, string, long, double, Vector2, Vector3, Quaternion or byte[].
/// </summary>
public sealed class RemoteCalls
{
    private static readonly ConditionalWeakTable<IRemoteCallTarget, RemoteCalls> Listed = new();

    private static readonly Type[] Carried =
    [
        typeof(int), typeof(float), typeof(bool), typeof(string), typeof(long), typeof(double), typeof(Vector2), typeof(Vector3),
        typeof(Quaternion), typeof(byte[]),
    ];

    private readonly List<Target> targets = [];

    private RemoteCalls()
    {
    }

    /// <summary>One target: the method's name, its parameter types, and a run with the arguments in that order.</summary>
    public sealed record Target(string Name, Type[] Parameters, Action<object[]> Run);

    /// <summary>The targets of <paramref name="receiver"/>; none for an object that is no <see cref="IRemoteCallTarget"/>.</summary>
    public static IReadOnlyList<Target> Of(object receiver) =>
        receiver is IRemoteCallTarget target ? Listed.GetValue(target, static t => List(t)).targets : [];

    private static RemoteCalls List(IRemoteCallTarget target)
    {
        var calls = new RemoteCalls();
        target.ListRemoteCalls(calls);
        return calls;
    }

    public RemoteCalls Add(string name, Action run) => Add(name, [], _ => run());

    public RemoteCalls Add<T1>(string name, Action<T1> run) => Add(name, [typeof(T1)], a => run((T1)a[0]));

    public RemoteCalls Add<T1, T2>(string name, Action<T1, T2> run) => Add(name, [typeof(T1), typeof(T2)], a => run((T1)a[0], (T2)a[1]));

    public RemoteCalls Add<T1, T2, T3>(string name, Action<T1, T2, T3> run) =>
        Add(name, [typeof(T1), typeof(T2), typeof(T3)], a => run((T1)a[0], (T2)a[1], (T3)a[2]));

    public RemoteCalls Add<T1, T2, T3, T4>(string name, Action<T1, T2, T3, T4> run) =>
        Add(name, [typeof(T1), typeof(T2), typeof(T3), typeof(T4)], a => run((T1)a[0], (T2)a[1], (T3)a[2], (T4)a[3]));

    private RemoteCalls Add(string name, Type[] parameters, Action<object[]> run)
    {
        foreach (var type in parameters)
        {
            if (Array.IndexOf(Carried, type) < 0)
                throw new ArgumentException($"Remote call {name}: a {type.Name} parameter cannot cross the network.", nameof(parameters));
        }
        targets.Add(new Target(name, parameters, run));
        return this;
    }
}
