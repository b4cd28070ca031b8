using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Ads;
using Zorvex.Game.Art;
using Zorvex.Game.Platform;
using Zorvex.Game.Profile;
using Zorvex.Game.Shop;

namespace Zorvex.Game.Screens;

/// <summary>
/// The house advertisement overlay: a modal full window over an arena theme that takes every press and key, a card
/// in the middle (a skin the player does not own yet, from the shop, or a tip), the countdown and a progress line
/// at the top, and the skip (video) or close (interstitial) button that appears once allowed.
/// </summary>
public static class HouseAdLayout
{
    public const string CanvasName = "HouseAd";
    public const string SkipButtonName = "AdSkipButton";
    public const string CountdownName = "AdCountdown";
    public const string CardName = "AdCard";
    public const int SortOrder = 1000;

    public static readonly Color Dim = new(0.02f, 0.03f, 0.07f, 0.72f);

    /// <summary>The tips, each of two lines.</summary>
    public static readonly IReadOnlyList<string> Tips =
    [
        "Shoot the box in the middle for health,\nmore damage, a missile or a shield.",
        "Raise the barrel to shoot higher and farther.\nWatch the angle read-out.",
        "After each shot the cannon reloads\nfor 3 seconds. Make every ball count.",
        "A shield guards your tower\nfor 10 seconds and stops every shot.",
        "Every win earns 2 coins\nto spend on skins in the shop.",
    ];

    private static readonly Vector2 CardSize = new(720, 440);

    /// <summary>Puts the overlay of <paramref name="session"/> on <paramref name="screen"/> and returns its root.</summary>
    public static Entity Build(Screen screen, GameArt art, HouseAdDisplay display, HouseAdSession session)
    {
        Entity canvas = null!;
        screen.RunBatch(() =>
        {
            canvas = Ui.Canvas(screen, CanvasName, SortOrder);
            var showing = session.Showing;
            var window = Place.Center().Sized(UiCanvas.ReferenceWidth, UiCanvas.ReferenceHeight);
            SkinPictures.Build(canvas, "AdBackdrop", art, SkinKind.Theme, display.Shown % ShopCatalog.ItemsPerKind, window.Solid);
            // A theme's sky is opaque and fills the window, so nothing under the advertisement shows; the theme and
            // its shade stay as they are while the advertisement runs.
            Ui.Panel(canvas, "AdShade", window, Dim);
            var overlayCanvas = canvas.Require<UiCanvas>();
            overlayCanvas.CoversView = true;
            overlayCanvas.StillLayers = canvas.Children.Count;

            var track = Ui.Panel(canvas, "AdProgressTrack", Place.Top(0, -4).PivotAt(0.5f, 1f).Sized(UiCanvas.ReferenceWidth, 6),
                Palette.Track);
            var progress = Ui.Panel(track, "AdProgress", Place.Center().Sized(UiCanvas.ReferenceWidth, 6), Palette.Gold).Require<Image>();
            progress.Fill = 0;

            var badge = Ui.Panel(canvas, "AdBadge", Place.TopLeft(24, -28).PivotAt(0f, 1f).Sized(showing.TestMode ? 150 : 64, 36),
                Palette.Gold, art.Panel);
            Ui.Label(badge, "Text", showing.TestMode ? "Test ad" : "Ad", Place.Center().Sized(showing.TestMode ? 150 : 64, 36),
                TextStyle.Small.In(Palette.Backdrop));
            var countdown = Ui.Label(canvas, CountdownName, "", Place.TopRight(-24, -28).PivotAt(1f, 1f).Sized(460, 36),
                TextStyle.Body with { Align = TextAlign.Right });

            // The card and its frame slide in together inside one holder.
            var holder = Ui.Panel(canvas, CardName, Place.Center(0, 10).Sized(CardSize), Color.Clear);
            var card = Ui.FramedPanel(holder, "AdCardPanel", Place.Center().Sized(CardSize));
            var picture = Content(card, art, display.Shown);

            string caption = showing.Kind == AdKind.Video ? "Skip \u25b8" : "Close \u2715";
            var skip = Ui.Button(canvas, SkipButtonName, caption, Place.BottomRight(-40, 40).PivotAt(1f, 0f).Sized(220, 64),
                Palette.Accent);

            var overlay = canvas.Add<HouseAdOverlay>();
            overlay.display = display;
            overlay.session = session;
            overlay.countdownText = countdown;
            overlay.skipButton = skip;
            overlay.card = holder;
            overlay.picture = picture;
            overlay.progress = progress;
        });
        // Keys reach only the overlay while it is up; the screen's own shortcuts wait until it has gone.
        screen.Ui.PushModal(canvas);
        return canvas;
    }

    // Every other advertisement shows a skin still to buy, the others (and all once everything is owned) a tip.
    private static Entity? Content(Entity card, GameArt art, int shown)
    {
        var forSale = ForSale(MyGameServices.saveGame);
        if (shown % 2 == 1 || forSale.Count == 0)
        {
            int tip = shown / 2 % Tips.Count;
            Ui.Label(card, "AdHeading", "Tip", Place.Top(0, -50).Sized(640, 56), TextStyle.Title);
            var pictures = TipPicture(card, art, tip);
            Ui.Label(card, "AdText", Tips[tip], Place.Bottom(0, 110).Sized(660, 90), TextStyle.Body.Sized(28));
            Ui.Label(card, "AdFooter", "Zorvex", Place.Bottom(0, 26).Sized(640, 26), TextStyle.Small.Sized(18));
            return pictures;
        }
        var (kind, index) = forSale[shown / 2 % forSale.Count];
        Ui.Label(card, "AdHeading", "New in the Shop", Place.Top(0, -50).Sized(640, 56), TextStyle.Title);
        var picture = SkinPictures.Build(card, "AdPicture", art, kind, index, Place.Center(0, 20).Sized(kind == SkinKind.Theme ? 280 : 240, 170));
        Ui.Label(card, "AdName", $"{ShopCatalog.KindName(kind)}: {ShopCatalog.Name(kind, index)}", Place.Bottom(0, 112).Sized(640, 40), TextStyle.Heading.In(Palette.Ink));
        var price = Ui.Panel(card, "AdPrice", Place.Bottom(0, 66).Sized(200, 40), Color.Clear);
        Ui.Panel(price, "Coin", Place.Left(16, 0).Sized(32, 32), Color.White, art.Coin);
        Ui.Label(price, "Text", ShopCatalog.Price(kind, index) + " coins", Place.Left(44, 0).PivotAt(0f, 0.5f).Sized(156, 40),
            TextStyle.Heading.Leftward);
        Ui.Label(card, "AdFooter", "Find it in the Shop", Place.Bottom(0, 26).Sized(640, 26), TextStyle.Small.Sized(18));
        return picture;
    }

    // A picture for each tip from the arena's own art: the four boxes, a cannon, the fire button, a shield box, a coin.
    private static Entity TipPicture(Entity card, GameArt art, int tip)
    {
        var place = Place.Center(0, 50).Sized(360, 130);
        if (tip == 1)
            return SkinPictures.Build(card, "AdPicture", art, SkinKind.Cannon, 0, place);
        var holder = Ui.Panel(card, "AdPicture", place, Color.Clear);
        Sprite[] sprites = tip switch
        {
            0 => [art.HealthBox, art.DamageBox, art.MissileBox, art.ShieldBox],
            2 => [art.FireButton],
            3 => [art.ShieldBox],
            _ => [art.Coin],
        };
        for (int i = 0; i < sprites.Length; i++)
            Ui.Panel(holder, "Picture" + i, Place.Center((i - (sprites.Length - 1) / 2f) * 90, 0).Sized(80, 80), Color.White, sprites[i]);
        return holder;
    }

    private static List<(SkinKind Kind, int Index)> ForSale(SaveGame profile)
    {
        var items = new List<(SkinKind, int)>();
        for (int i = 1; i < ShopCatalog.ItemsPerKind; i++)
        {
            if (profile.cannonsUnlocked[i] != 1) items.Add((SkinKind.Cannon, i));
            if (profile.towersUnlocked[i] != 1) items.Add((SkinKind.Tower, i));
            if (profile.themeUnlocked[i] != 1) items.Add((SkinKind.Theme, i));
        }
        return items;
    }
}
