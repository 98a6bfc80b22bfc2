/*
 * Plays through the shop scene that ShopScene.Build makes, with the catalogue's own vehicles and
 * prices. A test stores a level and a balance and loads the scene through Open, then mostly clicks
 * buttons with the pointer and reads labels, panels and preferences. The loading and menu scenes
 * are registered as single bare objects, so a test can see where the shop leads without building
 * them. CurrentLevel decides what is on sale: 1 gives cars, 3 helicopters and 0 neither.
 */
using Motorcade.Ads;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Rendering;
using Motorcade.Platform.Ads;
using Motorcade.Scenes;
using Motorcade.Screens;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Screens;

/// <summary>The shop scene as built for the game: the catalogue's vehicles as models, clicked through its buttons.</summary>
public sealed class ShopSceneTests : IDisposable
{
    private readonly GameEngine _e;

    public ShopSceneTests()
    {
        Log.WriteToStandardError = false;
        _e = new GameEngine();
        _e.Scenes.Register(SceneNames.Shop, ShopScene.Build);
        _e.Scenes.Register(SceneNames.Loading, e => e.CreateObject("Loading"));
        _e.Scenes.Register(SceneNames.MainMenu, e => e.CreateObject("Menu"));
    }

    public void Dispose()
    {
        _e.Dispose();
    }

    /// <summary>
    /// Stores level and balance before loading, because the shop works from them in its first
    /// frame, which the step runs. The shop returned belongs to this load.
    /// </summary>
    private shop Open(int currentLevel, int coins)
    {
        _e.Preferences.SetInt(PrefKeys.CurrentLevel, currentLevel);
        _e.Preferences.SetInt(PrefKeys.TotalScore, coins);
        _e.LoadSceneNow(SceneNames.Shop);
        _e.Step(TestEngines.Frame);
        return _e.FindBehaviour<shop>()!;
    }

    [Fact]
    public void Shop_SellsTheCatalogue_FiveCarsThenTheHelicopters_EachAModelOfItsOwn()
    {
        var s = Open(1, 0);
        Assert.Equal(5, s.Players.Length);
        Assert.Equal(VehicleCatalog.HelicopterCount, s.heliPlayers.Length);
        Assert.True(s.heliPlayers.Length >= 3);
        // A set drops repeated names, so its size equals the catalogue's count only if the names
        // all differ and the two lists together leave no vehicle out.
        var names = new HashSet<string>();
        for (int i = 0; i < s.Players.Length; i++)
        {
            var v = VehicleCatalog.Get(i)!;
            Assert.Equal(v.Name, s.Players[i].item!.Name);
            Assert.Equal(v.Price, s.Players[i].p_Price);
            names.Add(v.Name);
        }
        // Helicopters follow the cars in the catalogue, so helicopter i of the shop is entry i +
        // HelicopterIndexBase.
        for (int i = 0; i < s.heliPlayers.Length; i++)
        {
            var v = VehicleCatalog.Get(i + shop.HelicopterIndexBase)!;
            Assert.Equal(v.Name, s.heliPlayers[i].item!.Name);
            names.Add(v.Name);
        }
        Assert.Equal(VehicleCatalog.Count, names.Count);
        // A model is made of shapes that the renderer draws, and only the one on show is drawn.
        var renderers = new List<MeshRenderer>();
        s.Players[0].item!.GetAllInChildren(renderers);
        Assert.True(renderers.Count > 10);
        Assert.True(s.Players[0].item!.ActiveInHierarchy);
        Assert.False(s.Players[1].item!.ActiveInHierarchy);
        Assert.NotNull(_e.Rendering.CurrentCamera);
    }

    [Fact]
    public void HelicopterLevel_BrowseBuyAndPlay_ThroughTheButtons()
    {
        // Catalogue entry 6 is the shop's second helicopter, one click on BtnNext away from the
        // first. The balance is exactly its price, so the purchase has to leave 0.
        var falcon = VehicleCatalog.Get(6)!;
        var s = Open(3, falcon.Price);
        var showcase = _e.FindBehaviour<ShopShowcase>()!;
        _e.Step(TestEngines.Frame);
        Assert.Equal("HANGAR", showcase.Heading!.Text);
        _e.ClickWithPointer("BtnNext");
        Assert.Equal(1, s.heliPlayerIndex);
        Assert.Equal(falcon.Name, showcase.Title!.Text);
        Assert.Equal(falcon.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), s.txtPrice!.Text);
        _e.ClickWithPointer("BtnBuy");
        Assert.True(s.pnlBuy!.ActiveSelf);
        Assert.Contains(falcon.Name, showcase.ConfirmText!.Text, StringComparison.Ordinal);
        _e.ClickWithPointer("BtnYes", "PnlBuy");
        Assert.Equal(0, _e.Preferences.GetInt(PrefKeys.TotalScore));
        // Ownership is a 1 stored under the vehicle's name. The price label turns to "Owned" only
        // in the shop's frame update, hence the step that follows.
        Assert.Equal(1, _e.Preferences.GetInt(falcon.Name));
        _e.Step(TestEngines.Frame);
        Assert.Equal("Owned", s.txtPrice.Text);
        _e.ClickWithPointer("BtnPlay");
        // What is stored for the mission is the catalogue index 6, not the shop's own helicopter
        // index 1.
        Assert.Equal(6, _e.Preferences.GetInt(PrefKeys.PlayerIndex));
        Assert.Equal(SceneNames.Loading, _e.ActiveScene.Name);
    }

    [Fact]
    public void FreeHelicopter_SaysFree_IsTakenWithoutCoins_WhileAPricedOneSaysBuy()
    {
        var free = VehicleCatalog.Get(shop.HelicopterIndexBase)!;
        var priced = VehicleCatalog.Get(shop.HelicopterIndexBase + 1)!;
        // The test needs a first helicopter that costs nothing; if the catalogue's prices change,
        // it stops here with a clear cause.
        Assert.Equal(0, free.Price);
        var s = Open(3, 0);
        var showcase = _e.FindBehaviour<ShopShowcase>()!;
        _e.Step(TestEngines.Frame);
        Assert.Equal(shop.FreePrice, s.txtPrice!.Text);
        Assert.Equal("GET", showcase.BuyLabel!.Text);

        _e.ClickWithPointer("BtnNext");
        _e.Step(TestEngines.Frame);
        Assert.Equal(priced.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), s.txtPrice.Text);
        Assert.Equal("BUY", showcase.BuyLabel.Text);
        _e.ClickWithPointer("BtnPrev");
        _e.Step(TestEngines.Frame);

        _e.ClickWithPointer("BtnBuy");
        Assert.True(s.pnlBuy!.ActiveSelf);
        // The question carries rich-text markup, so it is reduced to plain text before its wording
        // is compared.
        string question = Motorcade.Engine.UI.RichText.PlainText(showcase.ConfirmText!.Text);
        Assert.Equal($"Take the {free.Name}? It is free.", question);
        _e.ClickWithPointer("BtnYes", "PnlBuy");
        Assert.Equal(1, _e.Preferences.GetInt(free.Name));
        Assert.Equal(0, _e.Preferences.GetInt(PrefKeys.TotalScore));
        _e.Step(TestEngines.Frame);
        Assert.Equal("Owned", s.txtPrice.Text);
        Assert.True(s.btnPlay!.Owner.ActiveInHierarchy);
    }

    /// <summary>Where the sun's map is off, each model on the turntable still gets its soft patch on the table's top.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void LowQuality_TheShownModelsPatchLiesOnTheTurntable(int currentLevel)
    {
        // Set before the scene is loaded, so the shop runs under low quality from its first frame.
        _e.Rendering.Quality = RenderQuality.Low;
        var s = Open(currentLevel, 0);
        _e.Steps(2);
        var blob = s.ShownItem!.Get<BlobShadow>()!;
        // A strength above zero tells that ground was found, without which the height below would
        // mean nothing. The height is compared to two decimals.
        Assert.True(blob.Strength > 0f, "no ground found under the model");
        Assert.Equal(-0.34f, blob.Ground.Y, 2);
    }

    [Fact]
    public void NotEnoughCoins_OffersTheAdvertOnlyWhenOneCanBeShown_AndItsRewardShows()
    {
        var s = Open(3, 0);
        // The first helicopter is free and would open the confirmation even with no coins, so the
        // test moves on to a priced one.
        _e.ClickWithPointer("BtnNext");
        _e.ClickWithPointer("BtnBuy");
        Assert.True(s.pnlNotEnoughCoins!.ActiveSelf);
        _e.Step(TestEngines.Frame);
        Assert.False(_e.Button("BtnWatch", "PnlNotEnoughCoins").Interactable);

        // The adverts become ready while the panel is already open; the button has to follow on
        // the next frame without the panel being reopened.
        AdsRig.Ready(_e);
        _e.Step(TestEngines.Frame);
        Assert.True(_e.Button("BtnWatch", "PnlNotEnoughCoins").Interactable);
        _e.ClickWithPointer("BtnWatch", "PnlNotEnoughCoins");
        var shown = Assert.IsType<HouseRewarded>(AdsRig.Network(_e).Showing);
        AdsRig.Settle(_e, 63);
        Assert.True(shown.RewardEarned);
        // The thousand coins show as soon as the reward is earned, before the advert is closed.
        Assert.Equal("1000", s.txtTotalCash!.Text);
        shown.Close();
        _e.Step(TestEngines.Frame);
        _e.ClickWithPointer("Close", "PnlNotEnoughCoins");
        Assert.False(s.pnlNotEnoughCoins.ActiveSelf);
    }

    [Fact]
    public void LevelOfNeitherKind_ShowsNothingToBuyOrPlay_ButTheWayHome()
    {
        Open(0, 500);
        _e.Steps(3);
        // A button that does not exist and one that is inactive both count as not shown; Find's
        // null becomes false.
        Assert.False(_e.Find("BtnBuy")?.ActiveInHierarchy ?? false);
        Assert.False(_e.Find("BtnPlay")?.ActiveInHierarchy ?? false);
        _e.ClickWithPointer("BtnHome");
        Assert.Equal(SceneNames.MainMenu, _e.ActiveScene.Name);
    }
}
