/*
 * Builds the complete set of generated pictures and sounds in one call. Generate draws the skinned
 * cannons, towers and themes in parallel into three arrays, then Assemble makes the unskinned art
 * and the sounds one after another on the calling thread.
 */
namespace Zorvex.Game.Art;

public sealed partial class GameArt
{
    private const int Skins = 4;

    // The skins are the bulk of the work; each is drawn on its own worker.
    private static GameArt Generate()
    {
        var cannons = new CannonSkin[Skins];
        var towers = new TowerSkin[Skins];
        var themes = new ThemeSkin[Skins];
        // Each job writes only its own array slot, so no lock is needed, but the Skin methods run
        // concurrently and must not share mutable state. The call returns after the last job, so
        // Assemble reads full arrays.
        Parallel.For(0, Skins * 3, job =>
        {
            // Job 6 gives skin 6 % 4 = 2 and kind 6 / 4 = 1, which fills towers[2].
            int skin = job % Skins;
            switch (job / Skins)
            {
                case 0: cannons[skin] = CannonArt.Skin(skin); break;
                case 1: towers[skin] = TowerArt.Skin(skin); break;
                // Jobs 8 to 11; a fourth kind needs its own case, or its jobs would overwrite
                // themes.
                default: themes[skin] = ThemeArt.Skin(skin); break;
            }
        });
        return Assemble(cannons, towers, themes);
    }

    private static GameArt Assemble(CannonSkin[] cannons, TowerSkin[] towers, ThemeSkin[] themes) => new()
    {
        Cannons = cannons,
        Towers = towers,
        Themes = themes,
        CannonBall = EffectArt.CannonBall(),
        Missile = EffectArt.Missile(),
        MissileFlame = EffectArt.MissileFlame(),
        Explosion = EffectArt.Explosion(),
        Fire = EffectArt.Fire(),
        Shield = EffectArt.Shield(),
        ShieldImpact = EffectArt.ShieldImpact(),
        HealthBox = EffectArt.HealthBox(),
        DamageBox = EffectArt.DamageBox(),
        MissileBox = EffectArt.MissileBox(),
        ShieldBox = EffectArt.ShieldBox(),
        MissileIndicator = EffectArt.MissileIndicator(),
        Panel = UiArt.Panel(),
        ButtonFace = UiArt.ButtonFace(),
        JoystickBase = UiArt.JoystickBase(),
        JoystickKnob = UiArt.JoystickKnob(),
        FireButton = UiArt.FireButton(),
        MissileButton = UiArt.MissileButton(),
        Banner = UiArt.Banner(),
        Coin = UiArt.Coin(),
        SelectButton = UiArt.SelectButton(checkedMark: false),
        SelectButtonChecked = UiArt.SelectButton(checkedMark: true),
        PurchaseBanner = UiArt.PurchaseBanner(),
        WhitePixel = UiArt.WhitePixel(),
        FocusRing = UiArt.FocusRing(),
        Arrows = UiArt.Arrows(),
        Icons = UiArt.Icons(),
        Cloud = UiArt.Cloud(),
        Sounds = SoundSynth.All(),
    };
}
