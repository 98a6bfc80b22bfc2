using Motorcade.Ads;
using Motorcade.Engine;
using Motorcade.Platform;
using Motorcade.Platform.Ads;

namespace Motorcade.Tests.Support;

/// <summary>
/// The real ads manager on the real house network, with its test switches: a machine with a network and
/// 4096 MB, loads that take no time, a short rewarded countdown. Worker threads are waited for and their
/// answers pumped on the test's thread, frame by frame.
/// </summary>
public static class AdsRig
{
    public static PlatformLayers Layers(GameEngine e, bool network = true, long memoryMb = 4096)
    {
        var l = PlatformLayers.For(e);
        l.Device.NetworkOverride = network;
        l.Device.MemoryMegabytesOverride = memoryMb;
        l.Ads.LoadSeconds = 0f;
        l.Ads.InitSeconds = 0f;
        l.Ads.RewardSeconds = 1f;
        l.Consent.AnswerSeconds = 0f;
        l.Analytics.CheckSeconds = 0f;
        return l;
    }

    /// <summary>A manager of its own (not kept across loads) with the test units, started and loaded.</summary>
    public static AdsManager Ready(GameEngine e, float intReload = 1f, float rewardReload = 2f, bool testAds = true, string? rewardId = "reward",
        bool debugging = true, Action<PlatformLayers>? configure = null, int settleFrames = 45)
    {
        var layers = Layers(e);
        configure?.Invoke(layers);
        // A manager made on demand earlier (empty configuration) would make this one destroy itself.
        if (e.FindBehaviour<AdsManager>() is { } earlier)
        {
            e.Destroy(earlier.Owner);
            e.Step(TestEngines.Frame);
        }
        var m = e.CreateObject("AdsManager").Add<AdsManager>(a =>
        {
            a.adUnits = new AdsManager.AdUnits
            {
                bannerId = "banner", intId = "interstitial", rewardId = rewardId,
                intReloadTime = intReload, rewardReloadTime = rewardReload, debugging = debugging, testAds = testAds,
            };
        });
        Settle(e, settleFrames);
        return m;
    }

    /// <summary>Steps <paramref name="frames"/> frames, first waiting each time for the workers started so far.</summary>
    public static void Settle(GameEngine e, int frames = 3)
    {
        var l = PlatformLayers.For(e);
        for (int i = 0; i < frames; i++)
        {
            Assert.True(l.WaitIdle(TimeSpan.FromSeconds(10)), "a worker of the platform layers did not finish");
            e.Step(TestEngines.Frame);
        }
        Assert.True(l.WaitIdle(TimeSpan.FromSeconds(10)));
    }

    public static HouseAdNetwork Network(GameEngine e) => PlatformLayers.For(e).Ads;

    /// <summary>The one banner view that exists.</summary>
    public static BannerCard OnlyBanner(GameEngine e) => Assert.Single(Network(e).Banners);
}
