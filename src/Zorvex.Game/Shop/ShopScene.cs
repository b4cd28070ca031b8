using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Profile;
using Zorvex.Game.Screens;

namespace Zorvex.Game.Shop;

/// <summary>
/// The shop's controller: four tabs (cannons, towers, themes, the rewarded video), the coin count, a selection
/// toggle or a buy button per skin from the profile record, purchases with their banner and sound, and the way
/// back to the lobby. Every change is made on the profile record itself and saved.
/// </summary>
public sealed class ShopScene : Behaviour
{
    public const float CoinSpinSpeed = 100f;
    public const double AlertSeconds = 2;
    public const string MoreCoinsNeeded = " more coins needed";

    public static readonly Color OpenTab = Palette.Accent;
    public static readonly Color ClosedTab = Palette.Secondary;

    public SoundSource? audioSource;
    public Image cannonPanelButton = null!;
    public Image towerPanelButton = null!;
    public Image themePanelButton = null!;
    public Image rewardedAdsPanelButton = null!;
    public Entity dollarImage = null!;
    public Entity dollarImage2 = null!;
    public Template buyCannonAnimation = null!;
    public Template buyTowerAnimation = null!;
    public Template buyThemeAnimation = null!;
    public Entity coinsText = null!;
    public Entity cannonPanel = null!;
    public Entity towerPanel = null!;
    public Entity themePanel = null!;
    public Entity rewardedAdsPanel = null!;
    public Template alertMessage = null!;
    public Sprite greenButton = null!;
    public Sprite greenButtonCheck = null!;
    public Entity[] cannonsToggle = [];
    public Entity[] cannonsBuy = [];
    public Entity[] towersToggle = [];
    public Entity[] towersBuy = [];
    public Entity[] themesToggle = [];
    public Entity[] themesBuy = [];
    public int[] cannonAmount = [.. ShopCatalog.CannonPrices];
    public int[] towerAmount = [.. ShopCatalog.TowerPrices];
    public int[] themeAmount = [.. ShopCatalog.ThemePrices];

    // The coins turn about their upright axis: the picture's width follows the cosine of the turn.
    private float coinTurn;

    protected override void OnCreated()
    {
        SetToggles();
        SetShopScene();
        audioSource = Entity.Get<SoundSource>();
    }

    protected override void OnFrame()
    {
        coinTurn = (coinTurn + Time.FrameTime * CoinSpinSpeed) % 360f;
        var turned = new Vector2(MathF.Abs(MathF.Cos(coinTurn * MathF.PI / 180f)), 1f);
        dollarImage.LocalScale = turned;
        dollarImage2.LocalScale = turned;
        SetPanelActiveButton();
    }

    /// <summary>Checks the toggle of each kind's selected item and opens the cannon panel.</summary>
    public void SetToggles()
    {
        var profile = MyGameServices.saveGame;
        SetImage(cannonsToggle[Item(profile.cannonSelected)], greenButtonCheck);
        SetImage(towersToggle[Item(profile.towerSelected)], greenButtonCheck);
        SetImage(themesToggle[Item(profile.themeSelected)], greenButtonCheck);
        ShowPanel(cannonPanel);
    }

    /// <summary>Shows the coin count and, for every item, its toggle when owned or its buy button when not.</summary>
    public void SetShopScene()
    {
        UpdateCoins();
        var profile = MyGameServices.saveGame;
        ShowOwned(profile.cannonsUnlocked, cannonsToggle, cannonsBuy);
        ShowOwned(profile.towersUnlocked, towersToggle, towersBuy);
        ShowOwned(profile.themeUnlocked, themesToggle, themesBuy);
    }

    public void UpdateCoins()
    {
        if ((coinsText.Get<Label>() ?? coinsText.FindInChildren<Label>()) is { } label)
            label.Text = "Coins: " + MyGameServices.saveGame.coins;
    }

    /// <summary>Colours the tab of the first panel shown orange and the other tabs blue.</summary>
    public void SetPanelActiveButton()
    {
        Image? open = cannonPanel.Enabled ? cannonPanelButton
            : towerPanel.Enabled ? towerPanelButton
            : themePanel.Enabled ? themePanelButton
            : rewardedAdsPanel.Enabled ? rewardedAdsPanelButton
            : null;
        if (open is null)
            return;
        cannonPanelButton.Color = open == cannonPanelButton ? OpenTab : ClosedTab;
        towerPanelButton.Color = open == towerPanelButton ? OpenTab : ClosedTab;
        themePanelButton.Color = open == themePanelButton ? OpenTab : ClosedTab;
        rewardedAdsPanelButton.Color = open == rewardedAdsPanelButton ? OpenTab : ClosedTab;
    }

    // ---- tabs ----

    public void CannonButtonOnClick() => ShowPanel(cannonPanel);

    public void TowerButtonOnClick() => ShowPanel(towerPanel);

    public void ThemeButtonOnClick() => ShowPanel(themePanel);

    public void RewardedAdsButtonOnClick() => ShowPanel(rewardedAdsPanel);

    // ---- selecting ----

    public void CannonToggleOnClick(int cannonNumber) => Select(cannonsToggle, cannonNumber, n => MyGameServices.saveGame.cannonSelected = n);

    public void TowerToggleOnClick(int towerNumber) => Select(towersToggle, towerNumber, n => MyGameServices.saveGame.towerSelected = n);

    public void ThemeToggleOnClick(int themeNumber) => Select(themesToggle, themeNumber, n => MyGameServices.saveGame.themeSelected = n);

    // ---- buying ----

    public void CannonBuyOnClick(int cannonNumber) =>
        Buy(cannonAmount[cannonNumber], MyGameServices.saveGame.cannonsUnlocked, cannonNumber, buyCannonAnimation);

    public void TowerBuyOnClick(int towerNumber) =>
        Buy(towerAmount[towerNumber], MyGameServices.saveGame.towersUnlocked, towerNumber, buyTowerAnimation);

    public void ThemeBuyOnClick(int themeNumber) =>
        Buy(themeAmount[themeNumber], MyGameServices.saveGame.themeUnlocked, themeNumber, buyThemeAnimation);

    public void PlayAdButtonOnClick() => Screen.FindSingle<VideoAdsPlacementShop>()?.ShowAd();

    public void BackButtonOnClick()
    {
        MyGameServices.WriteSaveGame(true);
        App.LoadScreen(ScreenNames.Lobby);
    }

    /// <summary>Adds 50 coins for trying the shop out; saved with the next purchase, selection or the way back.</summary>
    public void TestOnClick()
    {
        MyGameServices.saveGame.coins += 50;
        SetShopScene();
    }

    /// <summary>Shows a message for 2 s.</summary>
    public IEnumerator<Wait> AlertMessage(string message) => AlertToast.Show(Screen, alertMessage, Entity, message, AlertSeconds);

    private void Buy(int price, int[] unlocked, int index, Template banner)
    {
        var profile = MyGameServices.saveGame;
        if (profile.coins < price)
        {
            StartRoutine(AlertMessage((price - profile.coins) + MoreCoinsNeeded));
            return;
        }
        unlocked[index] = 1;
        profile.coins -= price;
        SetShopScene();
        Screen.Spawn(banner, Entity);
        audioSource?.Play();
        MyGameServices.WriteSaveGame(true);
    }

    private void Select(Entity[] toggles, int index, Action<int> setSelected)
    {
        for (int i = 0; i < toggles.Length; i++)
        {
            SetImage(toggles[i], i == index ? greenButtonCheck : greenButton);
            if (i == index)
            {
                setSelected(index);
                MyGameServices.WriteSaveGame(true);
            }
        }
    }

    private void ShowPanel(Entity panel)
    {
        cannonPanel.Enabled = panel == cannonPanel;
        towerPanel.Enabled = panel == towerPanel;
        themePanel.Enabled = panel == themePanel;
        rewardedAdsPanel.Enabled = panel == rewardedAdsPanel;
    }

    private static void ShowOwned(int[] unlocked, Entity[] toggles, Entity[] buys)
    {
        for (int i = 0; i < ShopCatalog.ItemsPerKind; i++)
        {
            bool owned = unlocked[i] == 1;
            toggles[i].Enabled = owned;
            buys[i].Enabled = !owned;
        }
    }

    // A selection outside the catalogue (a damaged record) shows the nearest item, the one the arena uses.
    private static int Item(int index) => Math.Clamp(index, 0, ShopCatalog.ItemsPerKind - 1);

    private static void SetImage(Entity toggle, Sprite sprite) => toggle.Require<Image>().Sprite = sprite;
}
