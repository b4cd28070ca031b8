namespace Zorvex.Net;

/// <summary>
/// View ids name networked objects in a room. Ids 1..999 are scene objects: they exist in every room, any
/// member may call them, and the master client writes their state. Each player allocates the ids of the
/// objects it creates from its own block: actor * 1000 + 1 .. actor * 1000 + 999.
/// </summary>
public static class ViewIds
{
    public const int PerActor = 1000;

    public static bool IsScene(int viewId) => viewId > 0 && viewId < PerActor;

    /// <summary>True when <paramref name="viewId"/> lies in the block of <paramref name="actorNumber"/>.</summary>
    public static bool BelongsTo(int viewId, int actorNumber) =>
        actorNumber > 0 && viewId > 0 && viewId % PerActor != 0 && viewId / PerActor == actorNumber;

    /// <summary>The <paramref name="index"/>-th id (1..999) of an actor's block.</summary>
    public static int Make(int actorNumber, int index)
    {
        if (index < 1 || index >= PerActor)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "Object index must be 1..999.");
        }
        if (actorNumber < 1 || actorNumber > int.MaxValue / PerActor - 1)
        {
            throw new ArgumentOutOfRangeException(nameof(actorNumber), actorNumber, "Actor number out of range.");
        }
        return actorNumber * PerActor + index;
    }
}
