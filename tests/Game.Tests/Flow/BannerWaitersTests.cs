/*
 * Steps a BannerWaiters by hand to check that a routine first falls due 25 steps after it was
 * added and stays counted while no banner is loaded.
 */
using Cloudhook.Game.Ads;

namespace Cloudhook.Game.Tests.Flow;

public sealed class BannerWaitersTests
{
    [Fact]
    public void A_routine_added_during_a_step_first_polls_one_period_later_even_if_its_slot_is_polled_in_that_step()
    {
        var waiters = new BannerWaiters(pollSteps: 25);
        waiters.Add(step: 105, menu: false);
        Assert.Equal((0, 0), waiters.TakeDue(105, bannerLoaded: true));
        Assert.False(waiters.HasDue(110));
        Assert.Equal((0, 0), waiters.TakeDue(130, bannerLoaded: false));
        Assert.Equal(1, waiters.Count);
        waiters.Add(step: 130, menu: true);
        // The pair is (menu, gameplay): at 130 the gameplay routine from 105 is taken, while the
        // menu one added at 130 waits until 155.
        Assert.Equal((0, 1), waiters.TakeDue(155 - 25, bannerLoaded: true));
        Assert.Equal((1, 0), waiters.TakeDue(155, bannerLoaded: true));
        Assert.Equal(0, waiters.Count);
    }
}
