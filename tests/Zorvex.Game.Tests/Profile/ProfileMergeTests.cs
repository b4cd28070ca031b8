/*
 * Checks a three-way merge of player records: what changed between the copy this device last saw
 * and the one in its memory is put onto a newer cloud copy. Each row of Cases gives those three
 * records and the expected result, and the test compares by content through ProfileMerge.Same.
 */
using Zorvex.Game.Profile;

namespace Zorvex.Game.Tests.Profile;

/// <summary>A device's changes since it last saw the cloud copy, put onto a newer copy another device wrote.</summary>
public sealed class ProfileMergeTests
{
    /// <summary>
    /// Without an explicit array only the first cannon is unlocked.
    /// </summary>
    private static SaveGame Record(int wins, int coins, int[]? cannons = null, int cannonSelected = 0, int themeSelected = 0) => new()
    {
        wins = wins,
        coins = coins,
        cannonsUnlocked = cannons ?? [1, 0, 0, 0],
        cannonSelected = cannonSelected,
        themeSelected = themeSelected,
    };

    /// <summary>
    /// Wins and coins move by their difference: in the purchase row coins go 12 + (0 - 10) = 2,
    /// while the theme, untouched here, stays at the cloud's 1. In the last row 3 + (0 - 10) would
    /// be -7, so coins stop at 0.
    /// </summary>
    public static TheoryData<string, SaveGame, SaveGame, SaveGame, SaveGame> Cases() => new()
    {
        // what, cloud (newer), since (as this device last saw it), now (in memory here), expected
        { "nothing changed here", Record(5, 10, [1, 0, 1, 0], 2), Record(0, 0), Record(0, 0), Record(5, 10, [1, 0, 1, 0], 2) },
        { "a win here", Record(5, 10), Record(0, 0), Record(1, 2), Record(6, 12) },
        { "a purchase and a selection here", Record(6, 12, [1, 0, 1, 0], 2, themeSelected: 1), Record(5, 10, [1, 0, 1, 0], 2),
            Record(5, 0, [1, 1, 1, 0], 1), Record(6, 2, [1, 1, 1, 0], 1, themeSelected: 1) },
        { "more spent here than the cloud holds", Record(1, 3), Record(0, 10), Record(0, 0, [1, 0, 0, 1], 3), Record(1, 0, [1, 0, 0, 1], 3) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_changes_made_here_are_applied_again_to_the_newer_copy(string what, SaveGame cloud, SaveGame since, SaveGame now, SaveGame expected)
    {
        var cloudBefore = ProfileMerge.Copy(cloud);
        var merged = ProfileMerge.Merge(cloud, since, now);

        Assert.True(ProfileMerge.Same(expected, merged), what);
        Assert.True(ProfileMerge.Same(cloudBefore, cloud), "the cloud's record is not changed");
        // Writing into the merged array must not reach the cloud record, so the two may not share
        // it.
        merged.cannonsUnlocked[0] = 0;
        Assert.Equal(1, cloud.cannonsUnlocked[0]);
    }
}
