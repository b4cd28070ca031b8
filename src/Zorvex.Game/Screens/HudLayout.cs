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

    public static readonly Color Ink = new(0.93f, 0.95f, 1f);
    public static readonly Color Muted = new(0.7f, 0.76f, 0.88f);
    public static readonly Color Gold = new(1f, 0.8f, 0.32f);
    public static readonly Color PanelTint = new(0.06f, 0.08f, 0.14f, 0.78f);
    public static readonly Color TrackColor = new(0.1f, 0.1f, 0.12f, 0.9f);
    public static readonly Color OwnBar = new(0.3f, 0.85f, 0.4f);
    public static readonly Color EnemyBar = new(0.95f, 0.35f, 0.3f);
    public static readonly Color LeftColor = new(0.25f, 0.5f, 0.95f);
    public static readonly Color RightColor = new(0.9f, 0.3f, 0.25f);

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
        var canvas = screen.CreateEntity(side.OwnCanvasName);
        canvas.Enabled = false;
        canvas.Add(new UiCanvas { SortOrder = 10 });
        canvas.Add(new SoundSource { Clip = art.Sounds.Win });
        var manager = canvas.Add<MainUIManager>();

        // The own side's panel stands above the own tower: left on "LeftCanvas", right on "RightCanvas".
        float ownAnchor = side.IsRight ? 1f : 0f;
        float enemyAnchor = 1f - ownAnchor;
        var ownColor = side.IsRight ? RightColor : LeftColor;
        var enemyColor = side.IsRight ? LeftColor : RightColor;

        var own = InfoPanel(canvas, art, side.Name + "Info", ownAnchor, "You", ownColor);
        manager.rankText = Text(own, RankName, "(Beginner)", new Vector2(1f, 1f), new Vector2(-104, -22), new Vector2(180, 30), 22f, Gold, TextAlign.Right);
        Bar(own, art, side.Name + " Cannon Health", "Cannon", 0, OwnBar);
        Bar(own, art, side.Name + " Tower Health", "Tower", 1, OwnBar);

        var foe = InfoPanel(canvas, art, side.Name + "EnemyInfo", enemyAnchor, "Enemy", enemyColor);
        manager.enemyRankText = Text(foe, EnemyRankName, "", new Vector2(1f, 1f), new Vector2(-104, -22), new Vector2(180, 30), 22f, Gold, TextAlign.Right);
        Bar(foe, art, side.Name + " Enemy Cannon Health", "Cannon", 0, EnemyBar);
        Bar(foe, art, side.Name + " Enemy Tower Health", "Tower", 1, EnemyBar);

        // The controls stay hidden until the side's cannon is about to be created (after the difficulty choice in
        // bot mode), so nothing but the difficulty box asks for input before there is a cannon to drive.
        var controls = canvas.CreateChild(ControlsName);
        controls.Enabled = false;
        manager.controls = controls;
        Joystick(controls, art);
        var angle = Panel(controls, art.Panel, side.Name + " Angle", new Vector2(0f, 0f), new Vector2(270, 52), new Vector2(120, 52), PanelTint);
        angle.Require<ScreenRect>().HitTarget = false;
        Text(angle, "Text", "20°", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 52), 30f, Ink);

        var fire = Panel(controls, art.FireButton, side.FireButtonName, new Vector2(1f, 0f), new Vector2(-100, 80), new Vector2(148, 148), Color.White);
        Text(fire, "Text", "FIRE", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(148, 56), 32f, Color.White);
        fire.Add<IgnoreUiRaycastWhenInactive>();
        var button = fire.Add<Button>();
        if (side.IsRight)
            button.Click += manager.RightFire;
        else
            button.Click += manager.LeftFire;
        Text(controls, side.ReloadingTextName, "Reloading...", new Vector2(1f, 0f), new Vector2(-290, 52), new Vector2(200, 36), 24f, Gold);

        manager.winLeft = Banner(canvas, art, WinLeftName, "Left side wins", LeftColor);
        manager.winRight = Banner(canvas, art, WinRightName, "Right side wins", RightColor);
        manager.winMessage = WinMessage(art);
        manager.boxUIMessage = BoxMessage();
        manager.alertMessage = AlertMessage(art);
        manager.difficultyBox = DifficultyBox(art);
        return canvas;
    }

    private static Entity InfoPanel(Entity canvas, GameArt art, string name, float anchorX, string caption, Color accent)
    {
        float x = anchorX == 0f ? Margin + InfoWidth / 2 : -Margin - InfoWidth / 2;
        var panel = Panel(canvas, art.Panel, name, new Vector2(anchorX, 1f), new Vector2(x, -Margin - InfoHeight / 2),
            new Vector2(InfoWidth, InfoHeight), PanelTint);
        panel.Require<ScreenRect>().HitTarget = false;
        Text(panel, name + "Caption", caption, new Vector2(0f, 1f), new Vector2(74, -22), new Vector2(130, 30), 24f, accent, TextAlign.Left);
        return panel;
    }

    /// <summary>A health bar: a slider (found under the bar's name) whose value fills a coloured image over a dark track.</summary>
    private static void Bar(Entity panel, GameArt art, string name, string caption, int row, Color color)
    {
        float y = -62f - row * 34f;
        Text(panel, name + " Caption", caption, new Vector2(0f, 1f), new Vector2(56, y), new Vector2(90, 26), 20f, Muted, TextAlign.Left);
        var track = Panel(panel, art.WhitePixel, name, new Vector2(0f, 1f), new Vector2(205, y), new Vector2(200, 18), TrackColor);
        var rect = track.Require<ScreenRect>();
        rect.HitTarget = false;
        var fill = Panel(track, art.WhitePixel, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(196, 14), color);
        fill.Require<ScreenRect>().HitTarget = false;
        var fillImage = fill.Require<Image>();
        // The value lives on a child without a rectangle: the bar is drawn by the fill image, not as a slider.
        var slider = track.CreateChild("Value").Add(new Slider { Interactable = false });
        slider.Value = 1f;
        slider.Changed += value => fillImage.Fill = value;
    }

    private static void Joystick(Entity controls, GameArt art)
    {
        var pad = Panel(controls, art.JoystickBase, JoystickName, new Vector2(0f, 0f), new Vector2(100, 82), new Vector2(156, 156), new Color(1, 1, 1, 0.7f));
        var handler = pad.Add<VJHandler>();
        handler.jsContainer = pad.Get<Image>();
        var knob = Panel(pad, art.JoystickKnob, "Knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(68, 68), new Color(1, 1, 1, 0.9f));
        knob.Require<ScreenRect>().HitTarget = false;
        knob.Add(new KnobFollower { joystick = handler });
    }

    private static Entity Banner(Entity canvas, GameArt art, string name, string caption, Color color)
    {
        var banner = Panel(canvas, art.Banner, name, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(640, 150), color);
        banner.Require<ScreenRect>().HitTarget = false;
        Text(banner, "Text", caption, new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(600, 80), 58f, Color.White);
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
        root.Add(new ScreenRect { Anchor = new Vector2(0.5f, 0f), AnchoredPosition = new Vector2(0, 820), Size = new Vector2(560, 112), HitTarget = false });
        root.Add(new Image { Sprite = art.Panel, Color = PanelTint });
        Text(root, "Name", "", new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(540, 60), 46f, Gold);
        Text(root, "Caption", "wins the match", new Vector2(0.5f, 0.5f), new Vector2(0, -32), new Vector2(540, 30), 24f, Ink);
        root.Add<WinAnimationScript>();
    });

    /// <summary>A power-up message: a label of its own that the manager lifts and fades.</summary>
    private static Template BoxMessage() => new("BoxUIMessage", root =>
    {
        root.Add(new ScreenRect { Anchor = new Vector2(0.5f, 0.5f), AnchoredPosition = new Vector2(0, 40), Size = new Vector2(700, 64), HitTarget = false });
        root.Add(new Label { FontSize = 44f });
    });

    /// <summary>An alert panel; it stays until the screen ends.</summary>
    private static Template AlertMessage(GameArt art) => new("AlertMessage", root =>
    {
        root.Add(new ScreenRect { Anchor = new Vector2(0.5f, 0.5f), AnchoredPosition = new Vector2(0, -110), Size = new Vector2(560, 84), HitTarget = false });
        root.Add(new Image { Sprite = art.Panel, Color = PanelTint });
        Text(root, "Text", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 60), 34f, Ink);
    });

    /// <summary>The difficulty choice: a panel with three buttons bound to its <see cref="BotDifficulty"/>.</summary>
    private static Template DifficultyBox(GameArt art) => new("DifficultyBox", root =>
    {
        root.Add(new ScreenRect { Anchor = new Vector2(0.5f, 0.5f), Size = new Vector2(520, 400) });
        root.Add(new Image { Sprite = art.Panel, Color = PanelTint });
        var box = root.Add<BotDifficulty>();
        Text(root, "Title", "Choose difficulty", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(480, 50), 38f, Gold);
        ChoiceButton(root, art, "Easy", 0, new Color(0.3f, 0.7f, 0.4f)).Click += box.EasyButtonOnClick;
        ChoiceButton(root, art, "Medium", 1, new Color(0.85f, 0.65f, 0.2f)).Click += box.MediumButtonOnClick;
        ChoiceButton(root, art, "Hard", 2, new Color(0.85f, 0.3f, 0.25f)).Click += box.HardButtonOnClick;
    });

    private static Button ChoiceButton(Entity box, GameArt art, string caption, int row, Color color)
    {
        var button = Panel(box, art.ButtonFace, caption, new Vector2(0.5f, 1f), new Vector2(0, -130 - row * 90), new Vector2(320, 72), color);
        Text(button, "Text", caption, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 60), 32f, Color.White);
        return button.Add<Button>();
    }

    private static Entity Panel(Entity parent, Sprite sprite, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var entity = parent.CreateChild(name);
        entity.Add(new ScreenRect { Anchor = anchor, AnchoredPosition = position, Size = size });
        entity.Add(new Image { Sprite = sprite, Color = color });
        return entity;
    }

    private static Label Text(Entity parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var entity = parent.CreateChild(name);
        entity.Add(new ScreenRect { Anchor = anchor, AnchoredPosition = position, Size = size, HitTarget = false });
        return entity.Add(new Label { Text = text, FontSize = fontSize, Color = color, Align = align });
    }
}
