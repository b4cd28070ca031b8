using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Art;
using Zorvex.Game.Profile;
using Zorvex.Game.Tutorial;

namespace Zorvex.Game.Screens;

/// <summary>
/// The "Tutorial" screen: the arena of the first theme with its ground, the tutorial scene that creates the four
/// combatants, and the tutorial canvas. The canvas carries the script (<see cref="TutorialUI"/>), the Left
/// side's heads-up widgets under the names the tutorial's cannons and towers look for, the arena's controls,
/// the highlights of the four joystick directions and the fire button with their pointers, and the back button.
/// </summary>
public static class TutorialScreen
{
    public const string CanvasName = "TutorialCanvas";
    public const string SceneName = "TutorialScene";
    public const string BackButtonName = "BackButton";

    private static readonly Color HighlightColor = TutorialTemplates.FocusColor;
    // Sized so that the longest instruction fits between the two info panels at the top.
    private static readonly TextStyle InstructionStyle = TextStyle.Title.Sized(26f).In(Palette.Ink);
    private static readonly TextStyle HintStyle = TextStyle.Small.In(Palette.Gold);
    private static readonly TextStyle BoxMessageStyle = new(44f, Color.White);

    // The instruction panel starts here (its bottom edge, in pixels from the screen's bottom) and slides up.
    private const float InstructionStart = 300f;

    private static readonly Vector2 ArrowSize = new(46f, 46f);
    private const float ArrowReach = 56f;
    private static readonly Vector2 PointerSize = new(64f, 64f);
    private const float HintHeight = 40f;

    public static void Build(Screen screen) => Build(screen, GameArt.For(screen.App));

    public static void Build(Screen screen, GameArt art) => screen.RunBatch(() =>
    {
        var arena = new ArenaTemplates(art);
        var boxes = BoxTemplates.Create(art);
        var tutorial = new TutorialTemplates(art, arena);
        var look = art.Themes[0];

        screen.Camera.Center = ArenaLayout.CameraCenter;
        screen.Camera.Height = ArenaLayout.CameraHeight;
        screen.Camera.Background = look.SkyColor;
        screen.Physics.Gravity = ArenaLayout.Gravity;
        MainScreen.Backdrops(screen, look);
        arena.SpawnFixtures(screen);

        var scene = screen.CreateEntity(SceneName).Add<TutorialScene>();
        scene.leftPlayerTutorial = tutorial.PlayerCannon;
        scene.rightPlayerTutorial = tutorial.TargetCannon;
        scene.leftTowerTutorial = tutorial.PlayerTower;
        scene.rightTowerTutorial = tutorial.TargetTower;

        var canvas = Ui.Canvas(screen, CanvasName, sortOrder: 10);
        // The arrow keys drive and aim here, as on the arena's heads-up canvas.
        canvas.Require<UiCanvas>().ArrowKeysNavigate = false;
        var script = canvas.Add<TutorialUI>();
        var side = ArenaSide.Left;

        var (leftColor, rightColor) = SideColours.Of(screen.App);
        var (ownHealth, enemyHealth) = SideColours.Health(screen.App, ownOnRight: false);
        var own = HudLayout.InfoPanel(canvas, art, side.Name + "Info", onRight: false, "You", leftColor);
        HudLayout.RankLabel(own, LeftCannonTutorial.RankTextName, "(Beginner)");
        HudLayout.HealthBar(own, art, side.CannonHealthName, "Cannon", 0, ownHealth);
        HudLayout.HealthBar(own, art, side.TowerHealthName, "Tower", 1, ownHealth);

        var target = HudLayout.InfoPanel(canvas, art, side.Name + "EnemyInfo", onRight: true, "Target", rightColor);
        HudLayout.RankLabel(target, RightCannonTutorial.EnemyRankName, "");
        HudLayout.HealthBar(target, art, ArenaSide.Right.EnemyCannonHealthName, "Cannon", 0, enemyHealth);
        HudLayout.HealthBar(target, art, ArenaSide.Right.EnemyTowerHealthName, "Tower", 1, enemyHealth);

        var controls = canvas.CreateChild(HudLayout.ControlsName);
        HudLayout.SideControls(controls, art, side).Click += script.Fire;
        Highlights(canvas, art, script, screen.App.Get<PlayerSettings>());

        // The arena's corners hold the heads-up panels and controls: the way back sits in the middle of the ground.
        Ui.Button(canvas, BackButtonName, "Back", Place.Bottom(0, 40).Sized(Ui.BackPlace.Size), Palette.Secondary, style: TextStyle.SmallButton,
            icon: art.Icons.Back).Click += script.Back;

        script.instruction = Instruction(art);
        script.boxUIMessage = new Template("BoxUIMessage", root =>
            Ui.LabelRoot(root, Place.Center(0, -180).Sized(700, 64), BoxMessageStyle).Outline = SideColours.TextOutline);
        script.damageBox = boxes.DamageBoxTutorial;
        script.healthBox = boxes.HealthBoxTutorial;
        script.missileBox = boxes.MissileBoxTutorial;
        script.shieldBox = boxes.ShieldBoxTutorial;
        script.cannonFocus = tutorial.CannonFocus;
        script.enemyTowerFocus = tutorial.EnemyTowerFocus;
        script.enemyCannonFocus = tutorial.EnemyCannonFocus;
        script.damageBoxFocus = tutorial.DamageBoxFocus;
        script.healthBoxFocus = tutorial.HealthBoxFocus;
    });

    /// <summary>
    /// The joystick's four direction arrows (over the joystick's own arrows), the pointer at the joystick, and the
    /// ring and pointer at the fire button, each with a hint for mouse and keyboard that names the bound keys. The
    /// script shows them in turn.
    /// </summary>
    private static void Highlights(Entity canvas, GameArt art, TutorialUI script, PlayerSettings keys)
    {
        var pad = HudLayout.JoystickPlace;
        script.rightarrowFocus = Arrow(canvas, art, "RightArrowFocus", pad.Position + new Vector2(ArrowReach, 0f), 0);
        script.uparrowFocus = Arrow(canvas, art, "UpArrowFocus", pad.Position + new Vector2(0f, ArrowReach), 1);
        script.leftarrowFocus = Arrow(canvas, art, "LeftArrowFocus", pad.Position - new Vector2(ArrowReach, 0f), 2);
        script.downarrowFocus = Arrow(canvas, art, "DownArrowFocus", pad.Position - new Vector2(0f, ArrowReach), 3);

        var joystickPointer = canvas.CreateChild("JoystickPointer");
        Pulsing(Ui.Panel(joystickPointer, "Arrow", Place.BottomLeft(pad.Position.X + 112f, 112f).Sized(PointerSize), HighlightColor,
            art.Arrows[2]));
        Hint(joystickPointer, art, Place.BottomLeft(pad.Position.X + 152f, 112f).PivotAt(0f, 0.5f).Sized(400f, HintHeight),
            "Drag the joystick or use " + KeyHints.DriveAndAim(keys, "the arrow keys"));
        script.joystickPointer = joystickPointer;

        var fire = HudLayout.FireButtonPlace;
        script.fireButtonFocus = Pulsing(Ui.Panel(canvas, "FireButtonFocus", fire.Sized(fire.Size * 1.3f), HighlightColor, art.FocusRing));
        var firePointer = canvas.CreateChild("FireButtonPointer");
        Pulsing(Ui.Panel(firePointer, "Arrow", Place.BottomRight(fire.Position.X - 126f, 112f).Sized(PointerSize), HighlightColor,
            art.Arrows[0]));
        Hint(firePointer, art, Place.BottomRight(fire.Position.X - 166f, 112f).PivotAt(1f, 0.5f).Sized(290f, HintHeight),
            "Click FIRE or press " + KeyHints.Name(keys, ControlAction.Fire));
        script.fireButtonPointer = firePointer;
    }

    private static void Hint(Entity parent, GameArt art, Place place, string text)
    {
        var panel = Ui.Panel(parent, "Hint", place, Palette.Glass, art.Panel);
        Ui.Label(panel, "Text", text, Place.Center().Sized(place.Size - new Vector2(16f, 4f)), HintStyle);
    }

    private static Entity Arrow(Entity canvas, GameArt art, string name, Vector2 at, int direction) =>
        Pulsing(Ui.Panel(canvas, name, Place.BottomLeft(at.X, at.Y).Sized(ArrowSize), HighlightColor, art.Arrows[direction]));

    private static Entity Pulsing(Entity entity)
    {
        entity.Add<Animator>().AddState(TutorialTemplates.Pulse).Play(TutorialTemplates.Pulse.Name);
        return entity;
    }

    /// <summary>The instruction panel: one label for the instruction, sliding in from below its resting height.</summary>
    private static Template Instruction(GameArt art) => new("Instruction", root =>
    {
        Ui.PanelRoot(root, Place.Bottom(0f, InstructionStart).PivotAt(0.5f, 0f).Sized(560, 110), Palette.Glass, art.Panel);
        Ui.Label(root, "Text", "", Place.Center().Sized(540, 100), InstructionStyle);
        root.Add<Instruction>();
    });
}
