/*
 * Checks how the short-lived effects change and when they remove themselves, by spawning them into
 * a bot-mode arena and stepping game time in small fixed frames. Lifetimes are bracketed by a
 * check just before and just after the expected end. The fire's test records each change of its
 * sprite, and the floating text is measured by how far it rises and how much it fades.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Tests.Fakes;
using Zorvex.Game.Tests.Match;

namespace Zorvex.Game.Tests.Projectiles;

/// <summary>The short-lived effects: their lifetimes, the fire's sprite sequence, the floating text.</summary>
public sealed class EffectTests
{
    /// <summary>
    /// Seconds per step, which is also the slack the timing checks must allow, since removal can
    /// only happen on a step.
    /// </summary>
    private const float Frame = 0.02f;

    private static FakeDevice Arena()
    {
        var device = TestArena.BotMode();
        device.Run(0.1, Frame);
        return device;
    }

    [Theory]
    [InlineData("BlastEffect", 1.0)]
    [InlineData("MissileBlast", 7.0)]
    [InlineData("ShieldImpact", 1.0)]
    public void An_effect_removes_itself_after_its_lifetime(string name, double seconds)
    {
        var device = Arena();
        var templates = TestArena.Templates;
        var template = name switch
        {
            "BlastEffect" => templates.BlastEffect,
            "MissileBlast" => templates.MissileBlast,
            _ => templates.ShieldImpact,
        };
        var effect = device.With(() => device.Screen.Spawn(template, new Vector2(0f, 200f), 0f));

        // Stops 0.05 seconds short of the lifetime, then goes about 0.01 past it: a one-second
        // effect is live at 0.95 and gone at 1.01.
        device.Run(seconds - 0.05, Frame);
        Assert.True(effect.IsLive);
        device.Run(0.06, Frame);
        Assert.False(effect.IsLive);
    }

    [Fact]
    public void The_fire_shows_each_of_three_sprites_plain_then_mirrored_and_ends_at_its_first_step_after_seven_seconds()
    {
        var device = Arena();
        var fire = device.With(() => device.Screen.Spawn(TestArena.Templates.Fire, new Vector2(-320f, 150f), 0f));
        var view = fire.Require<SpriteView>();
        var sprites = TestArt.Shared.Fire;
        double started = device.App.Time.GameTime;

        // The first picture is recorded at spawn, before any step, so that index 0 is the plain
        // first sprite.
        var frames = new List<(Sprite? Sprite, bool Flip)> { (view.Sprite, view.FlipX) };
        while (fire.IsLive)
        {
            var last = frames[^1];
            device.Step(Frame);
            // Only changes are kept, because a picture stays up for several steps; the last step
            // is skipped once the fire is gone.
            if (fire.IsLive && (last.Sprite != view.Sprite || last.Flip != view.FlipX))
                frames.Add((view.Sprite, view.FlipX));
        }

        // Each sprite takes two entries, so i / 2 % 3 gives 0, 0, 1, 1, 2, 2, 0, 0 with the odd
        // ones mirrored. Eight entries reach past the wrap back to the first sprite.
        for (int i = 0; i < 8; i++)
        {
            Assert.Same(sprites[i / 2 % 3], frames[i].Sprite);
            Assert.Equal(i % 2 == 1, frames[i].Flip);
        }
        double lived = device.App.Time.GameTime - started;
        // The end is tested only when the picture changes, so the fire may outlive seven seconds
        // by up to one picture's time, plus one step.
        Assert.InRange(lived, 7.0, 7.0 + Fire.FrameSeconds + Frame);
    }

    [Fact]
    public void A_fire_with_fewer_than_three_sprites_cycles_through_what_it_has()
    {
        var device = Arena();
        var one = new Sprite(new Texture("one", 1, 1, new byte[4]), 0, 0, 1, 1);
        var template = new Template("ShortFire", root =>
        {
            root.Add(new SpriteView());
            // A single sprite would break any code that indexes a fixed three, so a second of
            // running must keep showing it.
            root.Add<Fire>().spriteArray = [one];
        });
        var fire = device.With(() => device.Screen.Spawn(template, Vector2.Zero, 0f));

        device.Run(1, Frame);

        Assert.Same(one, fire.Require<SpriteView>().Sprite);
        Assert.True(fire.IsLive);
    }

    [Fact]
    public void A_floating_text_rises_and_fades_then_is_removed_after_about_one_point_eight_seconds()
    {
        var device = Arena();
        var start = new Vector2(10f, 100f);
        device.With(() => HealthChangeAnimation.Show(device.Screen, TestArena.Templates.HealthChange, start, true, 7f));
        var floating = TestArena.Newest(device, "HealthChangeAnimation")!;
        var text = floating.FindInChildren<WorldText>()!;
        Assert.Equal("-7", text.Text);
        Assert.Equal(SortingLayers.Foreground, text.SortingLayer);
        Assert.Equal(10, text.Order);

        device.Run(1, Frame);
        Assert.Equal(start.X, floating.Position.X);
        // The text climbs about 100 units a second and loses about half its opacity. At 1.8
        // seconds that makes 180 units and an alpha near 0.1, where it is removed, hence the range
        // checked at the end.
        Assert.InRange(floating.Position.Y - start.Y, 96f, 104f);
        Assert.Equal(0.5f, text.Color.A, 1);

        device.RunUntil(() => !floating.IsLive, 2, Frame);
        Assert.InRange(floating.Position.Y - start.Y, 170f, 185f);
    }

    /// <summary>
    /// An alpha of 0.1 already counts as faded out, just as 0 does, so the text goes before its
    /// first move.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0f)]
    public void A_floating_text_created_transparent_is_removed_at_its_first_step_without_moving(float alpha)
    {
        var device = Arena();
        var start = new Vector2(0f, 150f);
        device.With(() => HealthChangeAnimation.Show(device.Screen, TestArena.Templates.HealthChange, start, "-7",
            HealthChangeAnimation.DamageColor.WithAlpha(alpha)));
        var floating = TestArena.Newest(device, "HealthChangeAnimation")!;

        device.Step(Frame);
        device.Step(Frame);

        Assert.False(floating.IsLive);
        Assert.Equal(start, floating.Position);
    }

    [Fact]
    public void Restored_health_shows_a_green_hundred()
    {
        var device = Arena();

        // With false the text is a fixed 100 and the amount of 7 is not shown.
        device.With(() => HealthChangeAnimation.Show(device.Screen, TestArena.Templates.HealthChange, Vector2.Zero, false, 7f));

        var text = TestArena.Newest(device, "HealthChangeAnimation")!.FindInChildren<WorldText>()!;
        Assert.Equal("100", text.Text);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), text.Color);
    }
}
