/*
 * Builds one catalogue of art that stands in for the game's real pictures and sounds, so that
 * screens can be built in tests. Shared runs Build on first use and returns that same GameArt from
 * then on, so the layouts built from it hold the same object and a test must not alter it.
 */
using Zorvex.Engine;
using Zorvex.Game.Art;

namespace Zorvex.Game.Tests.Fakes;

/// <summary>A complete art catalogue of tiny plain sprites and silent clips, for layouts built in tests.</summary>
public static class TestArt
{
    /// <summary>
    /// Lazy with a plain factory lets only one thread run Build, so test classes running in
    /// parallel still get one catalogue. An exception from Build would be kept and thrown again on
    /// each later access.
    /// </summary>
    private static readonly Lazy<GameArt> shared = new(Build);

    public static GameArt Shared => shared.Value;

    private static GameArt Build()
    {
        // 4 by 4 pixels at 4 bytes each, 64 bytes in all; one texture backs every sprite below.
        var texture = new Texture("test", 4, 4, new byte[4 * 4 * 4]);
        Sprite S() => Sprite.Whole(texture);
        Sprite[] Many(int n) => Enumerable.Range(0, n).Select(_ => S()).ToArray();
        // Sounds are told apart by name alone: the match tests compare the last clip played with
        // "win".
        AudioClip Clip(string name) => new(name, new float[8], 8000);
        return new GameArt
        {
            Cannons = Enumerable.Range(0, 4).Select(_ => new CannonSkin(S(), S(), S(), S())).ToArray(),
            Towers = Enumerable.Range(0, 4).Select(_ => new TowerSkin(Many(5))).ToArray(),
            Themes = Enumerable.Range(0, 4).Select(i => new ThemeSkin(S(), S(), S(), new Color(0.1f * i, 0.5f, 0.8f))).ToArray(),
            CannonBall = S(),
            Missile = S(),
            MissileFlame = S(),
            Explosion = Many(3),
            Fire = Many(3),
            Shield = S(),
            ShieldImpact = S(),
            HealthBox = S(),
            DamageBox = S(),
            MissileBox = S(),
            ShieldBox = S(),
            MissileIndicator = S(),
            Panel = S(),
            ButtonFace = S(),
            JoystickBase = S(),
            JoystickKnob = S(),
            FireButton = S(),
            MissileButton = S(),
            Banner = S(),
            Coin = S(),
            SelectButton = S(),
            SelectButtonChecked = S(),
            PurchaseBanner = S(),
            WhitePixel = S(),
            FocusRing = S(),
            Arrows = Many(4),
            Icons = new ButtonIcons(S(), S(), S(), S(), S(), S()),
            Cloud = S(),
            Sounds = new GameSounds(Clip("fire"), Clip("cannonHit"), Clip("towerHit"), Clip("win"), Clip("click"), Clip("explosion"), Clip("coin")),
        };
    }
}
