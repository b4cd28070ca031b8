using System.Numerics;
using Zorvex.Engine;

namespace Zorvex.Game.Screens;

/// <summary>
/// The first screen: title, a menu column of buttons and a status line over a plain dusk backdrop.
/// Also holds the small widget builders the menu screens share.
/// </summary>
public static class LobbyScreen
{
    public const string Name = "Lobby";

    public static readonly Color Backdrop = new(0.07f, 0.09f, 0.16f);
    public static readonly Color Gold = new(1f, 0.78f, 0.3f);
    public static readonly Color Ink = new(0.9f, 0.93f, 1f);
    public static readonly Color Muted = new(0.62f, 0.68f, 0.8f);
    public static readonly Color PanelColor = new(0.04f, 0.06f, 0.11f, 0.85f);
    public static readonly Color Accent = new(0.9f, 0.45f, 0.15f);
    public static readonly Color Secondary = new(0.22f, 0.34f, 0.55f);

    public const float MenuButtonWidth = 380f;
    public const float MenuButtonHeight = 64f;
    public const float MenuButtonGap = 18f;

    public static void Build(Screen screen) => screen.RunBatch(() =>
    {
        screen.Camera.Background = Backdrop;
        var canvas = Canvas(screen, "Canvas");
        Scenery(canvas);

        Text(canvas, "Title", "Zorvex", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(900, 130), 112f, Gold);
        Text(canvas, "Subtitle", "Artillery duel", new Vector2(0.5f, 1f), new Vector2(0, -235), new Vector2(900, 44), 30f, Muted);

        const int menuRows = 2;
        var menu = FramedPanel(canvas, "Menu", new Vector2(0.5f, 1f), new Vector2(0, -270 - MenuHeight(menuRows) / 2),
            new Vector2(460, MenuHeight(menuRows)));
        Text(menu, "MenuHeading", "Main menu", new Vector2(0.5f, 1f), new Vector2(0, -34), new Vector2(420, 40), 26f, Muted);
        var playWithBot = MenuButton(menu, "PlayWithBotButton", "Play with bot", 0, Accent);
        playWithBot.Click += () =>
        {
            Lobby.botMode = true;
            Lobby.botName = Lobby.PickBotName(screen.App.Random);
            Platform.PlatformServices.Of(screen.App).Analytics.LogEvent("PlayWithBot");
            screen.App.LoadScreen(MainScreen.Name);
        };
        var about = MenuButton(menu, "AboutButton", "About", 1, Secondary);
        about.Click += () => screen.App.LoadScreen(AboutScreen.Name);

        Text(canvas, "StatusText", "Status: Ready", new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(900, 36), 24f, Ink);
        Text(canvas, "Hint", "F11 full screen  \u00b7  M mute", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(900, 30), 18f,
            Muted);
    });

    /// <summary>A screen-space canvas covering the whole view.</summary>
    public static Entity Canvas(Screen screen, string name, int sortOrder = 0)
    {
        var entity = screen.CreateEntity(name);
        entity.Add(new UiCanvas { SortOrder = sortOrder });
        return entity;
    }

    /// <summary>A filled rectangle whose pivot is its centre.</summary>
    public static Entity Panel(Entity parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var entity = parent.CreateChild(name);
        entity.Add(new ScreenRect { Anchor = anchor, AnchoredPosition = position, Size = size });
        entity.Add(new Image { Color = color });
        return entity;
    }

    /// <summary>A panel with a thin gold edge; widgets go into the returned inner panel.</summary>
    public static Entity FramedPanel(Entity parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var edge = Panel(parent, name + "Edge", anchor, position, size + new Vector2(4, 4), Gold.WithAlpha(0.55f));
        edge.Require<ScreenRect>().HitTarget = false;
        return Panel(parent, name, anchor, position, size, PanelColor with { A = 1f });
    }

    /// <summary>A label centred on its rectangle's pivot.</summary>
    public static Label Text(Entity parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var entity = parent.CreateChild(name);
        entity.Add(new ScreenRect { Anchor = anchor, AnchoredPosition = position, Size = size });
        return entity.Add(new Label { Text = text, FontSize = fontSize, Color = color, Align = align });
    }

    /// <summary>A button with a caption, anchored at the top of <paramref name="parent"/>.</summary>
    public static Button Button(Entity parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var entity = Panel(parent, name, anchor, position, size, color);
        Text(entity, "Text", caption, new Vector2(0.5f, 0.5f), Vector2.Zero, size, 28f, Color.White);
        return entity.Add(new Button());
    }

    /// <summary>The button in row <paramref name="row"/> (from 0, top down) of a menu panel's column.</summary>
    public static Button MenuButton(Entity menu, string name, string caption, int row, Color color)
    {
        float y = -100f - row * (MenuButtonHeight + MenuButtonGap);
        return Button(menu, name, caption, new Vector2(0.5f, 1f), new Vector2(0, y),
            new Vector2(MenuButtonWidth, MenuButtonHeight), color);
    }

    /// <summary>Height of a menu panel with <paramref name="rows"/> rows of buttons under its heading.</summary>
    public static float MenuHeight(int rows) => 100f + MenuButtonHeight / 2 + 36f + (rows - 1) * (MenuButtonHeight + MenuButtonGap);

    /// <summary>A dusk sky in bands, the ground and a tower on each side.</summary>
    public static void Scenery(Entity canvas)
    {
        var top = new Color(0.07f, 0.09f, 0.16f);
        var horizon = new Color(0.24f, 0.33f, 0.52f);
        const int bands = 48;
        const float skyBottom = 110f;
        float bandHeight = (UiCanvas.ReferenceHeight - skyBottom) / bands;
        for (int i = 0; i < bands; i++)
        {
            float t = i / (bands - 1f);
            var color = new Color(
                horizon.R + (top.R - horizon.R) * t,
                horizon.G + (top.G - horizon.G) * t,
                horizon.B + (top.B - horizon.B) * t);
            float y = skyBottom + bandHeight * (i + 0.5f);
            Panel(canvas, "Sky", new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(UiCanvas.ReferenceWidth, bandHeight + 1f), color)
                .Require<ScreenRect>().HitTarget = false;
        }
        Decor(canvas, "Ground", new Vector2(640, 55), new Vector2(1280, 110), new Color(0.13f, 0.2f, 0.12f));
        Decor(canvas, "GroundEdge", new Vector2(640, 108), new Vector2(1280, 8), new Color(0.3f, 0.45f, 0.22f));
        Tower(canvas, "LeftTowerDecor", 130f, new Color(0.36f, 0.38f, 0.46f));
        Tower(canvas, "RightTowerDecor", 1150f, new Color(0.46f, 0.33f, 0.3f));
    }

    private static void Tower(Entity canvas, string name, float x, Color color)
    {
        const float baseY = 112f, width = 110f, height = 190f;
        Decor(canvas, name, new Vector2(x, baseY + height / 2), new Vector2(width, height), color);
        var dark = new Color(color.R * 0.6f, color.G * 0.6f, color.B * 0.6f);
        for (int i = 0; i < 3; i++)
            Decor(canvas, name + "Merlon", new Vector2(x - 40f + i * 40f, baseY + height + 12f), new Vector2(26, 24), color);
        Decor(canvas, name + "Window", new Vector2(x, baseY + height * 0.62f), new Vector2(22, 38), dark);
        Decor(canvas, name + "Door", new Vector2(x, baseY + 26f), new Vector2(40, 52), dark);
    }

    private static void Decor(Entity canvas, string name, Vector2 center, Vector2 size, Color color) =>
        Panel(canvas, name, Vector2.Zero, center, size, color).Require<ScreenRect>().HitTarget = false;
}
