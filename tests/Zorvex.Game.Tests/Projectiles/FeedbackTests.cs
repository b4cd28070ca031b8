/*
 * Provokes one event per test in a fresh BotModeArena and checks the visual feedback it leaves on
 * the screen. A test drops a ball on the bot's cannon or fires the human's cannon, steps the
 * device, and then reads the health bar's fill colour, the camera centre or the live effects under
 * the Feedback entity. Starting values are read before the event, because the effects are judged
 * by change and return.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Bot;
using Zorvex.Game.Profile;
using Zorvex.Game.Tests.Bot;

namespace Zorvex.Game.Tests.Projectiles;

/// <summary>The feedback drawn over play: flashes where shots leave, bar flash and shake on hits, the blast at the end.</summary>
public class FeedbackTests
{
    private static int LiveEffects(BotModeArena arena) =>
        arena.Screen.Find("Feedback")!.Children.Count(e => e.Name == "Effect" && e.IsLive);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hit_on_a_cannon_flashes_its_bar_and_shakes_the_view_unless_shaking_is_off(bool shake)
    {
        var arena = new BotModeArena();
        arena.Device.App.Get<PlayerSettings>().ScreenShake = shake;
        var centre = arena.Screen.Camera.Center;
        var fill = arena.Screen.Find(ArenaSide.Right.EnemyCannonHealthName)!.FindChild("Fill")!.Require<Image>();
        var colour = fill.Color;

        arena.Drop(arena.Human.fireBall, arena.Bot.Entity.Position + ArenaLayout.CannonBodyCenter);
        arena.Device.Run(0.1);

        // At 0.1 s the flash and shake are still running; a second later both values must be back
        // exactly where they started.
        Assert.NotEqual(colour, fill.Color);
        Assert.Equal(shake, arena.Screen.Camera.Center != centre);
        arena.Device.Run(1);
        Assert.Equal(colour, fill.Color);
        Assert.Equal(centre, arena.Screen.Camera.Center);
    }

    [Fact]
    public void A_shot_shows_a_flash_and_a_puff_where_it_leaves_and_they_end()
    {
        var arena = new BotModeArena();
        arena.Device.Run(0.5);
        // No effect may be live before the shot, so the two counted after it belong to the shot.
        Assert.Equal(0, LiveEffects(arena));

        arena.Device.With(() => arena.Human.Fire());
        arena.Device.Step();
        Assert.Equal(2, LiveEffects(arena));

        arena.Device.Run(1);
        Assert.Equal(0, LiveEffects(arena));
    }

    [Fact]
    public void The_deciding_hit_sets_off_one_blast_over_the_loser()
    {
        var arena = new BotModeArena();
        var bot = arena.Bot;
        // Health is lowered to 50 so that a single dropped ball ends the match within the 2
        // seconds allowed.
        bot.health = 50f;
        arena.Drop(arena.Human.fireBall, bot.Entity.Position + ArenaLayout.CannonBodyCenter);
        arena.Device.RunUntil(() => arena.Main.gameOver, 2);
        arena.Device.Step();

        // Flashes and puffs stay under 20 units across; the blast starts at 0.6 of its size.
        var blasts = arena.Screen.Find("Feedback")!.Children
            .Where(e => e.IsLive && e.Get<SpriteView>()!.Size!.Value.X >= 0.6f * new ArenaFeedback().blastSize.X).ToList();
        Assert.True(Vector2.Distance(bot.Entity.Position, Assert.Single(blasts).Position) < 2f);
    }
}
