using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Art;

namespace Zorvex.Game.Screens;

/// <summary>
/// Coins that fly into a coin counter: a few coins leave <c>from</c> one after another on a short arc, land on the
/// counter, which swells for a moment, and a "+N" with the real amount rises beside it as the coin sound plays.
/// The kit's way to show any reward arriving. Built under the canvas and gone when done.
/// </summary>
public sealed class CoinFlight : Behaviour
{
    public const string Name = "CoinFlight";
    public const float FlightSeconds = 0.6f;
    public const float Stagger = 0.08f;
    public const float LabelSeconds = 1.1f;
    private const int MostCoins = 6;
    private const float Arc = 90f;

    private ScreenRect[] coins = [];
    private Image[] images = [];
    private Vector2 from;
    private Vector2 to;
    private ScreenRect? counter;
    private Vector2 counterSize;
    private Label amount = null!;
    private SoundSource sound = null!;
    private float time;
    private bool landed;
    private Action? onLanded;

    /// <summary>
    /// Flies <paramref name="gained"/> coins from the canvas point <paramref name="start"/> into <paramref name="target"/>
    /// (the counter's coin picture) on <paramref name="canvas"/>, with <paramref name="art"/>'s coin and sound;
    /// <paramref name="landed"/> runs as the first coin lands (the counter shows the new count from then on).
    /// </summary>
    public static CoinFlight Fly(Entity canvas, GameArt art, Vector2 start, ScreenRect target, int gained, Action? landed = null)
    {
        var root = Ui.Panel(canvas, Name, Place.BottomLeft(0, 0).PivotAt(0f, 0f).Sized(UiCanvas.ReferenceWidth, UiCanvas.ReferenceHeight),
            Color.Clear);
        int count = Math.Clamp(gained, 1, MostCoins);
        var coins = new ScreenRect[count];
        var images = new Image[count];
        for (int i = 0; i < count; i++)
        {
            var coin = Ui.Panel(root, "Coin" + i, Place.BottomLeft(start.X, start.Y).Sized(34, 34), Color.Clear, art.Coin);
            coins[i] = coin.Require<ScreenRect>();
            images[i] = coin.Require<Image>();
        }
        var end = target.CanvasRect.Center;
        var label = Ui.Label(root, "Amount", "+" + gained, Place.BottomLeft(end.X, end.Y - 34).Sized(120, 40),
            TextStyle.Heading.In(Palette.Gold));
        label.Outline = Palette.TextOutline;
        label.Color = Color.Clear;
        root.Add(new SoundSource { Clip = art.Sounds.Coin });
        var flight = root.Add<CoinFlight>();
        flight.coins = coins;
        flight.images = images;
        flight.from = start;
        flight.to = end;
        flight.counter = target;
        flight.counterSize = target.Size;
        flight.amount = label;
        flight.onLanded = landed;
        return flight;
    }

    protected override void OnCreated() => sound = Entity.Require<SoundSource>();

    protected override void OnFrame()
    {
        time += Time.FrameTime;
        for (int i = 0; i < coins.Length; i++)
        {
            float t = Math.Clamp((time - i * Stagger) / FlightSeconds, 0f, 1f);
            bool flying = t > 0f && t < 1f;
            images[i].Color = flying ? Color.White : Color.Clear;
            if (!flying)
                continue;
            float ease = t * t * (3f - 2f * t);
            var at = Vector2.Lerp(from, to, ease) + new Vector2(0, Arc * 4f * t * (1f - t));
            coins[i].AnchoredPosition = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
        }
        float arrival = (coins.Length - 1) * Stagger + FlightSeconds;
        if (!landed && time >= FlightSeconds)
        {
            landed = true;
            sound.Play();
            onLanded?.Invoke();
        }
        if (counter is not null)
        {
            float pulse = time < FlightSeconds ? 0f : MathF.Max(0f, 1f - (time - FlightSeconds) / (arrival + 0.2f - FlightSeconds));
            counter.Size = counterSize * (1f + 0.25f * pulse);
        }
        float shown = time - FlightSeconds;
        if (shown > 0)
        {
            float fade = Math.Clamp(1f - (shown - LabelSeconds * 0.6f) / (LabelSeconds * 0.4f), 0f, 1f);
            amount.Color = Palette.Gold.WithAlpha(fade);
            var rect = amount.Entity.Require<ScreenRect>();
            rect.AnchoredPosition = new Vector2(to.X, MathF.Round(to.Y - 34 - 24f * MathF.Min(shown / LabelSeconds, 1f)));
        }
        if (time >= arrival + LabelSeconds)
        {
            if (counter is not null)
                counter.Size = counterSize;
            Screen.Destroy(Entity);
        }
    }
}
