using Zorvex.Engine;
using Zorvex.Game.Arena;

namespace Zorvex.Game.Tutorial;

/// <summary>
/// The tutorial's target cannon: it never moves, aims or fires. Left balls and missiles take <see cref="damage"/>
/// each, with the explosion, the sound and the floating text; the first hit after the target tower was hit
/// completes that step of the tutorial. Health may fall below zero; nobody wins.
/// </summary>
public sealed class RightCannonTutorial : Behaviour
{
    public const string EnemyRankName = "EnemyRank";
    public const string TargetRank = "(Beginner)";

    public SoundSource? audioSource;
    public Slider? CannonHealth;
    public Sprite? damagedCannon;
    public Entity? cannonBarrel;
    public Template? blastEffect;
    public AudioClip? explosion;
    public Template? healthChangeAnimation;
    public float health = 100f;
    public float damage = 50f;

    protected override void OnCreated()
    {
        audioSource = Entity.Get<SoundSource>();
        CannonHealth = Screen.Find(ArenaSide.Right.EnemyCannonHealthName)?.FindInChildren<Slider>();
        if (Screen.Find(EnemyRankName)?.FindInChildren<Label>() is { } rank)
            rank.Text = TargetRank;
    }

    protected override void OnFrame()
    {
        if (CannonHealth is not null)
            CannonHealth.Value = health / 100f;
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.OtherTag != ArenaSide.Left.FireBallTag && contact.OtherTag != ArenaSide.Left.MissileTag)
            return;
        health -= damage;
        if (audioSource is not null && explosion is not null)
        {
            audioSource.Clip = explosion;
            audioSource.Play();
        }
        if (blastEffect is not null)
            Screen.Spawn(blastEffect, contact.OtherPosition, 0f, Entity);
        HealthChangeAnim(true);
        if (Screen.FindSingle<TutorialUI>() is { Step8Complete: true, Step9Complete: false } ui)
        {
            ui.Step9Complete = true;
            ui.Step10();
        }
        if (health <= 50f && damagedCannon is not null && cannonBarrel?.FindInChildren<SpriteView>() is { } barrel)
            barrel.Sprite = damagedCannon;
    }

    public void HealthChangeAnim(bool damageBool) =>
        HealthChangeAnimation.Show(Screen, healthChangeAnimation, Entity.Position, damageBool, damage);
}
