/*
 * Builds the whole shop as an entity tree under one canvas and leaves its behaviour to the
 * `ShopScene` component on that canvas. `Build` adds that component early, because the tabs, cards
 * and buttons made afterwards bind their clicks to its methods, and then fills its fields with the
 * entities, images and templates it works on. `SkinPanel` makes the three skin tabs from one
 * layout and `RewardedPanel` the fourth, both inside the holder from `TabPanel`. The toast, the
 * purchase banners and the rising coin are handed over as templates and are not placed on the
 * canvas here.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Ads;
using Zorvex.Game.Art;
using Zorvex.Game.Platform;
using Zorvex.Game.Profile;
using Zorvex.Game.Shop;

namespace Zorvex.Game.Screens;

/// <summary>
/// The "Shop" screen: the back button, title and coin count along the top, four tabs, and under them the panel
/// of the open tab: four skin cards (picture, name, and a select button when owned or a buy button with the
/// price when not) for cannons, towers and themes, or the rewarded video. Esc goes back as the back button does.
/// </summary>
public static class ShopScreen
{
    /// <summary>
    /// These sizes depend on each other: with four cards the outer centres lie 432 from the middle
    /// (1.5 × 288), so the row reaches 432 + 131 = 563 of the 590 on each side. A wider card or
    /// step soon runs over the frame.
    /// </summary>
    private static readonly Vector2 PanelSize = new(1180, 450);
    private static readonly Vector2 CardSize = new(262, 400);
    private const float CardStep = 288f;
    /// <summary>
    /// Tabs 230 wide at a step of 250 leave gaps of 20.
    /// </summary>
    private static readonly Vector2 TabSize = new(230, 58);
    private const float TabStep = 250f;

    public static void Build(Screen screen) => Build(screen, GameArt.For(screen.App));

    public static void Build(Screen screen, GameArt art) => screen.RunBatch(() =>
    {
        var settings = PlatformServices.Of(screen.App).Settings;
        var profile = MyGameServices.saveGame;
        screen.Camera.Background = Palette.Backdrop;

        var canvas = Ui.Canvas(screen, ScreenNames.MenuCanvas);
        // The saved theme number picks a picture, so it is held within the catalogue: with four
        // themes a stored 7 shows number 3, and a negative number shows 0.
        int theme = Math.Clamp(profile.themeSelected, 0, ShopCatalog.ItemsPerKind - 1);
        SkinPictures.Build(canvas, "Backdrop", art, SkinKind.Theme, theme, Place.Center().Sized(UiCanvas.ReferenceWidth, UiCanvas.ReferenceHeight));
        Ui.Panel(canvas, "BackdropShade", Place.Center().Sized(UiCanvas.ReferenceWidth, UiCanvas.ReferenceHeight), Palette.Glass);

        // Has to come before the buttons, whose handlers are methods of this very instance. It
        // shares the canvas entity with `BackOnEscape`, which looks it up there.
        var shop = canvas.Add<ShopScene>();
        canvas.Add(new SoundSource { Clip = art.Sounds.Coin });
        canvas.Add<BackOnEscape>();

        Ui.BackButton(canvas, "BackButton", shop.BackButtonOnClick).Primary = true;
        Ui.Label(canvas, "Title", "Shop", Place.Top(0, -52).Sized(500, 70), TextStyle.Title).Outline = Palette.TextOutline;

        var coins = Ui.Panel(canvas, "Coins", Place.TopRight(-22, -22).PivotAt(1f, 1f).Sized(300, 58), Palette.Glass, art.Panel);
        shop.dollarImage = Ui.Panel(coins, "DollarImage", Place.Left(32, 0).Sized(42, 42), Color.White, art.Coin);
        shop.coinsText = Ui.Label(coins, "CoinsText", "", Place.Center().Sized(190, 58), TextStyle.Heading).Entity;
        shop.dollarImage2 = Ui.Panel(coins, "DollarImage2", Place.Right(-32, 0).Sized(42, 42), Color.White, art.Coin);

        // The last number is the column from the left, 0 to 3. The images are kept because the
        // scene's fields take a tab's picture, not its button.
        var cannonTab = Tab(canvas, "CannonPanelButton", "Cannons", 0, shop.CannonButtonOnClick);
        var towerTab = Tab(canvas, "TowerPanelButton", "Towers", 1, shop.TowerButtonOnClick);
        var themeTab = Tab(canvas, "ThemePanelButton", "Themes", 2, shop.ThemeButtonOnClick);
        var adsTab = Tab(canvas, "RewardedAdsPanelButton", "Free coins", 3, shop.RewardedAdsButtonOnClick);
        shop.cannonPanelButton = cannonTab;
        shop.towerPanelButton = towerTab;
        shop.themePanelButton = themeTab;
        shop.rewardedAdsPanelButton = adsTab;

        // Each card starts with the plain picture of these two, so building the cards does not
        // settle which item shows as selected.
        shop.greenButton = art.SelectButton;
        shop.greenButtonCheck = art.SelectButtonChecked;
        (shop.cannonPanel, shop.cannonsToggle, shop.cannonsBuy) = SkinPanel(canvas, art, SkinKind.Cannon, "CannonPanel",
            shop.CannonToggleOnClick, shop.CannonBuyOnClick);
        (shop.towerPanel, shop.towersToggle, shop.towersBuy) = SkinPanel(canvas, art, SkinKind.Tower, "TowerPanel",
            shop.TowerToggleOnClick, shop.TowerBuyOnClick);
        (shop.themePanel, shop.themesToggle, shop.themesBuy) = SkinPanel(canvas, art, SkinKind.Theme, "ThemePanel",
            shop.ThemeToggleOnClick, shop.ThemeBuyOnClick);
        shop.rewardedAdsPanel = RewardedPanel(canvas, art, shop);

        // The same setting goes to `ads.testMode` below, so the free coins button appears only
        // when the ads run in test mode.
        if (settings.VideoTestMode)
            Ui.Button(canvas, "TestButton", "+50 coins (test)", Place.BottomLeft(28, 6).PivotAt(0f, 0f).Sized(220, 34), Palette.Secondary,
                style: TextStyle.Small.In(Palette.Ink)).Click += shop.TestOnClick;

        // Over the title, between the back button and the coin count: never over the tabs or the cards it is about.
        var toast = Ui.FramedToast("AlertMessage", Place.Top(0, -51).Sized(620, 66));
        // One toast template serves both the shop and the rewarded video, so a change to its place
        // or size affects the messages of both.
        shop.alertMessage = toast;
        shop.buyCannonAnimation = Banner(art, "BuyCannonAnimation", "New cannon! Select it to fire it.");
        shop.buyTowerAnimation = Banner(art, "BuyTowerAnimation", "New tower! Select it to build it.");
        shop.buyThemeAnimation = Banner(art, "BuyThemeAnimation", "New theme! Select it to play there.");

        var video = canvas.CreateChild("VideoAdsPlacementShop");
        video.Add(new SoundSource { Clip = art.Sounds.Coin });
        var rewarded = video.Add<VideoAdsPlacementShop>();
        rewarded.placementId = settings.RewardedVideoPlacementId;
        rewarded.canvas = canvas;
        rewarded.alertMessage = toast;
        rewarded.coinIncreaseAnim = RisingCoin(art);
        var ads = canvas.CreateChild("VideoAdsScript").Add<VideoAdsScript>();
        ads.gameId = settings.VideoGameId;
        ads.testMode = settings.VideoTestMode;
    });

    /// <summary>
    /// Centres a tab in one of four columns: subtracting 1.5 puts columns 0 to 3 at -375, -125, 125
    /// and 375. A fifth tab would need a new offset to keep the row centred. Each tab starts in the
    /// closed colour, the first included.
    /// </summary>
    private static Image Tab(Entity canvas, string name, string caption, int column, Action onClick)
    {
        var button = Ui.Button(canvas, name, caption, Place.Top((column - 1.5f) * TabStep, -138).Sized(TabSize), ShopScene.ClosedTab);
        button.Click += onClick;
        return button.Entity.Require<Image>();
    }

    /// <summary>
    /// Returns the holder to show or hide, and two arrays indexed by item number, the same number
    /// that `select` and `buy` receive. Every card gets both its toggle and its buy button on the
    /// same spot; neither is hidden here, so whoever takes the arrays must show just one of each
    /// pair.
    /// </summary>
    private static (Entity Panel, Entity[] Toggles, Entity[] Buys) SkinPanel(Entity canvas, GameArt art, SkinKind kind, string name,
        Action<int> select, Action<int> buy)
    {
        var (holder, panel) = TabPanel(canvas, name);
        var toggles = new Entity[ShopCatalog.ItemsPerKind];
        var buys = new Entity[ShopCatalog.ItemsPerKind];
        for (int i = 0; i < ShopCatalog.ItemsPerKind; i++)
        {
            // The click handlers need their own copy: a `for` loop has a single `i`, which equals
            // `ItemsPerKind` by the time anyone clicks, so every card would pass that number.
            int item = i;
            var card = Ui.Panel(panel, $"{name}Item{i}", Place.Center((i - 1.5f) * CardStep, 0).Sized(CardSize), Palette.Inset);
            var picture = kind == SkinKind.Theme ? new Vector2(236, 150) : new Vector2(220, 190);
            // Half the height is subtracted so that the top edge stays 30 below the card's top for
            // both shapes: the centre is at -125 for a skin 190 high and at -105 for a theme 150
            // high.
            SkinPictures.Build(card, "Picture", art, kind, i, Place.Top(0, -30 - picture.Y / 2).Sized(picture));
            Ui.Label(card, "Name", ShopCatalog.Name(kind, i), Place.Top(0, -246).Sized(250, 40), TextStyle.Heading.In(Palette.Ink));

            var toggle = Ui.Panel(card, "Toggle", Place.Bottom(0, 60).Sized(84, 84).Solid, Color.White, art.SelectButton);
            toggle.Add(new Button()).Click += () => select(item);
            toggles[i] = toggle;

            var buyButton = Ui.Button(card, "Buy", "Buy", Place.Bottom(0, 60).Sized(210, 64), Palette.Accent);
            buyButton.Click += () => buy(item);
            var caption = buyButton.Entity.FindInChildren<Label>()!;
            caption.Text = "Buy  " + ShopCatalog.Price(kind, i);
            // Moves the caption left to make room for the coin, which covers 15 to 45 from the
            // button's right edge.
            caption.Entity.Require<ScreenRect>().AnchoredPosition = new Vector2(-16, 0);
            Ui.Panel(buyButton.Entity, "Coin", Place.Right(-30, 0).Sized(30, 30), Color.White, art.Coin);
            buys[i] = buyButton.Entity;
        }
        return (holder, toggles, buys);
    }

    // A tab's panel with its frame in one holder, so that hiding the holder hides both.
    private static (Entity Holder, Entity Panel) TabPanel(Entity canvas, string name)
    {
        // The holder is fully clear and as large as the frame inside it, so only the frame is
        // seen. Contents belong in the frame; callers switch the holder.
        var holder = Ui.Panel(canvas, name, Place.Bottom(0, 46).PivotAt(0.5f, 0f).Sized(PanelSize), Color.Clear);
        return (holder, Ui.FramedPanel(holder, name + "Frame", Place.Center().Sized(PanelSize)));
    }

    private static Entity RewardedPanel(Entity canvas, GameArt art, ShopScene shop)
    {
        var (holder, panel) = TabPanel(canvas, "RewardedAdsPanel");
        Ui.Panel(panel, "BigCoin", Place.Left(250, 20).Sized(220, 220), Color.White, art.Coin);
        Ui.Label(panel, "Offer", "Watch a short video", Place.Center(150, 110).Sized(640, 60), TextStyle.Title.Sized(46).In(Palette.Ink));
        // The amount comes from the same value as the rising coin's text, so the offer and the
        // animation agree.
        Ui.Label(panel, "Reward", "and earn " + VideoAdsPlacementShop.Reward + " coins", Place.Center(150, 50).Sized(640, 50),
            TextStyle.Title.Sized(40));
        Ui.Label(panel, "Note", "You may skip it after a few seconds: the coins are yours all the same.", Place.Center(150, -10).Sized(640, 34),
            TextStyle.Small);
        Ui.Button(panel, "PlayAdButton", "Watch video", Place.Center(150, -110).Sized(340, 76), Palette.Accent, icon: art.Icons.Play).Click +=
            shop.PlayAdButtonOnClick;
        return holder;
    }

    // Falls in from above the screen; text1 is the heading, text2 the line under it. Its pivot lies below its foot, so
    // that where the fall stops (the pivot a little under three quarters up) the ribbon rests over the title,
    // above the tabs and the cards.
    private static Template Banner(GameArt art, string name, string line) => new(name, root =>
    {
        // The pivot is 0.85 × 90 = 76.5 below the ribbon's foot, so the foot starts 166.5 above
        // the top of the reference screen, out of sight. Changing the height or the pivot also
        // moves the spot where the fall ends.
        Ui.PanelRoot(root, Place.Bottom(0, UiCanvas.ReferenceHeight + 90).PivotAt(0.5f, -0.85f).Sized(520, 90), Color.White,
            art.PurchaseBanner);
        // The ribbon's green body fills the picture's upper three quarters.
        var text1 = Ui.Label(root, "Text1", "Purchased!", Place.Center(0, 20).Sized(400, 36), TextStyle.Heading.Sized(32f).In(Color.White));
        var text2 = Ui.Label(root, "Text2", line, Place.Center(0, -10).Sized(400, 22), TextStyle.Caption.In(Color.White));
        text1.Outline = text2.Outline = Palette.TextOutline;
        var banner = root.Add<BuyAnimationScript>();
        banner.text1 = text1.Entity;
        banner.text2 = text2.Entity;
    });

    /// <summary>
    /// The -54 is the coin count's own inset of 22 plus the 32 of its right-hand coin. If either
    /// moves, this number must follow, or the coin rises beside its target.
    /// </summary>
    private static Template RisingCoin(GameArt art) => new("CoinIncreaseAnim", root =>
    {
        // Right under the coin count's right-hand coin, clear of the tabs, so that it rises into it.
        Ui.PanelRoot(root, Place.TopRight(-54, -300).Sized(64, 64), Color.White, art.Coin);
        Ui.Label(root, "Text", "+" + VideoAdsPlacementShop.Reward, Place.Bottom(0, -26).Sized(100, 48), TextStyle.Title.Sized(40f)).Outline =
            Palette.TextOutline;
        root.Add<CoinAnimation>();
    });

    /// <summary>Esc leaves the shop as the back button does.</summary>
    private sealed class BackOnEscape : Behaviour, IKeyHandler
    {
        public void OnKey(KeyEvent e)
        {
            // Reacts to the press and ignores the release, so that one stroke does not go back
            // twice.
            if (e.Down && e.Key == Key.Escape)
                Entity.Require<ShopScene>().BackButtonOnClick();
        }
    }
}
