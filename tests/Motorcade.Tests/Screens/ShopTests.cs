/*
 * Checks the shop's rules: which levels sell cars or helicopters, browsing, buying, advert rewards
 * and handing the chosen vehicle to the loading scene. Open creates the engine, registers Build as
 * the shop scene, stores level and coins, loads the scene and runs one frame; the tests then call
 * the shop's methods directly instead of clicking. Balance, panels and shown model change within
 * those calls, while the price text and the play button follow in the shop's frame update, so
 * tests step before reading them. Outcomes are read mostly from the preferences, where 1 under a
 * model's name means owned.
 */
using Motorcade.Ads;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.UI;
using Motorcade.Platform.Ads;
using Motorcade.Screens;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Screens;

/// <summary>
/// The shop's rules on a small fixture: five cars and three helicopters as plain models with prices, the
/// price text, the buy and play buttons and the two panels, and a recording ads service.
/// </summary>
public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// The lengths of these arrays set how many vehicles Build makes. Tests repeat the counts 5 and
    /// 3 and prices such as 500 and 800 as literals, so a change here must be carried over to them.
    /// </summary>
    private static readonly int[] CarPrices = [0, 500, 900, 1500, 2400];
    private static readonly int[] HeliPrices = [800, 1600, 3000];

    /// <summary>
    /// Null until Open runs, so E and Shop can be used only after it. The KindOf theory does not
    /// open a shop, which is why Dispose allows for null.
    /// </summary>
    private GameEngine? _e;

    public ShopTests()
    {
        Log.WriteToStandardError = false;
    }

    public void Dispose()
    {
        _e?.Dispose();
    }

    private GameEngine E => _e!;
    private shop Shop => E.FindBehaviour<shop>()!;
    /// <summary>
    /// The same text names the model object and serves as the preference key of its ownership.
    /// </summary>
    private static string CarKey(int i) => "Car" + i;
    private static string HeliKey(int i) => "Heli" + i;

    /// <summary>Opens the shop for a stored "CurrentLevel" and runs its first frame.</summary>
    private shop Open(int currentLevel, int coins = 0, Action<GameEngine>? before = null)
    {
        _e = new GameEngine();
        _e.Scenes.Register(SceneNames.Shop, Build);
        _e.Scenes.Register(SceneNames.Loading, e => e.CreateObject("Loading"));
        _e.Scenes.Register(SceneNames.MainMenu, e => e.CreateObject("Menu"));
        // int.MinValue asks for no stored level at all, so the shop meets a store without the key.
        if (currentLevel != int.MinValue) _e.Preferences.SetInt(PrefKeys.CurrentLevel, currentLevel);
        _e.Preferences.SetInt(PrefKeys.TotalScore, coins);
        // Runs after level and coins are stored and before the scene loads, so a test can
        // overwrite either, or set up ownership, and the shop's first frame sees it.
        before?.Invoke(_e);
        _e.LoadSceneNow(SceneNames.Shop);
        _e.Step(TestEngines.Frame);
        return Shop;
    }

    private static void Build(GameEngine e)
    {
        var canvas = e.CreateObject("Canvas");
        canvas.Add<UiCanvas>();
        // "scene" marks a label nobody has written to: a test that still finds it knows the shop
        // left the text alone.
        UiText Label(string name) { var o = e.CreateObject(name, canvas); o.Add<UiRect>(); return o.Add<UiText>(t => t.Text = "scene"); }
        UiButton Btn(string name) { var o = e.CreateObject(name, canvas); o.Add<UiRect>(); return o.Add<UiButton>(); }
        SceneObject Panel(string name) { var o = e.CreateObject(name, canvas); o.SetActive(false); return o; }
        var models = e.CreateObject("Models");
        var cars = new shop.IAP[CarPrices.Length];
        for (int i = 0; i < cars.Length; i++)
        {
            var m = e.CreateObject(CarKey(i), models);
            // Models start hidden, so one found active later was switched on by the shop.
            m.SetActive(false);
            cars[i] = new shop.IAP { item = m, p_Price = CarPrices[i] };
        }
        var helis = new shop.heliIAP2[HeliPrices.Length];
        for (int i = 0; i < helis.Length; i++)
        {
            var m = e.CreateObject(HeliKey(i), models);
            m.SetActive(false);
            helis[i] = new shop.heliIAP2 { item = m, p_Price = HeliPrices[i] };
        }
        var total = Label("Total");
        var price = Label("Price");
        var buy = Btn("Buy");
        var play = Btn("Play");
        var pnlBuy = Panel("PnlBuy");
        var pnlNot = Panel("PnlNotEnough");
        // Created last, because its fields point to the models, labels, buttons and panels made
        // above.
        e.CreateObject("Shop").Add<shop>(s =>
        {
            s.Players = cars; s.heliPlayers = helis; s.txtTotalCash = total; s.txtPrice = price;
            s.btnBuy = buy; s.btnPlay = play; s.pnlBuy = pnlBuy; s.pnlNotEnoughCoins = pnlNot;
        });
    }

    /// <summary>
    /// Lists the names of the models switched on, in the order Build made them. Comparing the whole
    /// list checks both that the right model shows and that the others are hidden.
    /// </summary>
    private List<string> ActiveModels()
    {
        var names = new List<string>();
        var models = E.Find("Models")!;
        for (int i = 0; i < models.Transform.ChildCount; i++)
        {
            var m = models.Transform.GetChild(i).Owner;
            if (m.ActiveSelf) names.Add(m.Name);
        }
        return names;
    }

    private bool BuyShown => Shop.btnBuy!.Owner.ActiveSelf;
    private bool PlayShown => Shop.btnPlay!.Owner.ActiveSelf;

    /// <summary>
    /// The level index is CurrentLevel minus one, so CurrentLevel 3 is index 2, a helicopter level.
    /// Indexes 0 to 19 are either car or helicopter; -1 and 20 are the first outside. The kinds do
    /// not simply alternate: 16, 17 and 19 are car levels and 18 is a helicopter level.
    /// </summary>
    [Theory]
    [InlineData(-1, LevelKind.Neither)]
    [InlineData(0, LevelKind.Car)]
    [InlineData(1, LevelKind.Car)]
    [InlineData(2, LevelKind.Helicopter)]
    [InlineData(3, LevelKind.Helicopter)]
    [InlineData(4, LevelKind.Car)]
    [InlineData(7, LevelKind.Helicopter)]
    [InlineData(16, LevelKind.Car)]
    [InlineData(17, LevelKind.Car)]
    [InlineData(18, LevelKind.Helicopter)]
    [InlineData(19, LevelKind.Car)]
    [InlineData(20, LevelKind.Neither)]
    [InlineData(int.MaxValue, LevelKind.Neither)]
    [InlineData(int.MinValue, LevelKind.Neither)]
    public void KindOf_SortsEveryLevelIndex(int levelIndex, LevelKind kind) => Assert.Equal(kind, shop.KindOf(levelIndex));

    [Fact]
    public void FirstVisit_CarLevel_ShowsCarZeroOwnedWithThePlayButton()
    {
        Open(currentLevel: 1);
        Assert.Equal([CarKey(0)], ActiveModels());
        Assert.Equal(1, E.Preferences.GetInt(CarKey(0)));
        Assert.Equal("Owned", Shop.txtPrice!.Text);
        Assert.True(PlayShown);
        Assert.False(BuyShown);
        Assert.Equal(0, Shop.levelindex);
    }

    [Fact]
    public void FirstVisit_HelicopterLevel_ShowsHelicopterZeroWithItsPriceAndTheBuyButton()
    {
        Open(currentLevel: 3);
        Assert.Equal([HeliKey(0)], ActiveModels());
        Assert.Equal("800", Shop.txtPrice!.Text);
        Assert.True(BuyShown);
        Assert.False(PlayShown);
        Assert.Equal(0, E.Preferences.GetInt(HeliKey(0)));
        // The first car is owned from the first visit on, whatever the level's kind.
        Assert.Equal(1, E.Preferences.GetInt(CarKey(0)));
    }

    [Fact]
    public void Buy_BalanceExactlyThePrice_GoesThroughAndLeavesZero()
    {
        var s = Open(currentLevel: 3, coins: 800);
        // Buy only opens a panel, and a balance equal to the price is enough for the confirmation.
        // The coins are taken by Buy_Yes.
        s.Buy();
        Assert.True(s.pnlBuy!.ActiveSelf);
        Assert.False(s.pnlNotEnoughCoins!.ActiveSelf);
        s.Buy_Yes();
        Assert.Equal(0, E.Preferences.GetInt(PrefKeys.TotalScore));
        Assert.Equal(0, s.m_TotalCash);
        Assert.Equal("0", s.txtTotalCash!.Text);
        Assert.Equal(1, E.Preferences.GetInt(HeliKey(0)));
        Assert.False(s.pnlBuy.ActiveSelf);
        // The balance, its label and the panel changed inside Buy_Yes; the price text and the play
        // button need this frame.
        E.Step(TestEngines.Frame);
        Assert.Equal("Owned", s.txtPrice!.Text);
        Assert.True(PlayShown);
    }

    [Fact]
    public void Buy_OneCoinShort_OpensTheNotEnoughPanel_AndConfirmingChangesNothing()
    {
        var s = Open(currentLevel: 3, coins: 799);
        s.Buy();
        Assert.True(s.pnlNotEnoughCoins!.ActiveSelf);
        Assert.False(s.pnlBuy!.ActiveSelf);
        Assert.False(BuyShown);
        // The confirmation is called although its panel is not open. It has to compare balance and
        // price itself: 799 against 800 takes no coins and grants nothing.
        s.Buy_Yes();
        Assert.Equal(799, E.Preferences.GetInt(PrefKeys.TotalScore));
        Assert.Equal(0, E.Preferences.GetInt(HeliKey(0)));
        s.WatchVideo_Cancel();
        Assert.False(s.pnlNotEnoughCoins.ActiveSelf);
        // Cancelling brings the buy button back within the call, with no step needed.
        Assert.True(BuyShown);
    }

    [Fact]
    public void BuyNo_ClosesTheConfirmation_AndTheFrameUpdateShowsBuyAgain()
    {
        var s = Open(currentLevel: 1, coins: 5000);
        // Car 0 is owned from the first visit, so the test moves to car 1, which costs 500 and has
        // a buy button to come back.
        s.Next();
        E.Step(TestEngines.Frame);
        s.Buy();
        Assert.True(s.pnlBuy!.ActiveSelf);
        s.Buy_No();
        Assert.False(s.pnlBuy.ActiveSelf);
        E.Step(TestEngines.Frame);
        Assert.True(BuyShown);
        Assert.Equal(5000, E.Preferences.GetInt(PrefKeys.TotalScore));
    }

    [Theory]
    [InlineData(1, 5)]
    [InlineData(3, 3)]
    public void Browsing_WrapsAtBothEnds(int currentLevel, int count)
    {
        var s = Open(currentLevel);
        bool car = currentLevel == 1;
        string Key(int i) => car ? CarKey(i) : HeliKey(i);
        int Index() => car ? s.PlayerIndex : s.heliPlayerIndex;
        // From index 0, Prev lands on the last vehicle, 4 for cars and 2 for helicopters, and Next
        // returns to 0. No step is needed, as index and model change within the call.
        s.Prev();
        Assert.Equal(count - 1, Index());
        Assert.Equal([Key(count - 1)], ActiveModels());
        s.Next();
        Assert.Equal(0, Index());
        Assert.Equal([Key(0)], ActiveModels());
        for (int i = 1; i < count; i++) s.Next();
        Assert.Equal(count - 1, Index());
        s.Next();
        Assert.Equal(0, Index());
        Assert.Equal([Key(0)], ActiveModels());
    }

    /// <summary>
    /// Cars are stored under their own index, helicopters with 5 added. CurrentLevel 3 with one
    /// step gives 5 + 1 = 6, and 19 with two steps gives 5 + 2 = 7, while the car levels give 2 and
    /// 4.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 6)]
    [InlineData(1, 2, 2)]
    [InlineData(19, 2, 7)]
    [InlineData(20, 4, 4)]
    public void Play_StoresTheVehicleIndex_AndOpensTheLoadingScene(int currentLevel, int steps, int stored)
    {
        // Everything is owned beforehand, so the play button shows for whichever vehicle the steps
        // reach.
        var s = Open(currentLevel, before: e =>
        {
            for (int i = 0; i < 5; i++) e.Preferences.SetInt(CarKey(i), 1);
            for (int i = 0; i < 3; i++) e.Preferences.SetInt(HeliKey(i), 1);
        });
        for (int i = 0; i < steps; i++) s.Next();
        E.Step(TestEngines.Frame);
        Assert.True(PlayShown);
        s.PlayLevel();
        Assert.Equal(stored, E.Preferences.GetInt(PrefKeys.PlayerIndex));
        // PlayLevel stores the index at once, but the loading scene is active only after the next
        // step.
        E.Step(TestEngines.Frame);
        Assert.Equal(SceneNames.Loading, E.ActiveScene.Name);
    }

    [Fact]
    public void RewardedAdvert_ClosedBeforeTheReward_AddsNothing_EarnedAddsAThousand()
    {
        var s = Open(currentLevel: 3, coins: 120);
        var ads = AdsRig.Ready(E, rewardReload: 1f);
        Assert.True(ads.IsRewardAdLoaded);
        s.WatchVideo_Yes();
        var early = Assert.IsType<HouseRewarded>(AdsRig.Network(E).Showing);
        // The advert is closed part of the way through, before its reward is earned, so the
        // balance must stay at 120.
        AdsRig.Settle(E, 20);
        early.Close();
        AdsRig.Settle(E, 3);
        Assert.Equal(120, E.Preferences.GetInt(PrefKeys.TotalScore));

        // The next one is loaded after the reload time and runs to its end.
        AdsRig.Settle(E, 70);
        Assert.True(ads.IsRewardAdLoaded);
        s.WatchVideo_Yes();
        // Makes sure a second advert is running and not the one already closed. This one reaches
        // its reward, and 120 + 1000 gives 1120 in the store, the label and the shop's own total.
        Assert.NotSame(early, AdsRig.Network(E).Showing);
        AdsRig.Settle(E, 62);
        Assert.Equal(1120, E.Preferences.GetInt(PrefKeys.TotalScore));
        Assert.Equal("1120", s.txtTotalCash!.Text);
        Assert.Equal(1120, s.m_TotalCash);
    }

    [Fact]
    public void NoRewardedAdvert_AnInterstitialInItsPlace_AddsAThousandWhenClosed()
    {
        var s = Open(currentLevel: 3, coins: 0);
        // Without a rewarded advert the shop falls back to an interstitial. That has no reward
        // event to wait for, so the thousand coins come when it closes and not while it is
        // showing.
        var ads = AdsRig.Ready(E, rewardId: null);
        Assert.False(ads.IsRewardAdLoaded);
        s.WatchVideo_Yes();
        var shown = Assert.IsType<HouseInterstitial>(AdsRig.Network(E).Showing);
        AdsRig.Settle(E);
        Assert.Equal(0, E.Preferences.GetInt(PrefKeys.TotalScore));
        shown.Close();
        AdsRig.Settle(E);
        Assert.Equal(1000, E.Preferences.GetInt(PrefKeys.TotalScore));
    }

    [Fact]
    public void NoAdvertAtAll_AddsNoCoins()
    {
        var s = Open(currentLevel: 3, coins: 10);
        // Opened by hand, since the test is about the advert button alone. With no advert set up
        // the request leaves both the panel and the balance as they are.
        s.pnlNotEnoughCoins!.SetActive(true);
        s.WatchVideo_Yes();
        E.Steps(3);
        Assert.Equal(10, E.Preferences.GetInt(PrefKeys.TotalScore));
        Assert.True(s.pnlNotEnoughCoins.ActiveSelf);
    }

    [Fact]
    public void AdvertReward_AtTheLargestBalance_StopsThere()
    {
        // The balance is 2147483637, so adding 1000 would pass the largest int and wrap to a
        // negative number. The sum has to stop at 2147483647. The reward method is called
        // directly, with no advert involved.
        var s = Open(currentLevel: 3, coins: int.MaxValue - 10);
        s.afterwatchvideo();
        Assert.Equal(int.MaxValue, E.Preferences.GetInt(PrefKeys.TotalScore));
    }

    /// <summary>
    /// Both rows lead to level index -1: a stored 0 gives it directly, and int.MinValue makes Open
    /// leave the key out, which the shop treats alike.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(int.MinValue)]
    public void LevelIndexMinusOne_ActivatesNoModel_LeavesTheScene_AndKeepsTheOldPlayerIndex(int currentLevel)
    {
        var s = Open(currentLevel, before: e => e.Preferences.SetInt(PrefKeys.PlayerIndex, 6));
        Assert.Equal(-1, s.levelindex);
        Assert.Empty(ActiveModels());
        // The untouched text and the two visible buttons are just as Build left them, so the frame
        // update changes nothing for such a level.
        Assert.Equal("scene", s.txtPrice!.Text);
        Assert.True(BuyShown);
        Assert.True(PlayShown);
        Assert.Equal(1, E.Preferences.GetInt(CarKey(0)));
        s.Next();
        s.Prev();
        s.Prev();
        // Three browsing calls leave both indexes at 0; had they counted, two Prev after one Next
        // would have wrapped to the last vehicle.
        Assert.Equal(0, s.PlayerIndex);
        Assert.Equal(0, s.heliPlayerIndex);
        Assert.Empty(ActiveModels());
        s.PlayLevel();
        // The 6 stored before the shop opened is still there, since PlayLevel has no vehicle to
        // store.
        Assert.Equal(6, E.Preferences.GetInt(PrefKeys.PlayerIndex));
    }

    [Fact]
    public void LevelIndexEighteen_IsAHelicopterLevelThroughout()
    {
        // CurrentLevel 19 is index 18, a helicopter level between two car levels. The test goes
        // through display, Buy, Buy_Yes and PlayLevel because all of them must sort the index
        // alike; helicopter 0 is then stored as 5.
        var s = Open(currentLevel: 19, coins: 800);
        Assert.Equal([HeliKey(0)], ActiveModels());
        Assert.Equal("800", s.txtPrice!.Text);
        Assert.True(BuyShown);
        s.Buy();
        Assert.True(s.pnlBuy!.ActiveSelf);
        s.Buy_Yes();
        Assert.Equal(1, E.Preferences.GetInt(HeliKey(0)));
        E.Step(TestEngines.Frame);
        s.PlayLevel();
        Assert.Equal(5, E.Preferences.GetInt(PrefKeys.PlayerIndex));
    }

    [Fact]
    public void LevelIndexNineteen_IsACarLevelThroughout_SoTheShownModelIsTheOneSoldAndPlayed()
    {
        // CurrentLevel 20 is index 19, the last valid one. Car 1 costs exactly the 500 coins
        // given.
        var s = Open(currentLevel: 20, coins: 500);
        Assert.Equal([CarKey(0)], ActiveModels());
        Assert.Equal("Owned", s.txtPrice!.Text);
        s.Next();
        E.Step(TestEngines.Frame);
        Assert.Equal([CarKey(1)], ActiveModels());
        Assert.Equal("500", s.txtPrice.Text);
        s.Buy();
        Assert.True(s.pnlBuy!.ActiveSelf);
        s.Buy_Yes();
        Assert.Equal(1, E.Preferences.GetInt(CarKey(1)));
        // The helicopter must stay unowned: a purchase that sorted this level differently from the
        // display would have gone to the other list.
        Assert.Equal(0, E.Preferences.GetInt(HeliKey(0)));
        E.Step(TestEngines.Frame);
        s.PlayLevel();
        Assert.Equal(1, E.Preferences.GetInt(PrefKeys.PlayerIndex));
    }

    [Fact]
    public void Buy_LooksAtTheVisibleModelOnly()
    {
        var s = Open(currentLevel: 3, coins: 100);
        // Car 0 costs nothing but is not on show: the helicopter on show decides.
        s.Buy();
        // With 100 coins car 0 at 0 would be affordable and helicopter 0 at 800 is not, so the
        // panel that opens tells which price was compared.
        Assert.True(s.pnlNotEnoughCoins!.ActiveSelf);
        Assert.False(s.pnlBuy!.ActiveSelf);
    }

    [Fact]
    public void HomeButton_LoadsTheMainMenu()
    {
        var s = Open(currentLevel: 1);
        s.HomeButton();
        E.Step(TestEngines.Frame);
        Assert.Equal(SceneNames.MainMenu, E.ActiveScene.Name);
    }

    [Fact]
    public void FirstFrame_ResetsTimeScaleAndVolume()
    {
        // Enters the shop with time stopped and sound off, as a paused scene could leave them. The
        // first frame has to run even at a time scale of 0 and put both back to 1.
        Open(currentLevel: 1, before: e => { e.Time.Scale = 0f; e.Audio.Volume = 0f; });
        Assert.Equal(1f, E.Time.Scale);
        Assert.Equal(1f, E.Audio.Volume);
    }
}
