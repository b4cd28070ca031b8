/*
 * Checks which power-up boxes the director spawns and when: a box stays 10 s if nobody shoots it,
 * and the next appears 13 s after the previous one did. Bot mode spawns local boxes with names
 * ending in "Offline", while online boxes are created and removed through the network service and
 * must match on both devices. The tests sample the screen or the service's records after stepping,
 * so kinds are checked over long runs and times only to within a frame or so.
 */
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Tests.Fakes;

namespace Zorvex.Game.Tests.Match;

/// <summary>The power-up box spawner: kinds by mode and difficulty, and its 13-second cycle.</summary>
public sealed class BoxSpawnerTests
{
    /// <summary>
    /// The bound is one more than the number of kinds that can appear: 3 for Easy goes with two
    /// kinds, 5 for Hard with four. Outside bot mode the difficulty makes no difference.
    /// </summary>
    [Theory]
    [InlineData(false, MainScript.BotDifficulty.NotSet, 5)]
    [InlineData(false, MainScript.BotDifficulty.Easy, 5)]
    [InlineData(true, MainScript.BotDifficulty.Easy, 3)]
    [InlineData(true, MainScript.BotDifficulty.Medium, 4)]
    [InlineData(true, MainScript.BotDifficulty.Hard, 5)]
    [InlineData(true, MainScript.BotDifficulty.NotSet, 5)]
    public void The_kind_bound_follows_the_mode_and_the_difficulty(bool botMode, MainScript.BotDifficulty difficulty, int bound) =>
        Assert.Equal(bound, MainScript.KindBound(botMode, difficulty));

    [Theory]
    [InlineData(MainScript.BotDifficulty.Easy, "HealthBoxOffline DamageBoxOffline")]
    [InlineData(MainScript.BotDifficulty.Medium, "HealthBoxOffline DamageBoxOffline MissileBoxOffline")]
    [InlineData(MainScript.BotDifficulty.Hard, "HealthBoxOffline DamageBoxOffline MissileBoxOffline ShieldBoxOffline")]
    public void Bot_mode_boxes_are_of_the_kinds_the_difficulty_allows_and_all_of_them_appear(MainScript.BotDifficulty difficulty, string kinds)
    {
        var device = TestArena.BotMode(seed: 7);
        // The difficulty choice is left unanswered. The test sets the director's difficulty and
        // starts the box routine itself, so nothing but boxes depends on the case.
        device.RunUntil(() => device.Screen.Find("Medium") is not null, 2);
        var main = TestArena.Director(device);
        device.With(() =>
        {
            main.botDifficulty = difficulty;
            main.StartRoutine(main.RandomlyInstantiateBox());
        });

        var seen = new List<Entity>();
        // 3000 steps of 0.1 s make 300 s, room for about 23 cycles of 13 s; hence the demand for
        // at least 20 boxes below.
        for (int i = 0; i < 3000; i++)
        {
            device.Step(0.1f);
            // A box stays for many steps, so it is recorded only the first time it is seen. The
            // open difficulty window has "Box" in its name too and must be left out.
            foreach (var entity in device.Screen.Entities)
                if (entity.IsLive && entity.Name.Contains("Box") && entity.Name != "DifficultyBox" && !seen.Contains(entity))
                    seen.Add(entity);
        }

        Assert.True(seen.Count >= 20);
        // Both sides are sorted and the names made distinct, so a missing kind fails just as an
        // extra one does.
        Assert.Equal(kinds.Split(' ').Order(), seen.Select(e => e.Name).Distinct().Order());
        Assert.All(seen, box =>
        {
            Assert.InRange(box.Position.X, -50f, 0f);
            Assert.InRange(box.Position.Y, 150f, 250f);
        });
    }

    [Fact]
    public void Online_boxes_come_in_all_four_kinds_as_networked_templates()
    {
        var pair = TestArena.OnlineStarted();
        // 400 s leave room for about 30 boxes, so at least 25 are expected and each of the four
        // kinds has many chances to come up.
        pair.Run(400, 0.1f);

        // The service records other creations as well. The suffix keeps the networked boxes and
        // would not match the "Offline" ones.
        var names = pair.Network.Creations.Select(c => c.TemplateName).Where(n => n.EndsWith("Box")).ToList();
        Assert.True(names.Count >= 25);
        Assert.Equal(["DamageBox", "HealthBox", "MissileBox", "ShieldBox"], names.Distinct().Order());
    }

    [Fact]
    public void A_box_nobody_shoots_stays_10_s_on_both_devices_and_the_next_comes_3_s_after_it_went()
    {
        var pair = TestArena.OnlineStarted();
        var appeared = new List<double>();
        var removed = new List<double>();
        var removedOther = new List<double>();
        int before = 0, beforeOther = 0;
        double end = pair.Master.App.Time.GameTime + 45;
        while (pair.Master.App.Time.GameTime < end)
        {
            pair.Step();
            double now = pair.Master.App.Time.GameTime;
            int count = MatchStartTests.CountBoxes(pair.Master), countOther = MatchStartTests.CountBoxes(pair.Other);
            // With at most one box at a time, a rise in the count is one arrival and a fall one
            // removal, which is what the comparisons below rely on.
            Assert.InRange(count, 0, 1);
            if (count > before) appeared.Add(now);
            if (count < before) removed.Add(now);
            if (countOther < beforeOther) removedOther.Add(now);
            before = count;
            beforeOther = countOther;
        }

        Assert.True(appeared.Count >= 3);
        // Times are read once per step, so an event can seem up to a frame early or late; half a
        // frame more absorbs rounding.
        const double frame = FakeDevice.DefaultFrame * 1.5;
        // The last box is left out: it has no successor to measure against and may still be
        // standing when the 45 s end.
        for (int i = 0; i + 1 < appeared.Count; i++)
        {
            Assert.InRange(appeared[i + 1] - appeared[i], 13 - frame, 13 + frame);
            Assert.InRange(removed[i] - appeared[i], 10 - frame, 10 + frame);
            Assert.InRange(removedOther[i] - removed[i], 0, frame);
        }
        Assert.Equal(pair.Network.Destructions.Count, removed.Count);
    }

    [Fact]
    public void A_box_shot_early_does_not_shorten_the_cycle_and_is_not_destroyed_again_through_the_service()
    {
        var pair = TestArena.OnlineStarted();
        pair.RunUntil(() => MatchStartTests.CountBoxes(pair.Master) == 1, 4);
        double first = pair.Master.App.Time.GameTime;
        var box = pair.Master.Screen.Entities.First(e => e.IsLive && e.Name.EndsWith("Box"));
        // Each device has its own copy of the box, so the shot is made on both.
        TestArena.Shoot(pair.Master, TestArena.Templates.LeftFireBall, box.Position);
        TestArena.Shoot(pair.Other, TestArena.Templates.LeftFireBall, box.Position);
        pair.Run(0.2);
        Assert.Equal(0, MatchStartTests.CountBoxes(pair.Master));
        Assert.Equal(0, MatchStartTests.CountBoxes(pair.Other));

        // The limit of 14 s is longer than the 13 s cycle, so a box that arrives late still
        // reaches the time check. A cycle cut short by the shot would bring the next box after
        // little more than 3 s.
        pair.RunUntil(() => MatchStartTests.CountBoxes(pair.Master) == 1, 14);

        Assert.InRange(pair.Master.App.Time.GameTime - first, 13 - 0.03, 13 + 0.03);
        // By now the 10 s mark at which an unshot box is removed has passed, so an empty list
        // shows that the routine noticed the box was already gone.
        Assert.Empty(pair.Network.Destructions);
    }
}
