/*
 * Checks how the rate-us box reaches the store page and how the bug-report link is built. Offered
 * starts a lobby in which the box appears; the box tests then click it and let the network probe
 * answer, either at once through the fake or by finishing the request by hand. The outcome is read
 * from the fakes: opened links, the RATED preference, toasts, and whether the box and the request
 * are still alive.
 */
using Zorvex.Game.Platform;
using Zorvex.Game.Profile;
using Zorvex.Game.Tests.Fakes;

namespace Zorvex.Game.Tests.Profile;

/// <summary>The rate-us box and the bug-report mail link.</summary>
public sealed class RateUsAndMailTests
{
    private static (FakeDevice Device, RateUsBox Box) Offered()
    {
        // One win and no RATED value make the lobby offer the box; with zero wins the search below
        // would find null.
        var device = ProfileFixture.Device(d => d.With(() => (MyGameServices.saveGame.wins, MyGameServices.dataLoaded) = (1, true)));
        device.Load(ProfileFixture.Screen);
        device.Step();
        return (device, device.Screen.FindSingle<RateUsBox>()!);
    }

    [Theory]
    [InlineData(WebResult.Success, true)]
    [InlineData(WebResult.HttpError, true)]
    [InlineData(WebResult.NetworkError, false)]
    public void Rating_opens_the_store_page_and_remembers_it_unless_the_probe_had_no_network(WebResult probe, bool opened)
    {
        var (device, box) = Offered();
        // Without an immediate answer the request stays open, so the half second that follows
        // shows that no link opens before the probe is answered.
        device.WebProbe.Immediate = null;

        device.With(box.RateUSOnClick);
        device.Run(0.5);
        Assert.Empty(device.LinkOpener.Opened);
        var request = Assert.Single(device.WebProbe.Requests);
        Assert.Equal((device.Services.Settings.ProbeUrl, 1), (request.Url, request.TimeoutSeconds));

        request.Finish(probe);
        device.Step();

        // An HTTP error still means that a server answered, so it opens the page just as success
        // does.
        Assert.Equal(opened ? [device.Services.Settings.StorePageUrl] : [], device.LinkOpener.Opened);
        Assert.Equal(opened ? 1 : 0, device.Preferences.GetInt("RATED"));
        Assert.Equal(opened ? [] : ["Need Internet Access"], device.Toasts());
        Assert.True(box.IsLive);
        Assert.True(request.Disposed);
    }

    [Fact]
    public void A_store_page_that_could_not_be_opened_is_not_remembered_as_rated_and_the_player_is_told()
    {
        var (device, box) = Offered();
        device.LinkOpener.NoHandler = true;

        device.With(box.RateUSOnClick);
        device.Step();

        // The fake lists the attempt even when nothing handles the link, so the try is visible
        // although RATED stays unset.
        Assert.Equal([device.Services.Settings.StorePageUrl], device.LinkOpener.Opened);
        Assert.False(device.Preferences.HasKey("RATED"));
        Assert.Equal([RateUsBox.StorePageNotOpened], device.Toasts());
        Assert.True(box.IsLive);
    }

    [Fact]
    public void Closing_the_box_leaves_rated_unset_so_it_comes_back_and_a_closed_box_releases_its_probe()
    {
        var (device, box) = Offered();
        device.WebProbe.Immediate = null;
        device.With(box.RateUSOnClick);

        device.With(box.CloseButtonOnClick);
        device.Step();

        Assert.Null(device.Screen.FindSingle<RateUsBox>());
        Assert.True(device.WebProbe.Requests.Single().Disposed);
        Assert.False(device.Preferences.HasKey("RATED"));

        device.Load(ProfileFixture.Screen);
        device.Step();
        Assert.NotNull(device.Screen.FindSingle<RateUsBox>());
    }

    [Fact]
    public void The_bug_report_link_escapes_subject_and_body_with_percent_twenty_for_spaces_and_not_the_address()
    {
        Assert.Equal("mailto:help+zorvex@example.org?subject=Report%20Bug%20Zorvex&body=Hi%20Pelmar%2C%0D%0AIssue%3A",
            MailSender.MailLink("help+zorvex@example.org"));
        // The é takes two escapes because its UTF-8 form is the bytes C3 A9.
        Assert.Equal("a%20b%2Bc%26d%3D%C3%A9", MailSender.MyEscapeURL("a b+c&d=é"));
    }
}
