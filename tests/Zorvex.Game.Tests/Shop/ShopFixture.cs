using Zorvex.Engine;
using Zorvex.Game.Platform;
using Zorvex.Game.Profile;
using Zorvex.Game.Screens;
using Zorvex.Game.Shop;
using Zorvex.Game.Tests.Fakes;

namespace Zorvex.Game.Tests.Shop;

/// <summary>A device on the real "Shop" screen built with the test art, with the lobby and the arena to go to.</summary>
internal static class ShopFixture
{
    public static ScreenCatalog Screens() => new ScreenCatalog()
        .Register(ScreenNames.Shop, screen => ShopScreen.Build(screen, TestArt.Shared))
        .Register(ScreenNames.Lobby, LobbyScreen.Build)
        .Register(ScreenNames.Main, screen => MainScreen.Build(screen, TestArt.Shared));

    /// <summary>
    /// A device whose profile came from the cloud copy and was then set up by <paramref name="profile"/>, on the shop
    /// after its first frame.
    /// </summary>
    public static FakeDevice Open(Action<SaveGame>? profile = null, Action<FakeDevice>? before = null, GameSettings? settings = null)
    {
        var device = new FakeDevice(new FakeNetwork(), Screens(), settings: settings);
        device.With(() => MyGameServices.dataLoaded = true);
        device.App.Get<ProfileState>().CloudCopyRead = true;
        profile?.Invoke(device.Profile);
        before?.Invoke(device);
        device.Load(ScreenNames.Shop);
        device.Step();
        return device;
    }

    public static ShopScene Shop(this FakeDevice device) => device.Screen.FindSingle<ShopScene>()!;

    public static string CoinsLabel(this FakeDevice device) => device.Shop().coinsText.Get<Label>()!.Text;

    /// <summary>Clicks the named widget with the pointer, as a player does, and steps one frame.</summary>
    public static void ClickOn(this FakeDevice device, Entity widget)
    {
        var centre = widget.Require<ScreenRect>().CanvasRect.Center;
        device.App.Input.Pointer(1, PointerPhase.Down, centre);
        device.App.Input.Pointer(1, PointerPhase.Up, centre);
        device.Step();
    }

    public static void ClickOn(this FakeDevice device, string widget) => device.ClickOn(device.Screen.Find(widget)!);

    /// <summary>The texts of the toasts shown now.</summary>
    public static string[] Toasts(this FakeDevice device) =>
        device.Screen.Entities.Where(e => e.Name == "AlertMessage" && e.IsLive).Select(e => e.FindInChildren<Label>()!.Text).ToArray();

    public static int Live(this FakeDevice device, string name) => device.Screen.Entities.Count(e => e.Name == name && e.IsLive);

    public static (Entity[] Toggles, Entity[] Buys) Items(this ShopScene shop, SkinKind kind) => kind switch
    {
        SkinKind.Cannon => (shop.cannonsToggle, shop.cannonsBuy),
        SkinKind.Tower => (shop.towersToggle, shop.towersBuy),
        _ => (shop.themesToggle, shop.themesBuy),
    };

    public static int[] Unlocked(this SaveGame profile, SkinKind kind) => kind switch
    {
        SkinKind.Cannon => profile.cannonsUnlocked,
        SkinKind.Tower => profile.towersUnlocked,
        _ => profile.themeUnlocked,
    };

    public static int Selected(this SaveGame profile, SkinKind kind) => kind switch
    {
        SkinKind.Cannon => profile.cannonSelected,
        SkinKind.Tower => profile.towerSelected,
        _ => profile.themeSelected,
    };

    public static string TabName(SkinKind kind) => kind switch
    {
        SkinKind.Cannon => "CannonPanelButton",
        SkinKind.Tower => "TowerPanelButton",
        _ => "ThemePanelButton",
    };

    /// <summary>Which toggles of a kind show the check.</summary>
    public static int[] Checked(this ShopScene shop, SkinKind kind) =>
        Enumerable.Range(0, 4).Where(i => shop.Items(kind).Toggles[i].Require<Image>().Sprite == shop.greenButtonCheck).ToArray();
}
