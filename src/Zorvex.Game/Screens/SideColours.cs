using Zorvex.Engine;
using Zorvex.Game.Profile;

namespace Zorvex.Game.Screens;

/// <summary>
/// The colours that tell the sides apart on the heads-up display: blue and red, or, with the player's colour-blind-safe
/// setting, a sky blue and an orange that differ in lightness as well as hue. Both are light enough to read as text on
/// the see-through panels. The health bars follow the setting too.
/// </summary>
public static class SideColours
{
    public static readonly Color Left = new(0.42f, 0.66f, 1f);
    public static readonly Color Right = new(1f, 0.42f, 0.36f);
    public static readonly Color SafeLeft = new(0.35f, 0.71f, 0.95f);
    public static readonly Color SafeRight = new(0.95f, 0.62f, 0.1f);

    /// <summary>Dark ring around side-coloured text.</summary>
    public static readonly Color TextOutline = Palette.TextOutline;

    public static (Color Left, Color Right) Of(AppState app) =>
        app.Get<PlayerSettings>().SafeSideColours ? (SafeLeft, SafeRight) : (Left, Right);

    /// <summary>
    /// The health bars' colours: green for the own side and red for the enemy, or, with the colour-blind-safe
    /// setting, each side's own colour, since green and red are the pair that setting is for.
    /// </summary>
    public static (Color Own, Color Enemy) Health(AppState app, bool ownOnRight)
    {
        if (!app.Get<PlayerSettings>().SafeSideColours)
            return (Palette.OwnHealth, Palette.EnemyHealth);
        return ownOnRight ? (SafeRight, SafeLeft) : (SafeLeft, SafeRight);
    }
}
