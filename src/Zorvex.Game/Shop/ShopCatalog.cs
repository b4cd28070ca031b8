/*
 * Keeps names and coin prices in parallel lists per kind, which the lookups choose by kind and
 * index by item number; ShopScene copies the prices into its own arrays.
 */
namespace Zorvex.Game.Shop;

/// <summary>The kinds of skin the shop sells.</summary>
public enum SkinKind
{
    Cannon,
    Tower,
    Theme,
}

/// <summary>The skins on sale: four of each kind, item 0 free and owned from the start.</summary>
public static class ShopCatalog
{
    /// <summary>
    /// The shop loops over this many items and clamps selections to it, so every name and price
    /// list must have at least as many entries.
    /// </summary>
    public const int ItemsPerKind = 4;

    public static readonly IReadOnlyList<int> CannonPrices = [0, 50, 100, 200];
    public static readonly IReadOnlyList<int> TowerPrices = [0, 50, 100, 200];
    public static readonly IReadOnlyList<int> ThemePrices = [0, 20, 50, 70];

    private static readonly IReadOnlyList<string> CannonNames = ["Bronze Bombard", "Red Baron", "Royal Blue", "Field Howitzer"];
    private static readonly IReadOnlyList<string> TowerNames = ["Stone Keep", "Brick Spire", "Watchtower", "Steel Beacon"];
    private static readonly IReadOnlyList<string> ThemeNames = ["Meadow", "Desert", "Winter", "Volcano Night"];

    public static string KindName(SkinKind kind) => kind switch
    {
        SkinKind.Cannon => "Cannon",
        SkinKind.Tower => "Tower",
        _ => "Theme",
    };

    public static string Name(SkinKind kind, int index) => kind switch
    {
        SkinKind.Cannon => CannonNames[index],
        SkinKind.Tower => TowerNames[index],
        _ => ThemeNames[index],
    };

    /// <summary>
    /// An index outside 0 to 3 throws, and a kind other than Cannon or Tower reads the themes:
    /// Theme with index 2 costs 50.
    /// </summary>
    public static int Price(SkinKind kind, int index) => kind switch
    {
        SkinKind.Cannon => CannonPrices[index],
        SkinKind.Tower => TowerPrices[index],
        _ => ThemePrices[index],
    };
}
