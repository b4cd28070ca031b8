using Zorvex.Engine;

namespace Zorvex.Game.Arena;

/// <summary>
/// Everything a tower does, whichever side and mode it plays in: its health slider and five damage pictures,
/// taking hits from the enemy's balls (its <see cref="damage"/> each, with fire where the ball touched) and
/// missiles (30, with a blast at the tower), the floating health text, the shield, and the end of the match
/// when its health reaches zero. The twins supply the side, the shield template, which slider shows the
/// health and who is told of a loss.
/// </summary>
public abstract class TowerBase : Behaviour
{
    /// <summary>Health a missile takes from a tower, whatever <see cref="damage"/> is.</summary>
    public const float MissileDamage = 30f;

    public float health = 100f;
    public float damage = 7f;
    public Sprite? fullHealthTower;
    public Sprite? damagedTower1;
    public Sprite? damagedTower2;
    public Sprite? damagedTower3;
    public Sprite? damagedTower4;
    public Template? fire;
    public Template? healthChangeAnimation;
    public Template? missileBlast;
    public Slider? towerHealth;
    public Slider? enemyTowerHealth;
    public SpriteView? spriteRenderer;
    public SoundSource? audioSource;

    protected TowerBase(ArenaSide side) => Side = side;

    /// <summary>The side whose shots this tower does not take: it is hurt by the other side's projectiles.</summary>
    public ArenaSide Side { get; }

    /// <summary>This side's shield template, placed in front of the tower.</summary>
    public abstract Template? ShieldTemplate { get; set; }

    /// <summary>Called once this tower's health reached zero first: tells the match who won.</summary>
    protected abstract void DeclareLoss();

    /// <summary>Finds the sliders this tower shows its health on.</summary>
    protected abstract void FindSliders();

    protected override void OnCreated()
    {
        spriteRenderer = Entity.Get<SpriteView>();
        audioSource = Entity.Get<SoundSource>();
        FindSliders();
        DisplayHealth();
    }

    /// <summary>The slider of a canvas by object name, if that canvas is active on this device.</summary>
    protected Slider? FindSlider(string name) => Screen.Find(name)?.FindInChildren<Slider>();

    /// <summary>The slider that shows this tower's health on this device.</summary>
    protected abstract Slider? HealthSlider { get; }

    /// <summary>Refreshes the health slider and the damage picture.</summary>
    public void DisplayHealth()
    {
        if (HealthSlider is { } slider)
            slider.Value = health / 100f;
        ChangeTowerSprite();
    }

    /// <summary>Picks the picture of the damage stage; at 0 or less, or above 100, the picture stays.</summary>
    public void ChangeTowerSprite()
    {
        if (spriteRenderer is null || StageSprite(health) is not { } sprite)
            return;
        spriteRenderer.Sprite = sprite;
    }

    /// <summary>The picture for a health value, or null where the picture stays as it is.</summary>
    public Sprite? StageSprite(float value) => value switch
    {
        100f => fullHealthTower,
        > 75f and < 100f => damagedTower1,
        > 50f and <= 75f => damagedTower2,
        > 25f and <= 50f => damagedTower3,
        > 0f and <= 25f => damagedTower4,
        _ => null,
    };

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.OtherTag == Side.EnemyMissileTag)
        {
            health -= MissileDamage;
            if (missileBlast is not null)
                Screen.Spawn(missileBlast, Entity.Position, 0f);
            HealthChangeAnimMissile();
        }
        else if (contact.OtherTag == Side.EnemyFireBallTag)
        {
            health -= damage;
            if (fire is not null)
                Screen.Spawn(fire, contact.OtherPosition, 0f);
            HealthChangeAnim(true);
        }
        else
        {
            return;
        }
        audioSource?.Play();
        DisplayHealth();
        if (health <= 0f && MatchOutcome.TryEnd(Screen))
            DeclareLoss();
    }

    public void HealthChangeAnim(bool damageBool) =>
        HealthChangeAnimation.Show(Screen, healthChangeAnimation, Entity.Position, damageBool, damage);

    public void HealthChangeAnimMissile() =>
        HealthChangeAnimation.Show(Screen, healthChangeAnimation, Entity.Position, "-30", HealthChangeAnimation.DamageColor);

    /// <summary>Puts up this side's shield where its template stands; each call adds one shield.</summary>
    public virtual Entity? ActivateShield() => ShieldTemplate is { } shield ? Screen.Spawn(shield) : null;
}
