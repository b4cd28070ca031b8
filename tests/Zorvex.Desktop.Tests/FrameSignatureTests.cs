/*
 * Compares the signature of a small headless screen before and after one change, to see whether
 * the frame counts as changed. Rig builds the scene, a loading panel with a dot, a ball in the
 * world and, if asked, a card on top, and Signature runs FrameSignature.Of over it. Signatures are
 * compared just for being equal or not; their values mean nothing here. A change that is fully
 * covered must leave the signature as it was.
 */
using System.Numerics;
using Zorvex.Desktop.Rendering;
using Zorvex.Engine;

namespace Zorvex.Desktop.Tests;

/// <summary>
/// The unchanged-frame check: a spinner turning under a card changes the frame only when the card leaves some of it
/// in sight (the first-start sign-in card over the loading panel drew every frame for a spinner nobody saw).
/// </summary>
public class FrameSignatureTests
{
    private static readonly Letterbox View = Letterbox.For(1280, 720);
    private static readonly Texture Page = new("page", 4, 4, new byte[4 * 4 * 4]);

    // A loading panel with a spinner dot that moves each frame, then a card drawn after it, as the sign-in overlay is.
    private sealed class Rig
    {
        public Rig(Action<Entity>? dressCard)
        {
            Device = new HeadlessDevice(new ScreenCatalog().Register("Test", _ => { }));
            Device.Load("Test");
            var screen = Device.Screen;
            var canvas = screen.CreateEntity("Canvas");
            canvas.Add(new UiCanvas());
            var loading = Widget(screen, "Loading", canvas, new Vector2(640, 330), new Vector2(900, 400));
            loading.Add(new Image { Color = new Color(0.1f, 0.1f, 0.2f) });
            // The dot's place counts from the panel's corner at (190, 130), so it sits at (640,
            // 320) on the canvas, the very middle of the card. The card spans x 340 to 940 and y
            // 165 to 475.
            Dot = Widget(screen, "Dot", loading, new Vector2(450, 190), new Vector2(12, 12)).Add(new Image { Color = Color.White });
            Ball = screen.CreateEntity("Ball").Add(new SpriteView { Size = new Vector2(20, 20) });
            // Created last, so that the card lies over the panel and the dot.
            if (dressCard is not null)
                dressCard(Widget(screen, "Card", canvas, new Vector2(640, 320), new Vector2(600, 310)));
        }

        public HeadlessDevice Device { get; }
        public Image Dot { get; }
        public SpriteView Ball { get; }
        private readonly Occlusion occlusion = new();

        public int Signature() => FrameSignature.Of(Device.App, View, occlusion);

        private static Entity Widget(Screen screen, string name, Entity parent, Vector2 at, Vector2 size)
        {
            var entity = screen.CreateEntity(name, parent);
            entity.Add(new ScreenRect { Anchor = Vector2.Zero, AnchoredPosition = at, Pivot = new Vector2(0.5f, 0.5f), Size = size });
            return entity;
        }
    }

    /// <summary>
    /// Both kinds use the same page and the same pixels, so it is the Opaque flag that decides
    /// whether the picture hides what lies under it.
    /// </summary>
    private static Sprite Picture(bool opaque) => new(Page, 0, 0, 4, 4) { Slice = new SpriteSlice(1, 1, 1, 1), Opaque = opaque };

    /// <summary>
    /// The last value says whether moving the dot must change the signature: true wherever the card
    /// leaves the dot in sight or might let it show through.
    /// </summary>
    public static TheoryData<string, Action<Entity>?, bool> Cards => new()
    {
        { "no card", null, true },
        { "an opaque card", card => card.Add(new Image { Color = new Color(0.04f, 0.06f, 0.11f) }), false },
        { "a see-through card", card => card.Add(new Image { Color = new Color(0f, 0f, 0f, 0.6f) }), true },
        { "a card of a picture with see-through corners", card => card.Add(new Image { Sprite = Picture(opaque: false) }), true },
        { "a card of an opaque picture", card => card.Add(new Image { Sprite = Picture(opaque: true) }), false },
        { "a card filled half", card => card.Add(new Image { Color = Color.White, Fill = 0.5f }), true },
        { "an opaque card moved aside", card =>
            {
                card.Add(new Image { Color = Color.White });
                // Moved down to y 620, the card spans 465 to 775 and no longer covers the dot at
                // 320.
                card.Require<ScreenRect>().AnchoredPosition = new Vector2(640, 620);
            }, true },
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void A_widget_moving_under_a_card_changes_the_frame_only_when_it_can_be_seen(string card, Action<Entity>? dress, bool changes)
    {
        var rig = new Rig(dress);
        int before = rig.Signature();
        // The dot moves by (20, 5) to (660, 325), still well inside the card, and changes colour
        // too, so it differs in two ways if it is seen.
        rig.Dot.Entity.Require<ScreenRect>().AnchoredPosition = new Vector2(470, 195);
        rig.Dot.Color = Palette(0.5f);

        Assert.True(changes == (before != rig.Signature()), card);
    }

    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(40f, -30f, false)]
    [InlineData(200f, 0f, true)]
    public void A_world_sprite_under_an_opaque_panel_is_out_of_sight_until_it_comes_out(float x, float y, bool changes)
    {
        var rig = new Rig(card => card.Add(new Image { Color = Color.White }));
        // Puts the world's origin in the middle of the view, so the ball's position is its
        // distance from there. It is set before the first signature, so that the camera does not
        // count as the change.
        rig.Device.Screen.Camera.Center = Vector2.Zero;
        int before = rig.Signature();
        // The loading panel is opaque as well and wider than the card, so the ball has to clear
        // both: (40, -30) stays hidden, (200, 0) comes out.
        rig.Ball.Entity.Position = new Vector2(x, y);
        rig.Ball.Color = Palette(0.2f);

        Assert.Equal(changes, before != rig.Signature());
    }

    [Fact]
    public void Taking_the_card_away_shows_the_widgets_under_it_again()
    {
        Entity? card = null;
        // The constructor runs this callback at once, so card is set before it is used below.
        var rig = new Rig(c => (card = c).Add(new Image { Color = Color.White }));
        int covered = rig.Signature();
        card!.Enabled = false;

        Assert.NotEqual(covered, rig.Signature());
    }

    private static Color Palette(float grey) => new(grey, grey, grey);
}
