/*
 * Lays out the lobby badge with its name, coin and rank texts empty and the first medal as its
 * picture, then hands the widgets and the art to a PlayerBadgeView, which holds them from then on.
 */
using Zorvex.Engine;
using Zorvex.Game.Art;
using Zorvex.Game.Profile;

namespace Zorvex.Game.Screens;

/// <summary>The lobby's player badge in the top-left corner: the rank medal, the player's name, the coins and the rank.</summary>
public static class PlayerBadge
{
    public const string Name = "PlayerBadge";

    public static PlayerBadgeView Build(Entity canvas, GameArt art)
    {
        // Offsets from the top run downward as negative numbers, and the pivot is the badge's own
        // top-left corner, so it keeps a 20-unit margin.
        var badge = Ui.Panel(canvas, Name, Place.TopLeft(20, -20).PivotAt(0f, 1f).Sized(330, 96), Palette.Glass, art.Panel);
        var medal = Ui.Panel(badge, "BadgeMedal", Place.Left(52, 0).Sized(76, 76), Color.White, MedalArt.Medals[0]).Require<Image>();
        var name = Ui.Label(badge, "BadgeName", "", Place.TopLeft(100, -30).PivotAt(0f, 0.5f).Sized(214, 32), TextStyle.Heading.In(Palette.Ink)
            .Leftward);
        // The label spans 100 to 314 of the badge's 330 units; a longer name shrinks.
        name.ShrinkToFit = true;
        var coin = Ui.Panel(badge, "BadgeCoin", Place.TopLeft(116, -68).Sized(28, 28), Color.White, art.Coin).Require<ScreenRect>();
        var coins = Ui.Label(badge, "BadgeCoins", "", Place.TopLeft(138, -68).PivotAt(0f, 0.5f).Sized(90, 30),
            TextStyle.Heading.Sized(24f).Leftward);
        var rank = Ui.Label(badge, "BadgeRank", "", Place.TopRight(-16, -68).PivotAt(1f, 0.5f).Sized(100, 28), TextStyle.Small.Rightward);
        return badge.Add(new PlayerBadgeView { medal = medal, nameText = name, coinImage = coin, coinsText = coins, rankText = rank, art = art });
    }
}
