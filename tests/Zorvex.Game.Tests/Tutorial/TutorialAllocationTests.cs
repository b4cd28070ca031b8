/*
 * Holds the tutorial at step 7, drives and aims through fixed frames, and compares the thread's
 * allocated bytes before and after.
 */
using System.Numerics;

namespace Zorvex.Game.Tests.Tutorial;

/// <summary>Driving and aiming on the tutorial, with the cannon's highlight following and the highlights pulsing, allocate nothing.</summary>
[Collection(AllocationRuns.Name)]
public sealed class TutorialAllocationTests
{
    [Fact]
    public void Frames_of_driving_and_aiming_while_the_highlight_follows_allocate_nothing()
    {
        var arena = TutorialArena.At(7);

        void Play(int frames)
        {
            // Each direction lasts 20 frames, so 80 frames cover all four.
            for (int i = 0; i < frames; i++)
            {
                arena.Joystick.InputDirection = (i / 20 % 4) switch
                {
                    0 => new Vector2(1f, 0f),
                    1 => new Vector2(0f, 1f),
                    2 => new Vector2(-1f, 0f),
                    _ => new Vector2(0f, -1f),
                };
                arena.Device.Step();
            }
        }

        // The warm-up runs two and a half cycles, keeping first-use allocations out of the
        // measured 400 frames.
        Play(200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(400);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Only firing leaves step 7, so the highlight stayed in use throughout.
        Assert.Equal(7, arena.Step);
        Assert.Equal(0, allocated);
    }
}
