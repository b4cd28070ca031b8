using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Art;
using Zorvex.Game.Bot;

namespace Zorvex.Game.Screens;

/// <summary>
/// The templates of a match against the bot: the human's offline cannon and tower in every skin, the bot
/// cannon with its own ball and its aiming probe, and the bot tower tagged "TowerBot". Cannons and towers are
/// the arena's trees around the bot-mode behaviours.
/// </summary>
public sealed class BotTemplates
{
    /// <summary>The skins the bot's cannon and tower wear.</summary>
    public const int BotSkin = 2;

    /// <summary>The probe's reach from its pivot, past the farthest box.</summary>
    public const float ProbeLength = 420f;

    public const float ProbeThickness = 2f;

    /// <summary>
    /// The probe's pivot: the bot barrel's pivot once the bot has driven to its place, so the probe's angle
    /// reads like a barrel angle.
    /// </summary>
    public static readonly Vector2 ProbePivot = new(
        Bot.PlayerBot.DriveStopX - ArenaLayout.LeftBarrelPivot.X, ArenaLayout.RightCannonStart.Y + ArenaLayout.LeftBarrelPivot.Y);

    public BotTemplates(GameArt art, ArenaTemplates arena)
    {
        Aim = new Template("Aim", BuildProbe, ProbePivot, Bot.Aim.SweepStart);
        BotFireBall = new Template("BotFireBall", root =>
        {
            root.Tag = ArenaSide.Right.FireBallTag;
            ProjectileLook.Ball(root, art, 5);
            root.Add(new Body { Kind = BodyKind.Dynamic, GravityScale = 1f }).AddCircle(ArenaLayout.FireBallRadius);
            root.Add<FireBallBot>();
        });

        LeftCannonsOffline = new Template[ArenaTemplates.SkinCount];
        LeftTowersOffline = new Template[ArenaTemplates.SkinCount];
        for (int skin = 0; skin < ArenaTemplates.SkinCount; skin++)
        {
            LeftCannonsOffline[skin] = arena.Cannon<LeftPlayerOffline>(
                "LeftCannonOffline" + skin, ArenaSide.Left, skin, ArenaLayout.LeftCannonStart, networked: false);
            LeftTowersOffline[skin] = arena.Tower<LeftTowerOffline>(
                "LeftTowerOffline" + skin, ArenaSide.Left, skin, ArenaLayout.LeftTowerPosition, ArenaSide.Left.TowerTag, networked: false);
        }
        PlayerBot = arena.Cannon<PlayerBot>("PlayerBot", ArenaSide.Right, BotSkin, ArenaLayout.RightCannonStart, networked: false,
            bot =>
            {
                bot.fireBall = BotFireBall;
                bot.aim = Aim;
            });
        TowerBot = arena.Tower<TowerBot>("TowerBot", ArenaSide.Right, BotSkin, ArenaLayout.RightTowerPosition, CollisionTags.TowerBot,
            networked: false);
    }

    /// <summary>The human's cannons by skin ("LeftCannonOffline0".."LeftCannonOffline3").</summary>
    public Template[] LeftCannonsOffline { get; }

    /// <summary>The human's towers by skin ("LeftTowerOffline0".."LeftTowerOffline3").</summary>
    public Template[] LeftTowersOffline { get; }

    public Template PlayerBot { get; }

    public Template TowerBot { get; }

    /// <summary>The bot's cannon ball, tagged "RightFireBall".</summary>
    public Template BotFireBall { get; }

    /// <summary>The invisible probe: a thin trigger reaching from its pivot along its angle toward -x.</summary>
    public Template Aim { get; }

    private static void BuildProbe(Entity root)
    {
        root.Tag = CollisionTags.Aim;
        // Dynamic without gravity or velocity: it stays where the probe turns it, and it meets the static boxes,
        // which a kinematic body would not.
        root.Add(new Body { Kind = BodyKind.Dynamic, GravityScale = 0f })
            .AddBox(new Vector2(ProbeLength, ProbeThickness), new Vector2(-ProbeLength / 2f, 0f));
        root.Add<Aim>();
    }
}
