/*
 * Checks what the menu screens have in common: the back button, the fades and the lobby scenery.
 * Each test sets its device up before the first Load, then steps frames and reads the widgets or
 * sprites directly. The fade test sends presses through pointer input, because only that can show
 * whether a veil blocks them; the others need no more than a button's own Press. The scenery test
 * compares snapshots taken frame by frame.
 */
using Zorvex.Engine;
using Zorvex.Game.Art;
using Zorvex.Game.Profile;
using Zorvex.Game.Screens;
using Zorvex.Game.Shop;
using Zorvex.Game.Tests.Fakes;

namespace Zorvex.Game.Tests.Widgets;

/// <summary>The menus' one look on the real layouts: the way back everywhere, and the lobby's living scenery.</summary>
public sealed class MenuLookTests
{
    private static FakeDevice Device(Action<SaveGame>? profile = null)
    {
        var device = new FakeDevice(new FakeNetwork(), new ScreenCatalog()
            .Register(ScreenNames.Lobby, LobbyScreen.Build)
            .Register(ScreenNames.About, AboutScreen.Build)
            .Register(ScreenNames.Shop, ShopScreen.Build));
        device.Preferences.SetInt(MyGameServices.RATED, 1);
        // The static profile is only reached inside With, which ties it to this device. It is
        // changed before the caller loads a screen, so the screen is built from the finished
        // profile.
        device.With(() =>
        {
            MyGameServices.dataLoaded = true;
            profile?.Invoke(MyGameServices.saveGame);
        });
        return device;
    }

    // Every panel's and screen's way back, shown or hidden, built in the layout or spawned from a template: "Back"
    // in the kit's blue, at the kit's place in the top-left corner of what it closes.
    [Fact]
    public void Every_way_back_of_the_menus_is_the_kits_back_button_in_one_place_and_one_colour()
    {
        var device = Device();
        void Check(string where)
        {
            // There is no filter on IsLive, so buttons in closed panels are inspected too. A
            // button counts by its label and not its name, as the names differ between panels.
            var backs = device.Screen.Entities.Where(e => e.Get<Button>() is not null && e.FindChild("Text")?.Get<Label>()?.Text == "Back").ToList();
            // A search that matched nothing would make the loop below pass without checking
            // anything.
            Assert.NotEmpty(backs);
            foreach (var back in backs)
            {
                var rect = back.Require<ScreenRect>();
                var at = (rect.Anchor, rect.AnchoredPosition, rect.Size, rect.Pivot, back.Require<Image>().Color);
                Assert.True(at == (Ui.BackPlace.Anchor, Ui.BackPlace.Position, Ui.BackPlace.Size, Ui.BackPlace.Pivot, Palette.Secondary),
                    $"{where}: \"{back.Name}\" under \"{back.Parent?.Name}\" is {at}");
            }
        }

        device.Load(ScreenNames.Lobby);
        device.Step();
        var services = device.Screen.FindSingle<MyGameServices>()!;
        // These two views exist only as templates until they are opened, so they are spawned here
        // to put their back buttons among the entities that Check walks.
        foreach (var view in new[] { services.achievementsView, services.leaderboardView })
            device.Screen.Spawn(view, services.Entity);
        device.Screen.Find(FirstScreenExits.SettingsName)!.Require<Button>().Press();
        device.Step();
        Check("Lobby");
        device.Load(ScreenNames.Shop);
        device.Step();
        Check("Shop");
        device.Load(ScreenNames.About);
        device.Step();
        Check("About");
    }

    // The fades between screens and panels are veils over what they reveal: a press goes through them from the first
    // frame, and each has gone within a quarter of a second.
    [Fact]
    public void Screens_and_panels_fade_in_within_a_quarter_second_and_take_presses_from_their_first_frame()
    {
        // Uses the game's own screen catalog instead of the helper above, and therefore repeats
        // the helper's preparation.
        var device = new FakeDevice(new FakeNetwork(), ZorvexGame.CreateScreens());
        device.Preferences.SetInt(MyGameServices.RATED, 1);
        device.With(() => MyGameServices.dataLoaded = true);
        device.Load(ScreenNames.Lobby);
        device.Step();
        var screenVeil = device.Screen.Find(Transitions.ScreenVeilName)!.FindChild("Veil")!.Require<Image>();
        // Proves that the veil is still nearly opaque when the next click is made, so that click
        // really has to pass through it.
        Assert.True(screenVeil.Color.A > 0.9f);

        Click(device, "CreditsButton");
        Assert.True(device.Screen.Find("CreditsPanel")!.IsLive);
        var panelVeil = device.Screen.Find("PanelFade")!.Require<Image>();
        device.Step();
        // The panel's fade must still be running here; otherwise the press on the back button
        // would not be made through a veil.
        Assert.True(panelVeil.Color.A > 0);
        Click(device, "CreditsBackButton");
        Assert.True(device.Screen.Find("ControlPanel")!.IsLive);

        device.Run(0.25);
        // The two fades end differently: the screen's veil can no longer be found at all, while
        // the panel's stays and only has to be fully transparent.
        Assert.Null(device.Screen.Find(Transitions.ScreenVeilName));
        Assert.Equal(0, panelVeil.Color.A);
    }

    private static void Click(FakeDevice device, string name)
    {
        // The press is aimed at a point on the canvas, so whatever takes input there gets it.
        // Calling Press on the button would succeed even beneath a blocking veil.
        var centre = device.Screen.Find(name)!.Require<ScreenRect>().CanvasRect.Center;
        device.App.Input.Pointer(0, PointerPhase.Down, centre);
        device.App.Input.Pointer(0, PointerPhase.Up, centre);
        device.Step();
    }

    [Fact]
    public void The_lobby_scenery_stands_the_selected_skins_in_the_selected_theme_and_moves_a_few_times_a_second_only()
    {
        var device = Device(p => (p.cannonSelected, p.towerSelected, p.themeSelected) = (2, 3, 1));
        device.Load(ScreenNames.Lobby);
        device.Step();
        // The screens of this device were registered without test art, so the expected sprites
        // must come from the device's own art for the reference comparisons to hold.
        var art = GameArt.For(device.App);
        var screen = device.Screen;
        Assert.Same(art.Themes[1].Sky, screen.Find(MainScreen.ThemeName)!.Require<SpriteView>().Sprite);
        Assert.Same(art.Towers[3].Stages[0], screen.Find(MenuScenery.OwnTowerName)!.Require<SpriteView>().Sprite);
        Assert.Same(art.Cannons[2].Body, screen.Find(MenuScenery.OwnCannonName)!.FindChild("Carriage")!.Require<SpriteView>().Sprite);

        // The list is fixed before the frames run, so every snapshot describes the same sprites in
        // the same order and differs only if one of them changed.
        var moving = screen.Render.Sprites.Where(s => s.Entity.IsLive).ToList();
        // Joins all the sprites into one string, so a frame in which several of them move still
        // counts as one change.
        string Look() => string.Join(";", moving.Select(s => $"{s.Entity.Position} {s.Entity.Rotation} {s.Size} {s.Color}"));
        var first = Look();
        string last = first;
        int changed = 0;
        const int seconds = 6;
        for (int frame = 0; frame < seconds * 60; frame++)
        {
            device.Step();
            var now = Look();
            if (now != last)
                changed++;
            last = now;
        }

        Assert.NotEqual(first, last);
        // Of the 360 frames, at most 6 times StepsPerSecond may differ from the one before, which
        // holds the scenery to its slow rhythm. The lower bound, half of that, fails scenery that
        // hardly moves.
        Assert.InRange(changed, seconds * MenuMotion.StepsPerSecond / 2, seconds * MenuMotion.StepsPerSecond);
    }
}
