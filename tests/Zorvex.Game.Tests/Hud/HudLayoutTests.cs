/*
 * Checks that the canvases built for the left and right side hold the widgets other code finds by
 * name, and that these react to settings, sliders and touches. Most tests start a bot-mode arena,
 * fetch a canvas by side and read components below it. The last two follow the moment the controls
 * appear: after a difficulty is chosen in bot mode, and after about a second online. Names are
 * built from the side plus a suffix, so renaming a widget breaks these lookups.
 */
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Bot;
using Zorvex.Game.Profile;
using Zorvex.Game.Screens;
using Zorvex.Game.Tests.Fakes;
using Zorvex.Game.Tests.Match;

namespace Zorvex.Game.Tests.Hud;

/// <summary>Both canvases carry every named widget the cannons and towers look up, and the manager's parts.</summary>
public sealed class HudLayoutTests
{
    /// <summary>
    /// The parent check picks the root entity, and First throws when there is none, so a missing
    /// canvas fails here rather than at a later lookup.
    /// </summary>
    private static Entity Canvas(FakeDevice device, string side) =>
        device.Screen.Entities.First(e => e.Name == side + "Canvas" && e.Parent is null);

    [Theory]
    [InlineData("Left")]
    [InlineData("Right")]
    public void Every_named_widget_is_on_its_canvas_with_the_part_it_is_looked_up_for(string side)
    {
        // No step follows, so the widgets must exist once BotMode returns. They are sought from
        // the canvas with FindChild, which reaches widgets of the inactive side and controls that
        // are still hidden, where Screen.Find returns null for them.
        var device = TestArena.BotMode();
        var canvas = Canvas(device, side);

        Assert.NotNull(canvas.FindChild(side + " Fire Button")!.Get<Button>());
        Assert.NotNull(canvas.FindChild(side + " Reloading Text")!.Get<Label>());
        Assert.NotNull(canvas.FindChild(side + " Angle")!.FindInChildren<Label>());
        // Each suffix starts with a space, so "Left" gives "Left Cannon Health". The slider may
        // sit on a descendant of the named entity, hence FindInChildren.
        foreach (var slider in new[] { " Cannon Health", " Tower Health", " Enemy Cannon Health", " Enemy Tower Health" })
            Assert.NotNull(canvas.FindChild(side + slider)!.FindInChildren<Slider>());
        Assert.NotNull(canvas.FindChild(HudLayout.RankName)!.Get<Label>());
        Assert.NotNull(canvas.FindChild(HudLayout.EnemyRankName)!.Get<Label>());
        Assert.NotNull(canvas.FindChild(HudLayout.JoystickName)!.Get<VJHandler>()!.jsContainer);
        var manager = canvas.Get<MainUIManager>()!;
        Assert.NotNull(manager.winLeft.Get<Animator>());
        Assert.NotNull(manager.winRight.Get<Animator>());
        // A reference comparison works because TestArt.Shared hands out one instance for the whole
        // run.
        Assert.Same(TestArt.Shared.Sounds.Win, canvas.Get<SoundSource>()!.Clip);
    }

    [Fact]
    public void Exactly_one_canvas_is_active_and_its_banners_are_hidden_at_set_up()
    {
        var device = TestArena.BotMode();
        device.Step();

        Assert.True(Canvas(device, "Left").IsLive);
        Assert.False(Canvas(device, "Right").IsLive);
        // Searching the whole screen for live managers also catches an active canvas under some
        // other name, which the two checks above would miss.
        Assert.Single(device.Screen.Entities, e => e.IsLive && e.Get<MainUIManager>() is not null);
        var manager = TestArena.Manager(device);
        Assert.False(manager.winLeft.IsLive);
        Assert.False(manager.winRight.IsLive);
        Assert.NotNull(manager.audioSource);
    }

    [Fact]
    public void The_side_captions_take_the_colour_blind_safe_colours_as_soon_as_the_setting_changes()
    {
        var device = TestArena.BotMode();
        device.Step();
        var canvas = Canvas(device, "Left");
        var own = canvas.FindChild("LeftInfoCaption")!.Get<Label>()!;
        var enemy = canvas.FindChild("LeftEnemyInfoCaption")!.Get<Label>()!;
        Assert.Equal((SideColours.Left, SideColours.Right), (own.Color, enemy.Color));

        var settings = device.App.Get<PlayerSettings>();
        // The test takes no step between the change and the check, so captions that only caught up
        // on a later frame would fail.
        device.With(() => settings.SafeSideColours = true);
        Assert.Equal((SideColours.SafeLeft, SideColours.SafeRight), (own.Color, enemy.Color));
        device.With(() => settings.SafeSideColours = false);
        Assert.Equal((SideColours.Left, SideColours.Right), (own.Color, enemy.Color));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_health_bars_are_green_and_red_or_with_the_colour_blind_safe_setting_in_the_sides_colours(bool safe)
    {
        // The setting is handed over through the before callback, so this covers the colours the
        // bars start with; a change during play is covered by the captions test.
        var device = TestArena.BotMode(before: d => d.App.Get<PlayerSettings>().SafeSideColours = safe);
        device.Step();
        var canvas = Canvas(device, "Left");
        Color Fill(string bar) => canvas.FindChild(bar)!.FindChild("Fill")!.Get<Image>()!.Color;

        // On the left canvas "own" is the left side and "enemy" the right. Without the safe
        // setting the bars use the health palette instead of the side colours.
        var (own, enemy) = safe ? (SideColours.SafeLeft, SideColours.SafeRight) : (Palette.OwnHealth, Palette.EnemyHealth);
        Assert.Equal((own, own), (Fill("Left Cannon Health"), Fill("Left Tower Health")));
        Assert.Equal((enemy, enemy), (Fill("Left Enemy Cannon Health"), Fill("Left Enemy Tower Health")));
    }

    [Fact]
    public void A_health_bar_fills_as_far_as_its_slider_value()
    {
        var device = TestArena.BotMode();
        var bar = Canvas(device, "Left").FindChild("Left Tower Health")!;

        // No step is taken afterwards, so setting the value must itself update the fill, and 0.3
        // must arrive there unscaled.
        bar.FindInChildren<Slider>()!.Value = 0.3f;

        Assert.Equal(0.3f, bar.FindChild("Fill")!.Get<Image>()!.Fill);
    }

    [Fact]
    public void The_joystick_knob_follows_the_direction()
    {
        var device = TestArena.BotMatch();
        device.Step();
        var pad = device.Screen.Find(HudLayout.JoystickName)!;
        var rect = pad.Get<ScreenRect>()!;
        // This point is on the pad's right edge, half its width from the centre; the knob is then
        // expected half of Reach to the right.
        var right = rect.CanvasRect.Center + new System.Numerics.Vector2(rect.Size.X / 2, 0);

        device.App.Input.Pointer(1, PointerPhase.Down, right);
        device.Step();

        Assert.Equal(KnobFollower.Reach * 0.5f, pad.FindChild("Knob")!.Get<ScreenRect>()!.AnchoredPosition.X, 3);
    }

    [Fact]
    public void The_controls_stay_hidden_until_the_sides_cannon_is_created()
    {
        var device = TestArena.BotMode();
        // The Medium button showing means the difficulty choice is open and no cannon has been
        // made yet.
        device.RunUntil(() => device.Screen.Find("Medium") is not null, 2);
        Assert.Null(device.Screen.Find("Left Fire Button"));
        Assert.Null(device.Screen.Find(HudLayout.JoystickName));

        // Pressing Medium creates the cannon. The controls must be visible by then, because the
        // cannon has to pick up the very joystick handler that is on the screen.
        device.With(() => device.Screen.Find("Medium")!.Get<Button>()!.Press());

        Assert.NotNull(device.Screen.Find("Left Fire Button"));
        Assert.Same(device.Screen.FindSingle<VJHandler>(), TestArena.Single<LeftPlayerOffline>(device).vJHandler);
        Assert.NotNull(TestArena.Single<LeftPlayerOffline>(device).fireButton);
    }

    [Fact]
    public void Online_the_controls_appear_as_the_local_cannon_is_created_and_it_finds_them()
    {
        var pair = TestArena.Online();
        // The two runs bracket the moment of creation: no fire button at 0.5 s, and both local
        // cannons holding theirs by 1.1 s.
        pair.Run(0.5);
        Assert.Null(pair.Other.Screen.Find("Right Fire Button"));

        pair.Run(0.6);

        Assert.NotNull(TestArena.Single<RightPlayer>(pair.Other).fireButton);
        Assert.NotNull(TestArena.Single<LeftPlayer>(pair.Master).fireButton);
        // On the master the right cannon belongs to the other device, so it must not take hold of
        // a fire button there.
        Assert.Null(TestArena.Single<RightPlayer>(pair.Master).fireButton);
    }
}
