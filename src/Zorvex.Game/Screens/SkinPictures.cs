using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Art;
using Zorvex.Game.Shop;

namespace Zorvex.Game.Screens;

/// <summary>
/// Interface pictures of the skins, put together from the arena's own pieces as the arena shows them: a cannon
/// of carriage, barrel and wheels; a tower intact; a theme as a little arena of sky, scenery and ground.
/// </summary>
public static class SkinPictures
{
    // A cannon spans about 44 by 25 arena units (barrel level); its middle sits here in cannon coordinates.
    private static readonly Vector2 CannonMiddle = new(4.5f, 11f);
    private static readonly Vector2 CannonSpan = new(46f, 26f);

    /// <summary>The picture of one skin, filling <paramref name="place"/> as far as its shape allows.</summary>
    public static Entity Build(Entity parent, string name, GameArt art, SkinKind kind, int index, Place place) => kind switch
    {
        SkinKind.Cannon => Cannon(parent, name, art.Cannons[index], index, place),
        SkinKind.Tower => Tower(parent, name, art.Towers[index], place),
        _ => Theme(parent, name, art.Themes[index], place),
    };

    private static Entity Cannon(Entity parent, string name, CannonSkin look, int index, Place place)
    {
        float unit = MathF.Min(place.Size.X / CannonSpan.X, place.Size.Y / CannonSpan.Y);
        var root = Ui.Panel(parent, name, place, Color.Clear);
        Piece(root, "Barrel", look.Barrel, ArenaLayout.LeftBarrelPivot + new Vector2(ArenaLayout.BarrelLength / 2f, 0),
            new Vector2(ArenaLayout.BarrelLength, ArenaLayout.BarrelThickness), unit);
        Piece(root, "Body", look.Body, ArenaTemplates.BodySpriteCenter, ArenaTemplates.BodySpriteSize, unit);
        float wheel = ArenaLayout.WheelRadius * 2f;
        if (ArenaTemplates.HasSecondWheel(index))
            Piece(root, "Wheel2", look.Wheel, ArenaTemplates.SecondWheelCenter, new Vector2(wheel - 2f), unit);
        Piece(root, "Wheel", look.Wheel, ArenaTemplates.WheelCenter, new Vector2(wheel), unit);
        return root;
    }

    private static Entity Tower(Entity parent, string name, TowerSkin look, Place place)
    {
        var size = ArenaLayout.TowerSize;
        float unit = MathF.Min(place.Size.X / size.X, place.Size.Y / size.Y);
        return Ui.Panel(parent, name, place.Sized(size * unit), Color.White, look.Stages[0]);
    }

    private static Entity Theme(Entity parent, string name, ThemeSkin look, Place place)
    {
        var root = Ui.Panel(parent, name, place, Color.White, look.Sky);
        var size = place.Size;
        Ui.Panel(root, "Scenery", Place.Bottom(0, size.Y * 0.32f).PivotAt(0.5f, 0f).Sized(size.X, size.Y * 0.4f), Color.White, look.Scenery);
        Ui.Panel(root, "Ground", Place.Bottom(0, 0).PivotAt(0.5f, 0f).Sized(size.X, size.Y * 0.34f), Color.White, look.Ground);
        return root;
    }

    private static void Piece(Entity root, string name, Sprite sprite, Vector2 center, Vector2 size, float unit) =>
        Ui.Panel(root, name, Place.Center((center.X - CannonMiddle.X) * unit, (center.Y - CannonMiddle.Y) * unit).Sized(size * unit),
            Color.White, sprite);
}
