/*
 * Exercises the display during play: rank labels, power-up messages, difficulty and fire buttons,
 * the hit filter and the winner's slide. A test starts an arena and usually steps it once before
 * looking up the manager or a widget. It then acts through With, a pointer event or a button
 * press, and reads the resulting text, colour, position or entity count. Timed effects are
 * measured in game time, with tolerances for work done in whole frames.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Bot;
using Zorvex.Game.Tests.Match;

namespace Zorvex.Game.Tests.Hud;

/// <summary>The heads-up display: rank labels, power-up messages, buttons, hit filter and the winner's slide.</summary>
public sealed class HudTests
{
    /// <summary>
    /// The cases stand on both sides of each band edge: 0, then 1 to 50, 51 to 100, 101 to 200, and
    /// 201 upwards, with int.MaxValue showing that the last band has no upper end.
    /// </summary>
    [Theory]
    [InlineData(0, "(Beginner)")]
    [InlineData(1, "(Rookie)")]
    [InlineData(50, "(Rookie)")]
    [InlineData(51, "(Pro)")]
    [InlineData(100, "(Pro)")]
    [InlineData(101, "(Master)")]
    [InlineData(200, "(Master)")]
    [InlineData(201, "(Legend)")]
    [InlineData(int.MaxValue, "(Legend)")]
    public void Rank_labels_follow_the_win_bands_for_the_player_and_the_enemy(int wins, string label)
    {
        // The win count is in the profile before the first step, so the player's label must be
        // filled in without a call from the test. The enemy's label gets its number as an argument
        // instead.
        var device = TestArena.BotMode(before: d => d.Profile.wins = wins);
        device.Step();
        var manager = TestArena.Manager(device);

        Assert.Equal(label, manager.rankText!.Text);
        device.With(() => manager.SetEnemyRankText(wins));
        Assert.Equal(label, manager.enemyRankText!.Text);
    }

    [Fact]
    public void A_negative_win_count_leaves_the_rank_labels_as_they_are()
    {
        var device = TestArena.BotMode();
        device.Step();
        var manager = TestArena.Manager(device);
        // Marker texts show that the calls write nothing at all; an empty or "(Beginner)" label
        // would fail too. The player's count comes from the profile, the enemy's from the
        // argument, so both paths get a negative number.
        manager.rankText!.Text = "keep";
        manager.enemyRankText!.Text = "keep too";
        device.Profile.wins = -3;

        device.With(() =>
        {
            manager.SetRankText();
            manager.SetEnemyRankText(-1);
        });

        Assert.Equal("keep", manager.rankText.Text);
        Assert.Equal("keep too", manager.enemyRankText.Text);
    }

    /// <summary>
    /// The message text alone decides the colour, and a text that is not recognised falls to green.
    /// </summary>
    [Theory]
    [InlineData("Power Up", true)]
    [InlineData("missile loaded", true)]
    [InlineData("shield activated", false)]
    [InlineData("tower health full", false)]
    [InlineData("anything else", false)]
    public void Power_up_messages_are_red_for_damage_and_missile_and_green_otherwise(string message, bool red)
    {
        var device = TestArena.BotMode();
        device.Step();

        device.With(() => TestArena.Manager(device).DamageBoxUIText(message));

        var label = TestArena.Manager(device).boxMessage!.Get<Label>()!;
        Assert.Equal(message, label.Text);
        var expected = red ? Color.FromBytes(255, 83, 73) : new Color(0, 1, 0, 1);
        Assert.Equal(expected.R, label.Color.R, 3);
        Assert.Equal(expected.G, label.Color.G, 3);
        Assert.Equal(expected.B, label.Color.B, 3);
        // Alpha gets a range rather than an exact value because the fade may already have begun.
        Assert.InRange(label.Color.A, 0.98f, 1f);
    }

    [Fact]
    public void A_power_up_message_rises_and_fades_and_is_removed_after_about_1_8_s()
    {
        var device = TestArena.BotMode();
        device.Step();
        device.With(() => TestArena.Manager(device).DamageBoxUIText("Power Up"));
        var message = TestArena.Manager(device).boxMessage!;
        // The rectangle and start height are taken while the message exists; the rectangle is read
        // again after the entity is destroyed, to measure the whole rise.
        var rect = message.Get<ScreenRect>()!;
        float startY = rect.AnchoredPosition.Y;
        double start = device.App.Time.GameTime;

        device.RunUntil(() => message.IsDestroyed, 3);

        Assert.InRange(device.App.Time.GameTime - start, 1.75, 1.85);
        // About 355 units in 1.8 s is a rise of nearly 200 units per second.
        Assert.InRange(rect.AnchoredPosition.Y - startY, 345f, 365f);
        Assert.True(message.Get<Label>()!.Color.A <= 0.1f + 0.01f);
        // A ratio of 1 means the green channel kept its starting value, so the fade works on alpha
        // and not by darkening the colour.
        Assert.Equal(1f, message.Get<Label>()!.Color.G / Color.FromBytes(255, 83, 73).G, 2);
    }

    [Fact]
    public void The_difficulty_buttons_answer_a_pointer_and_Hard_allows_every_box_kind()
    {
        var device = TestArena.BotMode();
        device.RunUntil(() => device.Screen.Find("Hard") is not null, 2);
        var center = device.Screen.Find("Hard")!.Get<ScreenRect>()!.CanvasRect.Center;

        // Press and release are both queued before one step, so the whole click is handled in a
        // single frame.
        device.App.Input.Pointer(1, PointerPhase.Down, center);
        device.App.Input.Pointer(1, PointerPhase.Up, center);
        device.Step();

        Assert.Null(device.Screen.FindSingle<BotDifficulty>());
        // The manager and the director each hold a difficulty of their own type. The click must
        // set both, since the director's decides which boxes may appear.
        Assert.Equal(MainUIManager.BotDifficulty.Hard, TestArena.Manager(device).botDifficulty);
        Assert.Equal(5, MainScript.KindBound(true, TestArena.Director(device).botDifficulty));
        Assert.NotNull(device.Screen.FindSingle<PlayerBot>());
    }

    [Fact]
    public void The_left_fire_button_fires_the_bot_mode_cannon_and_locks_for_the_reload()
    {
        var device = TestArena.BotMatch();
        device.Step();
        var button = device.Screen.Find("Left Fire Button")!;
        var center = button.Get<ScreenRect>()!.CanvasRect.Center;

        device.App.Input.Pointer(1, PointerPhase.Down, center);
        device.App.Input.Pointer(1, PointerPhase.Up, center);
        device.Step();

        Assert.Equal(1, TestArena.CountNamed(device, "LeftFireBall"));
        Assert.False(button.Get<Button>()!.Interactable);
        // The reload must be over within 3.05 s of the step that fired the ball.
        device.Run(3.05);
        Assert.True(button.Get<Button>()!.Interactable);
    }

    [Fact]
    public void Online_each_device_offers_only_its_own_sides_fire_button_and_it_fires_its_own_cannon()
    {
        var pair = TestArena.OnlineStarted();
        Assert.Null(pair.Master.Screen.Find("Right Fire Button"));
        var right = pair.Other.Screen.Find("Right Fire Button")!;

        // The press happens on one device only, and the step of the pair carries the shot to the
        // other. One right ball on each and no left ball on the master show that it was neither
        // doubled nor fired by the wrong cannon.
        pair.Other.With(() => right.Get<Button>()!.Press());
        pair.Step();

        Assert.Equal(1, TestArena.CountNamed(pair.Other, "RightFireBall"));
        Assert.Equal(1, TestArena.CountNamed(pair.Master, "RightFireBall"));
        Assert.Equal(0, TestArena.CountNamed(pair.Master, "LeftFireBall"));
    }

    [Fact]
    public void The_hit_filter_accepts_a_point_only_while_its_element_is_active()
    {
        var device = TestArena.BotMatch();
        device.Step();
        var button = device.Screen.Find("Left Fire Button")!;
        var filter = button.Get<IgnoreUiRaycastWhenInactive>()!;
        var center = button.Get<ScreenRect>()!.CanvasRect.Center;
        Assert.True(filter.AcceptsHit(center));
        Assert.Same(button, device.Screen.Ui.HitTest(center));

        // This switches off the whole entity, not just its Button part. The hit test may then
        // return whatever lies beneath, or nothing, so only "not this button" is checked.
        button.Enabled = false;

        Assert.False(filter.AcceptsHit(center));
        Assert.NotSame(button, device.Screen.Ui.HitTest(center));
    }

    [Theory]
    [InlineData(820f, true)]
    [InlineData(400f, false)]
    public void The_winner_display_slides_down_to_the_height_over_1_3_and_stops(float startY, bool moves)
    {
        var device = TestArena.BotMode();
        device.Step();
        var template = new Template("Slide", root =>
        {
            // With the anchor at zero, the anchored height equals the pivot height compared below,
            // so startY can be checked directly.
            root.Add(new ScreenRect { Anchor = Vector2.Zero, AnchoredPosition = new Vector2(640, startY), Size = new Vector2(100, 40) });
            root.Add<WinAnimationScript>();
        });

        var entity = device.With(() => device.Screen.Spawn(template, device.Screen.Find("LeftCanvas")!));
        var rect = entity.Get<ScreenRect>()!;
        device.Run(2);

        // The stop height is 720 / 1.3, about 553.8. From 820 the entity moves down at 1000 units
        // per second, some 16.7 per frame at 60 frames per second, so it may end up to one frame's
        // travel below the line. From 400 it is already below and must not move.
        float stop = 720f / 1.3f;
        if (moves)
            Assert.InRange(rect.PivotPosition.Y, stop - 1000f / 60f, stop);
        else
            Assert.Equal(startY, rect.PivotPosition.Y);
        Assert.Equal(1000, entity.Get<WinAnimationScript>()!.speed);
    }
}
