/*
 * Tests the bot's own behaviour frame by frame on a small BotArena: driving to its stop, raising
 * the barrel, firing, recoil and turning towards a found box. These run in order, since the barrel
 * is raised only once positionAdjusted is set, and the probe and firing wait for rotationAdjusted.
 * Tests pick the start position and barrel angle to skip the phases they don't need: a start at x
 * 250 is already past the stop, while one at x 100 keeps the bot driving. Barrel angles run down
 * from 360, so a smaller number means a higher barrel.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Bot;
using Difficulty = Zorvex.Game.Bot.PlayerBot.BotDifficulty;

namespace Zorvex.Game.Tests.Bot;

public class PlayerBotTests
{
    /// <summary>
    /// Degrees the barrel turns in one frame at 16 degrees per second. The barrel moves in whole
    /// frames, so this is also how far it may end past a target.
    /// </summary>
    private const float FrameTurn = 16f * BotArena.Frame;

    [Theory]
    [InlineData(100f)]
    [InlineData(100.3f)]
    [InlineData(246.9f)]
    public void Drives_right_until_a_frame_starts_at_or_past_the_stop(float startX)
    {
        var arena = new BotArena(new Vector2(startX, 40), 340f);
        float step = 30f * BotArena.Frame;
        float last = startX;
        int frames = 0;
        while (!arena.Bot.positionAdjusted)
        {
            // Read before the step, so after the loop it holds the position at which the deciding
            // frame started.
            last = arena.Bot.Entity.Position.X;
            arena.Step();
            Assert.True(++frames < 1000);
        }
        float stopped = arena.Bot.Entity.Position.X;
        Assert.True(last >= PlayerBot.DriveStopX, "the stop is decided by the position the frame started at");
        Assert.True(stopped >= PlayerBot.DriveStopX && stopped < PlayerBot.DriveStopX + step + 1e-3f);
        // Whole steps needed to reach the stop, plus the one frame that starts there and ends the
        // drive. A stop 2.5 steps away gives 3 + 1 = 4 frames. The 1e-4 keeps a rounding error
        // from turning an exact number of steps into one more.
        Assert.Equal(MathF.Ceiling((PlayerBot.DriveStopX - startX) / step - 1e-4f) + 1, frames, 1f);
        arena.Step(120);
        Assert.Equal(stopped, arena.Bot.Entity.Position.X);
    }

    [Fact]
    public void Driving_turns_the_wheel_clockwise_and_stays_inside_the_strip()
    {
        // 60 lies left of the strip and 270, used below, right of it, so a single step shows the
        // clamp at each end.
        var arena = new BotArena(new Vector2(60, 40), 340f);
        arena.Step();
        Assert.Equal(ArenaLayout.RightStripMin, arena.Bot.Entity.Position.X);
        // The wheel turns at 140 degrees per second, and its angle wraps from 0 to just under 360.
        Assert.Equal(360f - 140f * BotArena.Frame, arena.Bot.cannonWheel.Rotation, 3);

        var far = new BotArena(new Vector2(270, 40), 340f);
        far.Step();
        Assert.Equal(ArenaLayout.RightStripMax, far.Bot.Entity.Position.X);
        Assert.True(far.Bot.positionAdjusted);
    }

    [Theory]
    [InlineData(340f, false)]
    [InlineData(330f, true)]
    [InlineData(320f, true)]
    public void Raises_the_barrel_to_330_then_fights_with_one_probe(float barrel, bool fightsWhenDrivingEnds)
    {
        // 246.9 is just short of the stop: the first frame still drives and leaves the barrel
        // alone, and the second ends the drive. That same frame starts raising a barrel at 340,
        // but finds one at 330 or 320 already high enough.
        var arena = new BotArena(new Vector2(246.9f, 40), barrel);
        arena.Step();
        Assert.False(arena.Bot.positionAdjusted);
        Assert.Equal(barrel, arena.Bot.cannonBarrel.Rotation);
        arena.Step();
        Assert.True(arena.Bot.positionAdjusted);
        Assert.Equal(fightsWhenDrivingEnds, arena.Bot.rotationAdjusted);
        Assert.Equal(fightsWhenDrivingEnds, arena.Bot.canFire);
        if (!fightsWhenDrivingEnds)
        {
            Assert.Equal(barrel - FrameTurn, arena.Bot.cannonBarrel.Rotation, 3);
            int frames = 0;
            while (!arena.Bot.rotationAdjusted)
            {
                arena.Step();
                Assert.True(++frames < 60);
            }
            // The barrel comes down from 340 in steps of FrameTurn and stops at the first value
            // not above 330.
            Assert.InRange(arena.Bot.zRot, 330f - FrameTurn, 330f);
        }
        Assert.Equal(1, arena.Count("Aim"));
        arena.Step(600);
        Assert.Equal(1, arena.Count("Aim"));
    }

    [Theory]
    [InlineData(Difficulty.Easy, 5.0)]
    [InlineData(Difficulty.Medium, 3.0)]
    [InlineData(Difficulty.Hard, 3.0)]
    public void Fires_at_the_resting_angle_once_per_reload_without_boxes(Difficulty difficulty, double reload)
    {
        // Past the stop and with the barrel at 330, the bot needs no time to get ready, so the run
        // is spent on firing.
        var arena = new BotArena(new Vector2(250, 40), 330f, difficulty);
        var shots = new List<(double Time, Vector2 Velocity)>();
        for (int frame = 0; frame < 60 * 25; frame++)
        {
            int before = arena.Count("Ball");
            arena.Step();
            if (arena.Count("Ball") > before)
                shots.Add((arena.App.Time.GameTime, arena.Newest("Ball").Require<Body>().Velocity));
        }
        Assert.True(shots.Count >= 4);
        // Reads the barrel angle back from the vertical speed, which is 2.25 per degree of
        // elevation. The first shot leaves near 330 (30 * 2.25 = 67.5), and the later ones near
        // the resting angle of 322 (38 * 2.25 = 85.5).
        Assert.InRange(360f - shots[0].Velocity.Y / 2.25f, 330f - FrameTurn, 330f);
        for (int i = 1; i < shots.Count; i++)
        {
            // Firing is decided once per frame, so a shot may come a few frames after the reload
            // ends but never before it.
            Assert.InRange(shots[i].Time - shots[i - 1].Time, reload, reload + 4 * BotArena.Frame);
            Assert.Equal(-75f, shots[i].Velocity.X);
            Assert.InRange(360f - shots[i].Velocity.Y / 2.25f, 322f - FrameTurn - 1e-3f, 322f + FrameTurn + 1e-3f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shot_flies_left_with_the_elevation_speed_and_a_missile_is_silent(bool missile)
    {
        var arena = new BotArena(new Vector2(100, 40), 322f);
        if (missile)
        {
            // A second activation while a missile is loaded must not add a second indicator.
            arena.Bot.ActivateMissile();
            arena.Bot.ActivateMissile();
            Assert.Equal(1, arena.Count("Indicator"));
        }
        long sounds = arena.App.Audio.PlayCount;
        arena.Bot.Fire();
        var shot = arena.Newest(missile ? "Missile" : "Ball");
        Assert.Equal(new Vector2(-75f, 85.5f), shot.Require<Body>().Velocity);
        Assert.Equal(missile ? 0 : 1, arena.App.Audio.PlayCount - sounds);
        // A missile takes over the barrel's rotation, while a ball is spawned unrotated.
        Assert.Equal(missile ? 322f : 0f, shot.Rotation, 3);
        Assert.False(arena.Bot.missile);
        Assert.False(arena.Bot.canFire);
        arena.Step();
        Assert.Equal(0, arena.Count("Indicator"));
    }

    [Fact]
    public void The_recoil_returns_the_barrel_exactly_to_where_it_was()
    {
        var arena = new BotArena(new Vector2(100, 40), 315f);
        // Marks both phases as done and stands the bot past its stop, so that neither driving nor
        // raising moves the barrel during the recoil. The rest position is read only after the bot
        // has been moved, because the barrel moves with it.
        arena.Bot.positionAdjusted = true;
        arena.Bot.rotationAdjusted = true;
        arena.Bot.Entity.Position = new Vector2(250, 40);
        var rest = arena.Bot.cannonBarrel.Position;
        arena.Bot.Fire();
        arena.Step(4);
        var back = arena.Bot.cannonBarrel.Position;
        Assert.True(back.X > rest.X && back.Y < rest.Y, "the barrel jumps back to the right and down");
        arena.Step(30);
        // The comparison is exact, so even a small drift per shot would fail.
        Assert.Equal(rest, arena.Bot.cannonBarrel.Position);
    }

    /// <summary>
    /// The correction depends on the box's height first and on its x second. Heights 200 and 120
    /// have their own values, and 150 gets none. The rows at -25, 0 and 25 hold single positions
    /// whose value can differ sharply from their neighbours: at height 200, -30 gives -13 but -25
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 200f, -5f)]
    [InlineData(-30f, 200f, -13f)]
    [InlineData(-25f, 200f, 0f)]
    [InlineData(-10f, 200f, -7f)]
    [InlineData(0f, 200f, -5f)]
    [InlineData(25f, 200f, -5f)]
    [InlineData(30f, 200f, -3f)]
    [InlineData(-30f, 120f, -17f)]
    [InlineData(-25f, 120f, -14f)]
    [InlineData(-10f, 120f, -14f)]
    [InlineData(0f, 120f, 0f)]
    [InlineData(25f, 120f, -9f)]
    [InlineData(30f, 120f, -10f)]
    [InlineData(-30f, 150f, 0f)]
    [InlineData(0f, 150f, 0f)]
    [InlineData(30f, 150f, 0f)]
    public void Hard_correction_follows_the_box_place(float x, float y, float correction)
    {
        Assert.Equal(correction, PlayerBot.HardCorrection(x, y));
    }

    /// <summary>
    /// Hard adds the place correction: 340 - 13 = 327. No target goes below 315, so 320 - 14 = 306
    /// becomes 315. Medium and Easy ignore the box's place: 352 is lowered by 3 to 349, and 340 is
    /// used as it is.
    /// </summary>
    [Theory]
    [InlineData(Difficulty.Hard, 340f, -30f, 200f, 335f, 327f)]
    [InlineData(Difficulty.Hard, 320f, -10f, 120f, 335f, 315f)]
    [InlineData(Difficulty.Hard, 345f, 10f, 200f, 320f, 340f)]
    [InlineData(Difficulty.Medium, 352f, -30f, 200f, 335f, 349f)]
    [InlineData(Difficulty.Easy, 352f, -30f, 120f, 335f, 349f)]
    [InlineData(Difficulty.Medium, 340f, -30f, 200f, 335f, 340f)]
    [InlineData(Difficulty.Easy, 310f, 0f, 200f, 335f, 315f)]
    public void Turns_the_barrel_to_the_found_box(Difficulty difficulty, float aimRot, float x, float y, float barrel, float target)
    {
        // From x 100 the bot drives for longer than any of these turns takes, so its own raising
        // of the barrel does not mix with them.
        var arena = new BotArena(new Vector2(100, 40), barrel, difficulty);
        arena.Step();
        arena.Bot.RotateCannonToAim(aimRot, new Vector2(x, y));
        Assert.True(arena.Bot.cannonMoving);
        int frames = 0;
        while (arena.Bot.cannonMoving)
        {
            arena.Step();
            Assert.True(++frames < 600);
        }
        Assert.InRange(arena.Bot.cannonBarrel.Rotation, target - FrameTurn - 1e-3f, target + FrameTurn + 1e-3f);
        // The turn takes the distance divided by one frame's turn: 335 to 327 is 8 degrees, or
        // half a second at 16 degrees per second.
        Assert.Equal(MathF.Abs(barrel - target) / FrameTurn, frames, 1.5f);
    }

    [Fact]
    public void Of_overlapping_turns_the_latest_started_moves_the_barrel_and_the_last_to_end_sets_the_flag()
    {
        var arena = new BotArena(new Vector2(100, 40), 330f);
        var bot = arena.Bot;
        arena.Step();
        bot.AimRotUp(322f);
        arena.Step();
        // AimRotDown raises the angle towards 340 while the earlier AimRotUp still lowers it
        // towards 322, so the direction of movement shows which of the two wins.
        bot.AimRotDown(340f);
        float before = bot.cannonBarrel.Rotation;
        arena.Step(5);
        Assert.True(bot.cannonBarrel.Rotation > before, "the newer downward turn wins each frame");

        bot.AimRotUp(322f);
        before = bot.cannonBarrel.Rotation;
        arena.Step(5);
        Assert.True(bot.cannonBarrel.Rotation < before, "a turn started after it wins again");
        Assert.True(bot.cannonMoving);

        // The upward turns end at 322; the downward one, still running, then takes the barrel to 340.
        arena.Step(240);
        Assert.InRange(bot.cannonBarrel.Rotation, 340f, 340f + FrameTurn + 1e-3f);
        Assert.False(bot.cannonMoving);
    }

    [Fact]
    public void A_barrel_already_at_the_target_starts_no_turn()
    {
        // On Hard, 353 - 13 = 340 is exactly where the barrel stands. The unchanged number of
        // running routines shows that no turn was started, not even one that ends at once.
        var arena = new BotArena(new Vector2(100, 40), 340f, Difficulty.Hard);
        arena.Step();
        int routines = arena.Screen.RunningRoutines;
        arena.Bot.RotateCannonToAim(353f, new Vector2(-30f, 200f));
        Assert.False(arena.Bot.cannonMoving);
        Assert.Equal(routines, arena.Screen.RunningRoutines);
    }
}
