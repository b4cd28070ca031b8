namespace Zorvex.Game.Arena;

/// <summary>
/// What differs between the Left and the Right twin of a cannon or tower: widget names, collision tags, the
/// strip, the direction of fire and who wins when this side loses.
/// </summary>
public sealed class ArenaSide
{
    public static readonly ArenaSide Left = new(
        name: "Left",
        isRight: false,
        stripMin: ArenaLayout.LeftStripMin,
        stripMax: ArenaLayout.LeftStripMax,
        winnerOnLoss: "Right");

    public static readonly ArenaSide Right = new(
        name: "Right",
        isRight: true,
        stripMin: ArenaLayout.RightStripMin,
        stripMax: ArenaLayout.RightStripMax,
        winnerOnLoss: "Left");

    private ArenaSide(string name, bool isRight, float stripMin, float stripMax, string winnerOnLoss)
    {
        string other = isRight ? "Left" : "Right";
        Name = name;
        IsRight = isRight;
        StripMin = stripMin;
        StripMax = stripMax;
        WinnerOnLoss = winnerOnLoss;
        FireButtonName = name + " Fire Button";
        ReloadingTextName = name + " Reloading Text";
        CannonHealthName = name + " Cannon Health";
        EnemyCannonHealthName = other + " Enemy Cannon Health";
        AngleName = name + " Angle";
        TowerHealthName = name + " Tower Health";
        EnemyTowerHealthName = other + " Enemy Tower Health";
        OwnCanvasName = isRight ? ScreenNames.RightCanvas : ScreenNames.LeftCanvas;
        CannonTag = name + "Cannon";
        TowerTag = name + "Tower";
        FireBallTag = name + "FireBall";
        MissileTag = name + "Missile";
        ShieldTag = name + "Shield";
        EnemyFireBallTag = other + "FireBall";
        EnemyMissileTag = other + "Missile";
        LaunchSpeedX = isRight ? -ArenaLayout.LaunchSpeedX : ArenaLayout.LaunchSpeedX;
    }

    public string Name { get; }

    /// <summary>The enemy side.</summary>
    public ArenaSide Other => IsRight ? Left : Right;

    /// <summary>True for the Right side: barrel angles 359 down to 315, shots toward -x.</summary>
    public bool IsRight { get; }

    public float StripMin { get; }
    public float StripMax { get; }

    /// <summary>The argument of <c>DeclareWinner</c> when this side's cannon or tower is destroyed.</summary>
    public string WinnerOnLoss { get; }

    public string FireButtonName { get; }
    public string ReloadingTextName { get; }
    public string CannonHealthName { get; }

    /// <summary>The slider the other side's canvas holds for this side's cannon.</summary>
    public string EnemyCannonHealthName { get; }

    public string AngleName { get; }
    public string TowerHealthName { get; }

    /// <summary>The slider the other side's canvas holds for this side's tower.</summary>
    public string EnemyTowerHealthName { get; }

    /// <summary>The canvas active on this side's own device.</summary>
    public string OwnCanvasName { get; }

    public string CannonTag { get; }
    public string TowerTag { get; }
    public string FireBallTag { get; }
    public string MissileTag { get; }
    public string ShieldTag { get; }

    /// <summary>Tags of the other side's projectiles: the ones that hurt this side.</summary>
    public string EnemyFireBallTag { get; }

    public string EnemyMissileTag { get; }

    /// <summary>Default horizontal launch speed of this side's shots.</summary>
    public float LaunchSpeedX { get; }

    public override string ToString() => Name;
}
