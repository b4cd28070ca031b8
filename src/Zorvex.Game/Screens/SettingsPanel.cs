using Zorvex.Engine;
using Zorvex.Game.Profile;

namespace Zorvex.Game.Screens;

/// <summary>
/// The settings panel, opened from the first screen and from the pause panel: sound volume and a sound switch, full
/// screen, screen shake and the colour-blind-safe side colours on the left; the keys that drive, aim and fire on the
/// right, each a button that waits for its new key; Back at the bottom. Its <see cref="SettingsMenu"/> wires it to
/// the run's <see cref="PlayerSettings"/>.
/// </summary>
public static class SettingsPanel
{
    public const string Name = "SettingsPanel";
    public const string VolumeName = "Volume";
    public const string SoundName = "Sound";
    public const string FullScreenName = "FullScreen";
    public const string ShakeName = "ScreenShake";
    public const string SafeSidesName = "SafeSides";
    public const string BackName = "SettingsBack";

    private const float Width = 900f;
    private const float Height = 500f;
    private const float RowHeight = 58f;
    private const float FirstRow = -150f;

    public static readonly string[] ActionCaptions = ["Drive left", "Drive right", "Aim up", "Aim down", "Fire"];

    /// <summary>The name of the binding button of an action.</summary>
    public static string BindingName(ControlAction action) => "Key" + action;

    /// <summary>
    /// The panel on a full-screen layer that catches every press: over the first screen a curtain hides the title
    /// and the menu (<paramref name="hides"/>), over a paused match the arena shows dimmed, as under the match menu.
    /// </summary>
    public static Template Create(bool hides) => new(Name, dimmer =>
    {
        Ui.Scrim(dimmer, hides);
        var root = Ui.FramedPanel(dimmer, "Panel", Place.Center().Sized(Width, Height).Solid);
        Ui.Label(root, "Title", "Settings", Place.Top(0, -48).Sized(440, 52), TextStyle.PanelTitle);

        const float left = -Width / 4, right = Width / 4;
        Ui.Label(root, "VolumeCaption", "Volume", Place.Top(left - 110, FirstRow).Sized(140, 40), TextStyle.Body.Leftward);
        Ui.Slider(root, VolumeName, Place.Top(left + 80, FirstRow).Sized(200, 32), 1f);
        Ui.Toggle(root, SoundName, "Sound on", Place.Top(left, FirstRow - RowHeight).Sized(360, 36), true);
        Ui.Toggle(root, FullScreenName, "Full screen", Place.Top(left, FirstRow - 2 * RowHeight).Sized(360, 36), false);
        Ui.Toggle(root, ShakeName, "Screen shake on hits", Place.Top(left, FirstRow - 3 * RowHeight).Sized(360, 36), true);
        Ui.Toggle(root, SafeSidesName, "Colour-blind-safe sides", Place.Top(left, FirstRow - 4 * RowHeight).Sized(360, 36), false);

        Ui.Label(root, "KeysHeading", "Keys", Place.Top(right, FirstRow + 46).Sized(360, 34), TextStyle.Heading);
        for (int i = 0; i < PlayerSettings.Actions.Length; i++)
        {
            float y = FirstRow - i * RowHeight;
            Ui.Label(root, "Caption" + PlayerSettings.Actions[i], ActionCaptions[i], Place.Top(right - 95, y).Sized(170, 40),
                TextStyle.Body.Leftward);
            Ui.Button(root, BindingName(PlayerSettings.Actions[i]), "", Place.Top(right + 95, y).Sized(170, 44), Palette.Secondary,
                style: TextStyle.SmallButton);
        }
        Ui.Label(root, "Hint", "Click a key, then press the new one. Esc keeps it.", Place.Top(right, FirstRow - 5 * RowHeight + 6)
            .Sized(400, 28), TextStyle.Caption);

        Ui.BackButton(root, BackName).Primary = true;
        dimmer.Add<ModalPanel>();
        dimmer.Add<SettingsMenu>();
    });
}
