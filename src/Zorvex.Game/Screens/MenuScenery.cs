/*
 * Paints the menu background out of flat panels on the canvas it is given. Build stacks the sky
 * bands from the horizon colour up to the backdrop colour, then adds the ground, its edge and two
 * towers through the Decor and Tower helpers. Positions are canvas points measured from the bottom
 * left, and the pieces are fitted by number: the ground's top and SkyBottom are both 110.
 */
using Zorvex.Engine;

namespace Zorvex.Game.Screens;

/// <summary>The backdrop of the menu screens: a dusk sky in bands, the ground and a tower on each side.</summary>
public static class MenuScenery
{
    private const int Bands = 48;
    private const float SkyBottom = 110f;

    public static void Build(Entity canvas)
    {
        var top = Palette.Backdrop;
        var horizon = Palette.SkyHorizon;
        float bandHeight = (UiCanvas.ReferenceHeight - SkyBottom) / Bands;
        for (int i = 0; i < Bands; i++)
        {
            // Dividing by Bands - 1 makes the ends exact: band 0 gets t = 0, band 47 gets t = 1.
            // Bands must stay above 1.
            float t = i / (Bands - 1f);
            var color = new Color(
                horizon.R + (top.R - horizon.R) * t,
                horizon.G + (top.G - horizon.G) * t,
                horizon.B + (top.B - horizon.B) * t);
            // The half step gives the band's centre; the extra unit of height overlaps neighbours,
            // hiding seams.
            float y = SkyBottom + bandHeight * (i + 0.5f);
            Ui.Panel(canvas, "Sky", Place.Bottom(0, y).Sized(UiCanvas.ReferenceWidth, bandHeight + 1f), color);
        }
        Decor(canvas, "Ground", 640, 55, 1280, 110, Palette.Ground);
        Decor(canvas, "GroundEdge", 640, 108, 1280, 8, Palette.GroundEdge);
        Tower(canvas, "LeftTowerDecor", 130f, Palette.LeftStone);
        Tower(canvas, "RightTowerDecor", 1150f, Palette.RightStone);
    }

    private static void Tower(Entity canvas, string name, float x, Color color)
    {
        // The base of 112 is the top of the ground edge (108 + 8 / 2).
        const float baseY = 112f, width = 110f, height = 190f;
        Decor(canvas, name, x, baseY + height / 2, width, height, color);
        var dark = new Color(color.R * 0.6f, color.G * 0.6f, color.B * 0.6f);
        for (int i = 0; i < 3; i++)
            Decor(canvas, name + "Merlon", x - 40f + i * 40f, baseY + height + 12f, 26, 24, color);
        Decor(canvas, name + "Window", x, baseY + height * 0.62f, 22, 38, dark);
        Decor(canvas, name + "Door", x, baseY + 26f, 40, 52, dark);
    }

    /// <summary>A plain block centred on a canvas point.</summary>
    private static void Decor(Entity canvas, string name, float x, float y, float width, float height, Color color) =>
        Ui.Panel(canvas, name, Place.BottomLeft(x, y).Sized(width, height), color);
}
