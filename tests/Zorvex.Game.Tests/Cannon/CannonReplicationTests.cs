/*
 * Checks how a cannon's position and barrel angle reach its replica. All tests but the last build
 * a fresh two-device match, in which Left owns the left cannon and Right holds the replica. State
 * goes either through the network, where SendStateRecords sends it and the next Step delivers it,
 * or by hand through a FakeStateRecord given to the observers.
 */
using System.Numerics;
using Zorvex.Game.Arena;
using Zorvex.Game.Platform;
using Zorvex.Game.Tests.Fakes;

namespace Zorvex.Game.Tests.Cannon;

/// <summary>The cannon's state record: position and barrel angle from the owner, followed by the replica.</summary>
public sealed class CannonReplicationTests
{
    [Fact]
    public void The_record_holds_the_position_the_rotation_and_the_barrel_angle_in_that_order()
    {
        var duel = new Duel();
        var cannon = Duel.LeftCannon(duel.Left);
        cannon.cannonBarrel.Rotation = 33f;
        var record = new FakeStateRecord(0);

        foreach (var observer in cannon.Entity.Require<NetworkEntity>().StateObservers)
            observer.WriteState(record);

        Assert.Equal(3, record.Values.Count);
        Assert.Equal(new Vector3(cannon.Entity.Position, 0f), record.Values[0]);
        Assert.IsType<Quaternion>(record.Values[1]);
        Assert.Equal(33f, (float)record.Values[2], 4);
    }

    [Fact]
    public void A_replica_follows_its_owner_at_ten_units_a_second_and_takes_the_barrel_angle_at_once()
    {
        var duel = new Duel();
        var cannon = Duel.LeftCannon(duel.Left);
        var replica = Duel.LeftCannon(duel.Right);
        var start = replica.Entity.Position;
        // At 10 units a second a 0.02 s frame covers 0.2 units, so 3 units take 15 frames. After
        // 14 frames the replica is still short at 2.8, and two frames later it must rest on the
        // target, not beyond it.
        cannon.Entity.Position = start + new Vector2(3f, 0f);
        cannon.cannonBarrel.Rotation = 40f;

        duel.Pair.Network.SendStateRecords();
        duel.Step();

        Assert.Equal(40f, replica.cannonBarrel.Rotation, 4);
        Assert.Equal(start.X + 10f * Duel.Frame, replica.Entity.Position.X, 3);
        duel.Run(0.26);
        Assert.True(replica.Entity.Position.X < start.X + 3f);
        duel.Run(0.04);
        Assert.Equal(start + new Vector2(3f, 0f), replica.Entity.Position);
        duel.Run(0.2);
        Assert.Equal(start + new Vector2(3f, 0f), replica.Entity.Position);
        Assert.Equal(start + new Vector2(3f, 0f), cannon.Entity.Position);
    }

    [Fact]
    public void An_old_record_pushes_the_target_ahead_by_its_age()
    {
        var duel = new Duel();
        var replica = Duel.LeftCannon(duel.Right);
        var lag = replica.Entity.Require<LagCompensation>();
        var at = replica.Entity.Position;
        // The record is 0.2 s old and 5 units from the replica, so the expected target lies 5
        // times 0.2, or 1 unit, beyond it.
        var record = new FakeStateRecord(duel.Right.Rooms.ServerTime - 0.2);
        record.Write(new Vector3(at.X + 5f, at.Y, 0f));
        record.Write(Quaternion.Identity);

        duel.Right.With(() => lag.ReadState(record));

        Assert.Equal(at.X + 6f, lag.networkPosition.X, 3);
        Assert.Equal(at.Y, lag.networkPosition.Y, 3);
    }

    [Fact]
    public void The_owner_s_copy_is_not_moved_by_its_own_follower()
    {
        var duel = new Duel();
        var cannon = Duel.LeftCannon(duel.Left);
        var lag = cannon.Entity.Require<LagCompensation>();
        // A follower acting on this target could move the cannon up to 2 units in the ten frames
        // below.
        lag.networkPosition = new Vector3(0f, 0f, 0f);
        var at = cannon.Entity.Position;

        duel.Step(10);

        Assert.Equal(at, cannon.Entity.Position);
    }

    [Fact]
    public void A_record_with_values_that_are_not_numbers_is_dropped_and_logged()
    {
        var duel = new Duel();
        var replica = Duel.LeftCannon(duel.Right);
        var lag = replica.Entity.Require<LagCompensation>();
        var target = lag.networkPosition;
        var record = new FakeStateRecord(duel.Right.Rooms.ServerTime);
        record.Write(new Vector3(float.NaN, 0f, 0f));
        record.Write(Quaternion.Identity);
        record.Write(float.PositiveInfinity);
        float barrel = replica.cannonBarrel.Rotation;

        duel.Right.With(() =>
        {
            // Both observers read the one record in the order it was written: LagCompensation
            // takes position and rotation, which leaves the barrel angle for BarrelAngleSync. Each
            // logs its own drop, hence two lines.
            lag.ReadState(record);
            replica.cannonBarrel.Require<BarrelAngleSync>().ReadState(record);
        });
        duel.Step(5);

        Assert.Equal(target, lag.networkPosition);
        Assert.Equal(barrel, replica.cannonBarrel.Rotation);
        Assert.Equal(2, duel.Right.EngineLog.Count(line => line.Contains("dropped")));
    }

    /// <summary>
    /// The step is at most 1 unit: a target 0.1 away is reached without overshoot, (3, 4) at
    /// distance 5 gives a fifth of the way, and equal points come back unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 0.1f, 0f, 0.1f, 0f)]
    [InlineData(0f, 0f, 3f, 4f, 0.6f, 0.8f)]
    [InlineData(2f, 2f, 2f, 2f, 2f, 2f)]
    public void Moving_toward_a_target_stops_on_it(float fx, float fy, float tx, float ty, float ex, float ey)
    {
        var moved = LagCompensation.MoveTowards(new Vector2(fx, fy), new Vector2(tx, ty), 1f);

        Assert.Equal(ex, moved.X, 5);
        Assert.Equal(ey, moved.Y, 5);
    }
}
