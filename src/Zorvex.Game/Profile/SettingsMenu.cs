/*
 * Connects the settings panel's widgets, found by name, to one shared PlayerSettings in both
 * directions. OnCreated puts the current values into the widgets and then listens for their
 * changes; a widget that is not found is skipped. Rebinding runs through WaitForKey, which leaves
 * a callback with the screen's UI, and ShowKeys, which rewrites the captions from the settings.
 * The pending callback is held outside this entity, so both Close and OnDestroyed clear it.
 */
using Zorvex.Engine;
using Zorvex.Game.Screens;

namespace Zorvex.Game.Profile;

/// <summary>
/// The settings panel's controller: shows the run's <see cref="PlayerSettings"/> on the panel's widgets and writes
/// every change back. A key button waits for the next key and binds it (Esc keeps the old one, a key that cannot be
/// bound says so on the button). Back or Esc closes the panel and raises <see cref="Closed"/>.
/// </summary>
public sealed class SettingsMenu : Behaviour
{
    public const string WaitingCaption = "Press a key";
    public const string RefusedCaption = "Not that key";

    private PlayerSettings settings = null!;
    /// <summary>
    /// Filled by position in PlayerSettings.Actions but read in WaitForKey by (int)action, so that
    /// array must list the actions in enum value order from 0. An entry stays null when its button
    /// or label is missing.
    /// </summary>
    private readonly Label?[] keyCaptions = new Label?[PlayerSettings.Actions.Length];

    public event Action? Closed;

    protected override void OnCreated()
    {
        settings = App.Get<PlayerSettings>();
        if (Entity.Get<ModalPanel>() is { } modal)
            modal.Back = Close;
        Wire<Slider>(SettingsPanel.VolumeName, slider =>
        {
            // Set before the handler is attached, so showing the stored volume does not write it
            // back.
            slider.Value = settings.Volume;
            slider.Changed += v => settings.Volume = v;
        });
        // The toggle means "sound on" while the setting means "muted", so both directions negate:
        // Muted true shows the toggle off.
        WireToggle(SettingsPanel.SoundName, !settings.Muted, on => settings.Muted = !on);
        WireToggle(SettingsPanel.FullScreenName, settings.FullScreen, on => settings.FullScreen = on);
        WireToggle(SettingsPanel.ShakeName, settings.ScreenShake, on => settings.ScreenShake = on);
        WireToggle(SettingsPanel.SafeSidesName, settings.SafeSideColours, on => settings.SafeSideColours = on);
        for (int i = 0; i < PlayerSettings.Actions.Length; i++)
        {
            var action = PlayerSettings.Actions[i];
            int index = i;
            Wire<Button>(SettingsPanel.BindingName(action), button =>
            {
                keyCaptions[index] = button.Entity.FindInChildren<Label>();
                // The handler captures action, which is new in each pass; capturing i would leave
                // every handler with its final value, Actions.Length.
                button.Click += () => WaitForKey(action);
            });
        }
        Wire<Button>(SettingsPanel.BackName, button => button.Click += Close);
        ShowKeys();
    }

    protected override void OnDestroyed() => Screen.Ui.CaptureNextKey(null);

    public void Close()
    {
        Screen.Ui.CaptureNextKey(null);
        Screen.Destroy(Entity);
        Closed?.Invoke();
    }

    private void WaitForKey(ControlAction action)
    {
        // Resets a button that is still waiting; otherwise clicking a second one would leave two
        // captions asking for a key.
        ShowKeys();
        if (keyCaptions[(int)action] is { } caption)
            caption.Text = WaitingCaption;
        Screen.Ui.CaptureNextKey(key =>
        {
            // Escape and PadB short-circuit before Bind and count as success, so the old key's
            // name returns without a refusal.
            bool bound = key is Key.Escape or Key.PadB || settings.Bind(action, key);
            // Must come before the refusal text, which it would otherwise overwrite.
            ShowKeys();
            if (!bound && keyCaptions[(int)action] is { } refused)
                refused.Text = RefusedCaption;
        });
    }

    private void ShowKeys()
    {
        for (int i = 0; i < keyCaptions.Length; i++)
            if (keyCaptions[i] is { } caption)
                caption.Text = KeyName(settings.KeyFor(PlayerSettings.Actions[i]));
    }

    /// <summary>How a key is written on its button.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.Left => "\u2190 Left",
        Key.Right => "\u2192 Right",
        Key.Up => "\u2191 Up",
        Key.Down => "\u2193 Down",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    private void WireToggle(string name, bool isOn, Action<bool> changed) => Wire<Toggle>(name, toggle =>
    {
        toggle.IsOn = isOn;
        toggle.Changed += changed;
    });

    private void Wire<T>(string name, Action<T> wire) where T : class
    {
        if (Entity.FindChild(name)?.Get<T>() is { } widget)
            wire(widget);
    }
}
