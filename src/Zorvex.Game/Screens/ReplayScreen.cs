using Zorvex.Engine;
using Zorvex.Game.Replays;

namespace Zorvex.Game.Screens;

/// <summary>
/// The screen "Replay": the chosen match plays beneath it (<see cref="ReplayPlayer"/>), and over it a banner that says
/// "Replay" with the match it is and the time, between the two sides' heads-up panels, and along the bottom the
/// controls: Back, pause and resume, half, normal and double speed, and the end, clear of the arena's own controls.
/// </summary>
public static class ReplayScreen
{
    public const string CanvasName = "ReplayCanvas";
    public const string BannerText = "Replay";
    public const string PauseButton = "ReplayPauseButton";
    public const string HalfButton = "ReplayHalfButton";
    public const string NormalButton = "ReplayNormalButton";
    public const string DoubleButton = "ReplayDoubleButton";
    public const string EndButton = "ReplayEndButton";
    public const string BackButton = "ReplayBackButton";

    public static void Build(Screen screen) => screen.RunBatch(() =>
    {
        screen.Camera.Background = Palette.Backdrop;
        var canvas = Ui.Canvas(screen, CanvasName, 50);

        // A slim banner between the two sides' heads-up panels, clear of the winner display under it.
        var banner = Ui.FramedPanel(canvas, "ReplayBanner", Place.Top(0, -16).PivotAt(0.5f, 1f).Sized(580, 66));
        Ui.Label(banner, "ReplayBadge", BannerText, Place.Top(0, -22).Sized(240, 36), TextStyle.Title.Sized(32f));
        var time = Ui.Label(banner, "ReplayTime", "0:00 / 0:00", Place.TopRight(-14, -22).PivotAt(1f, 0.5f).Sized(120, 28),
            TextStyle.Body.Rightward);
        var match = Ui.Label(banner, "ReplayMatch", "", Place.Bottom(0, 13).Sized(552, 20), TextStyle.Caption);
        match.ShrinkToFit = true;
        var status = Ui.Label(canvas, "ReplayStatus", "", Place.Bottom(0, 96).Sized(700, 40), TextStyle.Heading.Sized(32f));
        status.Outline = SideColours.TextOutline;

        // The controls along the bottom, between the arena's angle read-out and its reload line.
        var bar = Ui.FramedPanel(canvas, "ReplayControls", Place.Bottom(0, 10).PivotAt(0.5f, 0f).Sized(566, 64));
        var caption = TextStyle.SmallButton;
        var back = Ui.Button(bar, BackButton, "Back", Place.Left(58, 0).Sized(96, 48), Palette.Secondary, style: caption);
        var pause = Ui.Button(bar, PauseButton, "Pause", Place.Left(172, 0).Sized(116, 48), Palette.Accent, style: caption);
        pause.Primary = true;
        var half = Ui.Button(bar, HalfButton, "½×", Place.Left(272, 0).Sized(64, 48), Palette.Secondary, style: caption);
        var normal = Ui.Button(bar, NormalButton, "1×", Place.Left(344, 0).Sized(64, 48), Palette.Secondary, style: caption);
        var twice = Ui.Button(bar, DoubleButton, "2×", Place.Left(416, 0).Sized(64, 48), Palette.Secondary, style: caption);
        var end = Ui.Button(bar, EndButton, "End", Place.Left(502, 0).Sized(88, 48), Palette.Secondary, style: caption);

        var player = canvas.Add(new ReplayPlayer
        {
            statusText = status,
            timeText = time,
            matchText = match,
            pauseButton = pause,
            pauseCaption = pause.Entity.FindChild("Text")?.Get<Label>(),
            halfButton = half,
            normalButton = normal,
            doubleButton = twice,
            endButton = end,
        });
        back.Click += player.BackOnClick;
    });
}
