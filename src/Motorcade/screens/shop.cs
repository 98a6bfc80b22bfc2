using System.Globalization;
using Motorcade.Ads;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Audio;
using Motorcade.Engine.UI;

#pragma warning disable CS8981 // the class keeps the game's lower-case name

namespace Motorcade.Screens;

/// <summary>What kind of vehicle a level is played with.</summary>
public enum LevelKind { Neither, Car, Helicopter }

/// <summary>
/// The vehicle shop between level selection and play. It shows the vehicles of the kind the chosen level
/// needs, one model at a time; the player browses them, buys the shown one with coins (preference
/// "TotalScore"), earns 1000 coins through an advert, and plays once the shown vehicle is owned. Ownership
/// of a vehicle is the preference named after its model object (1 = owned). Playing stores the vehicle
/// index in "PlayerIndex": the car entry's index for a car level, the helicopter entry's index + 5 for a
/// helicopter level.
/// </summary>
public sealed class shop : Behaviour
{
    /// <summary>A car entry: entry i is the vehicle with index i.</summary>
    public sealed class IAP
    {
        /// <summary>The model shown on the screen; its name is the vehicle's ownership key.</summary>
        public SceneObject? item;
        public int p_Price;
    }

    /// <summary>A helicopter entry: entry i is the vehicle with index i + 5.</summary>
    public sealed class heliIAP2
    {
        public SceneObject? item;
        public int p_Price;
    }

    /// <summary>Vehicle indices 0 to 4 are cars; the helicopters start at 5.</summary>
    public const int HelicopterIndexBase = 5;
    /// <summary>Coins an advert pays.</summary>
    public const int AdvertReward = 1000;
    /// <summary>Levels of the game; indices from this on are of neither kind.</summary>
    public const int LevelCount = 20;

    public IAP[] Players = [new IAP(), new IAP()];
    public heliIAP2[] heliPlayers = [new heliIAP2(), new heliIAP2()];
    public int PlayerPurchased;
    public int PlayerIndex;
    public int m_TotalCash;
    public int heliPlayerIndex;
    public UiText? txtTotalCash;
    public UiText? txtPrice;
    public UiButton? btnBuy;
    public UiButton? btnPlay;
    public SceneObject? pnlBuy;
    public SceneObject? pnlNotEnoughCoins;
    public AudioClip? Sound_Touch;
    public int levelindex;

    // The price text is rebuilt only when what it shows changes (no string per frame).
    private int _shownPrice = int.MinValue;

    /// <summary>
    /// Sorts a 0-based level index: levels whose index mod 4 is 0 or 1 are car levels, 2 or 3 helicopter
    /// levels, except the last level (index 19), which the mission plays with the limousine controls and is
    /// therefore a car level. Indices below 0 or from <see cref="LevelCount"/> on are of neither kind.
    /// </summary>
    public static LevelKind KindOf(int levelIndex)
    {
        if (levelIndex < 0 || levelIndex >= LevelCount) return LevelKind.Neither;
        if (levelIndex == LevelCount - 1) return LevelKind.Car;
        return levelIndex % 4 < 2 ? LevelKind.Car : LevelKind.Helicopter;
    }

    /// <summary>The kind of the selected level.</summary>
    public LevelKind Kind => KindOf(levelindex);

    /// <summary>The model of the entry being shown, or none on a level of neither kind.</summary>
    public SceneObject? ShownItem => Kind switch
    {
        LevelKind.Car when InRange(PlayerIndex, Players.Length) => Players[PlayerIndex].item,
        LevelKind.Helicopter when InRange(heliPlayerIndex, heliPlayers.Length) => heliPlayers[heliPlayerIndex].item,
        _ => null,
    };

    /// <summary>The price of the entry being shown (0 on a level of neither kind).</summary>
    public int ShownPrice => Kind switch
    {
        LevelKind.Car when InRange(PlayerIndex, Players.Length) => Players[PlayerIndex].p_Price,
        LevelKind.Helicopter when InRange(heliPlayerIndex, heliPlayers.Length) => heliPlayers[heliPlayerIndex].p_Price,
        _ => 0,
    };

    private static bool InRange(int i, int length) => i >= 0 && i < length;

    protected override void OnFirstFrame()
    {
        Time.Scale = 1f;
        Engine.Audio.Volume = 1f;
        int stored = Engine.Preferences.GetInt(PrefKeys.CurrentLevel, 0);
        levelindex = stored - 1;
        Log.Info(stored.ToString(CultureInfo.InvariantCulture));
        switch (Kind)
        {
            case LevelKind.Car:
                PlayerIndex = 0;
                SetModel(CarItem(0), true);
                break;
            case LevelKind.Helicopter:
                heliPlayerIndex = 0;
                SetModel(HeliItem(0), true);
                break;
        }
        // The first car is owned from the first visit on, whatever the level's kind.
        if (CarItem(PlayerIndex) is { } firstCar) SetOwned(firstCar);
        UpdateCash();
    }

    protected override void OnFrame()
    {
        var kind = Kind;
        if (kind == LevelKind.Neither) return;
        var item = kind == LevelKind.Car ? CarItem(PlayerIndex) : HeliItem(heliPlayerIndex);
        if (item is null) return;
        PlayerPurchased = Engine.Preferences.GetInt(item.Name, 0);
        if (PlayerPurchased != 0)
        {
            btnBuy.OrNone()?.Owner.SetActive(false);
            btnPlay.OrNone()?.Owner.SetActive(true);
            ShowPrice(-1);
        }
        else
        {
            ShowPrice(ShownPrice);
            btnBuy.OrNone()?.Owner.SetActive(true);
            btnPlay.OrNone()?.Owner.SetActive(false);
        }
    }

    /// <summary>The price text of a vehicle that costs nothing.</summary>
    public const string FreePrice = "FREE";

    private void ShowPrice(int price)
    {
        if (price == _shownPrice || !txtPrice.IsLive()) return;
        _shownPrice = price;
        // A vehicle priced at nothing says so: it still has to be taken through the buy button.
        txtPrice!.Text = price < 0 ? "Owned" : price == 0 ? FreePrice : price.ToString(CultureInfo.InvariantCulture);
    }

    public void Next() => Browse(+1);

    public void Prev() => Browse(-1);

    private void Browse(int step)
    {
        PlaySound();
        switch (Kind)
        {
            case LevelKind.Car when Players.Length > 0:
                SetModel(CarItem(PlayerIndex), false);
                PlayerIndex = Wrap(PlayerIndex + step, Players.Length);
                SetModel(CarItem(PlayerIndex), true);
                break;
            case LevelKind.Helicopter when heliPlayers.Length > 0:
                SetModel(HeliItem(heliPlayerIndex), false);
                heliPlayerIndex = Wrap(heliPlayerIndex + step, heliPlayers.Length);
                SetModel(HeliItem(heliPlayerIndex), true);
                break;
        }
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    /// <summary>Opens the buy confirmation when the balance covers the visible model's price, else the not-enough-coins panel.</summary>
    public void Buy()
    {
        Log.Info(m_TotalCash.ToString(CultureInfo.InvariantCulture));
        PlaySound();
        SceneObject? chosen;
        if (Covers(CarPrice(PlayerIndex)) && CarItem(PlayerIndex) is { ActiveInHierarchy: true }) chosen = pnlBuy;
        else if (Covers(HeliPrice(heliPlayerIndex)) && HeliItem(heliPlayerIndex) is { ActiveInHierarchy: true }) chosen = pnlBuy;
        else chosen = pnlNotEnoughCoins;
        chosen.OrNone()?.SetActive(true);
        btnBuy.OrNone()?.Owner.SetActive(false);
    }

    /// <summary>Pays for the shown vehicle and marks it owned; with too few coins nothing happens.</summary>
    public void Buy_Yes()
    {
        PlaySound();
        switch (Kind)
        {
            case LevelKind.Car when CarItem(PlayerIndex) is { } car && Covers(CarPrice(PlayerIndex)):
                Pay(CarPrice(PlayerIndex), car);
                break;
            case LevelKind.Helicopter when HeliItem(heliPlayerIndex) is { } heli && Covers(HeliPrice(heliPlayerIndex)):
                Pay(HeliPrice(heliPlayerIndex), heli);
                break;
        }
    }

    private void Pay(int price, SceneObject item)
    {
        Engine.Preferences.SetInt(PrefKeys.TotalScore, (int)((long)m_TotalCash - price));
        m_TotalCash = Engine.Preferences.GetInt(PrefKeys.TotalScore, 0);
        if (txtTotalCash.IsLive()) txtTotalCash!.Text = m_TotalCash.ToString(CultureInfo.InvariantCulture);
        SetOwned(item);
        pnlBuy.OrNone()?.SetActive(false);
    }

    public void Buy_No()
    {
        PlaySound();
        pnlBuy.OrNone()?.SetActive(false);
    }

    /// <summary>Shows an advert: a rewarded one when loaded (coins when the reward is earned), else an interstitial (coins when it closes).</summary>
    public void WatchVideo_Yes()
    {
        PlaySound();
        Action callback = afterwatchvideo;
        var ads = AdsManager.Ins;
        if (ads.IsRewardAdLoaded) ads.ShowRewardAd(callback);
        else ads.ShowInterstitialAd(callback);
    }

    public void WatchVideo_Cancel()
    {
        PlaySound();
        pnlNotEnoughCoins.OrNone()?.SetActive(false);
        btnBuy.OrNone()?.Owner.SetActive(true);
    }

    public void oknotcoins()
    {
        PlaySound();
        pnlNotEnoughCoins.OrNone()?.SetActive(false);
    }

    public void Watchvideo1() => PlaySound();

    /// <summary>The advert paid out: 1000 coins (the balance stops at the largest storable number).</summary>
    public void afterwatchvideo()
    {
        m_TotalCash = Coins.Add(Engine.Preferences.GetInt(PrefKeys.TotalScore, 0), AdvertReward);
        Engine.Preferences.SetInt(PrefKeys.TotalScore, m_TotalCash);
        UpdateCash();
    }

    public void UpdateCash()
    {
        m_TotalCash = Engine.Preferences.GetInt(PrefKeys.TotalScore, 0);
        string text = m_TotalCash.ToString(CultureInfo.InvariantCulture);
        if (txtTotalCash.IsLive()) txtTotalCash!.Text = text;
        Log.Info(text);
    }

    public void PlayLevel()
    {
        Engine.Audio.Volume = 1f;
        PlaySound();
        switch (Kind)
        {
            case LevelKind.Helicopter: Engine.Preferences.SetInt(PrefKeys.PlayerIndex, heliPlayerIndex + HelicopterIndexBase); break;
            case LevelKind.Car: Engine.Preferences.SetInt(PrefKeys.PlayerIndex, PlayerIndex); break;
        }
        Log.Info(Engine.Preferences.GetInt(PrefKeys.PlayerIndex, 0).ToString(CultureInfo.InvariantCulture));
        Engine.LoadScene(SceneNames.Loading);
    }

    public void HomeButton()
    {
        PlaySound();
        Engine.LoadScene(SceneNames.MainMenu);
    }

    public void loadScene(string name)
    {
        Engine.LoadScene(name);
        Log.Info(PlayerIndex.ToString(CultureInfo.InvariantCulture));
    }

    public void PlaySound()
    {
        if (Sound_Touch is null) return;
        var at = Engine.Rendering.CurrentCamera?.Transform.Position ?? Transform.Position;
        AudioSource.PlayAtPoint(Engine, Sound_Touch, at, 0.5f);
    }

    private bool Covers(int price) => (long)m_TotalCash - price >= 0;
    private SceneObject? CarItem(int i) => InRange(i, Players.Length) ? Players[i].item.OrNone() : null;
    private SceneObject? HeliItem(int i) => InRange(i, heliPlayers.Length) ? heliPlayers[i].item.OrNone() : null;
    private int CarPrice(int i) => InRange(i, Players.Length) ? Players[i].p_Price : 0;
    private int HeliPrice(int i) => InRange(i, heliPlayers.Length) ? heliPlayers[i].p_Price : 0;
    private static void SetModel(SceneObject? item, bool on) => item?.SetActive(on);
    private void SetOwned(SceneObject item) => Engine.Preferences.SetInt(item.Name, 1);
}
