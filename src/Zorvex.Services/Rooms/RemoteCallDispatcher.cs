/*
 * Matches a named call against the remote targets of a list of receivers, and turns arguments into
 * wire values and back into boxed objects. ToWire serves the sending side and throws on a value it
 * cannot carry. Dispatch serves the receiving side: it takes each receiver's targets from
 * RemoteCalls.Of, lets TryConvert decide whether the parameters fit, and reports the result as an
 * Outcome without throwing for a mismatch. The two conversions list the same types and must stay
 * in step, or a value could be sent that no target can receive.
 */
using System.Numerics;
using Zorvex.Game.Platform;
using Zorvex.Net;

namespace Zorvex.Services.Rooms;

/// <summary>
/// Runs a remote call by method name on the behaviours of a networked object, but only on the targets they list
/// (<see cref="RemoteCalls"/>) whose parameters match the arguments.
/// </summary>
internal static class RemoteCallDispatcher
{
    public enum Outcome
    {
        Ran,
        NoSuchTarget,
        ArgumentsDoNotMatch,
    }

    /// <summary>
    /// Runs the call on every receiver that declares it. An exception thrown by the game's method propagates
    /// unchanged, to be handled like any other fault of a behaviour.
    /// </summary>
    public static Outcome Dispatch(IReadOnlyList<object> receivers, string method, IReadOnlyList<NetValue> arguments)
    {
        var outcome = Outcome.NoSuchTarget;
        for (var r = 0; r < receivers.Count; r++)
        {
            var targets = RemoteCalls.Of(receivers[r]);
            for (var t = 0; t < targets.Count; t++)
            {
                var target = targets[t];
                if (target.Name != method)
                    continue;
                // A matching name lifts the result from NoSuchTarget to ArgumentsDoNotMatch until
                // a target has run. Ran is kept, so a later receiver with the same name but other
                // parameters cannot turn a success into a mismatch.
                outcome = outcome == Outcome.Ran ? Outcome.Ran : Outcome.ArgumentsDoNotMatch;
                if (!TryConvert(target.Parameters, arguments, out var values))
                    continue;
                target.Run(values);
                outcome = Outcome.Ran;
                // At most one target runs per receiver, the first that fits; the outer loop then
                // goes on to the next receiver.
                break;
            }
        }
        return outcome;
    }

    /// <summary>Turns the arguments of an outgoing call into wire values; only the types a target can declare.</summary>
    public static NetValue[] ToWire(object?[] args)
    {
        var values = new NetValue[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            values[i] = args[i] switch
            {
                int v => NetValue.From(v),
                float v => NetValue.From(v),
                bool v => NetValue.From(v),
                string v => NetValue.From(v),
                long v => NetValue.From(v),
                double v => NetValue.From(v),
                Vector2 v => NetValue.From(v),
                Vector3 v => NetValue.From(v),
                Quaternion v => NetValue.From(v),
                byte[] v => NetValue.From(v),
                null => throw new ArgumentException($"Remote call argument {i} is null; remote calls carry no nulls.", nameof(args)),
                var other => throw new ArgumentException(
                    $"Remote call argument {i} is a {other.GetType().Name}; use int, float, bool, string, long, double, vectors, quaternions or byte arrays.",
                    nameof(args)),
            };
        }
        return values;
    }

    /// <summary>
    /// Count and types must match exactly, with no widening: an Int argument does not fit a long or
    /// float parameter. On false the caller gets an empty array, not the arguments converted so
    /// far.
    /// </summary>
    private static bool TryConvert(Type[] parameters, IReadOnlyList<NetValue> arguments, out object[] values)
    {
        values = [];
        if (parameters.Length != arguments.Count)
            return false;
        var converted = new object[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var value = arguments[i];
            object? boxed = (value.Kind, parameters[i]) switch
            {
                (NetValueKind.Int, var t) when t == typeof(int) => value.AsInt(),
                (NetValueKind.Float, var t) when t == typeof(float) => value.AsFloat(),
                (NetValueKind.Bool, var t) when t == typeof(bool) => value.AsBool(),
                (NetValueKind.String, var t) when t == typeof(string) => value.AsString(),
                (NetValueKind.Long, var t) when t == typeof(long) => value.AsLong(),
                (NetValueKind.Double, var t) when t == typeof(double) => value.AsDouble(),
                (NetValueKind.Vector2, var t) when t == typeof(Vector2) => value.AsVector2(),
                (NetValueKind.Vector3, var t) when t == typeof(Vector3) => value.AsVector3(),
                (NetValueKind.Quaternion, var t) when t == typeof(Quaternion) => value.AsQuaternion(),
                (NetValueKind.Bytes, var t) when t == typeof(byte[]) => value.AsBytes(),
                _ => null,
            };
            // A pair of kind and parameter type with no arm above ends as null, which rejects the
            // target as a whole.
            if (boxed is null)
                return false;
            converted[i] = boxed;
        }
        values = converted;
        return true;
    }
}
