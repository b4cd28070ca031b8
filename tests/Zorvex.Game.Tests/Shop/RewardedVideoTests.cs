/*
 * Drives the shop's rewarded-video request from outside, through presses, stepped frames and a
 * fake video service, and checks what a player and the profile get from it. OnRewardedPanel opens
 * the shop and its video tab, and Controller reaches the component for its running flag or a
 * direct call. Tests set the fake's readiness and result before the frames that read them, then
 * step simulated time. The waiting tests check just before and just after each limit, so a change
 * to a delay or check interval has to be matched here.
 */
using Zorvex.Engine;
using Zorvex.Game.Platform;
using Zorvex.Game.Shop;
using Zorvex.Game.Tests.Fakes;

namespace Zorvex.Game.Tests.Shop;

/// <summary>The shop's rewarded video: waiting for the placement, giving up after 3 s, the reward, one request at a time.</summary>
public sealed class RewardedVideoTests
{
    private static FakeDevice OnRewardedPanel(int coins = 0)
    {
        var device = ShopFixture.Open(profile => profile.coins = coins);
        device.ClickOn("RewardedAdsPanelButton");
        return device;
    }

    private static VideoAdsPlacementShop Controller(FakeDevice device) => device.Screen.FindSingle<VideoAdsPlacementShop>()!;

    [Fact]
    public void The_screen_initialises_the_video_service_with_the_game_id_and_asks_for_the_rewarded_placement()
    {
        var device = OnRewardedPanel();
        device.VideoAds.Ready = true;

        device.ClickOn("PlayAdButton");

        Assert.Equal([("zorvex-video", false)], device.VideoAds.Initialized);
        Assert.Equal(["rewardedVideo"], device.VideoAds.Shown);
    }

    /// <summary>
    /// Starting from 5 coins shows that the reward is added to the balance: 15 after Finished or
    /// Skipped, 5 after Failed.
    /// </summary>
    [Theory]
    [InlineData(AdResult.Finished, 10)]
    [InlineData(AdResult.Skipped, 10)]
    [InlineData(AdResult.Failed, 0)]
    public void A_ready_placement_is_shown_at_once_and_a_watched_or_skipped_video_pays_10_coins(AdResult result, int reward)
    {
        var device = OnRewardedPanel(coins: 5);
        device.VideoAds.Ready = true;
        device.VideoAds.ResultToGive = result;
        int commits = device.Games.Commits;
        var controller = Controller(device);

        // ShowAd is called directly because ClickOn also steps a frame, and the step below is what
        // pays the reward and clears the flag. This way the running state in between can be
        // checked.
        device.With(() => controller.ShowAd());
        Assert.Single(device.VideoAds.Shown);
        Assert.Empty(device.Toasts());
        Assert.True(controller.readyRoutineRunning);

        device.Step();
        Assert.False(controller.readyRoutineRunning);
        Assert.Equal(5 + reward, device.Profile.coins);
        Assert.Equal($"Coins: {5 + reward}", device.CoinsLabel());
        Assert.Equal(reward > 0 ? 1 : 0, device.Live("CoinIncreaseAnim"));
        // The save is counted only after a further 0.2 s, and against the count taken before the
        // request, so commits made while opening the shop do not matter.
        device.Run(0.2);
        Assert.Equal(commits + (reward > 0 ? 1 : 0), device.Games.Commits);
        Assert.Empty(device.Toasts());
        if (reward > 0)
            Assert.Equal("coin", device.App.Audio.LastClip);
    }

    [Fact]
    public void A_placement_never_ready_gives_up_once_between_3_and_3_25_s_with_a_2_s_toast_and_the_next_press_starts_afresh()
    {
        var device = OnRewardedPanel();
        var controller = Controller(device);
        double start = device.App.Time.GameTime;

        device.ClickOn("PlayAdButton");
        Assert.Equal(["Loading..."], device.Toasts());
        device.RunUntil(() => device.Toasts().Contains("Ad not available!!!"), 4);
        double gaveUp = device.App.Time.GameTime - start;

        // Readiness is checked every 0.25 s, so giving up may fall on the check at 3.0 s or on the
        // next at 3.25 s, plus one frame because time moves in whole frames.
        Assert.InRange(gaveUp, 3.0, 3.25 + FakeDevice.DefaultFrame);
        Assert.Equal(["Ad not available!!!"], device.Toasts());
        Assert.False(controller.readyRoutineRunning);
        var queries = device.VideoAds.Queries.Select(t => Math.Round(t - device.VideoAds.Queries[0], 2)).ToArray();
        Assert.Equal(Enumerable.Range(0, queries.Length).Select(i => i * 0.25), queries, new ToleranceComparer(0.02));
        // Checks at 0, 0.25 and so on up to 3.0 s make 13 queries; one more at 3.25 s makes 14.
        Assert.InRange(queries.Length, 13, 14);
        Assert.Equal(0, device.Profile.coins);
        Assert.Empty(device.VideoAds.Shown);

        device.Run(1.9);
        Assert.Equal(["Ad not available!!!"], device.Toasts());
        device.Run(0.2);
        Assert.Empty(device.Toasts());

        device.VideoAds.Queries.Clear();
        double again = device.App.Time.GameTime;
        device.ClickOn("PlayAdButton");
        // This wait works only because the first toast has already gone; otherwise it would end at
        // once and the measured time would fall short of 3 s.
        device.RunUntil(() => device.Toasts().Contains("Ad not available!!!"), 4);
        Assert.InRange(device.App.Time.GameTime - again, 3.0, 3.25 + FakeDevice.DefaultFrame);
    }

    [Fact]
    public void A_placement_that_becomes_ready_is_found_at_the_next_quarter_second_check_and_its_toast_goes()
    {
        var device = OnRewardedPanel();
        device.ClickOn("PlayAdButton");
        // Checks fall about 0, 0.25, ... 1.0 and 1.25 s after the press. Ready is set near 1.1 s,
        // so nothing is shown at 1.2 s and the video appears by 1.26 s.
        device.Run(1.1);
        Assert.Equal(["Loading..."], device.Toasts());

        device.VideoAds.Ready = true;
        device.Run(0.1);
        Assert.Empty(device.VideoAds.Shown);
        device.Run(0.06);

        Assert.Equal(["rewardedVideo"], device.VideoAds.Shown);
        Assert.Empty(device.Toasts());
    }

    [Fact]
    public void Presses_while_the_request_waits_or_the_video_plays_are_ignored()
    {
        var device = OnRewardedPanel();
        // Keeps the video playing until Finish is called, so a press can be made during playback.
        device.VideoAds.FinishAtOnce = false;

        device.ClickOn("PlayAdButton");
        device.Run(0.5);
        device.ClickOn("PlayAdButton");
        Assert.Equal(["Loading..."], device.Toasts());

        device.VideoAds.Ready = true;
        device.Run(0.3);
        Assert.Single(device.VideoAds.Shown);
        device.ClickOn("PlayAdButton");
        // Four seconds outlast the 3 s limit, so a second request started by that press would have
        // shown another video or a toast by now.
        device.Run(4);
        Assert.Single(device.VideoAds.Shown);
        Assert.Empty(device.Toasts());

        device.VideoAds.Finish(AdResult.Finished);
        device.Step();
        Assert.Equal(10, device.Profile.coins);
        device.ClickOn("PlayAdButton");
        Assert.Equal(2, device.VideoAds.Shown.Count);
    }

    [Fact]
    public void The_reward_coin_rises_and_fades_out_in_2_s()
    {
        var device = OnRewardedPanel();
        device.VideoAds.Ready = true;
        device.ClickOn("PlayAdButton");
        device.Step();
        var coin = device.Screen.Entities.Single(e => e.Name == "CoinIncreaseAnim" && e.IsLive);
        var rect = coin.Require<ScreenRect>();
        float y = rect.PivotPosition.Y;

        device.Run(1);
        // About 400 units in the first second, with alpha near 0.5 halfway through the 2 s fade.
        // The coin still exists at 1.95 s and is gone by 2.05 s.
        Assert.InRange(rect.PivotPosition.Y - y, 390, 410);
        Assert.InRange(coin.Require<Image>().Color.A, 0.48f, 0.52f);
        device.Run(0.95);
        Assert.False(coin.IsDestroyed);
        device.Run(0.1);
        Assert.True(coin.IsDestroyed);
    }

    private sealed class ToleranceComparer(double tolerance) : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal, so they must share a hash code; a constant
        /// is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(double value) => 0;
    }
}
