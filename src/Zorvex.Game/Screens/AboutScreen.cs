/*
 * Builds the help screen from fixed texts, the player's chosen skins and the current key bindings.
 * Build lays everything out once, from the top of one panel downwards: text lines, a panel with
 * the cannon and tower, a panel with the four boxes, then the controls. Positions are plain
 * numbers, so adding a row or resizing a block means checking what lies below it. The back button
 * and the BackToLobby behaviour both load the lobby screen.
 */
using Zorvex.Engine;
using Zorvex.Game.Art;
using Zorvex.Game.Profile;
using Zorvex.Game.Shop;

namespace Zorvex.Game.Screens;

/// <summary>
/// How to play ("How to play" in the lobby): what the game is, pictures of the cannon, the tower and the four boxes
/// with what each gives, and the controls; "Back" or Esc return to the lobby.
/// </summary>
public static class AboutScreen
{
    /// <summary>
    /// Build places these 30 units apart from -104 down, so the four lines sit at -104, -134, -164
    /// and -194, above the two panels at -360.
    /// </summary>
    private static readonly string[] Lines =
    [
        "Two cannons, two towers, one winner.",
        "Drive inside your strip, raise the barrel and fire.",
        "The first cannon or tower to lose all its health loses the match.",
        "Power-up boxes appear in the middle: hit them for health, damage, a missile or a shield.",
    ];

    /// <summary>
    /// Made from the bindings at the time of the call, so the hints name the keys the player really
    /// uses. The WASD part appears only while KeyHints.WasdWorks says those keys still drive.
    /// </summary>
    private static string[] Controls(PlayerSettings keys) =>
    [
        "Mouse: buttons, joystick and sliders      Tab: from button to button",
        KeyHints.DriveAndAim(keys, "Arrows") + (KeyHints.WasdWorks(keys) ? " / WASD" : "") + ": drive and aim      "
            + SettingsMenu.KeyName(keys.KeyFor(ControlAction.Fire)) + ": fire      (keys can be changed in Settings)",
        "Esc: back, or pause a match against the bot      F11: full screen      M: mute",
        "Gamepad: stick to drive and aim, A to fire or press, B to go back, Start to pause",
    ];

    /// <summary>The four boxes: picture, name and what a hit on it gives.</summary>
    private static (Func<GameArt, Sprite> Picture, string Name, string Gives)[] Boxes =>
    [
        (a => a.HealthBox, "Health", "your tower\nback to 100"),
        (a => a.DamageBox, "Damage", "+7 on every ball\nat their tower"),
        (a => a.MissileBox, "Missile", "a missile for\nyour next shot"),
        (a => a.ShieldBox, "Shield", "a shield around\nyour tower"),
    ];

    /// <summary>
    /// Needs GameArt, PlayerSettings and the saved game to be available, as it reads all three
    /// while building. Nothing refreshes the texts or pictures afterwards; later changes show when
    /// the screen is built again.
    /// </summary>
    public static void Build(Screen screen) => screen.RunBatch(() =>
    {
        var art = GameArt.For(screen.App);
        MenuScenery.Build(screen, art);
        var canvas = Ui.Canvas(screen, ScreenNames.MenuCanvas);
        canvas.Add<BackToLobby>();

        var panel = Ui.FramedPanel(canvas, "AboutPanel", Place.Center(0, 0).Sized(1160, 664).Solid);
        Ui.BackButton(panel, "BackButton", () => screen.App.LoadScreen(ScreenNames.Lobby)).Primary = true;
        Ui.Label(panel, "Title", "How to play", Place.Top(0, -48).Sized(600, 64), TextStyle.Title);

        for (int i = 0; i < Lines.Length; i++)
            Ui.Label(panel, "Line" + i, Lines[i], Place.Top(0, -104 - i * 30).Sized(1100, 30), TextStyle.Body);

        // What you play with: the cannon and the tower as the arena draws them.
        var profile = MyGameServices.saveGame;
        var pieces = Ui.Panel(panel, "Pieces", Place.Top(-360, -360).Sized(380, 200), Palette.Inset);
        // The clamp keeps a saved selection within the four skins, 0 to 3: a stored 7 shows skin 3
        // and -1 shows skin 0. The tower below is treated the same way.
        SkinPictures.Build(pieces, "CannonPicture", art, SkinKind.Cannon, Math.Clamp(profile.cannonSelected, 0, 3),
            Place.Center(-70, 10).Sized(180, 110));
        SkinPictures.Build(pieces, "TowerPicture", art, SkinKind.Tower, Math.Clamp(profile.towerSelected, 0, 3),
            Place.Center(120, 10).Sized(90, 140));
        Ui.Label(pieces, "CannonCaption", "Your cannon", Place.Bottom(-70, 20).Sized(180, 26), TextStyle.Small.In(Palette.Ink));
        Ui.Label(pieces, "TowerCaption", "Your tower", Place.Bottom(120, 20).Sized(150, 26), TextStyle.Small.In(Palette.Ink));

        // The boxes in the middle of the arena and what each gives.
        var boxes = Ui.Panel(panel, "Boxes", Place.Top(200, -360).Sized(700, 200), Palette.Inset);
        // Boxes builds a new array on each access, so it is read once here. Its pictures are
        // functions because the art is known only at build time.
        var list = Boxes;
        for (int i = 0; i < list.Length; i++)
        {
            // Centres four boxes around the middle of the panel: x is -258, -86, 86 and 258. The
            // 1.5 is half of the last index, 3, so it must change with the number of boxes. The
            // step of 172 leaves 12 between captions 160 wide.
            float x = (i - 1.5f) * 172f;
            var box = Ui.Panel(boxes, "Box" + i, Place.Top(x, -56).Sized(64, 64), Color.White, list[i].Picture(art));
            Ui.Label(box, "Name", list[i].Name, Place.Bottom(0, -22).Sized(160, 28), TextStyle.Heading.Sized(22f));
            Ui.Label(box, "Gives", list[i].Gives, Place.Bottom(0, -72).Sized(160, 60), TextStyle.Caption.In(Palette.Ink));
        }

        Ui.Label(panel, "ControlsHeading", "Controls", Place.Top(0, -490).Sized(900, 36), TextStyle.Heading);
        var controls = Controls(screen.App.Get<PlayerSettings>());
        // The four rows land at -528, -558, -588 and -618; a fifth would be at -648 in a panel 664
        // high, so there is hardly room for more.
        for (int i = 0; i < controls.Length; i++)
            Ui.Label(panel, "Control" + i, controls[i], Place.Top(0, -528 - i * 30).Sized(1100, 30), TextStyle.Small);
    });

    /// <summary>Esc goes back to the lobby.</summary>
    private sealed class BackToLobby : Behaviour, IKeyHandler
    {
        public void OnKey(KeyEvent e)
        {
            // Reacts to the press alone; without the Down check, letting go of Esc would load the
            // lobby as well.
            if (e.Down && e.Key == Key.Escape)
                App.LoadScreen(ScreenNames.Lobby);
        }
    }
}
