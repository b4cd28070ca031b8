/*
 * Runs a two-device duel with constantly changing joystick input and requires that, after a
 * warm-up, the frames allocate no managed memory on the test's thread.
 */
using System.Numerics;

namespace Zorvex.Game.Tests.Cannon;

/// <summary>Driving and aiming (with the angle read-out changing) allocate nothing once the match runs.</summary>
[Collection(AllocationRuns.Name)]
public sealed class CannonAllocationTests
{
    [Fact]
    public void Frames_of_driving_and_aiming_on_both_devices_allocate_nothing()
    {
        var duel = new Duel();
        var left = Duel.Joystick(duel.Left);
        var right = Duel.Joystick(duel.Right);

        void Play(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // The push turns every 20 frames, so 80 frames cover driving and aiming both ways.
                var push = (i / 20 % 4) switch
                {
                    0 => new Vector2(1f, 0f),
                    1 => new Vector2(0f, 1f),
                    2 => new Vector2(-1f, 0f),
                    _ => new Vector2(0f, -1f),
                };
                left.InputDirection = push;
                right.InputDirection = -push;
                duel.Step();
            }
        }

        // The warm-up lets one-time allocations happen before counting starts; the 400 measured
        // frames then repeat the cycle five times.
        Play(200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(400);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
