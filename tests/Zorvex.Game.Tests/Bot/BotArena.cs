/*
 * Builds the smallest world in which the bot and its probe can run, and steps it by hand. The
 * constructor loads an empty screen, makes the templates the bot refers to and then spawns the bot
 * itself, so a new arena is ready to use. The probe is only a template here; tests that want one
 * spawn it. Tests move time with Step and find what was spawned by its name.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Bot;
using Zorvex.Game.Tests.Match;

namespace Zorvex.Game.Tests.Bot;

/// <summary>
/// A bare arena for the bot: one screen, a bot cannon built from a small template (barrel, wheel, muzzle),
/// plain ball and missile templates with dynamic bodies, and the probe. Stepped at a fixed frame time.
/// </summary>
internal sealed class BotArena
{
    public const float Frame = 1f / 60f;

    public BotArena(Vector2 botAt, float barrelAngle, PlayerBot.BotDifficulty difficulty = PlayerBot.BotDifficulty.Medium)
    {
        App = new AppState(new ScreenCatalog().Register("Test", _ => { }), seed: 1) { StrictErrors = true };
        App.LoadScreen("Test");
        Ball = new Template("Ball", e => e.Add<Body>().Kind = BodyKind.Dynamic);
        Missile = new Template("Missile", e => e.Add<Body>().Kind = BodyKind.Dynamic);
        Indicator = new Template("Indicator", e => e.Add<SpriteView>());
        Probe = new Template("Aim", e =>
        {
            e.Tag = "Aim";
            e.Add<Aim>();
        }, new Vector2(200, 40), Aim.SweepStart);
        // Wired only after the ball, missile, indicator and probe templates exist, because the
        // builder hands those properties to the bot.
        var template = new Template("Bot", root =>
        {
            var bot = root.Add<PlayerBot>();
            root.Add<SoundSource>();
            bot.cannonBarrel = root.CreateChild("Barrel");
            bot.cannonBarrel.Add<SpriteView>();
            bot.cannonBarrel.LocalPosition = new Vector2(0, 6);
            bot.cannonBarrel.Rotation = barrelAngle;
            // The muzzle is a child of the barrel, so its offset of 12 to the left turns with the
            // barrel's angle.
            bot.fireBallPosition = bot.cannonBarrel.CreateChild("Muzzle");
            bot.fireBallPosition.LocalPosition = new Vector2(-12, 0);
            bot.cannonWheel = root.CreateChild("Wheel");
            bot.fireBall = Ball;
            bot.missileObject = Missile;
            bot.missileIndicatorSprite = Indicator;
            bot.aim = Probe;
            // A single silent sample is enough, as the bot needs a clip but no test here listens
            // to it.
            bot.fireClip = new AudioClip("fire", new float[1], 8000);
            bot.botDifficulty = difficulty;
        }, botAt);
        Bot = Screen.Spawn(template).Require<PlayerBot>();
    }

    public AppState App { get; }
    /// <summary>
    /// Never null for users of the arena, since the constructor has loaded the screen.
    /// </summary>
    public Screen Screen => App.Screen!;
    public PlayerBot Bot { get; }
    public Template Ball { get; }
    public Template Missile { get; }
    public Template Indicator { get; }
    public Template Probe { get; }

    /// <summary>
    /// Runs whole frames of fixed length one after another, so Step(30) is half a second and
    /// results don't depend on the machine's speed.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            App.Step(Frame);
    }

    /// <summary>
    /// Throws instead of returning null, so a test that expected a spawn stops with the missing
    /// name.
    /// </summary>
    public Entity Newest(string name) =>
        TestArena.Newest(Screen, name) ?? throw new InvalidOperationException($"No live \"{name}\".");

    public int Count(string name) => TestArena.CountNamed(Screen, name);
}
