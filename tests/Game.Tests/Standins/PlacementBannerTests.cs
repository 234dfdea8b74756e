/*
 * Drives a real game world to check that the test banner strip is created on the first show, laid
 * out, and then undrawn on hide. Each banner call is followed by one frame before the checks, so
 * they read what that frame left.
 */
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Standins;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Standins;

public class PlacementBannerTests
{
    [Fact]
    public void The_placement_banner_is_drawn_along_the_bottom_edge_while_shown()
    {
        using var w = new GameWorld();
        var ads = w.Runtime.GetService<PlacementAds>()!;
        ads.HideBanner();
        w.Frames(1);
        Assert.Null(w.Runtime.Find("PlacementTestBanner")); // hiding a banner never shown makes nothing

        ads.ShowBanner();
        w.Frames(1);
        Assert.True(ads.BannerVisible);
        var strip = w.Runtime.Find("PlacementTestBanner")!.GetComponent<TestBannerStrip>()!;
        Assert.True(strip.IsDrawn);
        var box = w.Runtime.Ui.Layout(strip.Panel);
        // X and Y of 0 with the full screen width mean the strip starts at the bottom left corner.
        Assert.Equal((0f, 0f, (float)w.Runtime.Screen.Width), (box.X, box.Y, box.Width));
        Assert.Contains("TEST BANNER", strip.Panel.FindChild("Label")!.GetComponent<UiText>()!.Text);

        ads.HideBanner();
        w.Frames(1);
        Assert.False(ads.BannerVisible);
        Assert.False(strip.IsDrawn);
        Assert.Empty(w.Failures);
    }
}
