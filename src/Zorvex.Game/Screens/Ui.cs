using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Art;

namespace Zorvex.Game.Screens;

/// <summary>
/// Where a widget sits in its parent's rectangle (the canvas at the top): the point at <see cref="Anchor"/>
/// (fractions of the parent, origin bottom-left) plus <see cref="Position"/> pixels is where the widget's
/// <see cref="Pivot"/> lies; x grows to the right and y upwards. Start from a named corner or edge, then give the
/// size: <c>Place.TopLeft(74, -22).Sized(130, 30)</c>. A place lets the pointer through unless it is
/// <see cref="Solid"/>; buttons, sliders, toggles and fields are always solid.
/// </summary>
public readonly record struct Place(Vector2 Anchor, Vector2 Position)
{
    public Vector2 Size { get; init; }
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public bool HitTarget { get; init; }

    public static Place Center(float x = 0, float y = 0) => new(new Vector2(0.5f, 0.5f), new Vector2(x, y));
    public static Place Top(float x, float y) => new(new Vector2(0.5f, 1f), new Vector2(x, y));
    public static Place Bottom(float x, float y) => new(new Vector2(0.5f, 0f), new Vector2(x, y));
    public static Place Left(float x, float y) => new(new Vector2(0f, 0.5f), new Vector2(x, y));
    public static Place Right(float x, float y) => new(new Vector2(1f, 0.5f), new Vector2(x, y));
    public static Place TopLeft(float x, float y) => new(new Vector2(0f, 1f), new Vector2(x, y));
    public static Place TopRight(float x, float y) => new(new Vector2(1f, 1f), new Vector2(x, y));
    public static Place BottomLeft(float x, float y) => new(Vector2.Zero, new Vector2(x, y));
    public static Place BottomRight(float x, float y) => new(new Vector2(1f, 0f), new Vector2(x, y));

    public Place Sized(float width, float height) => this with { Size = new Vector2(width, height) };
    public Place Sized(Vector2 size) => this with { Size = size };

    public Place PivotAt(float x, float y) => this with { Pivot = new Vector2(x, y) };

    /// <summary>The same place, catching the pointer: what lies behind it gets no presses.</summary>
    public Place Solid => this with { HitTarget = true };
}

/// <summary>
/// Size, colour and alignment of a label. The styles below are the type scale every screen uses: display, title
/// (a screen's name), panel title (a panel's or card's name), heading, body, status, small and caption, plus the
/// captions of buttons and toasts; a size outside the scale is the exception a picture or a number needs.
/// </summary>
public readonly record struct TextStyle(float Size, Color Color, TextAlign Align = TextAlign.Center)
{
    /// <summary>The game's name on the lobby.</summary>
    public static readonly TextStyle Display = new(112f, Palette.Gold);
    public static readonly TextStyle Title = new(54f, Palette.Gold);
    public static readonly TextStyle PanelTitle = new(40f, Palette.Gold);
    public static readonly TextStyle Heading = new(28f, Palette.Gold);
    public static readonly TextStyle Body = new(22f, Palette.Ink);
    public static readonly TextStyle Status = new(24f, Palette.Ink);
    public static readonly TextStyle Small = new(20f, Palette.Muted);
    public static readonly TextStyle Caption = new(16f, Palette.Muted);
    public static readonly TextStyle Button = new(28f, Palette.OnButton);
    /// <summary>The caption of a small button (a corner button, a key binding, a card's row of three).</summary>
    public static readonly TextStyle SmallButton = new(22f, Palette.OnButton);
    public static readonly TextStyle Toast = new(34f, Palette.Ink);

    public TextStyle Sized(float size) => this with { Size = size };
    public TextStyle In(Color color) => this with { Color = color };
    public TextStyle Leftward => this with { Align = TextAlign.Left };
    public TextStyle Rightward => this with { Align = TextAlign.Right };
}

/// <summary>
/// The widget kit every screen is built with. Buttons wear the shaded, rounded face of the arena's art tinted with
/// their colour (the renderer lightens it under the pointer, darkens it while held, greys it when disabled and rings
/// it when focused), with an icon before the caption where one helps; every panel's way back is <see cref="BackButton"/>,
/// in its top-left corner; a modal panel sits on <see cref="Scrim"/>. Each builder creates one named child of <c>parent</c> and returns
/// what a screen wires up next (the entity of a panel, the <see cref="Engine.Label"/>, the <see cref="Engine.Button"/>
/// to add a click to, the <see cref="Slider"/> of a bar). The <c>...Root</c> builders dress the root of a template
/// instead, and <see cref="Toast"/> is the alert panel template whose first label is the message. Colours come from
/// <see cref="Palette"/>, text from a <see cref="TextStyle"/>. A new kind of widget is one more builder here: a child
/// placed with <c>Rect</c> and the engine component that does the work.
/// </summary>
public static class Ui
{
    /// <summary>A screen-space canvas covering the whole view; higher orders draw later and hit first.</summary>
    public static Entity Canvas(Screen screen, string name, int sortOrder = 0)
    {
        var entity = screen.CreateEntity(name);
        entity.Add(new UiCanvas { SortOrder = sortOrder });
        return entity;
    }

    /// <summary>The button faces' and icons' art of the screen's run.</summary>
    public static GameArt Art(Entity entity) => GameArt.For(entity.Screen.App);

    /// <summary>Where the way back sits in a panel or screen: its top-left corner.</summary>
    public static readonly Place BackPlace = Place.TopLeft(22, -22).PivotAt(0f, 1f).Sized(168, 52);

    /// <summary>
    /// The way back of a panel or a screen: "Back" with the back icon, in blue, in the top-left corner of
    /// <paramref name="parent"/>.
    /// </summary>
    public static Button BackButton(Entity parent, string name, Action? onClick = null)
    {
        var button = Button(parent, name, "Back", BackPlace, Palette.Secondary, style: TextStyle.SmallButton, icon: Art(parent).Icons.Back);
        if (onClick is not null)
            button.Click += onClick;
        return button;
    }

    /// <summary>
    /// Makes <paramref name="entity"/> (a modal template's root) a full-screen layer that catches every press:
    /// <paramref name="hides"/> draws a curtain under which only the panel on it reads (a tall panel over a busy
    /// screen), otherwise the screen shows dimmed.
    /// </summary>
    public static Entity Scrim(Entity entity, bool hides = false) =>
        PanelRoot(entity, Place.Center().Sized(UiCanvas.ReferenceWidth, UiCanvas.ReferenceHeight).Solid, hides ? Palette.Curtain : Palette.Dimmer);

    /// <summary>A filled rectangle, plain or with a sprite stretched over it.</summary>
    public static Entity Panel(Entity parent, string name, Place place, Color color, Sprite? sprite = null) =>
        PanelRoot(parent.CreateChild(name), place, color, sprite);

    /// <summary>An opaque menu panel inside a thin gold frame (a sibling named <c>name + "Edge"</c>); the panel of every menu and card.</summary>
    public static Entity FramedPanel(Entity parent, string name, Place place)
    {
        Panel(parent, name + "Edge", (place with { HitTarget = false }).Sized(place.Size + new Vector2(4, 4)), Palette.Frame);
        return Panel(parent, name, place, Palette.MenuPanel);
    }

    public static Label Label(Entity parent, string name, string text, Place place, TextStyle style) =>
        LabelRoot(parent.CreateChild(name), place, style, text);

    /// <summary>
    /// A button whose caption (a child "Text") fills it, set smaller when it would run past the edges (a caption may
    /// hold a name). Its face is <paramref name="face"/>, or the kit's shaded face tinted with <paramref name="color"/>;
    /// an <paramref name="icon"/> (a child "Icon") stands before the caption, the two centred together.
    /// </summary>
    public static Button Button(Entity parent, string name, string caption, Place place, Color color, Sprite? face = null,
        TextStyle? style = null, Sprite? icon = null)
    {
        var entity = Panel(parent, name, place.Solid, color, face ?? Art(parent).ButtonFace);
        var text = style ?? TextStyle.Button;
        if (icon is null)
        {
            Label(entity, "Text", caption, Place.Center().Sized(place.Size - new Vector2(12, 0)), text).ShrinkToFit = true;
            return entity.Add(new Button());
        }
        // The icon is as tall as the caption's capitals and a little more; the caption fills what is left.
        float side = MathF.Min(place.Size.Y - 16f, text.Size * 1.25f);
        float captionWidth = MathF.Min(place.Size.X - side - 30f, EstimatedWidth(caption, text.Size));
        float left = -(side + 8f + captionWidth) / 2f;
        Panel(entity, "Icon", Place.Center(left + side / 2f, 0).Sized(side, side), Color.White, icon);
        Label(entity, "Text", caption, Place.Center(left + side + 8f + captionWidth / 2f, 0).Sized(captionWidth, place.Size.Y), text)
            .ShrinkToFit = true;
        return entity.Add(new Button());
    }

    // The bold face's average advance is a little over half the size; a caption set narrower only moves the pair a little.
    private static float EstimatedWidth(string caption, float size) => caption.Length * size * 0.56f + 4f;

    /// <summary>
    /// A read-only bar (health): a track named <paramref name="name"/> with a "Fill" image inset by 2 pixels whose
    /// width follows the returned slider's value (the slider sits on the track's child "Value", starting full).
    /// </summary>
    public static Slider Bar(Entity parent, string name, Place place, Color fill, Color track, Sprite? sprite = null)
    {
        var bar = Panel(parent, name, place, track, sprite);
        var fillImage = Panel(bar, "Fill", Place.Center().Sized(place.Size - new Vector2(4, 4)), fill, sprite).Require<Image>();
        var slider = bar.CreateChild("Value").Add(new Slider { Interactable = false });
        slider.Value = 1f;
        slider.Changed += value => fillImage.Fill = value;
        return slider;
    }

    /// <summary>A slider the player drags, drawn by the host as a track, a fill and a knob.</summary>
    public static Slider Slider(Entity parent, string name, Place place, float value)
    {
        var slider = Rect(parent.CreateChild(name), place.Solid).Entity.Add(new Slider());
        slider.Value = value;
        return slider;
    }

    /// <summary>A check box at the left of its place with its caption (a child "Text") beside it.</summary>
    public static Toggle Toggle(Entity parent, string name, string caption, Place place, bool isOn, TextStyle? style = null)
    {
        var entity = Rect(parent.CreateChild(name), place.Solid).Entity;
        float captionX = place.Size.Y + 8f;
        Label(entity, "Text", caption, Place.Left(captionX, 0).PivotAt(0f, 0.5f).Sized(place.Size.X - captionX, place.Size.Y),
            (style ?? TextStyle.Body).Leftward);
        return entity.Add(new Toggle { IsOn = isOn });
    }

    /// <summary>A single-line text entry, drawn by the host as a light box with dark text.</summary>
    public static TextField Field(Entity parent, string name, Place place, string placeholder = "", int maxLength = 64,
        float textSize = 28f)
    {
        var entity = Rect(parent.CreateChild(name), place.Solid).Entity;
        return entity.Add(new TextField { Placeholder = placeholder, MaxLength = maxLength, FontSize = textSize });
    }

    /// <summary>
    /// The alert panel template: a see-through panel with one label "Text" for the message. A menu spawns it as a
    /// child, sets the label and destroys it after a while; the arena leaves it until the screen ends.
    /// </summary>
    public static Template Toast(string name, Place place, Sprite? sprite = null) => new(name, root =>
    {
        PanelRoot(root, place, Palette.Glass, sprite);
        Label(root, "Text", "", Place.Center().Sized(place.Size - new Vector2(20, 24)), TextStyle.Toast);
    });

    /// <summary>
    /// The alert panel template for toasts over a busy menu (headings, pictures): opaque in a thin gold frame, so
    /// that nothing behind shows through the message; its one label "Text" is the message.
    /// </summary>
    public static Template FramedToast(string name, Place place) => new(name, root =>
    {
        PanelRoot(root, place, Palette.Frame);
        Panel(root, "Face", Place.Center().Sized(place.Size - new Vector2(4, 4)), Palette.MenuPanel);
        Label(root, "Text", "", Place.Center().Sized(place.Size - new Vector2(20, 24)), TextStyle.Toast);
    });

    /// <summary>Makes <paramref name="entity"/> (a template's root) a panel.</summary>
    public static Entity PanelRoot(Entity entity, Place place, Color color, Sprite? sprite = null)
    {
        Rect(entity, place);
        entity.Add(new Image { Sprite = sprite, Color = color });
        return entity;
    }

    /// <summary>Makes <paramref name="entity"/> (a template's root) a label.</summary>
    public static Label LabelRoot(Entity entity, Place place, TextStyle style, string text = "")
    {
        Rect(entity, place with { HitTarget = false });
        return entity.Add(new Label { Text = text, FontSize = style.Size, Color = style.Color, Align = style.Align });
    }

    private static ScreenRect Rect(Entity entity, Place place)
    {
        if (place.Size.X <= 0 || place.Size.Y <= 0)
            throw new ArgumentException($"Widget \"{entity.Name}\" needs a size above zero, not {place.Size}.", nameof(place));
        return entity.Add(new ScreenRect
        {
            Anchor = place.Anchor,
            AnchoredPosition = place.Position,
            Size = place.Size,
            Pivot = place.Pivot,
            HitTarget = place.HitTarget,
        });
    }
}
