/*
 * Drives the shop screen as a player would and checks what the widgets, the profile and the commit
 * counter say afterwards. Each test opens its own device through ShopFixture.Open, which fills the
 * profile before the shop loads, so the starting coins and skins are already on show at the first
 * frame. Clicks go in at a widget's centre and include one frame; longer waits use Run, whose
 * times are chosen just short of and just past the moment under test. Saving is judged by the
 * difference from a commit count read just before the action, so commits made while opening don't
 * matter. Item indexes run 0 to 3 in each kind, and item 0 is owned from the start.
 */
using Zorvex.Engine;
using Zorvex.Game.Bot;
using Zorvex.Game.Screens;
using Zorvex.Game.Shop;
using Zorvex.Game.Tests.Fakes;

namespace Zorvex.Game.Tests.Shop;

/// <summary>The shop on its real screen: what it shows from the profile record, buying, selecting, tabs and leaving.</summary>
public sealed class ShopTests
{
    private static readonly SkinKind[] Kinds = [SkinKind.Cannon, SkinKind.Tower, SkinKind.Theme];

    [Fact]
    public void A_new_profile_opens_on_the_cannons_with_item_0_owned_and_checked_and_every_other_item_for_sale()
    {
        var device = ShopFixture.Open();
        var shop = device.Shop();

        Assert.Equal("Coins: 0", device.CoinsLabel());
        // The four flags follow the order of the array below: cannons, towers, themes, rewarded
        // ads. Comparing the whole row proves both that the cannons are open and that no second
        // panel is open with them.
        Assert.Equal([true, false, false, false],
            new[] { shop.cannonPanel, shop.towerPanel, shop.themePanel, shop.rewardedAdsPanel }.Select(p => p.Enabled));
        Assert.Equal(ShopScene.OpenTab, shop.cannonPanelButton.Color);
        Assert.All(new[] { shop.towerPanelButton, shop.themePanelButton, shop.rewardedAdsPanelButton },
            tab => Assert.Equal(ShopScene.ClosedTab, tab.Color));
        foreach (var kind in Kinds)
        {
            var (toggles, buys) = shop.Items(kind);
            Assert.Equal([true, false, false, false], toggles.Select(t => t.Enabled));
            // The buy buttons are the exact complement of the toggles above: an owned item offers
            // its toggle, an unowned one its price button, and no card offers both or neither.
            Assert.Equal([false, true, true, true], buys.Select(b => b.Enabled));
            Assert.Equal([0], shop.Checked(kind));
        }
    }

    [Fact]
    public void The_record_s_own_skins_and_selections_are_shown_and_a_damaged_selection_checks_the_nearest_item()
    {
        var device = ShopFixture.Open(profile =>
        {
            profile.coins = 120;
            profile.towersUnlocked = [1, 0, 1, 0];
            profile.towerSelected = 2;
            // The index 9 is outside 0 to 3, so the shop is expected to fall back to the nearest
            // end, item 3. This profile owns only theme 0, so the check follows the selection and
            // not the ownership.
            profile.themeSelected = 9;
        });
        var shop = device.Shop();

        Assert.Equal("Coins: 120", device.CoinsLabel());
        Assert.Equal([true, false, true, false], shop.towersToggle.Select(t => t.Enabled));
        Assert.Equal([2], shop.Checked(SkinKind.Tower));
        Assert.Equal([3], shop.Checked(SkinKind.Theme));
    }

    /// <summary>
    /// Each row gives kind, item, coins before and coins left, so the price is the difference:
    /// cannon 3 costs 250 - 50 = 200 and theme 3 costs 71 - 1 = 70. The rows with 0 left prove that
    /// having exactly the price is enough.
    /// </summary>
    [Theory]
    [InlineData(SkinKind.Cannon, 1, 50, 0)]
    [InlineData(SkinKind.Cannon, 3, 250, 50)]
    [InlineData(SkinKind.Tower, 2, 100, 0)]
    [InlineData(SkinKind.Theme, 1, 20, 0)]
    [InlineData(SkinKind.Theme, 3, 71, 1)]
    public void Buying_with_enough_coins_unlocks_pays_shows_the_banner_plays_the_sound_and_saves_but_keeps_the_selection(
        SkinKind kind, int item, int coins, int left)
    {
        var device = ShopFixture.Open(profile => profile.coins = coins);
        var shop = device.Shop();
        device.ClickOn(ShopFixture.TabName(kind));
        // Read after the tab click, so that only commits caused by the purchase count towards the
        // single one expected below.
        int commits = device.Games.Commits;

        device.ClickOn(shop.Items(kind).Buys[item]);
        device.Run(0.2);

        Assert.Equal(1, device.Profile.Unlocked(kind)[item]);
        Assert.Equal(left, device.Profile.coins);
        Assert.Equal($"Coins: {left}", device.CoinsLabel());
        Assert.True(shop.Items(kind).Toggles[item].Enabled);
        Assert.False(shop.Items(kind).Buys[item].Enabled);
        // The selection is still item 0 although another item was just bought: buying only
        // unlocks, and wearing the new skin takes a separate click on its toggle.
        Assert.Equal(0, device.Profile.Selected(kind));
        Assert.Equal([0], shop.Checked(kind));
        // The banner is recognised by its script and not by its entity name, because the name
        // differs from kind to kind.
        Assert.Equal(1, device.Screen.Entities.Count(e => e.IsLive && e.Get<BuyAnimationScript>() is not null));
        Assert.Equal("coin", device.App.Audio.LastClip);
        Assert.Equal(commits + 1, device.Games.Commits);
        Assert.Empty(device.Toasts());
    }

    // The purchase banner and the refusal toast are about the tabs and cards: from the moment they show until they
    // go, neither lies over a tab or a card, and the tab clicked meanwhile opens at once.
    [Theory]
    [InlineData(SkinKind.Cannon, 1, SkinKind.Tower, 500)]
    [InlineData(SkinKind.Cannon, 1, SkinKind.Theme, 500)]
    [InlineData(SkinKind.Theme, 2, SkinKind.Tower, 500)]
    [InlineData(SkinKind.Tower, 3, SkinKind.Cannon, 0)]
    public void Purchase_and_refusal_messages_never_cover_the_tabs_or_cards_and_a_tab_opens_at_the_first_click(SkinKind kind, int item,
        SkinKind next, int coins)
    {
        var device = ShopFixture.Open(profile => profile.coins = coins);
        var shop = device.Shop();
        device.ClickOn(ShopFixture.TabName(kind));
        device.ClickOn(shop.Items(kind).Buys[item]);
        // The rectangles are taken once, before the frames run, and cover the three skin tabs and
        // the parents of this kind's buy buttons, which are the cards. The buttons alone would be
        // too small an area to guard.
        var covered = new[] { SkinKind.Cannon, SkinKind.Tower, SkinKind.Theme }
            .Select(k => device.Screen.Find(ShopFixture.TabName(k))!)
            .Concat(shop.Items(kind).Buys.Select(b => b.Parent!))
            .Select(e => e.Require<ScreenRect>().CanvasRect).ToArray();
        bool sawMessage = false;
        for (int frame = 0; frame < 150; frame++)
        {
            device.Step();
            // With 500 coins the click above buys and the banner turns up here; with 0 coins it is
            // refused and the toast does. One loop serves both outcomes.
            foreach (var message in device.Screen.Entities.Where(e => e.IsLive && (e.Name is "AlertMessage" || e.Get<BuyAnimationScript>() is not null)))
            {
                sawMessage = true;
                var rect = message.Require<ScreenRect>().CanvasRect;
                // Once on screen (the banner falls in from above it), it overlaps nothing it refers to.
                if (rect.Y < UiCanvas.ReferenceHeight)
                    Assert.All(covered, r => Assert.False(Overlap(r, rect), $"{message.Name} {rect} lies over {r}"));
            }
        }
        // Without this the test would pass when no message was ever shown, since the overlap check
        // inside the loop would then never run.
        Assert.True(sawMessage);

        var tab = device.Screen.Find(ShopFixture.TabName(next))!;
        // A second click on the same spot, so that the tab is pressed soon after it and not only
        // once the first message has gone. In the row with 0 coins the buy button is still up and
        // the click is refused again.
        device.ClickOn(shop.Items(kind).Buys[item]);
        device.Run(0.4);
        device.ClickOn(tab);
        Assert.Equal(ShopScene.OpenTab, tab.Require<Image>().Color);
        // Item 0 is owned in a new profile, so its toggle, not its buy button, is what shows that
        // the next panel is really open.
        Assert.True(shop.Items(next).Toggles[0].IsLive);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one
    /// spanning X 0 to 10 and one starting at X 10 give 10 &lt; 10, which is false.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// The number in the message is price minus coins: cannon 1 costs 50, so 20 coins give 30, and
    /// tower 3 costs 200, so 199 coins give 1, the closest possible miss.
    /// </summary>
    [Theory]
    [InlineData(SkinKind.Cannon, 1, 20, "30 more coins needed")]
    [InlineData(SkinKind.Cannon, 1, 0, "50 more coins needed")]
    [InlineData(SkinKind.Theme, 1, 0, "20 more coins needed")]
    [InlineData(SkinKind.Tower, 3, 199, "1 more coins needed")]
    public void Too_few_coins_toasts_the_missing_amount_for_2_s_and_changes_nothing(SkinKind kind, int item, int coins, string message)
    {
        var device = ShopFixture.Open(profile => profile.coins = coins);
        var shop = device.Shop();
        device.ClickOn(ShopFixture.TabName(kind));
        int commits = device.Games.Commits;

        device.ClickOn(shop.Items(kind).Buys[item]);

        Assert.Equal([message], device.Toasts());
        Assert.Equal(coins, device.Profile.coins);
        Assert.Equal(0, device.Profile.Unlocked(kind)[item]);
        Assert.True(shop.Items(kind).Buys[item].Enabled);
        // Counts cannot be negative, so a sum of 0 proves that none of the three banners is up,
        // whichever kind was clicked.
        Assert.Equal(0, device.Live("BuyCannonAnimation") + device.Live("BuyTowerAnimation") + device.Live("BuyThemeAnimation"));
        // The two waits bracket the toast's 2 s: after 1.9 s it must still be there, and after 2.1
        // s it must be gone.
        device.Run(1.9);
        Assert.Single(device.Toasts());
        device.Run(0.2);
        Assert.Empty(device.Toasts());
        Assert.Equal(commits, device.Games.Commits);
    }

    [Fact]
    public void Toasts_pressed_in_quick_succession_overlap_and_each_goes_on_its_own_time()
    {
        // A new profile has 0 coins and cannon 2 costs 100, so both clicks are refused with the
        // same text.
        var device = ShopFixture.Open();
        var buy = device.Shop().cannonsBuy[2];

        device.ClickOn(buy);
        device.Run(1);
        device.ClickOn(buy);
        Assert.Equal(["100 more coins needed", "100 more coins needed"], device.Toasts());
        // The first toast is now about 2.05 s old and gone, while the second is about 1.05 s old
        // and stays. Had the second click renewed the first toast, two would be left here.
        device.Run(1.05);
        Assert.Single(device.Toasts());
        device.Run(1);
        Assert.Empty(device.Toasts());
    }

    [Theory]
    [InlineData(SkinKind.Cannon)]
    [InlineData(SkinKind.Tower)]
    [InlineData(SkinKind.Theme)]
    public void Selecting_an_owned_item_checks_only_it_selects_it_and_saves_even_when_it_was_already_selected(SkinKind kind)
    {
        var device = ShopFixture.Open(profile =>
        {
            // Everything is unlocked because the toggles of unowned items are not enabled, and
            // this test needs to click items 2 and 3 of each kind.
            profile.cannonsUnlocked = [1, 1, 1, 1];
            profile.towersUnlocked = [1, 1, 1, 1];
            profile.themeUnlocked = [1, 1, 1, 1];
        });
        var shop = device.Shop();
        device.ClickOn(ShopFixture.TabName(kind));
        int commits = device.Games.Commits;

        device.ClickOn(shop.Items(kind).Toggles[2]);
        device.Run(0.2);
        Assert.Equal([2], shop.Checked(kind));
        Assert.Equal(2, device.Profile.Selected(kind));
        Assert.Equal(commits + 1, device.Games.Commits);

        device.ClickOn(shop.Items(kind).Toggles[3]);
        device.ClickOn(shop.Items(kind).Toggles[3]);
        device.Run(0.2);
        Assert.Equal([3], shop.Checked(kind));
        Assert.Equal(3, device.Profile.Selected(kind));
        // One commit came from item 2 and two from the two clicks on item 3, so selecting what is
        // already selected still saves.
        Assert.Equal(commits + 3, device.Games.Commits);
        foreach (var other in Kinds.Where(k => k != kind))
            Assert.Equal([0], shop.Checked(other));
    }

    [Fact]
    public void Each_tab_opens_its_own_panel_alone_and_turns_orange_on_the_next_frame()
    {
        var device = ShopFixture.Open();
        var shop = device.Shop();
        var tabs = new[] { shop.cannonPanelButton, shop.towerPanelButton, shop.themePanelButton, shop.rewardedAdsPanelButton };
        var panels = new[] { shop.cannonPanel, shop.towerPanel, shop.themePanel, shop.rewardedAdsPanel };

        // Runs from the last tab down because the cannons are open at the start: every click then
        // changes the open panel. Counting up, the first click would be on the tab already open
        // and would prove nothing.
        for (int open = 3; open >= 0; open--)
        {
            device.ClickOn(tabs[open].Entity);
            Assert.Equal(Enumerable.Range(0, 4).Select(i => i == open), panels.Select(p => p.Enabled));
            // The panels are compared right after the click's own frame, but the tab colours need
            // this further one before they are compared.
            device.Step();
            Assert.Equal(Enumerable.Range(0, 4).Select(i => i == open ? ShopScene.OpenTab : ShopScene.ClosedTab), tabs.Select(t => t.Color));
        }
    }

    [Fact]
    public void The_test_control_adds_50_coins_at_once_without_saving_and_shows_only_in_test_mode()
    {
        var device = ShopFixture.Open();
        Assert.Null(device.Screen.Find("TestButton"));

        var test = ShopFixture.Open(profile => profile.coins = 7, settings: new Platform.GameSettings { VideoTestMode = true });
        int commits = test.Games.Commits;
        test.ClickOn("TestButton");
        Assert.Equal("Coins: 57", test.CoinsLabel());
        // Leaves half a second for a late save to show up, so the unchanged commit count below is
        // not just read too early.
        test.Run(0.5);
        Assert.Equal(57, test.Profile.coins);
        Assert.Equal(commits, test.Games.Commits);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_saves_and_returns_to_the_lobby_by_the_button_or_esc(bool byKey)
    {
        var device = ShopFixture.Open(profile => profile.coins = 40);
        int commits = device.Games.Commits;

        // ClickOn ends with a frame of its own, whereas a key press is only queued as input, so
        // this branch has to step the device itself.
        if (byKey)
        {
            device.App.Input.KeyDown(Key.Escape);
            device.Step();
        }
        else
        {
            device.ClickOn("BackButton");
        }
        device.Run(0.2);

        Assert.Equal(ScreenNames.Lobby, device.Screen.Name);
        Assert.Equal(commits + 1, device.Games.Commits);
    }

    [Fact]
    public void The_purchase_banner_drops_to_the_height_over_1_3_then_fades_out_in_2_5_s_with_its_texts_and_goes()
    {
        var device = ShopFixture.Open(profile => profile.coins = 50);
        device.ClickOn(device.Shop().cannonsBuy[1]);
        var banner = device.Screen.Entities.Single(e => e.IsLive && e.Get<BuyAnimationScript>() is not null);
        var script = banner.Require<BuyAnimationScript>();
        var rect = banner.Require<ScreenRect>();
        // The height at which the fall ends and the fade begins.
        double stop = UiCanvas.ReferenceHeight / 1.3;

        device.RunUntil(() => script.image.Color.A < 1f, 1);
        // The fall moves in whole frames and may pass the stop height by up to one of them, so the
        // allowance is one frame's travel at 1000 units a second, and only downwards.
        Assert.InRange(rect.PivotPosition.Y, stop - 1000 * FakeDevice.DefaultFrame, stop);
        float bottom = rect.PivotPosition.Y;
        device.Run(1);
        Assert.Equal(bottom, rect.PivotPosition.Y);
        // One second of a 2.5 s fade leaves 1 - 1 / 2.5 = 0.6. The range also allows for the part
        // of the fade already done when the wait began.
        Assert.InRange(script.image.Color.A, 0.55f, 0.62f);
        Assert.Equal(script.image.Color, script.text1.Get<Label>()!.Color);
        Assert.Equal(script.image.Color, script.text2.Get<Label>()!.Color);
        // Brings the fade to about 2.45 s, just short of its end; the 0.1 s that follows carries
        // it past 2.5 s, when the banner must be destroyed.
        device.Run(1.45);
        Assert.False(banner.IsDestroyed);
        device.Run(0.1);
        Assert.True(banner.IsDestroyed);
    }

    [Fact]
    public void Skins_bought_and_selected_in_the_shop_are_the_ones_the_arena_puts_up()
    {
        var device = ShopFixture.Open(profile => profile.coins = 500);
        var shop = device.Shop();
        // Each skin is bought before it is selected, since its toggle is enabled only once it is
        // owned. The three indexes differ (2, 3 and 1), so an arena that mixed up the kinds would
        // show a wrong sprite.
        device.ClickOn(shop.cannonsBuy[2]);
        device.ClickOn(shop.cannonsToggle[2]);
        device.ClickOn(ShopFixture.TabName(SkinKind.Tower));
        device.ClickOn(shop.towersBuy[3]);
        device.ClickOn(shop.towersToggle[3]);
        device.ClickOn(ShopFixture.TabName(SkinKind.Theme));
        device.ClickOn(shop.themesBuy[1]);
        device.ClickOn(shop.themesToggle[1]);
        Assert.Equal(500 - 100 - 200 - 20, device.Profile.coins);

        // Set inside With so that these statics belong to this device's state, and before the
        // arena loads so that it starts against a bot.
        device.With(() =>
        {
            Lobby.botMode = true;
            Lobby.botName = "viper";
        });
        device.Load(ScreenNames.Main);
        device.Step();
        device.RunUntil(() => device.Screen.Find("Medium") is not null, 2);
        device.With(() => device.Screen.Find("Medium")!.Get<Button>()!.Press());
        device.Step();

        var art = TestArt.Shared;
        var cannon = device.Screen.FindSingle<LeftPlayerOffline>()!;
        // The fixture builds shop and arena from the same shared art, so the sprites can be
        // compared by reference and a look-alike would not pass.
        Assert.Same(art.Cannons[2].Barrel, cannon.BarrelView!.Sprite);
        var tower = device.Screen.FindSingle<LeftTowerOffline>()!;
        Assert.Same(art.Towers[3].Stages[0], tower.spriteRenderer!.Sprite);
        Assert.Same(art.Themes[1].Sky, device.Screen.Find(MainScreen.ThemeName)!.Get<SpriteView>()!.Sprite);
    }
}
