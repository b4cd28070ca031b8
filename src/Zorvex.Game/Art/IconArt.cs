using Zorvex.Engine;
using static Zorvex.Game.Art.Shapes;

namespace Zorvex.Game.Art;

/// <summary>
/// The application's icon: a cannon on a hill under a dusk sky, firing a ball along its arc, on a rounded badge.
/// Drawn at 256 pixels; the baking tool writes it beside the art for the window, the package and the desktop menu.
/// </summary>
public static class IconArt
{
    public const int Size = 256;

    public static Texture Draw()
    {
        var ink = Rgba.Hex(0x231a17);
        var r = new Raster(Size, Size);
        var badge = new Box(8, 8, 248, 248, 44);
        r.Fill(new Box(8, 4, 248, 244, 44), Rgba.Black.WithAlpha(0.35f));
        r.Fill(badge, ink);
        r.Fill(new Box(14, 14, 242, 242, 39), Paint.Vertical(14, 242, Rgba.Hex(0xf29f58), Rgba.Hex(0x3b4f9a)));
        r.Fill(new Circle(V(190, 176), 30), Rgba.Hex(0xffe7a3), Blend.Atop, 0.9f);
        r.Fill(new Circle(V(128, -150), 250), Paint.Vertical(0, 100, Rgba.Hex(0x3e6b2c), Rgba.Hex(0x6f9a45)), Blend.Atop);

        for (int i = 0; i < 5; i++)
        {
            float t = i / 4f;
            var at = V(122 + t * 92, 148 + t * 70 - t * t * 76);
            r.Fill(new Circle(at, 3 + i * 0.6f), Rgba.White, Blend.Atop, 0.35f + i * 0.1f);
        }
        r.Outlined(new Circle(V(214, 142), 11), Paint.Radial(V(210, 146), 14, Rgba.Hex(0x8c96a3), Rgba.Hex(0x2b2f36)), ink, 3f);

        var metal = Rgba.Hex(0xb8843a);
        r.Outlined(new Capsule(V(86, 112), V(150, 150), 15), Paint.Linear(V(80, 96), V(90, 128), metal.Shade(1.3f), metal.Shade(0.6f)), ink, 4f);
        r.Outlined(new Circle(V(152, 151), 13), metal.Shade(0.8f), ink, 4f);
        r.Outlined(new Poly(V(52, 86), V(128, 86), V(118, 118), V(64, 118)), Rgba.Hex(0x8a5a32), ink, 4f);
        r.Outlined(new Circle(V(94, 84), 24), Rgba.Hex(0x7b4f2c), ink, 4f);
        r.Fill(new Circle(V(94, 84), 8), Rgba.Hex(0x45484f));
        r.Fill(new Ring<Box>(badge, 3f), Rgba.White, Blend.Atop, 0.25f);
        return r.ToTexture("icon");
    }
}
