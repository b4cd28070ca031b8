/*
 * Checks that player settings survive a restart, that bad stored values fall back to defaults, and
 * how keys are bound to actions. Two PlayerSettings loaded from the same FakePreferences stand for
 * two runs of the game, so whatever the second one knows must have passed through the stored
 * values.
 */
using Zorvex.Engine;
using Zorvex.Game.Profile;
using Zorvex.Game.Tests.Fakes;

namespace Zorvex.Game.Tests.Profile;

public class PlayerSettingsTests
{
    /// <summary>
    /// The list receives the lines Load reports about values it drops, so an empty list means that
    /// everything stored was accepted.
    /// </summary>
    private static (PlayerSettings Settings, List<string> Log) Loaded(FakePreferences preferences)
    {
        var settings = new PlayerSettings();
        var log = new List<string>();
        settings.Load(preferences, log.Add);
        return (settings, log);
    }

    [Fact]
    public void Changes_are_written_to_the_preferences_and_read_back_by_the_next_run()
    {
        var preferences = new FakePreferences();
        var (first, log) = Loaded(preferences);
        Assert.Equal((1f, false, false, true, false), (first.Volume, first.Muted, first.FullScreen, first.ScreenShake, first.SafeSideColours));

        // No save call follows these changes, so each setter and Bind must write to the
        // preferences by itself.
        first.Volume = 0.35f;
        first.Muted = true;
        first.FullScreen = true;
        first.ScreenShake = false;
        first.SafeSideColours = true;
        first.Bind(ControlAction.Fire, Key.J);

        var (next, _) = Loaded(preferences);
        Assert.Equal((0.35f, true, true, false, true), (next.Volume, next.Muted, next.FullScreen, next.ScreenShake, next.SafeSideColours));
        Assert.Equal(Key.J, next.KeyFor(ControlAction.Fire));
        Assert.Empty(log);
    }

    /// <summary>
    /// The rows cover numbers out of range, a value of the wrong type, a reserved key, an unknown
    /// key name and a key already held. "Left" is a valid key, but DriveLeft has it, so on loading
    /// it is dropped and not swapped as Bind would do.
    /// </summary>
    [Theory]
    [InlineData(PlayerSettings.VolumeKey, 250)]
    [InlineData(PlayerSettings.VolumeKey, -1)]
    [InlineData(PlayerSettings.MutedKey, 7)]
    [InlineData(PlayerSettings.ScreenShakeKey, "yes")]
    [InlineData(PlayerSettings.BindingKeyPrefix + "Fire", "Escape")]
    [InlineData(PlayerSettings.BindingKeyPrefix + "Fire", "NoSuchKey")]
    [InlineData(PlayerSettings.BindingKeyPrefix + "Fire", "Left")]
    public void A_stored_value_that_makes_no_sense_is_dropped_for_its_default_with_a_log_line(string key, object stored)
    {
        var preferences = new FakePreferences();
        // Written past the setters, which is the way to get such a value into the store.
        preferences.Values[key] = stored;
        var (settings, log) = Loaded(preferences);

        Assert.Single(log);
        Assert.Equal((1f, false, true), (settings.Volume, settings.Muted, settings.ScreenShake));
        Assert.Equal(Key.Space, settings.KeyFor(ControlAction.Fire));
        Assert.Equal(Key.Left, settings.KeyFor(ControlAction.DriveLeft));
    }

    [Fact]
    public void Binding_a_key_another_action_holds_swaps_them_and_reserved_keys_cannot_be_bound()
    {
        var (settings, _) = Loaded(new FakePreferences());

        Assert.True(settings.Bind(ControlAction.Fire, Key.Up));
        // Fire held Space and AimUp held Up. Giving Up to Fire hands Space to AimUp, so no action
        // is left without a key.
        Assert.Equal((Key.Up, Key.Space), (settings.KeyFor(ControlAction.Fire), settings.KeyFor(ControlAction.AimUp)));
        Assert.False(settings.Bind(ControlAction.Fire, Key.Escape));
        Assert.False(settings.Bind(ControlAction.Fire, Key.PadA));
        // A refused Bind returns false and must leave the earlier binding in place.
        Assert.Equal(Key.Up, settings.KeyFor(ControlAction.Fire));
    }

    // Defaults: arrows and Space bound, WASD as alternates, the gamepad's pad and A always.
    [Theory]
    [InlineData(Key.Left, ControlAction.DriveLeft)]
    [InlineData(Key.A, ControlAction.DriveLeft)]
    [InlineData(Key.PadLeft, ControlAction.DriveLeft)]
    [InlineData(Key.W, ControlAction.AimUp)]
    [InlineData(Key.PadA, ControlAction.Fire)]
    [InlineData(Key.Space, ControlAction.Fire)]
    [InlineData(Key.J, null)]
    [InlineData(Key.Escape, null)]
    public void A_key_does_its_action(Key key, ControlAction? action)
    {
        var (settings, _) = Loaded(new FakePreferences());
        Assert.Equal(action, settings.ActionOf(key));
    }

    [Fact]
    public void An_alternate_bound_to_another_action_does_only_that_action()
    {
        var (settings, _) = Loaded(new FakePreferences());
        // W is AimUp's alternate by default. An explicit binding wins over an alternate, both when
        // looking up a key's action and when asking whether an action is held; otherwise one press
        // would aim and fire together.
        settings.Bind(ControlAction.Fire, Key.W);
        var input = new InputState();
        input.KeyDown(Key.W);

        Assert.Equal(ControlAction.Fire, settings.ActionOf(Key.W));
        Assert.False(settings.IsHeld(input, ControlAction.AimUp));
        Assert.True(settings.IsHeld(input, ControlAction.Fire));
    }
}
