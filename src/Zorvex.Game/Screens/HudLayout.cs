using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Art;
using Zorvex.Game.Bot;

namespace Zorvex.Game.Screens;

/// <summary>
/// The two heads-up canvases of the arena, "LeftCanvas" and "RightCanvas", both built hidden: the match director
/// shows the local side's one. Each holds its manager (with the win sound), the side's named widgets, the
/// joystick, the fire button, two winner banners with the state "Win", and the manager's templates (winner
/// message, power-up message, alert, difficulty box). The own side's panel sits above its own tower; the joystick,
/// the angle read-out and the fire button sit on the ground strip, clear of the cannons and towers.
/// </summary>
public static class HudLayout
{
    public const string RankName = "Rank";
    public const string EnemyRankName = "EnemyRank";
    public const string JoystickName = "Joystick";
    public const string ControlsName = "Controls";
    public const string WinLeftName = "WinLeft";
    public const string WinRightName = "WinRight";

    private static readonly TextStyle CaptionStyle = new(24f, Palette.Ink, TextAlign.Left);
    private static readonly TextStyle RankStyle = new(22f, Palette.Gold, TextAlign.Right);
    private static readonly TextStyle AngleStyle = new(30f, Palette.Ink);
    private static readonly TextStyle BigButtonStyle = TextStyle.Button.Sized(32f);
    private static readonly TextStyle ReloadingStyle = new(24f, Palette.Gold);
    private static readonly TextStyle BannerStyle = new(58f, Palette.OnButton);
    private static readonly TextStyle WinnerStyle = new(46f, Palette.Gold);
    private static readonly TextStyle BoxMessageStyle = new(44f, Color.White);

    private static readonly Place RankPlace = Place.TopRight(-112, -24).Sized(180, 30);

    /// <summary>Where the joystick and the fire button stand, on the ground strip.</summary>
    internal static readonly Place JoystickPlace = Place.BottomLeft(100, 82).Sized(156, 156);

    internal static readonly Place FireButtonPlace = Place.BottomRight(-100, 80).Sized(148, 148);

    private const float InfoWidth = 330f;
    private const float InfoHeight = 118f;
    private const float Margin = 18f;

    /// <summary>Builds both canvases (hidden) on the screen.</summary>
    public static (Entity Left, Entity Right) Build(Screen screen, GameArt art)
    {
        var left = Canvas(screen, art, ArenaSide.Left);
        var right = Canvas(screen, art, ArenaSide.Right);
        return (left, right);
    }

    private static Entity Canvas(Screen screen, GameArt art, ArenaSide side)
    {
        var canvas = Ui.Canvas(screen, side.OwnCanvasName, sortOrder: 10);
        // The arrow keys drive and aim here; menus over play (difficulty, pause) are modal and take them back.
        canvas.Require<UiCanvas>().ArrowKeysNavigate = false;
        canvas.Enabled = false;
        canvas.Add(new SoundSource { Clip = art.Sounds.Win });
        var manager = canvas.Add<MainUIManager>();

        // The own side's panel stands above the own tower: left on "LeftCanvas", right on "RightCanvas".
        bool ownOnRight = side.IsRight;
        var (leftColor, rightColor) = SideColours.Of(screen.App);
        var ownColor = side.IsRight ? rightColor : leftColor;
        var enemyColor = side.IsRight ? leftColor : rightColor;
        var (ownHealth, enemyHealth) = SideColours.Health(screen.App, side.IsRight);

        var own = InfoPanel(canvas, art, side.Name + "Info", ownOnRight, "You", ownColor);
        own.FindChild(own.Name + "Caption")!.Add(new SideCaption(side.IsRight));
        manager.rankText = RankLabel(own, RankName, "(Beginner)");
        HealthBar(own, art, side.Name + " Cannon Health", "Cannon", 0, ownHealth);
        HealthBar(own, art, side.Name + " Tower Health", "Tower", 1, ownHealth);

        var foe = InfoPanel(canvas, art, side.Name + "EnemyInfo", !ownOnRight, "Enemy", enemyColor);
        foe.FindChild(foe.Name + "Caption")!.Add(new SideCaption(!side.IsRight));
        manager.enemyRankText = RankLabel(foe, EnemyRankName, "");
        HealthBar(foe, art, side.Name + " Enemy Cannon Health", "Cannon", 0, enemyHealth);
        HealthBar(foe, art, side.Name + " Enemy Tower Health", "Tower", 1, enemyHealth);

        // The controls stay hidden until the side's cannon is about to be created (after the difficulty choice in
        // bot mode), so nothing but the difficulty box asks for input before there is a cannon to drive.
        var controls = canvas.CreateChild(ControlsName);
        controls.Enabled = false;
        manager.controls = controls;
        var fire = SideControls(controls, art, side);
        if (side.IsRight)
            fire.Click += manager.RightFire;
        else
            fire.Click += manager.LeftFire;

        manager.winLeft = Banner(canvas, art, WinLeftName, "Left side wins", Palette.LeftSide);
        manager.winRight = Banner(canvas, art, WinRightName, "Right side wins", Palette.RightSide);
        manager.winMessage = WinMessage(art);
        manager.boxUIMessage = BoxMessage();
        manager.alertMessage = Ui.Toast("AlertMessage", Place.Center(0, -110).Sized(560, 84), art.Panel);
        manager.difficultyBox = DifficultyBox(art);
        return canvas;
    }

    /// <summary>
    /// The side's controls under <paramref name="controls"/>: the joystick, the angle read-out, the fire button
    /// and the reloading label, with the side's widget names. Returns the fire button for its click.
    /// </summary>
    internal static Button SideControls(Entity controls, GameArt art, ArenaSide side)
    {
        Joystick(controls, art);
        var angle = Ui.Panel(controls, side.AngleName, Place.BottomLeft(270, 52).Sized(120, 52), Palette.Glass, art.Panel);
        Ui.Label(angle, "Text", "20°", Place.Center().Sized(120, 52), AngleStyle);

        var fire = Ui.Button(controls, side.FireButtonName, "FIRE", FireButtonPlace, Color.White, art.FireButton, BigButtonStyle);
        fire.Entity.Add<IgnoreUiRaycastWhenInactive>();
        Ui.Label(controls, side.ReloadingTextName, "Reloading...", Place.BottomRight(-290, 52).Sized(200, 36), ReloadingStyle);
        return fire;
    }

    /// <summary>A rank label in the top right corner of an info panel.</summary>
    internal static Label RankLabel(Entity panel, string name, string text) => Ui.Label(panel, name, text, RankPlace, RankStyle);

    /// <summary>An info panel in the top left or right corner, with its caption; rank and bars go inside.</summary>
    internal static Entity InfoPanel(Entity canvas, GameArt art, string name, bool onRight, string caption, Color accent)
    {
        float x = Margin + InfoWidth / 2, y = -Margin - InfoHeight / 2;
        var place = (onRight ? Place.TopRight(-x, y) : Place.TopLeft(x, y)).Sized(InfoWidth, InfoHeight);
        var panel = Ui.Panel(canvas, name, place, Palette.Glass, art.Panel);
        Ui.Label(panel, name + "Caption", caption, Place.TopLeft(86, -24).Sized(130, 30), CaptionStyle.In(accent)).Outline =
            SideColours.TextOutline;
        return panel;
    }

    /// <summary>A caption and a health bar, found under the bar's name, in row <paramref name="row"/> of an info panel.</summary>
    internal static void HealthBar(Entity panel, GameArt art, string name, string caption, int row, Color color)
    {
        float y = -62f - row * 34f;
        Ui.Label(panel, name + " Caption", caption, Place.TopLeft(56, y).Sized(90, 26), TextStyle.Small.Leftward);
        Ui.Bar(panel, name, Place.TopLeft(205, y).Sized(200, 18), color, Palette.Track, art.WhitePixel);
    }

    private static void Joystick(Entity controls, GameArt art)
    {
        var pad = Ui.Panel(controls, JoystickName, JoystickPlace.Solid, new Color(1, 1, 1, 0.7f),
            art.JoystickBase);
        var handler = pad.Add<VJHandler>();
        handler.jsContainer = pad.Get<Image>();
        var knob = Ui.Panel(pad, "Knob", Place.Center().Sized(68, 68), new Color(1, 1, 1, 0.9f), art.JoystickKnob);
        knob.Add(new KnobFollower { joystick = handler });
    }

    private static Entity Banner(Entity canvas, GameArt art, string name, string caption, Color color)
    {
        var banner = Ui.Panel(canvas, name, Place.Center(0, 30).Sized(640, 150), color, art.Banner);
        Ui.Label(banner, "Text", caption, Place.Center(0, 4).Sized(600, 80), BannerStyle);
        banner.Add<Animator>().AddState(new AnimationState("Win", 0.45f, false, static (entity, t) =>
        {
            // A pop: from small to a little larger than full size, then settling at full size.
            float s = t < 0.7f ? 0.3f + 0.8f * (t / 0.7f) : 1.1f - 0.1f * ((t - 0.7f) / 0.3f);
            entity.LocalScale = new Vector2(s, s);
        }));
        return banner;
    }

    /// <summary>The winner's name on a panel that slides down from above the top edge.</summary>
    private static Template WinMessage(GameArt art) => new("WinMessage", root =>
    {
        Ui.PanelRoot(root, Place.Bottom(0, 820).Sized(560, 112), Palette.Glass, art.Panel);
        Ui.Label(root, "Name", "", Place.Center(0, 14).Sized(540, 60), WinnerStyle).ShrinkToFit = true;
        Ui.Label(root, "Caption", "wins the match", Place.Center(0, -32).Sized(540, 30), TextStyle.Status);
        root.Add<WinAnimationScript>();
    });

    /// <summary>
    /// A power-up message: a label of its own that the manager lifts and fades. It starts just above the cannons, so
    /// that in its 360-pixel rise it fades out below the info panels instead of running through them.
    /// </summary>
    private static Template BoxMessage() => new("BoxUIMessage", root =>
        Ui.LabelRoot(root, Place.Center(0, -140).Sized(700, 64), BoxMessageStyle).Outline = SideColours.TextOutline);

    /// <summary>The difficulty choice: a panel with three buttons bound to its <see cref="BotDifficulty"/>.</summary>
    private static Template DifficultyBox(GameArt art) => new("DifficultyBox", root =>
    {
        // Framed as the menus over play are (pause, leave match).
        Ui.PanelRoot(root, Place.Center().Sized(520, 400).Solid, Palette.Frame);
        Ui.Panel(root, "Face", Place.Center().Sized(516, 396), Palette.MenuPanel);
        var box = root.Add<BotDifficulty>();
        Ui.Label(root, "Title", "Choose difficulty", Place.Top(0, -50).Sized(480, 50), TextStyle.PanelTitle);
        ChoiceButton(root, art, "Easy", 0, Palette.Easy).Click += box.EasyButtonOnClick;
        var medium = ChoiceButton(root, art, "Medium", 1, Palette.Medium);
        medium.Primary = true;
        medium.Click += box.MediumButtonOnClick;
        ChoiceButton(root, art, "Hard", 2, Palette.Hard).Click += box.HardButtonOnClick;
        // Modal, so the keyboard and the gamepad choose too; Esc is a way back to the first screen.
        root.Add(new ModalPanel { Back = () => root.Screen.App.LoadScreen(ScreenNames.Lobby) });
    });

    private static Button ChoiceButton(Entity box, GameArt art, string caption, int row, Color color) =>
        Ui.Button(box, caption, caption, Place.Top(0, -130 - row * 90).Sized(320, 72), color, art.ButtonFace, BigButtonStyle);
}
