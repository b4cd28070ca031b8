/*
 * Checks what hits and boxes do on the tutorial screen, both in the step that waits for them and
 * outside it. A test builds a TutorialArena at the start or leads it to a step with At, acts
 * through Do, Drop or the fire button, then reads health, sliders, floating texts and the step
 * number. Drop and Do advance the device themselves, so most results can be read straight after
 * them. Floating numbers outlive a hit for a while, so Settle is called where a later check
 * expects only the newest one.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Screens;
using Zorvex.Game.Tests.Match;
using Zorvex.Game.Tutorial;

namespace Zorvex.Game.Tests.Tutorial;

/// <summary>The tutorial's cannons, towers and boxes: hits, health bars, rank labels and the power-ups of the late steps.</summary>
public sealed class TutorialArenaTests
{
    [Fact]
    public void The_four_combatants_stand_where_the_tutorial_puts_them_and_nothing_decides_a_match()
    {
        var arena = new TutorialArena();

        Assert.Equal(TutorialLayout.PlayerCannonStart, arena.Cannon.Entity.Position);
        Assert.Equal(TutorialLayout.TargetCannonPosition, arena.Target.Entity.Position);
        Assert.Equal(TutorialLayout.PlayerTowerPosition, arena.Tower.Entity.Position);
        Assert.Equal(TutorialLayout.TargetTowerPosition, arena.TargetTower.Entity.Position);
        Assert.Same(arena.Cannon.Entity, arena.Screen.FindSingle<TutorialScene>()!.leftCannonTutorial);
        // With no MainScript on the screen, health at or below zero has nothing to end a match
        // with, which the later tests rely on when they go negative.
        Assert.Null(arena.Screen.FindSingle<MainScript>());
        Assert.Null(arena.Screen.Find(ArenaSide.Left.ReloadingTextName));
    }

    /// <summary>
    /// The rows pin the edges of the ranks: zero or less is Beginner, 1 to 50 Rookie, 51 starts
    /// Pro, 200 is still Master and 201 is Legend. The target's label does not depend on the wins.
    /// </summary>
    [Theory]
    [InlineData(0, "(Beginner)")]
    [InlineData(1, "(Rookie)")]
    [InlineData(50, "(Rookie)")]
    [InlineData(51, "(Pro)")]
    [InlineData(200, "(Master)")]
    [InlineData(201, "(Legend)")]
    [InlineData(-3, "(Beginner)")]
    public void The_player_sees_the_rank_of_their_wins_and_the_target_is_a_beginner(int wins, string rank)
    {
        var arena = new TutorialArena(wins);

        Assert.Equal(rank, arena.Screen.Find(LeftCannonTutorial.RankTextName)!.Require<Label>().Text);
        Assert.Equal("(Beginner)", arena.Screen.Find(RightCannonTutorial.EnemyRankName)!.Require<Label>().Text);
    }

    [Theory]
    [InlineData("LeftFireBall")]
    [InlineData("LeftMissile")]
    public void The_target_cannon_loses_50_to_a_ball_or_a_missile_shows_it_and_goes_below_zero_without_a_winner(string shot)
    {
        var arena = new TutorialArena();
        var template = shot == "LeftMissile" ? TestArena.Templates.LeftMissile : TestArena.Templates.LeftFireBall;
        var target = TestArena.Target(arena.Target.Entity);

        arena.Drop(template, target);
        Assert.Equal(50f, arena.Target.health);
        Assert.Equal(["-50"], arena.FloatingTexts());
        Assert.Equal(1, arena.Live("BlastEffect"));
        Assert.Same(arena.Target.damagedCannon, arena.Target.cannonBarrel!.FindInChildren<SpriteView>()!.Sprite);

        // Two more hits take the target from 50 through 0 to -50. Health goes on falling while the
        // slider stops at 0, so the two must be checked separately.
        arena.Drop(template, target);
        arena.Drop(template, target);
        arena.Device.Step();

        Assert.Equal(-50f, arena.Target.health);
        Assert.Equal(0f, arena.Slider(ArenaSide.Right.EnemyCannonHealthName).Value);
        // Step 1 waits for driving forward, so hitting the target early must not move the script
        // on.
        Assert.Equal(1, arena.Step);
        Assert.Equal(ScreenNames.Tutorial, arena.Screen.Name);
    }

    [Fact]
    public void The_target_tower_loses_damage_to_a_ball_and_30_to_a_missile_with_the_blast_at_the_tower()
    {
        var arena = new TutorialArena();
        var tower = arena.TargetTower;

        arena.HitWithBall(tower.Entity);
        Assert.Equal(93f, tower.health);
        Assert.Equal(["-7"], arena.FloatingTexts());
        Assert.Equal(0.93f, arena.Slider(ArenaSide.Right.EnemyTowerHealthName).Value, 4);
        Assert.Same(tower.damagedTower1, tower.spriteRenderer!.Sprite);
        Assert.Equal(1, arena.Live("Fire"));
        // Lets the -7 fade, so that the list read after the missile holds only -30.
        arena.Settle();

        // The missile touches 30 units above the tower, but its blast must appear at the tower's
        // own position.
        arena.Drop(TestArena.Templates.LeftMissile, tower.Entity.Position + new Vector2(0f, 30f));
        Assert.Equal(63f, tower.health);
        Assert.Equal(["-30"], arena.FloatingTexts());
        Assert.Equal(tower.Entity.Position, TestArena.Newest(arena.Screen, "MissileBlast")!.Position);

        // Ten balls at 7 take 63 down to -7, again without a clamp and without leaving the
        // tutorial screen.
        for (int i = 0; i < 10; i++)
            arena.HitWithBall(tower.Entity);
        Assert.Equal(-7f, tower.health, 3);
        Assert.Equal(ScreenNames.Tutorial, arena.Screen.Name);
    }

    [Fact]
    public void The_players_cannon_and_tower_are_hurt_by_right_balls_only()
    {
        var arena = new TutorialArena();

        // Missiles come first, while health is still full, so an unchanged 100 shows they did
        // nothing. The balls after them prove that the same places do register a hit: 50 for the
        // cannon and 7 for the tower.
        arena.Drop(TestArena.Templates.RightMissile, TestArena.Target(arena.Cannon.Entity));
        arena.Drop(TestArena.Templates.RightMissile, arena.Tower.Entity.Position);
        Assert.Equal(100f, arena.Cannon.health);
        Assert.Equal(100f, arena.Tower.health);

        arena.Drop(TestArena.Templates.RightFireBall, TestArena.Target(arena.Cannon.Entity));
        arena.Drop(TestArena.Templates.RightFireBall, arena.Tower.Entity.Position);
        arena.Device.Step();

        Assert.Equal(50f, arena.Cannon.health);
        Assert.Equal(0.5f, arena.Slider(ArenaSide.Left.CannonHealthName).Value);
        Assert.Equal(93f, arena.Tower.health);
        Assert.Equal(0.93f, arena.Slider(ArenaSide.Left.TowerHealthName).Value, 4);
    }

    [Fact]
    public void The_damage_box_raises_the_target_towers_damage_on_every_touch_and_only_its_step_touch_moves_on()
    {
        // In step 9 the script waits for a hit on the cannon, so the two touches raise the damage
        // from 7 to 21 and leave the step alone.
        var arena = TutorialArena.At(9);
        arena.Do(TutorialEvent.TouchDamageBox);
        arena.Do(TutorialEvent.TouchDamageBox);
        Assert.Equal(21f, arena.TargetTower.damage);
        Assert.Equal(9, arena.Step);

        // The cannon hit opens step 10, where the third touch both adds another 7, giving 28, and
        // moves on to step 11.
        arena.Do(TutorialEvent.HitTargetCannon);
        arena.Do(TutorialEvent.TouchDamageBox);
        Assert.Equal(11, arena.Step);
        Assert.Equal(28f, arena.TargetTower.damage);
        Assert.Equal(0, arena.Live("DamageBoxTutorial"));
        Assert.Equal(["Power Up"], TestArena.Texts(arena.Device, "BoxUIMessage"));
        arena.Settle();

        // Health is read here and not assumed to be 100, because reaching step 9 already cost the
        // target tower a ball hit.
        float before = arena.TargetTower.health;
        arena.HitWithBall(arena.TargetTower.Entity);
        Assert.Equal(before - 28f, arena.TargetTower.health, 3);
        Assert.Equal(["-28"], arena.FloatingTexts());
    }

    [Fact]
    public void In_step_11_the_players_tower_stands_at_50_until_the_health_box_is_shot()
    {
        var arena = TutorialArena.At(11);
        var tower = arena.Tower;
        // Three seconds of waiting show that 50 is held and does not drift or recover before the
        // box is shot.
        arena.Device.Run(3);
        Assert.Equal(50f, tower.health);
        Assert.Equal(0.5f, arena.Slider(ArenaSide.Left.TowerHealthName).Value);
        // A health of exactly 50 belongs to the third damaged picture, the same limit as for the
        // match towers.
        Assert.Same(tower.damagedTower3, tower.spriteRenderer!.Sprite);
        arena.Settle();

        arena.Do(TutorialEvent.TouchHealthBox);

        Assert.Equal(12, arena.Step);
        Assert.Equal(100f, tower.health);
        Assert.Equal(1f, arena.Slider(ArenaSide.Left.TowerHealthName).Value);
        Assert.Same(tower.fullHealthTower, tower.spriteRenderer!.Sprite);
        Assert.Equal(["100"], arena.FloatingTexts());
        Assert.Equal(["tower health full"], TestArena.Texts(arena.Device, "BoxUIMessage"));
        // Leaving step 11 also puts up the box that step 12 needs, so the script is ready for the
        // next touch.
        Assert.Equal(1, arena.Live("MissileBoxTutorial"));
    }

    [Fact]
    public void A_health_box_touched_outside_its_step_shows_the_green_100_and_restores_nothing()
    {
        var arena = TutorialArena.At(8);
        // Set to 40 so that a wrong restore would be visible; at full health the test could not
        // tell healing from doing nothing.
        arena.Tower.health = 40f;

        arena.Do(TutorialEvent.TouchHealthBox);

        Assert.Equal(["100"], arena.FloatingTexts());
        Assert.Equal(40f, arena.Tower.health);
        Assert.Equal(8, arena.Step);
    }

    [Theory]
    [InlineData("MissileBoxTutorial")]
    [InlineData("ShieldBoxTutorial")]
    public void A_missile_or_shield_box_touched_outside_its_step_stays_and_does_nothing(string name)
    {
        var arena = TutorialArena.At(8);
        var template = name == "MissileBoxTutorial" ? TutorialArena.Boxes.MissileBoxTutorial : TutorialArena.Boxes.ShieldBoxTutorial;
        // The box is spawned by hand because the arena's Touch destroys its spare box afterwards,
        // which would make the check that it stays live impossible.
        var box = arena.Device.With(() => arena.Screen.Spawn(template, TutorialArena.FreeSpot, 0f));

        arena.Drop(TestArena.Templates.LeftFireBall, TutorialArena.FreeSpot);

        Assert.True(box.IsLive);
        Assert.False(arena.Cannon.missile);
        Assert.Equal(0, arena.Live(ArenaSide.Left.ShieldTag));
        Assert.Empty(TestArena.Texts(arena.Device, "BoxUIMessage"));
        Assert.Equal(8, arena.Step);
    }

    [Fact]
    public void The_missile_of_step_12_goes_with_the_next_shot_and_that_missile_on_the_shield_box_puts_up_the_shield()
    {
        var arena = TutorialArena.At(12);
        arena.Do(TutorialEvent.TouchMissileBox);
        Assert.Equal(13, arena.Step);
        Assert.True(arena.Cannon.missile);
        Assert.NotNull(arena.Cannon.missileIndicator);
        // Takes the last message, since one from the health box just before may still be on
        // screen.
        Assert.Equal("missile loaded", TestArena.Texts(arena.Device, "BoxUIMessage").Last());

        arena.Device.With(arena.Script.Fire);
        var missile = TestArena.Newest(arena.Screen, ArenaSide.Left.MissileTag)!;
        // Firing uses up the missile: the flag and its indicator are both cleared by the shot, not
        // by the later impact.
        Assert.False(arena.Cannon.missile);
        Assert.Null(arena.Cannon.missileIndicator);
        // The missile is moved onto the script's box and stopped, so the contact does not depend
        // on the aim or the flight path. It also shows that a missile, and not just a ball, can
        // trigger a box.
        arena.Device.With(() =>
        {
            missile.Position = arena.Script.box!.Position;
            missile.Require<Body>().Velocity = Vector2.Zero;
        });
        arena.Device.Run(0.1);

        Assert.Equal(14, arena.Step);
        Assert.Equal(1, arena.Live(ArenaSide.Left.ShieldTag));
        Assert.Equal(0, arena.Live("ShieldBoxTutorial"));
    }

    [Fact]
    public void The_fire_button_is_locked_for_the_reload_time_after_each_shot()
    {
        var arena = TutorialArena.At(7);
        var fire = arena.FireButton;

        // Pressing the real button, unlike calling the script's Fire, goes through its lock. Press
        // returns whether the button accepted it, and this first one also moves the step to 8.
        Assert.True(fire.Press());
        Assert.Equal(8, arena.Step);
        Assert.False(fire.Interactable);
        Assert.True(arena.Screen.Find(ArenaSide.Left.ReloadingTextName)!.IsLive);
        // At 2.9 seconds a press is still refused; 0.2 later, at 3.1, the button is free and the
        // reloading text is gone. The refused press must not start the wait again.
        arena.Device.Run(2.9);
        Assert.False(fire.Press());

        arena.Device.Run(0.2);
        Assert.True(fire.Interactable);
        Assert.Null(arena.Screen.Find(ArenaSide.Left.ReloadingTextName));
    }
}
