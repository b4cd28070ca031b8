using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Bot;

/// <summary>
/// The bot's tower (Right side in bot mode): hurt by the human's shots, shown on the human's enemy tower
/// slider, and its loss is the human's win.
/// </summary>
public sealed class TowerBot : TowerBase
{
    public Template? rightShield;

    public TowerBot() : base(ArenaSide.Right)
    {
    }

    public override Template? ShieldTemplate
    {
        get => rightShield;
        set => rightShield = value;
    }

    protected override Slider? HealthSlider => enemyTowerHealth;

    protected override void FindSliders() => enemyTowerHealth = FindSlider(Side.EnemyTowerHealthName);

    protected override void DeclareLoss() => MatchOutcome.Declare(Screen, Side.WinnerOnLoss);

    /// <summary>Puts up the Right shield and notes it on the platform log.</summary>
    public override Entity? ActivateShield()
    {
        var shield = base.ActivateShield();
        if (shield is not null)
            PlatformServices.Of(App).Log.Info("Shield :" + shield.Name);
        return shield;
    }
}
