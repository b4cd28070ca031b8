/*
 * Checks when a request for a video leads to the arena. Each test loads a start screen holding the
 * placement, sets how the fake video service behaves, calls ShowAd and then lets time run while
 * watching the screen's name. The service's Ready, Showable, ResultToGive and FinishAtOnce
 * settings choose the path, and botMode decides whether the room service loads the arena.
 */
using Zorvex.Engine;
using Zorvex.Game.Ads;
using Zorvex.Game.Platform;
using Zorvex.Game.Tests.Fakes;

namespace Zorvex.Game.Tests.Ads;

/// <summary>The video before a match: up to 3 s for the placement, then the arena, directly or through the room service.</summary>
public sealed class VideoBeforeMatchTests
{
    private const string Start = "Start";
    private const string Arena = ScreenNames.Main;

    private static FakeDevice Device(bool botMode = true)
    {
        var screens = new ScreenCatalog()
            .Register(Start, screen => screen.CreateEntity("Ads").Add<VideoAdsPlacement>())
            .Register(Arena, _ => { });
        var device = new FakeDevice(new FakeNetwork(), screens);
        device.With(() => Lobby.botMode = botMode);
        device.Load(Start);
        return device;
    }

    private static void ShowAd(FakeDevice device) => device.With(() => device.Screen.FindSingle<VideoAdsPlacement>()!.ShowAd());

    [Theory]
    [InlineData(AdResult.Finished, true)]
    [InlineData(AdResult.Skipped, true)]
    [InlineData(AdResult.Failed, false)]
    public void A_ready_placement_is_shown_at_once_and_the_arena_follows_a_watched_or_skipped_video(AdResult result, bool starts)
    {
        var device = Device();
        device.VideoAds.Ready = true;
        device.VideoAds.ResultToGive = result;

        ShowAd(device);
        Assert.Equal(["video"], device.VideoAds.Shown);
        device.Step();

        Assert.Equal(starts ? Arena : Start, device.Screen.Name);
        // Runs beyond the 3 s wait, so a failed video is also shown not to start the arena late.
        device.Run(4);
        Assert.Equal(starts ? Arena : Start, device.Screen.Name);
    }

    [Fact]
    public void A_placement_never_ready_starts_the_arena_once_between_3_and_3_25_s_without_a_video()
    {
        var device = Device();
        int loads = 0;
        // Counts starts of the arena, as the screen's name alone would not reveal a second load.
        device.App.ScreenStarted += screen => loads += screen.Name == Arena ? 1 : 0;
        double start = device.App.Time.GameTime;

        ShowAd(device);
        device.RunUntil(() => device.Screen.Name == Arena, 4);

        // The clock is read after the frame in which the arena appeared, hence one frame of slack
        // on top of 3.25 s.
        Assert.InRange(device.App.Time.GameTime - start, 3.0, 3.25 + FakeDevice.DefaultFrame);
        device.Run(1);
        Assert.Equal(1, loads);
        Assert.Empty(device.VideoAds.Shown);
    }

    [Fact]
    public void A_ready_placement_without_showable_content_starts_the_arena_at_once()
    {
        var device = Device();
        device.VideoAds.Ready = true;
        device.VideoAds.Showable = false;

        ShowAd(device);
        device.Step();

        Assert.Equal(Arena, device.Screen.Name);
        Assert.Empty(device.VideoAds.Shown);
    }

    [Fact]
    public void Online_the_arena_is_loaded_through_the_room_service()
    {
        var device = Device(botMode: false);
        device.VideoAds.Ready = true;

        ShowAd(device);
        device.Step();

        Assert.Equal(Arena, device.Screen.Name);
        Assert.Equal([Arena], device.Rooms.LoadedScreens);
    }

    [Fact]
    public void A_second_request_that_gives_up_while_the_first_one_s_video_plays_does_not_start_the_match_under_it()
    {
        var device = Device();
        // Keeps the video open until Finish is called. The requests are made at 0 s and 1 s, so
        // their 3 s waits end at 3 s and 4 s. The service is ready from 1.5 s, one video is up by
        // 1.8 s, and the run to 5.8 s passes both limits with the start screen still there.
        device.VideoAds.FinishAtOnce = false;
        int loads = 0;
        device.App.ScreenStarted += screen => loads += screen.Name == Arena ? 1 : 0;

        ShowAd(device);
        device.Run(1);
        ShowAd(device);
        device.Run(0.5);
        device.VideoAds.Ready = true;
        device.Run(0.3);
        Assert.Single(device.VideoAds.Shown);
        device.Run(4);
        Assert.Equal(Start, device.Screen.Name);

        device.VideoAds.Finish(AdResult.Skipped);
        device.Run(0.1);
        Assert.Equal(Arena, device.Screen.Name);
        Assert.Equal(1, loads);
    }
}
