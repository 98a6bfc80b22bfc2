using Motorcade.Engine;

namespace Motorcade.Platform.Ads;

/// <summary>The seven places a banner can be anchored, numbered as the ad network numbers them.</summary>
public enum AdAnchor
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>A banner size in ad units; <see cref="FullWidth"/> stretches it over the whole screen width.</summary>
public readonly record struct AdCardSize(float Width, float Height, bool FullWidth = false)
{
    /// <summary>The standard banner, 320 × 50.</summary>
    public static readonly AdCardSize Standard = new(320f, 50f);
    /// <summary>The medium rectangle, 300 × 250.</summary>
    public static readonly AdCardSize MediumRectangle = new(300f, 250f);

    /// <summary>The anchored adaptive banner for the current orientation: full width, its height chosen by the orientation.</summary>
    public static AdCardSize AdaptiveFullWidth(bool landscape) => new(0f, landscape ? 50f : 60f, true);
}

/// <summary>Why a load or a show went wrong; <see cref="Message"/> is its text form.</summary>
public sealed class AdFault(int code, string message)
{
    public int Code { get; } = code;
    public string Message { get; } = message;
    public override string ToString() => Message;
}

/// <summary>An ad request. The house network needs nothing in it; it exists so a load can tell a request from none.</summary>
public sealed class AdLoadRequest;

/// <summary>Settings for every request: the child-directed-treatment tag (−1 unspecified, 0 false, 1 true).</summary>
public sealed record AdRequestSettings(int ChildDirectedTag = -1);

/// <summary>What a finished rewarded advert grants.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>What initialising the network reports (the game does not read it).</summary>
public readonly record struct AdNetworkStatus(bool Ready);

/// <summary>
/// The game's own advert network: it serves house adverts (cards that promote the game's modes and
/// vehicles) drawn over the game. Loads and initialisation finish on a worker thread after a short,
/// configurable time, as a real network's do; their callbacks and the adverts' events are raised on that
/// thread, or on the frame thread once <see cref="RaiseEventsOnFrameThread"/> is set. Nothing leaves the machine.
/// </summary>
public sealed class HouseAdNetwork
{
    public const string TestBannerUnit = "ca-app-pub-3940256099942544/6300978111";
    public const string TestInterstitialUnit = "ca-app-pub-3940256099942544/1033173712";
    public const string TestRewardedUnit = "ca-app-pub-3940256099942544/5224354917";

    public const int FaultNoFill = 3, FaultInvalidRequest = 1, FaultAlreadyUsed = 19, FaultNotReady = 20, FaultOpen = 21;

    private readonly PlatformLayers _layers;
    private readonly List<BannerCard> _banners = new();

    /// <summary>The game's own house ad units, filled from the start.</summary>
    public const string HouseBannerUnit = "motorcade-house/banner";
    public const string HouseInterstitialUnit = "motorcade-house/interstitial";
    public const string HouseRewardedUnit = "motorcade-house/rewarded";

    internal HouseAdNetwork(PlatformLayers layers)
    {
        _layers = layers;
        FilledUnits.Add(HouseBannerUnit);
        FilledUnits.Add(HouseInterstitialUnit);
        FilledUnits.Add(HouseRewardedUnit);
    }

    /// <summary>Seconds (wall clock) a load takes; raise it to make the network slow.</summary>
    public float LoadSeconds { get; set; } = 0.4f;
    /// <summary>Seconds initialisation takes.</summary>
    public float InitSeconds { get; set; } = 0.2f;
    /// <summary>Every load fails with "no fill".</summary>
    public bool FailLoads { get; set; }
    /// <summary>Every show of a full-screen advert fails to open.</summary>
    public bool FailToOpen { get; set; }
    /// <summary>Seconds a rewarded advert runs before it grants its reward.</summary>
    public float RewardSeconds { get; set; } = 5f;
    /// <summary>Ad units besides the three test units that the network fills.</summary>
    public HashSet<string> FilledUnits { get; } = new(StringComparer.Ordinal);

    /// <summary>The global switch: raise every callback and advert event on the frame thread.</summary>
    public bool RaiseEventsOnFrameThread { get; set; }
    public AdRequestSettings RequestSettings { get; private set; } = new();
    public bool Initialized { get; private set; }
    /// <summary>Requests served so far (loads of any format), for tests and the log.</summary>
    public int LoadsStarted { get; private set; }

    /// <summary>The banners that exist (created and not destroyed), oldest first.</summary>
    public IReadOnlyList<BannerCard> Banners => _banners;
    /// <summary>The full-screen advert on screen, or none.</summary>
    public FullScreenAd? Showing { get; internal set; }

    public PlatformLayers Layers => _layers;

    public void SetRequestSettings(AdRequestSettings settings) => RequestSettings = settings;

    /// <summary>Starts the network; <paramref name="done"/> runs when it is ready (see <see cref="RaiseEventsOnFrameThread"/>).</summary>
    public void Initialize(Action<AdNetworkStatus>? done)
    {
        _layers.Overlay();
        _layers.RunLater(InitSeconds, () =>
        {
            Initialized = true;
            if (done is not null) Raise(() => done(new AdNetworkStatus(true)));
        });
    }

    /// <summary>The executor: runs <paramref name="action"/> on the frame thread at its next frame update.</summary>
    public void RunOnFrameThread(Action action) => _layers.FrameThread.Post(action);

    /// <summary>Raises a callback where the switch says: the frame thread, or a worker thread.</summary>
    internal void Raise(Action callback)
    {
        if (RaiseEventsOnFrameThread) _layers.FrameThread.Post(callback);
        else ThreadPool.QueueUserWorkItem(_ => Call(callback));
    }

    private static void Call(Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Error($"ad network callback failed: {ex.Message}"); }
    }

    /// <summary>Whether the network fills this unit: the test units always, others when configured.</summary>
    public bool Fills(string? unit) =>
        !string.IsNullOrEmpty(unit) && (unit is TestBannerUnit or TestInterstitialUnit or TestRewardedUnit || FilledUnits.Contains(unit));

    public void LoadInterstitial(string unit, AdLoadRequest? request, Action<HouseInterstitial?, AdFault?> done) =>
        Load(unit, request, () => new HouseInterstitial(this, unit), done);

    public void LoadRewarded(string unit, AdLoadRequest? request, Action<HouseRewarded?, AdFault?> done) =>
        Load(unit, request, () => new HouseRewarded(this, unit), done);

    private void Load<T>(string unit, AdLoadRequest? request, Func<T> make, Action<T?, AdFault?> done) where T : FullScreenAd
    {
        _layers.Overlay();
        LoadsStarted++;
        bool fail = FailLoads;
        _layers.RunLater(LoadSeconds, () =>
        {
            var fault = LoadFault(unit, request, fail);
            T? ad = fault is null ? make() : null;
            Raise(() => done(ad, fault));
        });
    }

    internal AdFault? LoadFault(string? unit, AdLoadRequest? request, bool fail)
    {
        if (request is null) return new AdFault(FaultInvalidRequest, "Invalid request: no ad request was given.");
        if (string.IsNullOrEmpty(unit)) return new AdFault(FaultInvalidRequest, "Invalid request: the ad unit is empty.");
        if (fail || !Fills(unit)) return new AdFault(FaultNoFill, $"No fill: no advert for the ad unit '{unit}'.");
        return null;
    }

    /// <summary>Creates a banner view for the unit, size and anchor; it is drawn once it has loaded.</summary>
    public BannerCard CreateBanner(string? unit, AdCardSize size, AdAnchor anchor)
    {
        var card = new BannerCard(this, unit ?? "", size, anchor);
        _banners.Add(card);
        _layers.Overlay().AddBanner(card);
        return card;
    }

    internal void LoadBanner(BannerCard card, AdLoadRequest? request)
    {
        LoadsStarted++;
        bool fail = FailLoads;
        _layers.RunLater(LoadSeconds, () =>
        {
            var fault = LoadFault(card.Unit, request, fail);
            // Drawing happens on the frame thread whatever the switch says.
            _layers.FrameThread.Post(() => card.Loaded(fault));
        });
    }

    internal void Forget(BannerCard card) => _banners.Remove(card);
}
