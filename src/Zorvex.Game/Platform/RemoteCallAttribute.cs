namespace Zorvex.Game.Platform;

/// <summary>
/// Marks a behaviour method as a target of remote calls. The room service runs a received call only on methods
/// carrying this attribute whose name matches; any other name is dropped and logged.
/// Parameters may be int, float, bool, string, long, double, Vector2, Vector3, Quaternion or byte[]; a call whose
/// arguments do not match the parameters exactly is dropped and logged too.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class RemoteCallAttribute : Attribute
{
}
