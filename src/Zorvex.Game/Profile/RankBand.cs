namespace Zorvex.Game.Profile;

/// <summary>The rank a win count earns: 0, 1 to 50, 51 to 100, 101 to 200, above 200.</summary>
public enum RankBand
{
    Beginner,
    Rookie,
    Pro,
    Master,
    Legend,
}

public static class RankBands
{
    /// <summary>The band of <paramref name="wins"/>, or null for a negative count, which matches none.</summary>
    public static RankBand? Of(int wins) => wins switch
    {
        < 0 => null,
        0 => RankBand.Beginner,
        <= 50 => RankBand.Rookie,
        <= 100 => RankBand.Pro,
        <= 200 => RankBand.Master,
        _ => RankBand.Legend,
    };
}
