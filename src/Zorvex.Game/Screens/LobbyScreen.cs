using Zorvex.Engine;

namespace Zorvex.Game.Screens;

/// <summary>The first screen: title, a menu column of buttons and a status line over the menu scenery.</summary>
public static class LobbyScreen
{
    public const float MenuButtonWidth = 380f;
    public const float MenuButtonHeight = 64f;
    public const float MenuButtonGap = 18f;
    private const float MenuWidth = 460f;
    private const float MenuTop = -270f;
    private const float FirstRowY = -100f;

    public static void Build(Screen screen) => screen.RunBatch(() =>
    {
        screen.Camera.Background = Palette.Backdrop;
        var canvas = Ui.Canvas(screen, ScreenNames.MenuCanvas);
        MenuScenery.Build(canvas);

        Ui.Label(canvas, "Title", "Zorvex", Place.Top(0, -150).Sized(900, 130), TextStyle.Display);
        Ui.Label(canvas, "Subtitle", "Artillery duel", Place.Top(0, -235).Sized(900, 44), TextStyle.Small.Sized(30f));

        const int menuRows = 3;
        float menuHeight = MenuHeight(menuRows);
        var menu = Ui.FramedPanel(canvas, "Menu", Place.Top(0, MenuTop - menuHeight / 2).Sized(MenuWidth, menuHeight).Solid);
        Ui.Label(menu, "MenuHeading", "Main menu", Place.Top(0, -34).Sized(420, 40), TextStyle.Small.Sized(26f));
        var playWithBot = MenuButton(menu, "PlayWithBotButton", "Play with bot", 0, Palette.Accent);
        playWithBot.Click += () =>
        {
            Lobby.botMode = true;
            Lobby.botName = Lobby.PickBotName(screen.App.Random);
            Platform.PlatformServices.Of(screen.App).Analytics.LogEvent("PlayWithBot");
            screen.App.LoadScreen(ScreenNames.Main);
        };
        var about = MenuButton(menu, "AboutButton", "About", 1, Palette.Secondary);
        about.Click += () => screen.App.LoadScreen(ScreenNames.About);

        var profile = ProfilePanels.Build(screen);
        profile.Services.controlPanel = menu;
        profile.TestButton.Click += () => Profile.MyGameServices.dataLoaded = true;
        MenuButton(menu, "StatsButton", "Stats", 2, Palette.Secondary).Click += profile.Services.StatsButtonOnClick;

        Ui.Label(canvas, "StatusText", "Status: Ready", Place.Bottom(0, 160).Sized(900, 36), TextStyle.Status);
        Ui.Label(canvas, "Hint", "F11 full screen  \u00b7  M mute", Place.Bottom(0, 50).Sized(900, 30), TextStyle.Small.Sized(18f));
    });

    /// <summary>The place of a menu button of the standard size, <paramref name="y"/> pixels from its parent's top.</summary>
    public static Place MenuButtonPlace(float y) => Place.Top(0, y).Sized(MenuButtonWidth, MenuButtonHeight);

    /// <summary>The button in row <paramref name="row"/> (from 0, top down) of a menu panel's column.</summary>
    public static Button MenuButton(Entity menu, string name, string caption, int row, Color color) =>
        Ui.Button(menu, name, caption, MenuButtonPlace(FirstRowY - row * (MenuButtonHeight + MenuButtonGap)), color);

    /// <summary>Height of a menu panel with <paramref name="rows"/> rows of buttons under its heading.</summary>
    public static float MenuHeight(int rows) => -FirstRowY + MenuButtonHeight / 2 + 36f + (rows - 1) * (MenuButtonHeight + MenuButtonGap);
}
