using System.Numerics;
using Motorcade.Art;
using Motorcade.Engine;
using Motorcade.Engine.Physics;
using Motorcade.Engine.Rendering;
using Motorcade.Engine.UI;
using Motorcade.Platform.Tweening;
using Motorcade.Platform.Vehicles;
using Motorcade.Screens;
using static Motorcade.Screens.ScreenKit;

namespace Motorcade.Scenes;

/// <summary>
/// "Shop": the vehicles of the catalogue as turning models on a showroom turntable, one at a time, with the
/// browse arrows, the vehicle's name, ratings and price, the buy and play buttons, the buy confirmation and
/// the not-enough-coins window with its advert offer. Each model's object is named after its vehicle, which
/// is the vehicle's ownership key.
/// </summary>
public static class ShopScene
{
    /// <summary>Helicopters are about twice a limousine's length; they are shown smaller to fit the same frame.</summary>
    public const float HelicopterShowScale = 0.62f;

    public static void Build(GameEngine e)
    {
        e.Rendering.Settings = new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.6f)),
            SunIntensity = 1.1f,
            Ambient = new Rgba(96, 104, 128),
            FogColor = new Rgba(16, 22, 40), FogStart = 30f, FogEnd = 90f,
            SkyTop = new Rgba(10, 14, 28), SkyHorizon = new Rgba(34, 46, 84), ClearColor = new Rgba(14, 20, 38),
            // The showroom is small: the sun's map covers the turntable and no more, so its texels are fine
            // enough for the close-up of the model's shadow.
            ShadowDistance = 22f,
        };
        var cam = e.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0f, 3.4f, -11.5f);
        cam.Transform.LookAt(new Vector3(0f, -0.5f, 0f));
        cam.Add<Camera>(c => c.FieldOfView = 42f);

        var floor = e.CreateObject("Showroom");
        Shapes.Part(e, floor, "Floor", MeshShape.Cylinder, new Vector3(0f, -0.62f, 0f), new Vector3(60f, 0.1f, 60f), new Rgba(20, 26, 44));
        Shapes.Part(e, floor, "Plinth", MeshShape.Cylinder, new Vector3(0f, -0.5f, 0f), new Vector3(9.4f, 0.16f, 9.4f), Palette.GoldDark);
        var table = Shapes.Part(e, floor, "Turntable", MeshShape.Cylinder, new Vector3(0f, -0.4f, 0f), new Vector3(9f, 0.12f, 9f), new Rgba(44, 52, 80));
        table.Add<Turntable>();
        // A still, solid top to the turntable: the soft patch drawn under the model where the sun's map is off
        // lies on the first solid surface below it, and the showroom has no other.
        var tableTop = e.CreateObject("TurntableTop", floor);
        tableTop.Transform.Position = new Vector3(0f, -0.4f, 0f);
        tableTop.Add<BoxCollider>(c => c.Size = new Vector3(9f, 0.12f, 9f));
        for (int k = 0; k < 12; k++)
        {
            float a = k * float.Pi / 6f;
            Shapes.Part(e, floor, "Lamp" + k, MeshShape.Sphere, new Vector3(float.Cos(a) * 4.7f, -0.38f, float.Sin(a) * 4.7f), new Vector3(0.22f), Palette.Gold, emissive: true);
        }

        var models = e.CreateObject("Models");
        var cars = new List<shop.IAP>();
        var helis = new List<shop.heliIAP2>();
        var entries = new List<ShowcaseEntry>();
        foreach (var v in VehicleCatalog.All)
        {
            var model = BuildModel(e, models, v);
            model.SetActive(false);
            if (v.Kind == VehicleKind.Limousine) cars.Add(new shop.IAP { item = model, p_Price = v.Price });
            else helis.Add(new shop.heliIAP2 { item = model, p_Price = v.Price });
            entries.Add(new ShowcaseEntry
            {
                Model = model, Title = v.Name, Blurb = v.Blurb, Price = v.Price,
                Speed = Math.Clamp(v.Speed01, 0f, 1f), Handling = Math.Clamp(v.Handling01, 0f, 1f),
            });
        }

        var holder = e.CreateObject("Shop");
        var s = holder.Add<shop>(x =>
        {
            x.Players = cars.ToArray();
            x.heliPlayers = helis.ToArray();
            x.Sound_Touch = MenuSounds.Click;
        });
        Music(e, 0.4f);

        var canvas = Canvas(e, "Canvas");
        // Top bar: home, the room's name, coins.
        RoundButton(e, canvas, "BtnHome", TopLeft, new Vector2(28f, 24f), 80f, Palette.Blue, "home", s, nameof(shop.HomeButton), hotKey: "Escape", pivot: TopLeft);
        var heading = Text(e, canvas, "Heading", "GARAGE", Top, new Vector2(0f, 28f), new Vector2(600f, 80f), 58f, Palette.Text, bold: true, pivot: Top);
        var coins = CoinBadge(e, canvas, TopRight, new Vector2(-28f, 31f), caption: CoinsCaption);
        coins.Owner.Parent!.Get<UiRect>()!.Pivot = TopRight;
        // The mission's bonus coins are a balance of their own: say so where vehicles are paid for.
        Text(e, coins.Owner.Parent!, "BonusNote", "Bonus coins from missions are kept apart and buy nothing here", BottomRight, new Vector2(-6f, 34f),
            new Vector2(600f, 24f), 17f, Palette.Muted, TextAlign.Right, pivot: TopRight);

        // Browse arrows at the sides of the model.
        RoundButton(e, canvas, "BtnPrev", new Vector2(0f, 0.42f), new Vector2(40f, 0f), 96f, Palette.Blue, "arrow-left", s, nameof(shop.Prev), pivot: Left);
        RoundButton(e, canvas, "BtnNext", new Vector2(1f, 0.42f), new Vector2(-40f, 0f), 96f, Palette.Blue, "arrow-right", s, nameof(shop.Next), pivot: Right);

        // The card along the bottom: name, line and ratings on the left; price and the action on the right.
        var card = Image(e, canvas, "InfoCard", Bottom, new Vector2(0f, -22f), new Vector2(1180f, 190f), Palette.Panel, 24f, blocks: true, pivot: Bottom);
        card.Outline = 3f; card.OutlineColor = Palette.Gold;
        card.Owner.Add<PanelTween>(t => { t.Motion = TweenMotion.SlideFromBottom; t.Distance = 260f; t.Duration = 0.45f; t.PlayOnEnable = true; });
        var c = card.Owner;
        var title = Text(e, c, "Name", "", TopLeft, new Vector2(36f, 18f), new Vector2(520f, 60f), 46f, Palette.Text, TextAlign.Left, bold: true, pivot: TopLeft);
        var blurb = Text(e, c, "Blurb", "", TopLeft, new Vector2(36f, 78f), new Vector2(600f, 40f), 24f, Palette.Muted, TextAlign.Left, pivot: TopLeft);
        var speed = RatingBar(e, c, "Speed", new Vector2(36f, 132f));
        var handling = RatingBar(e, c, "Handling", new Vector2(346f, 132f));

        var priceBox = Rect(e, c, "PriceBox", TopRight, new Vector2(-330f, 24f), new Vector2(250f, 70f), TopRight);
        var priceIcon = Icon(e, priceBox, "PriceIcon", "coin", Left, new Vector2(30f, 0f), 52f, Palette.Gold);
        var price = Text(e, priceBox, "Price", "", Left, new Vector2(66f, 0f), new Vector2(190f, 64f), 44f, Palette.Gold, TextAlign.Left, bold: true, pivot: Left);
        var buy = Button(e, c, "BtnBuy", Right, new Vector2(-32f, 0f), new Vector2(270f, 110f), Palette.Gold, "BUY", "", s, nameof(shop.Buy),
            labelColor: Palette.Ink, fontSize: 44f, breathe: true, pivot: Right);
        var play = Button(e, c, "BtnPlay", Right, new Vector2(-32f, 0f), new Vector2(270f, 110f), Palette.Green, "PLAY", "play", s, nameof(shop.PlayLevel),
            fontSize: 46f, breathe: true, hotKey: "Submit", pivot: Right);
        // A level of neither kind has nothing to buy or play: both stay hidden and Home is the way out.
        buy.Owner.SetActive(false);
        play.Owner.SetActive(false);

        // Buy confirmation.
        var (pnlBuy, bCard) = Window(e, canvas, "PnlBuy", new Vector2(660f, 360f), "Buy vehicle");
        var confirm = Text(e, bCard, "Question", "", Center, new Vector2(0f, -20f), new Vector2(580f, 110f), 32f, Palette.Text, rich: true);
        Button(e, bCard, "BtnNo", Bottom, new Vector2(-140f, -30f), new Vector2(240f, 74f), Palette.Grey, "No", "close", s, nameof(shop.Buy_No), hotKey: "Escape", pivot: Bottom);
        var yes = Button(e, bCard, "BtnYes", Bottom, new Vector2(140f, -30f), new Vector2(240f, 74f), Palette.Green, "Yes", "check", s, nameof(shop.Buy_Yes), hotKey: "Submit", pivot: Bottom);
        AdsWiring.WiredLogger(yes, "shop_purchase");

        // Not enough coins, with the advert offer.
        var (pnlNot, nCard) = Window(e, canvas, "PnlNotEnoughCoins", new Vector2(700f, 420f), "Not enough coins");
        Icon(e, nCard, "Coins", "coin", Center, new Vector2(0f, -86f), 76f, Palette.Gold);
        var caption = Text(e, nCard, "Offer", "", Center, new Vector2(0f, -10f), new Vector2(620f, 60f), 28f, Palette.Text, rich: true);
        var watch = Button(e, nCard, "BtnWatch", Center, new Vector2(0f, 62f), new Vector2(340f, 70f), Palette.Blue, "Watch video", "play", s, nameof(shop.WatchVideo_Yes), pivot: Center);
        Button(e, nCard, "BtnOk", Bottom, new Vector2(0f, -26f), new Vector2(220f, 66f), Palette.Grey, "OK", "back", s, nameof(shop.oknotcoins), hotKey: "Escape", pivot: Bottom);
        RoundButton(e, nCard, "Close", TopRight, new Vector2(22f, -22f), 58f, Palette.Red, "close", s, nameof(shop.WatchVideo_Cancel), pivot: Center);

        s.txtTotalCash = coins;
        s.txtPrice = price;
        s.btnBuy = buy;
        s.btnPlay = play;
        s.pnlBuy = pnlBuy;
        s.pnlNotEnoughCoins = pnlNot;

        holder.Add<ShopShowcase>(x =>
        {
            x.Shop = s; x.Entries = entries.ToArray(); x.Title = title; x.Blurb = blurb; x.SpeedBar = speed; x.HandlingBar = handling;
            x.PriceIcon = priceIcon; x.ConfirmText = confirm; x.BuyLabel = buy.Owner.FindChild("Label")!.Get<UiText>(); x.Heading = heading; x.WatchButton = watch; x.WatchCaption = caption;
            x.PurchaseSound = MenuSounds.Coin;
        });
    }

    /// <summary>A labelled bar that fills to a rating; returns the fill.</summary>
    private static UiImage RatingBar(GameEngine e, SceneObject parent, string label, Vector2 at)
    {
        var box = Rect(e, parent, label, TopLeft, at, new Vector2(280f, 40f), TopLeft);
        Text(e, box, "Label", label.ToUpperInvariant(), Left, Vector2.Zero, new Vector2(120f, 36f), 20f, Palette.Muted, TextAlign.Left, bold: true, pivot: Left);
        var track = Image(e, box, "Track", Right, Vector2.Zero, new Vector2(150f, 16f), new Rgba(8, 12, 26), 8f, pivot: Right);
        var fill = Fill(e, track.Owner, "Fill", 2f);
        return fill.Add<UiImage>(i => { i.Color = Palette.Gold; i.CornerRadius = 6f; i.Fill = FillMethod.Horizontal; i.BlocksPointer = false; });
    }

    /// <summary>A vehicle's model on the turntable, named after the vehicle (its ownership key).</summary>
    private static SceneObject BuildModel(GameEngine e, SceneObject parent, VehicleSpec v)
    {
        var model = e.CreateObject(v.Name, parent);
        model.Add<Turntable>();
        model.Transform.LocalEulerAngles = new Vector3(0f, 35f, 0f);
        if (v.Kind == VehicleKind.Limousine)
        {
            var tuning = v.Car ?? CarTuning.Limousine;
            model.Transform.LocalPosition = new Vector3(0f, tuning.WheelDrop + tuning.WheelRadius - 0.34f, 0f);
            for (int i = 0; i < 4; i++)
            {
                var wheel = e.CreateObject(CarPresets.WheelNames[i], model);
                float x = i % 2 == 0 ? -tuning.HalfTrack : tuning.HalfTrack;
                float z = i < 2 ? tuning.FrontAxle : -tuning.RearAxle;
                wheel.Transform.LocalPosition = new Vector3(x, -tuning.WheelDrop, z);
            }
            VehicleArt.Limousine(e, model, v.Livery, CarPresets.WheelNames);
        }
        else
        {
            model.Transform.LocalPosition = new Vector3(0f, -0.34f, 0.6f);
            var (_, main, tail) = VehicleArt.Helicopter(e, model, v.Livery, (v.Heli?.Size ?? 1f) * HelicopterShowScale);
            main.Add<Turntable>(t => t.DegreesPerSecond = 140f);
            tail.Add<Turntable>(t => { t.Axis = Vector3.UnitX; t.DegreesPerSecond = 420f; });
        }
        return model;
    }
}
