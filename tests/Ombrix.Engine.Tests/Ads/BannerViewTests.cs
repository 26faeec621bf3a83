/*
 * Checks how banner ads share the one on-screen slot that BannerSlot exposes. The tests create
 * BannerView objects, call Load and Show in varying order, step frames of 0.25 s and then read the
 * static slot. The base class's four-frame load sets the step counts: Step(3) stops just short of
 * the end and Step(4) reaches it. Watch feeds load events into Note, which keeps their order.
 */
using System.Numerics;

namespace Ombrix.Engine.Tests.Ads;

public sealed class BannerViewTests : AdsTestBase
{
    private BannerView Watch(BannerView banner)
    {
        banner.Loaded += () => Note("Loaded");
        banner.FailedToLoad += _ => Note("FailedToLoad");
        return banner;
    }

    [Fact]
    public void A_banner_shows_in_its_slot_once_loaded_and_hides_and_destroys_on_request()
    {
        var banner = Watch(new BannerView("unit-banner", BannerPosition.Top));
        banner.Show(); // asked before it loaded: appears when the load ends
        banner.Load();
        Step(3);
        Assert.False(BannerSlot.Visible);

        Step();
        Assert.Equal(new[] { "Loaded" }, Events);
        Assert.True(BannerSlot.Visible);
        Assert.Equal(BannerPosition.Top, BannerSlot.Position);
        Assert.Equal("unit-banner", BannerSlot.UnitId);
        Assert.False(string.IsNullOrEmpty(BannerSlot.Content.Headline));

        banner.Hide();
        Assert.False(BannerSlot.Visible);
        banner.Show();
        Assert.True(banner.IsVisible);

        // Unlike Hide, Destroy is final: the Show that follows leaves the slot empty.
        banner.Destroy();
        Assert.False(BannerSlot.Visible);
        banner.Show();
        Assert.False(BannerSlot.Visible);
    }

    [Fact]
    public void A_loaded_banner_stays_off_screen_until_shown_and_the_last_shown_takes_the_slot()
    {
        var bottom = new BannerView("bottom");
        var top = new BannerView("top", BannerPosition.Top);
        bottom.Load();
        top.Load();
        Step(4);
        Assert.False(BannerSlot.Visible);

        // The second Show takes the slot from the first banner, and hiding the second does not
        // bring the first one back.
        bottom.Show();
        top.Show();
        Assert.Equal("top", BannerSlot.UnitId);
        Assert.False(bottom.IsVisible);

        top.Hide();
        Assert.False(BannerSlot.Visible);
    }

    [Fact]
    public void A_failed_banner_load_raises_its_event_and_shows_nothing()
    {
        AdsService.Settings.FillRate = 0;
        var banner = Watch(new BannerView("unit-banner"));
        banner.Load();
        banner.Show();
        Step(4);

        Assert.Equal(new[] { "FailedToLoad" }, Events);
        Assert.False(BannerSlot.Visible);
    }

    /// <summary>
    /// Y grows upwards: the bottom strip starts at 0, the top one at 960 - 57.6 = 902.4, so it ends
    /// exactly at the window's top edge.
    /// </summary>
    [Theory]
    [InlineData(BannerPosition.Bottom, 0f)]
    [InlineData(BannerPosition.Top, 960f - 57.6f)]
    public void The_strip_spans_the_width_at_its_edge(BannerPosition position, float y)
    {
        var banner = new BannerView("b", position);
        banner.Load();
        banner.Show();
        Step(4);

        var rect = BannerSlot.GetRect(new Vector2(540, 960));

        Assert.Equal(0f, rect.X);
        Assert.Equal(540f, rect.Width);
        Assert.Equal(57.6f, rect.Height, 3);
        Assert.Equal(y, rect.Y, 3);
    }
}
