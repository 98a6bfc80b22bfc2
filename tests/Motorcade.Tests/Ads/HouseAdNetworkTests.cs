/*
 * Checks the ad network through its load calls: the thread a callback arrives on, which ad units
 * are filled, and how long an answer takes. RaiseEventsOnFrameThread decides whether a callback is
 * held for the next engine step or runs on a worker thread, so the tests set it before loading.
 * The remaining tests cover DeviceState, which reads memory and network from the machine unless an
 * override is set.
 */
using Motorcade.Engine;
using Motorcade.Platform;
using Motorcade.Platform.Ads;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Ads;

/// <summary>The house-ad network's own rules: where its callbacks run, what it fills, and the machine it reads.</summary>
public sealed class HouseAdNetworkTests : IDisposable
{
    private readonly GameEngine _e = TestEngines.WithScene(_ => { });

    public void Dispose() => _e.Dispose();

    [Fact]
    public void WithTheSwitchOn_ALoadCallbackWaitsForTheFrame_AndRunsOnTheFrameThread()
    {
        var network = AdsRig.Layers(_e).Ads;
        network.RaiseEventsOnFrameThread = true;
        // The test steps the engine itself, so its own thread is the frame thread. Zero stands for
        // not called yet.
        int frameThread = Environment.CurrentManagedThreadId, ranOn = 0;
        network.LoadInterstitial(HouseAdNetwork.TestInterstitialUnit, new AdLoadRequest(), (ad, error) => ranOn = Environment.CurrentManagedThreadId);
        Assert.True(PlatformLayers.For(_e).WaitIdle());
        // The load has finished in the background, yet the callback has not run: it is queued
        // until the step below.
        Assert.Equal(0, ranOn);
        _e.Step(TestEngines.Frame);
        Assert.Equal(frameThread, ranOn);
    }

    [Fact]
    public void WithTheSwitchOff_ACallbackRunsOnAWorkerThread_AsARealNetworksDoes()
    {
        var network = AdsRig.Layers(_e).Ads;
        network.RaiseEventsOnFrameThread = false;
        using var done = new ManualResetEventSlim();
        int ranOn = 0;
        // The thread id is stored before the event is set, so the read after the wait sees it.
        network.LoadRewarded(HouseAdNetwork.TestRewardedUnit, new AdLoadRequest(), (ad, error) => { ranOn = Environment.CurrentManagedThreadId; done.Set(); });
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.NotEqual(Environment.CurrentManagedThreadId, ranOn);
    }

    /// <summary>
    /// Units of other kinds, such as the banner one, fill an interstitial load too. An empty unit
    /// and an unknown unit give different faults, and a missing request is refused even with a good
    /// unit.
    /// </summary>
    [Theory]
    [InlineData(HouseAdNetwork.TestBannerUnit, true, true, null)]
    [InlineData(HouseAdNetwork.HouseRewardedUnit, true, true, null)]
    [InlineData("someone-elses/unit", true, false, "No fill")]
    [InlineData("", true, false, "the ad unit is empty")]
    [InlineData(HouseAdNetwork.TestInterstitialUnit, false, false, "no ad request")]
    public void Loads_FillTheTestAndHouseUnits_AndRefuseTheRest(string unit, bool withRequest, bool filled, string? fault)
    {
        var network = AdsRig.Layers(_e).Ads;
        network.RaiseEventsOnFrameThread = true;
        HouseInterstitial? got = null;
        AdFault? error = null;
        network.LoadInterstitial(unit, withRequest ? new AdLoadRequest() : null, (ad, f) => { got = ad; error = f; });
        AdsRig.Settle(_e, 1);
        Assert.Equal(filled, got is not null);
        if (fault is null) Assert.Null(error);
        else Assert.Contains(fault, error!.Message);
    }

    [Fact]
    public void ASlowNetwork_AnswersOnlyAfterItsLoadTime()
    {
        var network = AdsRig.Layers(_e).Ads;
        network.RaiseEventsOnFrameThread = true;
        // One frame must pass unanswered, and settling then waits out the 0.3 seconds.
        network.LoadSeconds = 0.3f;
        bool answered = false;
        network.LoadInterstitial(HouseAdNetwork.TestInterstitialUnit, new AdLoadRequest(), (_, _) => answered = true);
        _e.Step(TestEngines.Frame);
        Assert.False(answered);
        AdsRig.Settle(_e, 1);
        Assert.True(answered);
    }

    /// <summary>
    /// The amount is returned in kilobytes as written, without conversion; a missing or non-numeric
    /// amount gives 0 instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       16314264 kB", 16314264L)]
    [InlineData("MemTotal: 1048576 kB", 1048576L)]
    [InlineData("MemTotal:", 0L)]
    [InlineData("MemTotal: lots kB", 0L)]
    public void MemoryLine_IsReadInKilobytes(string line, long kb) => Assert.Equal(kb, DeviceState.ParseMemTotalKilobytes(line));

    [Fact]
    public void TheMachine_IsReadForReal_UnlessASwitchStandsIn()
    {
        var device = new DeviceState();
        Assert.True(device.SystemMemoryMegabytes > 0);
        // The expected value comes from the machine as well, so the test also passes on one that
        // is offline.
        Assert.Equal(DeviceState.MachineHasNetwork() ? NetworkReach.Reachable : NetworkReach.Unreachable, device.Reachability);
        device.NetworkOverride = false;
        device.MemoryMegabytesOverride = 1024;
        Assert.Equal((NetworkReach.Unreachable, 1024L), (device.Reachability, device.SystemMemoryMegabytes));
    }
}
