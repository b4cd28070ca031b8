using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;

namespace Zorvex.Game.Bot;

/// <summary>
/// The computer's cannon (Right side in bot mode). It drives to its place, raises its barrel, then fires
/// whenever it is loaded and at rest: at a resting angle of 322 with no box on the screen, or at the angle its
/// probe found a box at (corrected by the box's place on Hard). It never looks at the human's cannon or tower.
/// Shots, recoil, hits, the floating text and the missile load are those of every cannon.
/// </summary>
public sealed class PlayerBot : CannonBase
{
    public enum BotDifficulty
    {
        NotSet = 0,
        Easy = 1,
        Medium = 2,
        Hard = 3,
    }

    public const float RestingAngle = 322f;
    public const float DriveStopX = 247f;
    public const float RaisedAngle = 330f;
    public const float HighestAim = 315f;
    public const float LowestAim = 349f;
    public const float EasyReloadSeconds = 5f;

    // Turns overlap only briefly; a few made up front keep aiming from allocating in play.
    private const int TurnReserve = 8;

    private readonly List<BarrelTurn> turns = new(TurnReserve);
    private readonly Stack<BarrelTurn> spareTurns = new(TurnReserve);
    private long boxesCheckedFrame = -1;
    private bool boxesOnScreen;

    public Slider? CannonHealth;
    public Template aim = null!;
    public string botName = "";
    public bool canFire;
    public bool positionAdjusted;
    public bool rotationAdjusted;
    public bool cannonMoving;
    public float zRot;
    public BotDifficulty botDifficulty;

    public PlayerBot() : base(ArenaSide.Right)
    {
    }

    public override string? WinnerName => botName;

    /// <summary>Seconds between two shots: 5 on Easy, <see cref="CannonBase.reloadingTime"/> otherwise.</summary>
    public float ReloadSeconds => botDifficulty == BotDifficulty.Easy ? EasyReloadSeconds : reloadingTime;

    /// <summary>
    /// Whether a bot-mode box is on the screen. Boxes come and go only in the physics and routine phases, so
    /// one look per frame serves the bot and its probe.
    /// </summary>
    public bool BoxesOnScreen()
    {
        long frame = Time.FrameCount;
        if (boxesCheckedFrame != frame)
        {
            boxesCheckedFrame = frame;
            boxesOnScreen = BotBoxes.AnyOn(Screen);
        }
        return boxesOnScreen;
    }

    /// <summary>
    /// The Hard bot's correction of a probe angle by the found box's place (negative raises the barrel).
    /// </summary>
    public static float HardCorrection(float x, float y)
    {
        if (y > 150f)
        {
            if (x < -25f) return -13f;
            if (x == -25f) return 0f;
            if (x < 0f) return -7f;
            if (x == 0f) return -5f;
            if (x <= 25f) return -5f;
            return -3f;
        }
        if (y < 150f)
        {
            if (x < -25f) return -17f;
            if (x == -25f) return -14f;
            if (x < 0f) return -14f;
            if (x == 0f) return 0f;
            if (x <= 25f) return -9f;
            return -10f;
        }
        return 0f;
    }

    // The bot keeps only its own health bar on the human's display; it has no controls of its own.
    protected override bool FindsWidget(string widgetName) => false;

    protected override void OnCreated()
    {
        base.OnCreated();
        for (int i = spareTurns.Count; i < TurnReserve; i++)
            spareTurns.Push(new BarrelTurn(this));
        var ui = Screen.FindSingle<MainUIManager>();
        if (ui is not null)
            botDifficulty = (BotDifficulty)(int)ui.botDifficulty;
        botName = Lobby.botName;
        CannonHealth = Screen.Find(Side.EnemyCannonHealthName)?.FindInChildren<Slider>();
        var rank = Screen.Find("EnemyRank")?.FindInChildren<Label>();
        if (rank is not null)
            rank.Text = botDifficulty switch
            {
                BotDifficulty.Easy => "(Easy)",
                BotDifficulty.Medium => "(Medium)",
                _ => "(Hard)",
            };
    }

    protected override void OnFrame()
    {
        if (CannonHealth is not null)
            CannonHealth.Value = health / 100f;
        zRot = cannonBarrel.Rotation;
        if (canFire && !cannonMoving)
            Fire();
        if (rotationAdjusted && !BoxesOnScreen())
            AdjustRotation();

        var position = Entity.Position;
        float x0 = position.X;
        if (!positionAdjusted && x0 < DriveStopX)
        {
            Entity.Position = new Vector2(x0 + speed * Time.FrameTime, position.Y);
            CannonWheelMovementForward();
        }
        else
        {
            positionAdjusted = true;
        }
        if (x0 < Side.StripMin)
            Entity.Position = new Vector2(Side.StripMin, Entity.Position.Y);
        if (x0 > Side.StripMax)
            Entity.Position = new Vector2(Side.StripMax, Entity.Position.Y);

        if (!positionAdjusted || rotationAdjusted)
            return;
        if (zRot > RaisedAngle)
        {
            TurnFromFrameAngle(up: true);
        }
        else
        {
            rotationAdjusted = true;
            canFire = true;
            Screen.Spawn(aim);
        }
    }

    public override void Fire()
    {
        Shoot(cannonBarrel.Rotation, fireBallPosition.Position, missile);
        StartRoutine(DisableFire());
    }

    /// <summary>The bot's reload: not loaded for 5 s on Easy, <see cref="CannonBase.reloadingTime"/> otherwise.</summary>
    public new IEnumerator<Wait> DisableFire()
    {
        canFire = false;
        yield return Wait.RealSeconds(ReloadSeconds);
        canFire = true;
    }

    /// <summary>Turns the barrel toward the resting angle 322; used while no box is on the screen.</summary>
    public void AdjustRotation()
    {
        if (zRot > RestingAngle)
            AdjustRotationUp();
        else if (zRot < RestingAngle)
            AdjustRotationDown();
    }

    public void AdjustRotationUp() => StartTurn(RestingAngle, up: true);

    public void AdjustRotationDown() => StartTurn(RestingAngle, up: false);

    public void AimRotUp(float aimRot) => StartTurn(aimRot, up: true);

    public void AimRotDown(float aimRot) => StartTurn(aimRot, up: false);

    /// <summary>
    /// Starts a turning routine. When the newest running one turns toward the same target in the same direction,
    /// a new one would take exactly its steps, right after it in every frame, and end with it; so only the new
    /// one's first step is taken, here and now. The per-frame resting turn thus keeps one routine instead of
    /// piling up one per frame, and every frame still ends with the barrel where the pile would leave it.
    /// </summary>
    private void StartTurn(float target, bool up)
    {
        for (int i = turns.Count - 1; i >= 0; i--)
        {
            var newest = turns[i];
            if (!newest.IsRunning)
                continue;
            if (newest.Target == target && newest.Up == up)
            {
                cannonMoving = true;
                TurnStep(target, up);
                return;
            }
            break;
        }
        var turn = spareTurns.Count > 0 ? spareTurns.Pop() : new BarrelTurn(this);
        turn.Begin(target, up);
        turns.Add(turn);
        if (StartRoutine(turn) == RoutineHandle.None)
            turn.Dispose();
    }

    /// <summary>One step of a turning routine: turns while the target lies beyond <see cref="zRot"/>, else comes to rest.</summary>
    internal bool TurnStep(float target, bool up)
    {
        if (up ? target < zRot : target > zRot)
        {
            TurnFromFrameAngle(up);
            return true;
        }
        cannonMoving = false;
        return false;
    }

    internal void ReturnTurn(BarrelTurn turn)
    {
        turns.Remove(turn);
        spareTurns.Push(turn);
    }

    /// <summary>Called by the probe when it touches a box: turn the barrel toward the angle it was found at.</summary>
    public void RotateCannonToAim(float aimRot, Vector2 position)
    {
        float target = aimRot;
        if (botDifficulty == BotDifficulty.Hard)
            target += HardCorrection(position.X, position.Y);
        target = Math.Clamp(target, HighestAim, LowestAim);
        if (zRot > target)
            AimRotUp(target);
        else if (zRot < target)
            AimRotDown(target);
    }

    /// <summary>
    /// One frame's barrel turn computed from <see cref="zRot"/>, the angle read at the start of the frame, so
    /// that several turning routines running in one frame still turn the barrel by one frame's turn.
    /// </summary>
    internal void TurnFromFrameAngle(bool up)
    {
        cannonBarrel.Rotation = zRot;
        if (up)
            CannonBarrelMovementUp();
        else
            CannonBarrelMovementDown();
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.OtherTag == Side.EnemyFireBallTag || contact.OtherTag == Side.EnemyMissileTag)
            ApplyHit(contact.OtherPosition);
    }

    protected override void DeclareLoss() => MatchOutcome.Declare(Screen, Side.WinnerOnLoss);
}
