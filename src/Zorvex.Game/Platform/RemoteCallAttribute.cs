namespace Zorvex.Game.Platform;

/// <summary>
/// Marks a behaviour method as a target of remote calls. The room service runs a received call only on methods
/// carrying this attribute whose name matches; any other name is dropped and logged.
/// Parameters may be int, float, bool or string.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class RemoteCallAttribute : Attribute
{
}
