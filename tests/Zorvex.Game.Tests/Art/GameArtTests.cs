/*
 * Checks the generated art and sounds by measuring their pixels and samples, and checks the
 * catalogue that lists them. The tests read one shared GameArt, whose sprites are regions of a few
 * atlas pages, so the helpers at the end turn a sprite's own coordinates into page coordinates.
 * VisibleShare and Difference reduce pictures to numbers between 0 and 1 that the tests hold
 * against thresholds. Two lists made independently of the catalogue's own, one written by hand and
 * one found by reflection, show up art that the catalogue leaves out.
 */
using Zorvex.Engine;
using Zorvex.Game.Art;

namespace Zorvex.Game.Tests.Art;

public class GameArtTests
{
    private static readonly GameArt Art = GameArt.Shared;

    /// <summary>
    /// Only the names go into the test data, which gives each sprite its own test case. The test
    /// looks the sprite up again by name with Single, so a name used twice would throw.
    /// </summary>
    public static TheoryData<string> SpriteNames => new(AllSprites().Select(s => s.Name));

    /// <summary>
    /// Written out by hand and not taken from Art.AllSprites, so that the packing test below can
    /// hold one list against the other. New art has to be added here to get its visibility checked.
    /// </summary>
    private static IEnumerable<(string Name, Sprite Sprite)> AllSprites()
    {
        for (int i = 0; i < 4; i++)
        {
            var c = Art.Cannons[i];
            yield return ($"cannon{i}.body", c.Body);
            yield return ($"cannon{i}.barrel", c.Barrel);
            yield return ($"cannon{i}.wheel", c.Wheel);
            yield return ($"cannon{i}.damagedBarrel", c.DamagedBarrel);
            for (int s = 0; s < Art.Towers[i].Stages.Length; s++)
                yield return ($"tower{i}.stage{s}", Art.Towers[i].Stages[s]);
            yield return ($"theme{i}.sky", Art.Themes[i].Sky);
            yield return ($"theme{i}.ground", Art.Themes[i].Ground);
            yield return ($"theme{i}.scenery", Art.Themes[i].Scenery);
        }
        for (int i = 0; i < Art.Explosion.Length; i++)
            yield return ($"explosion{i}", Art.Explosion[i]);
        for (int i = 0; i < Art.Fire.Length; i++)
            yield return ($"fire{i}", Art.Fire[i]);
        yield return ("ball", Art.CannonBall);
        yield return ("missile", Art.Missile);
        yield return ("flame", Art.MissileFlame);
        yield return ("shield", Art.Shield);
        yield return ("shieldImpact", Art.ShieldImpact);
        yield return ("healthBox", Art.HealthBox);
        yield return ("damageBox", Art.DamageBox);
        yield return ("missileBox", Art.MissileBox);
        yield return ("shieldBox", Art.ShieldBox);
        yield return ("indicator", Art.MissileIndicator);
        yield return ("panel", Art.Panel);
        yield return ("button", Art.ButtonFace);
        yield return ("joystick", Art.JoystickBase);
        yield return ("knob", Art.JoystickKnob);
        yield return ("fire", Art.FireButton);
        yield return ("missileButton", Art.MissileButton);
        yield return ("banner", Art.Banner);
        yield return ("coin", Art.Coin);
        yield return ("select", Art.SelectButton);
        yield return ("selectChecked", Art.SelectButtonChecked);
        yield return ("purchaseBanner", Art.PurchaseBanner);
        yield return ("white", Art.WhitePixel);
    }

    [Theory]
    [MemberData(nameof(SpriteNames))]
    public void Every_sprite_has_visible_pixels(string name)
    {
        var sprite = AllSprites().Single(s => s.Name == name).Sprite;
        // The share must be above 5 percent: a sprite of 64 by 64 has 4096 pixels, so at least 205
        // of them must be mostly opaque.
        Assert.True(VisibleShare(sprite) > 0.05, $"{name} is nearly empty");
    }

    public static TheoryData<string> Kinds => new("body", "barrel", "wheel", "damagedBarrel", "tower", "sky", "ground", "scenery");

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_four_skins_of_a_kind_differ(string kind)
    {
        // The names must match those in Kinds. Scenery is the fallback, so a misspelt kind would
        // compare the sceneries and not fail.
        Sprite Of(int i) => kind switch
        {
            "body" => Art.Cannons[i].Body,
            "barrel" => Art.Cannons[i].Barrel,
            "wheel" => Art.Cannons[i].Wheel,
            "damagedBarrel" => Art.Cannons[i].DamagedBarrel,
            "tower" => Art.Towers[i].Stages[0],
            "sky" => Art.Themes[i].Sky,
            "ground" => Art.Themes[i].Ground,
            _ => Art.Themes[i].Scenery,
        };
        // Starting b after a compares each pair once and no skin with itself: 0-1, 0-2, 0-3, 1-2,
        // 1-3 and 2-3.
        for (int a = 0; a < 4; a++)
            for (int b = a + 1; b < 4; b++)
                Assert.True(Difference(Of(a), Of(b)) > 0.05, $"{kind} skins {a} and {b} look alike");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_tower_damage_stage_shows_more_damage_than_the_one_before(int skin)
    {
        var stages = Art.Towers[skin].Stages;
        Assert.Equal(5, stages.Length);
        double previous = 0;
        for (int s = 1; s < stages.Length; s++)
        {
            // Damage is measured from the whole tower, stage 0, and not from the stage before, so
            // it has to add up. If stage 1 differs by 0.03, stage 2 must differ from stage 0 by
            // more than 0.035.
            double damage = Difference(stages[0], stages[s]);
            Assert.True(damage > previous + 0.005, $"stage {s} of tower {skin} adds no damage");
            // A damaged tower may lose pixels but not gain them, apart from a slack of one
            // hundredth: after a visible share of 0.60, up to 0.61 passes.
            Assert.True(VisibleShare(stages[s]) <= VisibleShare(stages[s - 1]) + 0.01, $"stage {s} of tower {skin} grew");
            previous = damage;
        }
        Assert.True(Difference(Art.Cannons[skin].Barrel, Art.Cannons[skin].DamagedBarrel) > 0.02);
    }

    [Fact]
    public void Sounds_are_audible_distinct_and_short()
    {
        var s = Art.Sounds;
        var clips = new[] { s.Fire, s.CannonHit, s.TowerHit, s.Win, s.Click, s.Explosion };
        foreach (var clip in clips)
        {
            Assert.InRange(clip.Duration, 0.02f, 2f);
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.3f, 1f);
            // The peak above cannot show a stray NaN, because Max orders NaN below other numbers;
            // hence the look at each sample.
            Assert.All(clip.Samples, v => Assert.False(float.IsNaN(v)));
        }
        Assert.Equal(clips.Length, clips.Select(c => c.Name).Distinct().Count());
        // Assert.Subset takes the larger set first: the six clips must be among those the
        // catalogue lists.
        Assert.Subset(Art.AllClips().ToHashSet(), clips.ToHashSet());
        // Different lengths are a cheap sign of different sounds. Two clips of equal length fail
        // here even if their samples differ.
        Assert.Equal(clips.Length, clips.Select(c => c.Samples.Length).Distinct().Count());
    }

    /// <summary>
    /// The catalogue's lists against a walk over its members (skins, arrays, sounds): art added to the catalogue
    /// but not to its lists would be missing from the atlas, or shift what the baked atlas holds.
    /// </summary>
    [Fact]
    public void The_catalogue_lists_every_sprite_and_sound_of_its_members_in_their_order()
    {
        Assert.Equal(Walk<Sprite>(Art), Art.AllSprites());
        Assert.Equal(Walk<AudioClip>(Art), Art.AllClips());
    }

    /// <summary>
    /// Walks depth first and keeps each value of type T in the order it is met. Sequences are
    /// entered item by item and objects of the art namespace property by property; other values,
    /// such as numbers, are dropped.
    /// </summary>
    private static List<T> Walk<T>(object catalogue)
    {
        var found = new List<T>();
        void Collect(object? value)
        {
            switch (value)
            {
                case T item:
                    found.Add(item);
                    break;
                // A string is a sequence of characters, so it is kept out of the walk.
                case System.Collections.IEnumerable items and not string:
                    foreach (var item in items)
                        Collect(item);
                    break;
                // Staying inside the art namespace keeps the walk from wandering through the
                // properties of engine and library types.
                case not null when value.GetType().Namespace == typeof(GameArt).Namespace:
                    // Instance properties only, so the walk cannot follow GameArt.Shared back into
                    // the catalogue and never end. Indexers are passed over because GetValue
                    // without index arguments would throw on them.
                    foreach (var property in value.GetType().GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
                        if (property.GetIndexParameters().Length == 0 && property.Name != nameof(GameArt.Pages))
                            Collect(property.GetValue(value));
                    break;
            }
        }
        Collect(catalogue);
        return found;
    }

    [Fact]
    public void Every_sprite_of_the_catalogue_is_found_and_packed_into_a_few_atlas_pages()
    {
        var found = Art.AllSprites();
        Assert.Subset(found.ToHashSet(), AllSprites().Select(s => s.Sprite).ToHashSet());
        Assert.InRange(Art.Pages.Count, 1, 2);
        // After packing, a sprite's texture is the page it lies on, which is why the helpers below
        // add the sprite's X and Y.
        Assert.All(found, s => Assert.Contains(s.Texture, Art.Pages));
        Assert.All(Art.Pages, p => Assert.True(p.Width == GameArt.AtlasWidth && p.Height <= GameArt.AtlasHeight));
    }

    [Fact]
    public void Size_only_art_has_every_sprite_by_name_size_and_pivot_and_no_pixels()
    {
        var drawn = Art.AllSprites();
        var bare = GameArt.SizesOnly.AllSprites();
        // Equal counts come first because the loop pairs the two lists by index.
        Assert.Equal(drawn.Count, bare.Count);
        for (int i = 0; i < drawn.Count; i++)
        {
            var (d, b) = (drawn[i], bare[i]);
            // X and Y are left out of the comparison: they are places on an atlas page, and
            // size-only art has no pages.
            Assert.Equal((d.Name, d.Width, d.Height, d.PixelsPerUnit, d.PivotX, d.PivotY), (b.Name, b.Width, b.Height, b.PixelsPerUnit, b.PivotX, b.PivotY));
            Assert.False(b.Texture.HasPixels, $"{b.Name} has pixels");
        }
        Assert.Empty(GameArt.SizesOnly.Pages);
        Assert.Equal(Art.Sounds.Fire.Samples, GameArt.SizesOnly.Sounds.Fire.Samples);
    }

    [Fact]
    public void Generation_is_deterministic()
    {
        var again = CannonArt.Skin(2);
        // Region cuts the sprite out first, so the freshly drawn barrel can be compared byte for
        // byte wherever the packed one lies on its page.
        Assert.Equal(Region(Art.Cannons[2].Barrel), Region(again.Barrel));
        Assert.Equal(Region(Art.Towers[1].Stages[3]), Region(TowerArt.Skin(1).Stages[3]));
    }

    [Fact]
    public void Every_themes_sky_is_opaque_so_a_picture_of_it_hides_whatever_is_under_it()
    {
        foreach (var theme in Art.Themes)
        {
            var sky = theme.Sky;
            for (int y = 0; y < sky.Height; y++)
                for (int x = 0; x < sky.Width; x++)
                    Assert.True(Pixel(sky, x, y).A == 255, $"{sky.Name} is see-through at ({x}, {y})");
        }
    }

    private static byte[] Region(Sprite s)
    {
        var bytes = new byte[s.Width * s.Height * 4];
        // Rows of a sprite are a whole page width apart, so they are copied one at a time. For a
        // sprite 16 wide at X 8, Y 2 on a page 256 wide, the first row starts at byte (2 * 256 +
        // 8) * 4 = 2080 and is 64 bytes long.
        for (int y = 0; y < s.Height; y++)
            Array.Copy(s.Texture.Pixels, ((s.Y + y) * s.Texture.Width + s.X) * 4, bytes, y * s.Width * 4, s.Width * 4);
        return bytes;
    }

    // Share of the sprite's pixels that are mostly opaque.
    private static double VisibleShare(Sprite sprite)
    {
        int visible = 0;
        for (int y = 0; y < sprite.Height; y++)
            for (int x = 0; x < sprite.Width; x++)
                if (Pixel(sprite, x, y).A > 128)
                    visible++;
        // The cast avoids integer division, which would give 0 for any share below 1.
        return visible / (double)(sprite.Width * sprite.Height);
    }

    // Mean colour-and-alpha difference in [0, 1], sampling the second sprite at the first one's grid.
    private static double Difference(Sprite a, Sprite b)
    {
        double sum = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = Pixel(a, x, y);
                // Scales the position to the second sprite's size, multiplying before dividing to
                // keep the fraction: column 30 of 60 reads column 50 of 100.
                var q = Pixel(b, x * b.Width / a.Width, y * b.Height / a.Height);
                // Colours are weighted by alpha, so the colour stored in a fully transparent pixel
                // does not count. The colour part and the alpha part each reach at most 1, hence
                // the 2.0 below: opaque white against transparent gives 1, and against opaque
                // black 0.5.
                sum += (Math.Abs(p.R * p.A - q.R * q.A) + Math.Abs(p.G * p.A - q.G * q.A) + Math.Abs(p.B * p.A - q.B * q.A)) / (3.0 * 255 * 255)
                    + Math.Abs(p.A - q.A) / 255.0;
            }
        return sum / (2.0 * a.Width * a.Height);
    }

    private static (int R, int G, int B, int A) Pixel(Sprite s, int x, int y)
    {
        var p = s.Texture.Pixels;
        // Four bytes per pixel, with x and y counted from the sprite's own corner. Callers keep
        // them within its width and height, since an x beyond the width would read whatever lies
        // beside it on the page.
        int i = ((s.Y + y) * s.Texture.Width + s.X + x) * 4;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }
}
