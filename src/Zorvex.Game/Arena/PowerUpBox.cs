using Zorvex.Engine;

namespace Zorvex.Game.Arena;

/// <summary>The sides a projectile's collision tag stands for, as the power-up boxes read them.</summary>
internal static class PowerUpBox
{
    public const string HealthMessage = "tower health full";
    public const string DamageMessage = "Power Up";
    public const string MissileMessage = "missile loaded";
    public const string ShieldMessage = "shield activated";
    public const float HealthRestored = 100f;
    public const float DamageStep = 7f;

    public static bool IsLeftShot(string tag) => CollisionTags.ShooterOf(tag) == ArenaSide.Left;

    public static bool IsRightShot(string tag) => CollisionTags.ShooterOf(tag) == ArenaSide.Right;

    /// <summary>Gives the tower its full health back, on its slider and picture, with the floating text.</summary>
    public static void RestoreHealth(TowerBase? tower)
    {
        if (tower is null)
            return;
        tower.health = HealthRestored;
        tower.DisplayHealth();
        tower.HealthChangeAnim(false);
    }

    /// <summary>Shows the box's message on the active heads-up display and removes the box.</summary>
    public static void Consume(Behaviour box, string message)
    {
        box.Screen.FindSingle<MainUIManager>()?.DamageBoxUIText(message);
        box.Screen.Destroy(box.Entity);
    }
}
