/*
 * Checks that frames with a visible banner and a running rewarded countdown put nothing on the
 * managed heap, by warming up for 120 frames and then measuring 300 more on the same engine.
 */
using Motorcade.Ads;
using Motorcade.Platform.Ads;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Ads;

public class AdsFrameAllocationTests
{
    [Fact]
    public void ABannerOnScreen_AndARewardedCountdown_AllocateNothingPerFrame()
    {
        using var e = TestEngines.WithScene(_ => { });
        // Thirty seconds outlast the 420 frames stepped below, so the countdown is still running
        // when the measurement ends.
        var ads = AdsRig.Ready(e, configure: l => l.Ads.RewardSeconds = 30f);
        ads.ShowBannerAd(AdsManager.BannerStyle.MediumRectangle, AdAnchor.BottomLeft);
        AdsRig.Settle(e, 3);
        ads.ShowRewardAd(() => { });
        var shown = Assert.IsType<HouseRewarded>(AdsRig.Network(e).Showing);
        bool loaded = false;
        void Frame()
        {
            // What the shop asks every frame.
            var m = AdsManager.Ins;
            loaded |= m.IsRewardAdLoaded || m.IsIntAdLoaded;
            e.Step(TestEngines.Frame);
        }
        // First-call costs such as JIT compilation fall into these frames and stay out of the
        // measured ones.
        for (int i = 0; i < 120; i++) Frame();
        long allocated = ThreadAllocations.During(() => { for (int i = 0; i < 300; i++) Frame(); });
        // Six to eight seconds must have passed, which proves the countdown really ran during the
        // measurement.
        Assert.True(shown.RemainingSeconds is > 22f and < 24f, $"{shown.RemainingSeconds} s left");
        Assert.True(AdsRig.OnlyBanner(e).IsVisible);
        Assert.True(loaded);
        Assert.Equal(0, allocated);
    }
}
