using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Arena;

/// <summary>
/// Replicates a networked object's position and rotation: the owner writes them into the state record; every
/// other device reads them, pushes the target ahead by the record's age, and each physics step moves the
/// object toward it at no more than <see cref="FollowSpeed"/> and takes the rotation at once.
/// </summary>
public sealed class LagCompensation : Behaviour, IStateObserver
{
    /// <summary>Arena units per second a replica moves toward its target.</summary>
    public const float FollowSpeed = 10f;

    public INetworkView? netView;
    public Vector3 networkPosition;
    public Quaternion networkRotation = Quaternion.Identity;

    protected override void OnCreated()
    {
        netView = Entity.Get<NetworkEntity>()?.View;
        var p = Entity.Position;
        networkPosition = new Vector3(p.X, p.Y, 0f);
        networkRotation = ScreenNetworkSpawner.FromDegrees(Entity.Rotation);
    }

    public void WriteState(IStateWriter writer)
    {
        var p = Entity.Position;
        writer.Write(new Vector3(p.X, p.Y, 0f));
        writer.Write(ScreenNetworkSpawner.FromDegrees(Entity.Rotation));
    }

    public void ReadState(IStateReader reader)
    {
        var position = reader.ReadVector3();
        var rotation = reader.ReadQuaternion();
        if (!IsFinite(position) || !IsFinite(rotation))
        {
            App.Log($"{Entity.Name}: dropped a state record with non-finite values.");
            return;
        }
        networkPosition = position;
        networkRotation = rotation;
        float lag = (float)Math.Abs(PlatformServices.Of(App).Rooms.ServerTime - reader.SentServerTime);
        var current = Entity.Position;
        networkPosition += (networkPosition - new Vector3(current.X, current.Y, 0f)) * lag;
    }

    protected override void OnPhysicsStep()
    {
        if (netView is null || netView.IsMine)
            return;
        var current = Entity.Position;
        var target = new Vector2(networkPosition.X, networkPosition.Y);
        Entity.Position = MoveTowards(current, target, FollowSpeed * Clock.FixedStep);
        Entity.Rotation = ScreenNetworkSpawner.DegreesAboutNormal(networkRotation);
    }

    /// <summary>Moves <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxStep"/>, stopping on it.</summary>
    public static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var gap = to - from;
        float distance = gap.Length();
        return distance <= maxStep || distance == 0f ? to : from + gap / distance * maxStep;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
