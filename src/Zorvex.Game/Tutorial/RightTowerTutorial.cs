using Zorvex.Engine;
using Zorvex.Game.Arena;

namespace Zorvex.Game.Tutorial;

/// <summary>
/// The tutorial's target tower: hurt by Left balls (its <see cref="TowerBase.damage"/>, raised by each touch of
/// the damage box) and missiles (30), shown on the enemy tower slider. The first hit after the player's first
/// shot completes that step of the tutorial. It has no shield and never decides a match.
/// </summary>
public sealed class RightTowerTutorial : TowerBase
{
    public RightTowerTutorial() : base(ArenaSide.Right)
    {
    }

    public override Template? ShieldTemplate { get; set; }

    protected override Slider? HealthSlider => enemyTowerHealth;

    protected override void FindSliders() => enemyTowerHealth = FindSlider(Side.EnemyTowerHealthName);

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.OtherTag != Side.EnemyFireBallTag && contact.OtherTag != Side.EnemyMissileTag)
            return;
        base.OnContactBegin(contact);
        if (Screen.FindSingle<TutorialUI>() is { Step7Complete: true, Step8Complete: false } ui)
        {
            ui.Step8Complete = true;
            ui.Step9();
        }
    }

    // The tutorial has no match director, so zero health ends nothing.
    protected override void DeclareLoss()
    {
    }
}
