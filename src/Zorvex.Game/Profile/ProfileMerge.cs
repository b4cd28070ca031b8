namespace Zorvex.Game.Profile;

/// <summary>
/// Puts one device's changes onto a cloud copy that another device wrote in the meantime: what the device added
/// since it last read or wrote the cloud copy (wins and coins earned or spent, items bought, skins selected) is
/// applied again to the newer copy, so that the progress of both devices is kept.
/// </summary>
public static class ProfileMerge
{
    /// <summary>
    /// <paramref name="cloud"/> with the changes that turned <paramref name="since"/> (the record as this device last
    /// read or wrote it) into <paramref name="now"/> (the record in memory). Coins never go below zero.
    /// </summary>
    public static SaveGame Merge(SaveGame cloud, SaveGame since, SaveGame now)
    {
        var merged = Copy(cloud);
        merged.wins = cloud.wins + (now.wins - since.wins);
        merged.coins = Math.Max(0, cloud.coins + (now.coins - since.coins));
        Apply(merged.cannonsUnlocked, since.cannonsUnlocked, now.cannonsUnlocked);
        Apply(merged.towersUnlocked, since.towersUnlocked, now.towersUnlocked);
        Apply(merged.themeUnlocked, since.themeUnlocked, now.themeUnlocked);
        merged.cannonSelected = now.cannonSelected != since.cannonSelected ? now.cannonSelected : cloud.cannonSelected;
        merged.towerSelected = now.towerSelected != since.towerSelected ? now.towerSelected : cloud.towerSelected;
        merged.themeSelected = now.themeSelected != since.themeSelected ? now.themeSelected : cloud.themeSelected;
        return merged;
    }

    /// <summary>A record equal to <paramref name="record"/>, member by member, that shares nothing with it.</summary>
    public static SaveGame Copy(SaveGame record) => new()
    {
        wins = record.wins,
        coins = record.coins,
        cannonsUnlocked = (int[])record.cannonsUnlocked.Clone(),
        towersUnlocked = (int[])record.towersUnlocked.Clone(),
        themeUnlocked = (int[])record.themeUnlocked.Clone(),
        cannonSelected = record.cannonSelected,
        towerSelected = record.towerSelected,
        themeSelected = record.themeSelected,
    };

    /// <summary>True when both records hold the same values.</summary>
    public static bool Same(SaveGame a, SaveGame b) =>
        a.wins == b.wins && a.coins == b.coins
        && a.cannonsUnlocked.AsSpan().SequenceEqual(b.cannonsUnlocked) && a.towersUnlocked.AsSpan().SequenceEqual(b.towersUnlocked)
        && a.themeUnlocked.AsSpan().SequenceEqual(b.themeUnlocked)
        && a.cannonSelected == b.cannonSelected && a.towerSelected == b.towerSelected && a.themeSelected == b.themeSelected;

    // A flag this device changed takes this device's value; the others keep the cloud's.
    private static void Apply(int[] merged, int[] since, int[] now)
    {
        int n = Math.Min(merged.Length, Math.Min(since.Length, now.Length));
        for (int i = 0; i < n; i++)
        {
            if (now[i] != since[i])
                merged[i] = now[i];
        }
    }
}
