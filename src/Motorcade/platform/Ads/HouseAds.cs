using Motorcade.Engine;

namespace Motorcade.Platform.Ads;

/// <summary>
/// A full-screen house advert that has loaded: shown once, then used up. Its events are raised as the
/// network's switch says (frame thread or a worker thread).
/// </summary>
public abstract class FullScreenAd
{
    private bool _used, _destroyed, _expired;

    private protected FullScreenAd(HouseAdNetwork network, string unit)
    {
        Network = network; Unit = unit;
    }

    public HouseAdNetwork Network { get; }
    public string Unit { get; }
    /// <summary>Which promotion the card shows.</summary>
    public int Promotion { get; internal set; }

    /// <summary>The full-screen content was closed by the player.</summary>
    public event Action? ContentClosed;
    /// <summary>The advert could not be shown.</summary>
    public event Action<AdFault>? FailedToOpen;

    /// <summary>Loaded, not shown yet, not destroyed and not expired.</summary>
    public bool CanShow() => !_used && !_destroyed && !_expired;

    public bool IsDestroyed => _destroyed;

    /// <summary>Makes the advert too old to show, as a network does with adverts held for long (a test switch).</summary>
    public void Expire() => _expired = true;

    public void Destroy()
    {
        _destroyed = true;
        if (Network.Showing == this) Network.Layers.Overlay().CloseFullScreen(this);
    }

    /// <summary>Seconds of the countdown still to run (rewarded adverts), or 0.</summary>
    public float RemainingSeconds { get; internal set; }
    /// <summary>Whether the player has earned the reward (rewarded adverts).</summary>
    public bool RewardEarned { get; internal set; }

    private protected bool TryOpen()
    {
        AdFault? fault = null;
        if (Network.FailToOpen) fault = new AdFault(HouseAdNetwork.FaultOpen, "The advert failed to open its full-screen content.");
        else if (_destroyed) fault = new AdFault(HouseAdNetwork.FaultNotReady, "The advert was destroyed.");
        else if (_used) fault = new AdFault(HouseAdNetwork.FaultAlreadyUsed, "The advert was already shown.");
        else if (_expired) fault = new AdFault(HouseAdNetwork.FaultNotReady, "The advert has expired.");
        else if (Network.Showing is not null) fault = new AdFault(HouseAdNetwork.FaultOpen, "Another full-screen advert is showing.");
        if (fault is not null)
        {
            var handlers = FailedToOpen;
            if (handlers is not null) Network.Raise(() => handlers(fault));
            return false;
        }
        _used = true;
        Network.Showing = this;
        return true;
    }

    /// <summary>The player closes the advert (its close button, or Escape).</summary>
    public void Close()
    {
        if (Network.Showing != this) return;
        Network.Showing = null;
        Network.Layers.Overlay().CloseFullScreen(this);
        var handlers = ContentClosed;
        if (handlers is not null) Network.Raise(handlers);
    }

    internal virtual void Tick(float unscaledDelta) { }
}

/// <summary>A house interstitial: a full-screen card with a close button.</summary>
public sealed class HouseInterstitial : FullScreenAd
{
    internal HouseInterstitial(HouseAdNetwork network, string unit) : base(network, unit) { }

    public void Show()
    {
        if (TryOpen()) Network.Layers.Overlay().OpenFullScreen(this, rewarded: false);
    }
}

/// <summary>
/// A house rewarded advert: a full-screen card with a visible countdown. When the countdown runs out the
/// reward handler runs; closing it earlier grants nothing.
/// </summary>
public sealed class HouseRewarded : FullScreenAd
{
    private Action<AdReward>? _onReward;

    internal HouseRewarded(HouseAdNetwork network, string unit) : base(network, unit) { }

    public void Show(Action<AdReward>? rewardEarned)
    {
        if (!TryOpen()) return;
        _onReward = rewardEarned;
        RemainingSeconds = float.Max(0f, Network.RewardSeconds);
        Network.Layers.Overlay().OpenFullScreen(this, rewarded: true);
    }

    internal override void Tick(float unscaledDelta)
    {
        if (RewardEarned || Network.Showing != this) return;
        RemainingSeconds = float.Max(0f, RemainingSeconds - unscaledDelta);
        if (RemainingSeconds > 0f) return;
        Earn();
    }

    // Apart from Tick: a lambda capturing a local of Tick would cost an allocation on every frame of the countdown.
    private void Earn()
    {
        RewardEarned = true;
        var handler = _onReward;
        _onReward = null;
        if (handler is not null) Network.Raise(() => handler(new AdReward("coins", 1)));
        Log.Info($"house advert: reward earned on '{Unit}'");
    }
}

/// <summary>
/// A banner view: created for an ad unit, a size and an anchor; drawn once it has loaded and while it is
/// not hidden. Loads that fail draw nothing.
/// </summary>
public sealed class BannerCard
{
    internal BannerCard(HouseAdNetwork network, string unit, AdCardSize size, AdAnchor anchor)
    {
        Network = network; Unit = unit; Size = size; Anchor = anchor;
    }

    public HouseAdNetwork Network { get; }
    public string Unit { get; }
    public AdCardSize Size { get; }
    public AdAnchor Anchor { get; }
    public bool IsLoaded { get; private set; }
    public bool IsHidden { get; private set; }
    public bool IsDestroyed { get; private set; }
    public AdFault? LoadError { get; private set; }
    /// <summary>Which promotion the card shows.</summary>
    public int Promotion { get; internal set; }
    /// <summary>Drawn now: loaded, not hidden, not destroyed.</summary>
    public bool IsVisible => IsLoaded && !IsHidden && !IsDestroyed;

    internal Action? Changed;

    public void Load(AdLoadRequest? request)
    {
        if (IsDestroyed) return;
        Network.LoadBanner(this, request);
    }

    internal void Loaded(AdFault? fault)
    {
        if (IsDestroyed) return;
        LoadError = fault;
        IsLoaded = fault is null;
        Changed?.Invoke();
    }

    public void Show() { if (IsDestroyed) return; IsHidden = false; Changed?.Invoke(); }

    public void Hide() { if (IsDestroyed) return; IsHidden = true; Changed?.Invoke(); }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Network.Forget(this);
        Changed?.Invoke();
    }
}
