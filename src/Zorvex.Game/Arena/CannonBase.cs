using System.Globalization;
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Profile;

namespace Zorvex.Game.Arena;

/// <summary>
/// Everything a player's cannon does, whichever side and mode it plays in: finding its widgets, the per-frame
/// drive or aim from the joystick inside its strip, barrel and wheel turns, the shot with its recoil, taking a
/// hit, the floating health text, the missile load and the reload lock. The Left and Right twins and the
/// network-free variants supply the side, how a shot and a hit reach every device, and who is told of a loss.
/// Space presses the side's fire button on the local cannon (a no-op while it is not interactable).
/// </summary>
public abstract class CannonBase : Behaviour, IKeyHandler
{
    /// <summary>Where the missile indicator sits within the barrel.</summary>
    public static readonly Vector2 MissileIndicatorOffset = new(5f, 6f);

    private const float RecoilSpeedX = 20f;
    private const float RecoilLift = 0.5f;

    // The read-outs of every whole angle, made once, so that aiming allocates nothing.
    private static readonly string[] AngleTexts = BuildAngleTexts();

    private int shownAngle = int.MinValue;
    private Vector2 barrelRest;

    public SoundSource? audioSource;
    public Button? fireButton;
    public Label? reloadingText;
    public Slider? cannonHealth;
    public Slider? enemyCannonHealth;
    public Label? angle;
    public Sprite? damagedCannon;
    public Entity cannonBarrel = null!;
    public Entity cannonWheel = null!;
    public Entity? cannonWheel2;
    public Template fireBall = null!;
    public Entity fireBallPosition = null!;
    public Template? blastEffect;
    public AudioClip? fireClip;
    public AudioClip? explosion;
    public Template? healthChangeAnimation;
    public Template missileObject = null!;
    public Template? missileIndicatorSprite;
    public Vector2 direction;
    public VJHandler? vJHandler;
    public float zAxisGunRotation = 16f;
    public float zAxisWheelRotation = 140f;
    public float health = 100f;
    public float reloadingTime = 3f;
    public float speed = 30f;
    public float xAxisFireBallVelocity;
    public float yAxisFireBallVelocity = ArenaLayout.LaunchSpeedYPerDegree;
    public float damage = 50f;
    public bool missile;
    public Entity? missileIndicator;

    protected CannonBase(ArenaSide side)
    {
        Side = side;
        xAxisFireBallVelocity = side.LaunchSpeedX;
    }

    public ArenaSide Side { get; }

    /// <summary>The name shown when this side wins, where the cannon knows it itself (offline); null otherwise.</summary>
    public virtual string? WinnerName => null;

    /// <summary>True where this device drives the cannon: it reads the joystick and decides hits.</summary>
    public virtual bool IsLocal => true;

    /// <summary>Fires the cannon; called by the side's fire button, only on the local cannon.</summary>
    public abstract void Fire();

    /// <summary>Called once this cannon's health reached zero first: tells the match who won.</summary>
    protected abstract void DeclareLoss();

    /// <summary>Whether this cannon looks for the widget of that name when it is created; the modes differ.</summary>
    protected virtual bool FindsWidget(string widgetName) => true;

    protected override void OnCreated()
    {
        audioSource = Entity.Get<SoundSource>();
        if (FindsWidget(Side.FireButtonName))
            fireButton = Widget<Button>(Side.FireButtonName);
        if (FindsWidget(Side.ReloadingTextName))
            reloadingText = Widget<Label>(Side.ReloadingTextName);
        if (FindsWidget(Side.CannonHealthName))
            cannonHealth = Widget<Slider>(Side.CannonHealthName);
        if (FindsWidget(Side.EnemyCannonHealthName))
            enemyCannonHealth = Widget<Slider>(Side.EnemyCannonHealthName);
        if (FindsWidget(Side.AngleName))
            angle = Widget<Label>(Side.AngleName);
        vJHandler = Screen.FindSingle<VJHandler>();
        reloadingText?.Entity.Enabled = false;
        barrelRest = cannonBarrel.LocalPosition;
    }

    private T? Widget<T>(string name) where T : class => Screen.Find(name)?.FindInChildren<T>();

    protected override void OnFrame()
    {
        if (!IsLocal)
        {
            if (enemyCannonHealth is not null)
                enemyCannonHealth.Value = health / 100f;
            return;
        }
        if (cannonHealth is not null)
            cannonHealth.Value = health / 100f;
        ShowAngle();
        if (cannonWheel2 is not null)
            cannonWheel2.Rotation = cannonWheel.Rotation;

        // The strip acts on where the last frame left the cannon; the drive below starts from the limited place,
        // so a cannon stands at most one frame's drive outside its strip, and never for more than a frame.
        var position = Entity.Position;
        if (position.X > Side.StripMax)
            Entity.Position = new Vector2(Side.StripMax, position.Y);
        else if (position.X < Side.StripMin)
            Entity.Position = new Vector2(Side.StripMin, position.Y);

        direction = vJHandler?.InputDirection ?? Vector2.Zero;
        float dx = direction.X, dy = direction.Y;
        float step = speed * Time.FrameTime;
        if (MathF.Abs(dx) > MathF.Abs(dy))
        {
            var at = Entity.Position;
            if (dx > 0)
            {
                CannonWheelMovementForward();
                Entity.Position = new Vector2(at.X + step, at.Y);
                AfterJoystick(JoystickAction.Forward);
            }
            else
            {
                CannonWheelMovementBackward();
                Entity.Position = new Vector2(at.X - step, at.Y);
                AfterJoystick(JoystickAction.Backward);
            }
        }
        else if (MathF.Abs(dx) < MathF.Abs(dy))
        {
            if (dy > 0)
            {
                CannonBarrelMovementUp();
                AfterJoystick(JoystickAction.Up);
            }
            else
            {
                CannonBarrelMovementDown();
                AfterJoystick(JoystickAction.Down);
            }
        }
    }

    /// <summary>What the joystick made the cannon do in one frame: drive forward or backward, raise or lower the barrel.</summary>
    protected enum JoystickAction
    {
        Forward,
        Backward,
        Up,
        Down,
    }

    /// <summary>Runs right after each frame's joystick action; the tutorial cannon reports its progress here.</summary>
    protected virtual void AfterJoystick(JoystickAction action)
    {
    }

    /// <summary>The elevation shown to the player: the barrel angle (Left) or 360 minus it (Right), truncated.</summary>
    public int ShownElevation
    {
        get
        {
            float a = cannonBarrel.Rotation;
            return (int)(Side.IsRight ? 360f - a : a);
        }
    }

    private void ShowAngle()
    {
        if (angle is null)
            return;
        int shown = ShownElevation;
        if (shown == shownAngle)
            return;
        shownAngle = shown;
        angle.Text = (uint)shown < AngleTexts.Length ? AngleTexts[shown] : AngleText(shown);
    }

    private static string AngleText(int degrees) => degrees.ToString(CultureInfo.InvariantCulture) + "°";

    private static string[] BuildAngleTexts()
    {
        var texts = new string[361];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = AngleText(i);
        return texts;
    }

    public void CannonWheelMovementForward() =>
        cannonWheel.Rotation = cannonWheel.Rotation - zAxisWheelRotation * Time.FrameTime;

    public void CannonWheelMovementBackward() =>
        cannonWheel.Rotation = cannonWheel.Rotation + zAxisWheelRotation * Time.FrameTime;

    /// <summary>Raises the barrel by one frame's turn; a step at or past the top limit lands on it exactly.</summary>
    public void CannonBarrelMovementUp()
    {
        float a = cannonBarrel.Rotation;
        float turn = zAxisGunRotation * Time.FrameTime;
        if (Side.IsRight)
            a = a > ArenaLayout.RightBarrelHigh ? a - turn : ArenaLayout.RightBarrelHigh;
        else
            a = a < ArenaLayout.LeftBarrelHigh ? a + turn : ArenaLayout.LeftBarrelHigh;
        cannonBarrel.Rotation = a;
    }

    /// <summary>Lowers the barrel by one frame's turn; a step at or past the low limit lands on it exactly.</summary>
    public void CannonBarrelMovementDown()
    {
        float a = cannonBarrel.Rotation;
        float turn = zAxisGunRotation * Time.FrameTime;
        if (Side.IsRight)
            a = a < ArenaLayout.RightBarrelLow ? a + turn : ArenaLayout.RightBarrelLow;
        else
            a = a > ArenaLayout.LeftBarrelLow ? a - turn : ArenaLayout.LeftBarrelLow;
        cannonBarrel.Rotation = a;
    }

    /// <summary>The launch velocity of a shot fired at barrel angle <paramref name="zRot"/>.</summary>
    public Vector2 ShotVelocity(float zRot) => new(
        xAxisFireBallVelocity,
        Side.IsRight ? (360f - zRot) * yAxisFireBallVelocity : yAxisFireBallVelocity * zRot);

    /// <summary>
    /// One shot on this device: a missile if <paramref name="missileBool"/> (turned like the barrel, silent,
    /// unloading the missile) or else a ball with the firing sound; the launch velocity; the recoil.
    /// Returns the projectile.
    /// </summary>
    protected Entity Shoot(float zRot, Vector2 start, bool missileBool)
    {
        Entity projectile;
        if (missileBool)
        {
            projectile = Screen.Spawn(missileObject, start, cannonBarrel.Rotation);
            missile = false;
            if (missileIndicator is not null)
                Screen.Destroy(missileIndicator);
            missileIndicator = null;
        }
        else
        {
            if (audioSource is not null && fireClip is not null)
            {
                audioSource.Clip = fireClip;
                audioSource.Play();
            }
            projectile = Screen.Spawn(fireBall, start, 0f);
        }
        var body = projectile.Get<Body>();
        if (body is not null)
            body.Velocity = ShotVelocity(zRot);
        StartRoutine(Recoil());
        return projectile;
    }

    /// <summary>Starts the reload lock.</summary>
    protected void StartReload() => StartRoutine(DisableFire());

    /// <summary>The reload lock: the fire button is not interactable and the label shown for the reload time.</summary>
    public IEnumerator<Wait> DisableFire()
    {
        if (fireButton is not null)
            fireButton.Interactable = false;
        reloadingText?.Entity.Enabled = true;
        yield return Wait.RealSeconds(reloadingTime);
        if (fireButton is not null)
            fireButton.Interactable = true;
        reloadingText?.Entity.Enabled = false;
    }

    /// <summary>
    /// The recoil, one routine started with the shot: about an eighth of a second back and down, then as long
    /// forward and up, ending with the barrel exactly at its rest position. Moves the barrel within the cannon,
    /// so a cannon that drives meanwhile keeps its barrel, and a shot during a recoil returns it to the same rest.
    /// </summary>
    public IEnumerator<Wait> Recoil()
    {
        var initialPosition = barrelRest;
        var p = cannonBarrel.LocalPosition;
        float z = cannonBarrel.Rotation;
        float sign = Side.IsRight ? 1f : -1f;
        float lift = Side.IsRight ? 359f - z : z;
        for (int i = 0; i < 1f / (Time.FrameTime * 8f); i++)
        {
            float dt = Time.FrameTime;
            p.X += sign * RecoilSpeedX * dt;
            p.Y += dt * (lift * -RecoilLift);
            cannonBarrel.LocalPosition = p;
            yield return Wait.NextFrame;
        }

        // The forward half starts in the frame the backward half ends, from wherever the barrel is then.
        p = cannonBarrel.LocalPosition;
        z = cannonBarrel.Rotation;
        lift = Side.IsRight ? 359f - z : z;
        for (int i = 0; i < 1f / (Time.FrameTime * 8f); i++)
        {
            float dt = Time.FrameTime;
            p.X -= sign * RecoilSpeedX * dt;
            p.Y += dt * (lift * RecoilLift);
            cannonBarrel.LocalPosition = p;
            yield return Wait.NextFrame;
        }
        cannonBarrel.LocalPosition = initialPosition;
    }

    /// <summary>
    /// A hit on this cannon, applied on every device: health, sound, explosion at the hit point, floating
    /// text, the damaged barrel at 50 or less, and the match's end at zero if it is not over yet.
    /// </summary>
    protected void ApplyHit(Vector2 at)
    {
        health -= damage;
        if (audioSource is not null && explosion is not null)
        {
            audioSource.Clip = explosion;
            audioSource.Play();
        }
        if (blastEffect is not null)
            Screen.Spawn(blastEffect, at, 0f, Entity);
        HealthChangeAnim(true);
        if (health <= 50f && damagedCannon is not null && BarrelView is { } view)
            view.Sprite = damagedCannon;
        if (health <= 0f && MatchOutcome.TryEnd(Screen))
            DeclareLoss();
    }

    /// <summary>The barrel's picture (on the barrel or its first child that has one).</summary>
    public SpriteView? BarrelView => cannonBarrel.FindInChildren<SpriteView>();

    public void HealthChangeAnim(bool damageBool) =>
        HealthChangeAnimation.Show(Screen, healthChangeAnimation, Entity.Position, damageBool, damage);

    /// <summary>Loads a missile for the next shot and shows one indicator on the barrel.</summary>
    public void ActivateMissile()
    {
        missile = true;
        if (missileIndicator is not null)
            Screen.Destroy(missileIndicator);
        missileIndicator = null;
        if (missileIndicatorSprite is null)
            return;
        var indicator = Screen.Spawn(missileIndicatorSprite, cannonBarrel.Position, cannonBarrel.Rotation, cannonBarrel);
        indicator.LocalPosition += MissileIndicatorOffset;
        indicator.LocalScale = new Vector2(indicator.LocalScale.X * 0.5f, indicator.LocalScale.Y * 0.5f);
        missileIndicator = indicator;
    }

    public void OnKey(KeyEvent e)
    {
        if (e.Down && App.Get<PlayerSettings>().ActionOf(e.Key) == ControlAction.Fire && IsLocal && fireButton is not null)
            fireButton.Press();
    }
}
