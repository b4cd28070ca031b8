/*
 * Tests the full-screen ad tied to the end of an arena match, using a device whose fake ad service
 * records every ad created, requested and shown. One test checks what the arena sets up at its
 * start, one steps through the time between a win and the lobby, and one asks for the ad directly.
 * The fake ad's IsLoaded flag is set by hand to play out slow loading.
 */
using Zorvex.Engine;
using Zorvex.Game.Ads;
using Zorvex.Game.Bot;
using Zorvex.Game.Platform;
using Zorvex.Game.Screens;
using Zorvex.Game.Tests.Fakes;
using Zorvex.Game.Tests.Match;

namespace Zorvex.Game.Tests.Ads;

/// <summary>The interstitial after a match and the video before one.</summary>
public sealed class BetweenMatchAdsTests
{
    /// <summary>
    /// Sets the bot's health to 50, fires at it and runs until the director reports the match as
    /// over, with a limit of 5.
    /// </summary>
    private static void HumanWins(FakeDevice device)
    {
        var bot = TestArena.Single<PlayerBot>(device);
        bot.health = 50f;
        TestArena.Shoot(device, TestArena.Templates.LeftFireBall, TestArena.Target(bot.Entity));
        device.RunUntil(() => TestArena.Director(device).gameOver, 5);
    }

    [Fact]
    public void The_arena_initialises_the_service_and_loads_one_interstitial_for_the_ad_unit_with_a_plain_request()
    {
        var device = TestArena.BotMode();
        device.Step();

        Assert.Equal(1, device.InterstitialAds.Initialized);
        var ad = Assert.Single(device.InterstitialAds.Created);
        Assert.Equal("zorvex-interstitial", ad.AdUnitId);
        Assert.Equal([AdRequest.Empty], ad.Requests);
    }

    [Theory]
    [InlineData(0.0, true)]
    [InlineData(4.5, true)]
    [InlineData(7.0, false)]
    public void The_winner_display_asks_for_the_interstitial_3_s_after_the_banner_and_it_shows_once_loaded_until_the_lobby(
        double loadedAt, bool shown)
    {
        var device = TestArena.BotMatch();
        device.InterstitialAds.Created[0].IsLoaded = false;
        var ad = device.InterstitialAds.Created[0];
        HumanWins(device);
        double decided = device.App.Time.GameTime;

        while (device.Screen.Name == ScreenNames.Main)
        {
            double since = device.App.Time.GameTime - decided;
            // The ad turns loaded at the chosen moment. At 0 it is shown 3 s after the win, when
            // it is asked for; at 4.5 the request waits and is met then; at 7 the lobby, due at 6
            // s, comes first.
            if (since >= loadedAt)
                ad.IsLoaded = true;
            int before = ad.Shows;
            device.Step();
            // Comparing the count around a single step catches the frame in which the ad appears,
            // so its time can be checked.
            if (ad.Shows > before)
                Assert.InRange(device.App.Time.GameTime - decided, Math.Max(3, loadedAt), Math.Max(3, loadedAt) + 0.05);
        }

        Assert.Equal(shown ? 1 : 0, ad.Shows);
        Assert.InRange(device.App.Time.GameTime - decided, 6, 6.05);
    }

    [Fact]
    public void An_interstitial_already_loaded_is_shown_in_the_frame_it_is_asked_for_and_only_once()
    {
        var device = TestArena.BotMatch();
        var interstitials = device.Screen.FindSingle<InitializeInterstitialAds>()!;
        var ad = device.InterstitialAds.Created[0];

        // The show is counted before any further frame is stepped, and the run that follows must
        // not add another.
        device.With(() => interstitials.PlayAd());
        Assert.Equal(1, ad.Shows);
        device.Run(1);
        Assert.Equal(1, ad.Shows);
    }
}
