namespace Zorvex.Game.Arena;

/// <summary>The projectiles whose pass rules differ: the bot's ball passes other bodies than a Right ball.</summary>
public enum Projectile { FireBall, BotFireBall, Missile }

/// <summary>
/// The collision tags of the arena that belong to no side (the side tags are on <see cref="ArenaSide"/>), and the
/// rules by which a projectile decides on a contact: the tags it flies on through. A projectile whose own tag has no
/// rule never ends by itself.
/// </summary>
public static class CollisionTags
{
    /// <summary>The bot's aiming probe.</summary>
    public const string Aim = "Aim";

    /// <summary>The bot's tower, the Right tower of bot mode.</summary>
    public const string TowerBot = "TowerBot";

    /// <summary>The two kinds of box the bot's probe reacts to.</summary>
    public const string HealthBox = "HealthBox";
    public const string DamageBox = "DamageBox";

    /// <summary>The other two kinds of box, tagged so that the probe passes them by.</summary>
    public const string MissileBox = "MissileBox";
    public const string ShieldBox = "ShieldBox";

    /// <summary>The ground strip, where a projectile that misses everything else ends.</summary>
    public const string Ground = "Ground";

    private static readonly ArenaSide L = ArenaSide.Left, R = ArenaSide.Right;

    // Every projectile passes its own tower and shield and the enemy's ball and missile; the rest is per row.
    private static readonly PassRule[] Rules =
    [
        new(Projectile.FireBall, L, [Aim]),
        new(Projectile.FireBall, R, []),
        new(Projectile.BotFireBall, R, [Aim, TowerBot], ownTower: false),
        new(Projectile.Missile, L, [Aim, L.CannonTag]),
        new(Projectile.Missile, R, [Aim, R.CannonTag, TowerBot]),
    ];

    /// <summary>True when a <paramref name="kind"/> tagged <paramref name="ownTag"/> flies on through a body tagged <paramref name="otherTag"/>.</summary>
    public static bool Passes(Projectile kind, string ownTag, string otherTag)
    {
        foreach (var rule in Rules)
            if (rule.Kind == kind && rule.OwnTag == ownTag)
                return Array.IndexOf(rule.PassesThrough, otherTag) >= 0;
        return true;
    }

    /// <summary>True when a shield tagged <paramref name="shieldTag"/> stops a body tagged <paramref name="otherTag"/>: the enemy's ball or missile.</summary>
    public static bool Blocks(string shieldTag, string otherTag)
    {
        var side = shieldTag == L.ShieldTag ? L : shieldTag == R.ShieldTag ? R : null;
        return side is not null && (otherTag == side.EnemyFireBallTag || otherTag == side.EnemyMissileTag);
    }

    /// <summary>The side whose ball or missile carries <paramref name="tag"/> (Left tested first), or null for any other body.</summary>
    public static ArenaSide? ShooterOf(string tag)
    {
        if (tag == L.FireBallTag || tag == L.MissileTag)
            return L;
        if (tag == R.FireBallTag || tag == R.MissileTag)
            return R;
        return null;
    }

    private sealed class PassRule
    {
        public PassRule(Projectile kind, ArenaSide side, string[] also, bool ownTower = true)
        {
            Kind = kind;
            OwnTag = kind == Projectile.Missile ? side.MissileTag : side.FireBallTag;
            string[] common = ownTower
                ? [side.TowerTag, side.ShieldTag, side.EnemyFireBallTag, side.EnemyMissileTag]
                : [side.ShieldTag, side.EnemyFireBallTag, side.EnemyMissileTag];
            PassesThrough = [.. common, .. also];
        }

        public Projectile Kind { get; }
        public string OwnTag { get; }
        public string[] PassesThrough { get; }
    }
}
