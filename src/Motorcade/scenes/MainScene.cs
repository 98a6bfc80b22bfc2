using System.Numerics;
using Motorcade.Art;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Audio;
using Motorcade.Engine.Rendering;
using Motorcade.Helicopter;
using Motorcade.Mission;
using Motorcade.Platform.Vehicles;
using Motorcade.Route;
using Motorcade.Screens;

namespace Motorcade.Scenes;

/// <summary>
/// "MainScene", the mission scene: the city, every player vehicle (switched off), the cameras, the HUD with
/// the mission controller's panels and the HUD's windows, and the chosen level of <see cref="MissionLevels.All"/>
/// built from its data under its own root (switched off). The mission controller switches on the chosen level
/// and vehicle on its first frame.
/// </summary>
public static partial class MainScene
{
    /// <summary>Everything the builder makes that the mission controller and the HUD are wired to.</summary>
    internal sealed class Parts
    {
        public SceneObject CarCamera = null!, MainCamera = null!, HeliCam = null!;
        public Camera HeliCamera = null!;
        public Hud Hud = null!;
        public readonly List<SceneObject> Vehicles = new();
        public readonly List<HelicopterController> Helicopters = new();
        public SceneObject FinishPoint = null!, FinishPointForHeli = null!, EndPoint = null!, EndPointForHeli = null!;
        public readonly List<GameController.GameData> Levels = new();
        public readonly List<SceneObject?> DropOffs = new();
        public SceneObject HeliSound = null!;
        public ParticleEffect Explosion = null!;
    }

    /// <summary>The level and vehicle the mission controller will play, read as it reads them.</summary>
    internal readonly record struct Choice(int Level, int Vehicle, int StoredLevel);

    /// <summary>
    /// What the stored choice asks the scene to play. A level the scene does not hold gets none (and the line that
    /// says so); a vehicle that is not of the kind the level is played with is replaced by the first vehicle of that
    /// kind, which is stored as the vehicle being played, so the mission controller and a retry read it as well.
    /// </summary>
    internal static Choice? ResolveChoice(GameEngine e, out string problem)
    {
        problem = "";
        int stored = e.Preferences.GetInt(PrefKeys.CurrentLevel, 0);
        // Counted in 64 bits: the lowest stored number has no level number below it in 32.
        long wanted = stored - 1L;
        if (wanted < 0 || wanted >= MissionLevels.All.Count)
        {
            problem = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Level {stored} cannot be played: the game has levels 1 to {MissionLevels.All.Count}.");
            return null;
        }
        int level = (int)wanted;
        var kind = MissionLevels.All[level].Kind;
        int vehicle = e.Preferences.GetInt(PrefKeys.PlayerIndex, 0);
        if (VehicleCatalog.Get(vehicle)?.Kind != kind)
        {
            int fit = kind == VehicleKind.Helicopter ? VehicleCatalog.FirstHelicopter : 0;
            Log.Error($"vehicle {vehicle} cannot play level {stored}, a {(kind == VehicleKind.Helicopter ? "helicopter" : "limousine")} level; playing it with vehicle {fit}");
            e.Preferences.SetInt(PrefKeys.PlayerIndex, fit);
            vehicle = fit;
        }
        return new Choice(level, vehicle, Progress.PlayerData.GetLevelIndex());
    }

    /// <summary>
    /// The per-level tables that the mission reads at the stored level index (the drop-off spots, the briefing
    /// records) hold the played level's entry there. A stored index that names no level of the game gets no
    /// entry: the tables stay small and the readers report the missing entry.
    /// </summary>
    internal static bool StoredLevelFits(int storedLevel) => storedLevel >= 0 && storedLevel < LevelSelectionScene.LevelCount;

    /// <summary>Builds the mission scene.</summary>
    public static void Build(GameEngine e)
    {
        if (ResolveChoice(e, out string problem) is not { } choice)
        {
            Notice(e, problem);
            return;
        }
        Sky(e, MissionLevels.All[choice.Level].Look);
        CityArt.Build(e, SkyLanes());
        e.LoadTiming.Mark("city");
        var parts = new Parts();
        Cameras(e, parts);
        parts.HeliSound = e.CreateObject("helisound");
        parts.HeliSound.Add<AudioSource>(s => { s.Clip = GameSounds.Rotor; s.Loop = true; s.PlayOnEnable = true; s.Volume = 0.35f; });
        parts.HeliSound.SetActive(false);
        var controller = e.CreateObject("GameController");
        // The mission music is the first audio source of the controller's object: the HUD stops it at a result,
        // and the panel UI handler finds it by the tag and keeps its volume on the pause panel's music slider.
        controller.Tag = Tags.SoundManager;
        controller.Add<AudioSource>(s => { s.Clip = GameSounds.Music; s.Loop = true; s.PlayOnEnable = true; s.Volume = PrefKeys.SoundDefault; s.Channel = AudioChannel.Music; });
        var fail = controller.Add<AudioSource>(s => s.Clip = GameSounds.Fail);
        var win = controller.Add<AudioSource>(s => s.Clip = GameSounds.Win);
        var click = controller.Add<AudioSource>(s => s.Clip = GameSounds.Click);
        e.LoadTiming.Mark("cameras and sounds");

        parts.Hud = BuildHud(e);
        e.LoadTiming.Mark("hud");
        Vehicles(e, parts);
        e.LoadTiming.Mark("vehicles");
        Markers(e, parts);
        // Only the level to be played is built: a retry and the next level load the scene afresh, so no other
        // level's content would ever be switched on. The others keep their record's instruction and time.
        for (int i = 0; i < MissionLevels.All.Count; i++)
            parts.Levels.Add(i == choice.Level ? BuildLevel(e, parts, i, MissionLevels.All[i]) : Unbuilt(parts, MissionLevels.All[i]));
        e.LoadTiming.Mark("levels");
        Ambient(e, parts);
        e.LoadTiming.Mark("ambient");

        // The drop-off of the level to be played sits at the stored level index, where boarding looks for it.
        bool storedFits = StoredLevelFits(choice.StoredLevel);
        if (!storedFits) Log.Error($"stored level index {choice.StoredLevel} names no level; the mission's per-level tables hold no entry for it");
        var drops = new SceneObject?[storedFits ? choice.StoredLevel + 1 : 1];
        if (storedFits) drops[choice.StoredLevel] = parts.DropOffs[choice.Level];

        var hud = parts.Hud;
        AdsWiring.Mission(hud);
        var players = new GameController.PlayerData[parts.Vehicles.Count];
        for (int i = 0; i < players.Length; i++)
        {
            var spec = VehicleCatalog.All[i];
            players[i] = new GameController.PlayerData { p_Player = parts.Vehicles[i], p_CameraDistance = spec.CameraDistance, p_Camera_Height = spec.CameraHeight };
        }
        var gc = controller.Add<GameController>(g =>
        {
            g.BannerAD = hud.Banner;
            // The helicopter the camera returns to, and the limousine whose body boarding releases: the chosen
            // vehicle when it is of that kind.
            g.helicopter = parts.Vehicles[VehicleCatalog.IsHelicopter(choice.Vehicle) ? choice.Vehicle : VehicleCatalog.FirstHelicopter];
            g.lemo = parts.Vehicles[VehicleCatalog.IsHelicopter(choice.Vehicle) ? 0 : choice.Vehicle];
            g.dropParking = drops;
            g.CarCamera = parts.CarCamera;
            g.maincamera = parts.MainCamera;
            g.instructionpnl = hud.Instruction;
            g.leveluppnl = hud.LevelUp;
            g.levelfailpnl = hud.LevelFailed;
            g.pnlTimer = hud.Timer;
            g.pnlpause = hud.Pause;
            g.pausepnl = hud.Pause;
            g.txtseconds = hud.Seconds;
            g.txtminuts = hud.Minutes;
            g.txtinst = hud.InstructionText;
            g.finishpoint = parts.FinishPoint;
            g.finishpointforheli = parts.FinishPointForHeli;
            g.endpoint = parts.EndPoint;
            g.endpointforheli = parts.EndPointForHeli;
            g.failsound = fail;
            g.gamesound = win;
            g.clicksound = click;
            g.helisound = parts.HeliSound;
            g.heliCam = parts.HeliCam;
            g.heliControls = hud.HeliControls;
            g.lemoControls = hud.LemoControls;
            g._heliStart = hud.HeliStart;
            g._heliSlider = hud.HeliSlider;
            g._heliJoystick = hud.HeliJoystick;
            g.txtfailreason = hud.FailReason;
            g.gameData = parts.Levels.ToArray();
            g.playerData = players;
        });
        // The land of the city, from its west edge to the far bank, under the ground to far above the roofs.
        controller.Add<PlayArea>(a =>
        {
            a.Min = new Vector3(Art.CityPlan.WestEdge, -30f, Art.CityPlan.CitySouth - 60f);
            a.Max = new Vector3(Art.CityPlan.EastEdge, 250f, Art.CityPlan.CityNorth + 60f);
        });
        hud.Canvas.Add<GuiControl>(g =>
        {
            g.btn_Sound = GameSounds.Click;
            // The HUD's quick pause opens the one pause panel of the scene.
            g.pausWindow = hud.Pause;
            g.upWind = hud.UpWind;
            g.failWind = hud.FailWind;
            g.rateWind = hud.RateWind;
            g.nativePnl = hud.NativePanel;
            g._heliStart = hud.HeliStart;
            g._heliSlider = hud.HeliSlider;
            g._heliJoystick = hud.HeliJoystick;
            g.timeAloted = new int[MissionLevels.All.Count];
        });
        var handler = PanelUi(e, hud, choice, storedFits);
        WireButtons(hud, gc, handler);
        hud.Reward.Text = $"+{gc.levelcopletescore} COINS";
        hud.LevelTitle.Text = $"LEVEL {choice.Level + 1} · {MissionLevels.All[choice.Level].Title}";
        BestTimes(e, hud, choice.Level);
        FinishCamera(e, MissionLevels.All[choice.Level].Finish);
        hud.Panels.Add<MissionWindows>(w => { w.ResultWindows = hud.ResultWindows; w.InPlay = [hud.MainUI, hud.HeliControls, hud.LemoControls]; });
        hud.Panels.Add<BriefingUnderPause>(b => { b.Briefing = hud.Instruction; b.Pause = hud.Pause; });

        // The covering panel lies behind the briefing while the level settles, hiding the world and the HUD;
        // it goes by itself after a few seconds, or when the player starts the mission.
        var cover = LoadingCover.Build(e, "Getting the motorcade ready", CoverSortOrder, captionAtBottom: true);
        var lift = cover.Add<PanelSwitch>(s => s.Target = cover);
        hud.Start.OnClick.Bind(lift, nameof(PanelSwitch.Close));
    }

    /// <summary>The covering panel's place: over the HUD and the vehicles' controls, under the panels and windows.</summary>
    internal const int CoverSortOrder = 15;

    /// <summary>How far to either side of the straight line between a level's pick-up pad and its roof pad the town stays below that roof, metres.</summary>
    internal const float SkyLaneHalfWidth = 12f;

    /// <summary>How far below a roof pad the roofs along the way to it stay, metres.</summary>
    internal const float SkyLaneClearance = 4f;

    /// <summary>
    /// How the roofs near the pick-up pad stay below a helicopter that climbs out at full rate and full throttle: from
    /// this height over the pad, rising this many metres per metre of the way (the helicopters climb 10 m/s while they
    /// speed up to 28-36 m/s).
    /// </summary>
    internal const float SkyLaneStart = 4f, SkyLaneClimb = 0.45f;

    /// <summary>
    /// With the party aboard, the pointer leads straight from the pick-up pad to a roof pad with no ring between: the
    /// town along that line stays below the roof, and near the pick-up pad below a helicopter climbing out, so the
    /// straight way there is open whether the player climbs first or on the way.
    /// </summary>
    internal static CityArt.SkyLane[] SkyLanes() =>
        MissionLevels.All
            .Where(l => l.DropPad is { Rooftop: true })
            .Select(l => new CityArt.SkyLane(new Vector2(l.Finish.X, l.Finish.Z), new Vector2(l.DropPad!.Value.Position.X, l.DropPad.Value.Position.Z),
                l.DropPad.Value.Position.Y - SkyLaneClearance, SkyLaneHalfWidth, l.Finish.Y + SkyLaneStart, SkyLaneClimb))
            .ToArray();

    private static void Sky(GameEngine e, SkyLook look)
    {
        var s = e.Rendering.Settings;
        s.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.35f));
        s.SunColor = new Rgba(255, 242, 218);
        s.SunIntensity = 1.05f;
        s.Ambient = new Rgba(118, 126, 146);
        s.SkyTop = new Rgba(58, 118, 206);
        s.SkyHorizon = new Rgba(198, 218, 238);
        s.FogColor = new Rgba(188, 206, 228);
        s.FogStart = 160f;
        s.FogEnd = 760f;
        switch (look)
        {
            case SkyLook.Morning:
                s.SunDirection = Vector3.Normalize(new Vector3(0.7f, -0.45f, 0.4f));
                s.SunColor = new Rgba(255, 226, 190); s.SunIntensity = 0.95f; s.Ambient = new Rgba(120, 124, 140);
                s.SkyTop = new Rgba(90, 140, 210); s.SkyHorizon = new Rgba(236, 214, 196); s.FogColor = new Rgba(226, 214, 204);
                break;
            case SkyLook.Sunset:
                s.SunDirection = Vector3.Normalize(new Vector3(-0.8f, -0.3f, 0.2f));
                s.SunColor = new Rgba(255, 178, 110); s.SunIntensity = 0.95f; s.Ambient = new Rgba(120, 104, 112);
                s.SkyTop = new Rgba(70, 80, 150); s.SkyHorizon = new Rgba(250, 160, 100); s.FogColor = new Rgba(220, 150, 120);
                s.FogStart = 140f; s.FogEnd = 700f;
                break;
            case SkyLook.Dusk:
                s.SunDirection = Vector3.Normalize(new Vector3(-0.6f, -0.25f, -0.5f));
                s.SunColor = new Rgba(200, 150, 170); s.SunIntensity = 0.6f; s.Ambient = new Rgba(96, 96, 128);
                s.SkyTop = new Rgba(30, 36, 90); s.SkyHorizon = new Rgba(150, 110, 150); s.FogColor = new Rgba(110, 94, 130);
                s.FogStart = 120f; s.FogEnd = 650f;
                break;
            case SkyLook.Overcast:
                s.SunDirection = Vector3.Normalize(new Vector3(-0.2f, -1f, 0.1f));
                s.SunColor = new Rgba(210, 214, 220); s.SunIntensity = 0.55f; s.Ambient = new Rgba(140, 144, 152);
                s.SkyTop = new Rgba(120, 128, 140); s.SkyHorizon = new Rgba(170, 176, 184); s.FogColor = new Rgba(160, 166, 174);
                s.FogStart = 90f; s.FogEnd = 520f;
                break;
            case SkyLook.Night:
                s.SunDirection = Vector3.Normalize(new Vector3(0.3f, -0.9f, -0.3f));
                s.SunColor = new Rgba(150, 170, 230); s.SunIntensity = 0.45f; s.Ambient = new Rgba(70, 78, 110);
                s.SkyTop = new Rgba(8, 12, 36); s.SkyHorizon = new Rgba(40, 50, 90); s.FogColor = new Rgba(30, 38, 70);
                s.FogStart = 110f; s.FogEnd = 600f;
                break;
        }
        s.ClearColor = s.SkyHorizon;
    }

    /// <summary>A camera on a slowly turning rig above the level's finish, shown once the level is won and nothing else shows it.</summary>
    private static void FinishCamera(GameEngine e, Vector3 finish)
    {
        var rig = e.CreateObject("FinishCamera");
        rig.Transform.Position = finish;
        rig.Add<FinishCameraRotation>(r => r.cameraRotationSpeed = 8f);
        var cam = e.CreateObject("Camera", rig);
        cam.Transform.LocalPosition = new Vector3(0f, 16f, -34f);
        cam.Transform.LookAt(finish + new Vector3(0f, 2f, 0f));
        cam.Add<Camera>(c => { c.FieldOfView = 55f; c.FarPlane = 1000f; });
        rig.SetActive(false);
        e.CreateObject("FinishView").Add<FinishView>(v => v.Rig = rig);
    }

    /// <summary>
    /// The limousine's chase camera: it turns with the car and leads it a little into a turn, so the street the car
    /// turns into is on the screen while the car turns.
    /// </summary>
    public static void ChaseCamera(CarFollowCamera f)
    {
        f.FollowCurrentCar = false;
        f.LookHeight = 1.2f;
        f.RotationDamping = 5f;
        f.TurnLead = 0.3f;
    }

    private static void Cameras(GameEngine e, Parts parts)
    {
        // The overview behind the instructions: a camera on a slowly turning arm above the city centre.
        var pivot = e.CreateObject("OverviewPivot");
        pivot.Transform.Position = new Vector3(-20f, 0f, 20f);
        pivot.Add<FinishCameraRotation>(r => r.cameraRotationSpeed = 4f);
        parts.MainCamera = e.CreateObject("maincamera", pivot);
        parts.MainCamera.Transform.LocalPosition = new Vector3(0f, 150f, -300f);
        parts.MainCamera.Transform.LookAt(pivot.Transform.Position + new Vector3(0f, 10f, 0f));
        parts.MainCamera.Add<Camera>(c => { c.FieldOfView = 55f; c.FarPlane = 1400f; c.Depth = -1; });

        parts.CarCamera = e.CreateObject("CarCamera");
        parts.CarCamera.Add<Camera>(c => { c.FieldOfView = 62f; c.FarPlane = 1000f; });
        parts.CarCamera.Add<CarFollowCamera>(ChaseCamera);

        parts.HeliCam = e.CreateObject("heliCam");
        parts.HeliCamera = parts.HeliCam.Add<Camera>(c => { c.FieldOfView = 60f; c.FarPlane = 1200f; });
        parts.HeliCam.Add<SmoothFollw>(f => { f.rotationDamping = 2.5f; f.heightDamping = 2f; f.distance = 22f; f.height = 5f; });
        parts.HeliCam.SetActive(false);
    }
}
