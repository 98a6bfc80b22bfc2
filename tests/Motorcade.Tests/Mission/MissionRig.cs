/*
 * Builds a miniature mission scene by hand, so tests can run the mission controller against known
 * objects and count the sounds it starts. Start creates an engine, attaches the counting audio
 * device and registers a builder for the main scene, then loads that scene at once. The builder
 * runs again at each load of that scene: it empties the lists, lets Build create and wire the
 * objects, and then calls the test's own hook. Build works from the HUD through cameras, markers,
 * levels and vehicles to the controllers, because each later step takes references to objects made
 * earlier. Fields on the rig therefore point at the scene built last, while the load count and
 * sound counts add up across loads.
 */
using System.Numerics;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Audio;
using Motorcade.Engine.Physics;
using Motorcade.Engine.UI;
using Motorcade.Helicopter;
using Motorcade.Mission;
using Motorcade.Platform.Vehicles;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Mission;

/// <summary>Counts the voices each clip was started on (sound plays) without any hardware.</summary>
internal sealed class CountingAudioDevice : IAudioDevice
{
    /// <summary>
    /// The index in this list is the voice handle given out by CreateVoice. Entries are not
    /// removed, even by ReleaseVoice, so an old handle keeps naming the same clip.
    /// </summary>
    private readonly List<AudioClip> _voices = new();
    /// <summary>
    /// Keyed by clip name, so two sources whose clips share a name add to the same count.
    /// </summary>
    public Dictionary<string, int> Plays { get; } = new();
    public bool IsReady => true;
    public int CreateVoice(AudioClip clip) { _voices.Add(clip); return _voices.Count - 1; }
    public void ReleaseVoice(int voice) { }
    public void Play(int voice)
    {
        var name = _voices[voice].Name;
        Plays[name] = Plays.GetValueOrDefault(name) + 1;
    }
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    /// <summary>
    /// Playback is not modelled: even straight after Play a voice reports that it is not playing,
    /// so tests should look at counts instead.
    /// </summary>
    public bool IsPlaying(int voice) => false;
    public void Dispose() { }
    /// <summary>
    /// A clip that was not played gives 0 rather than an error, which also means a misspelt name
    /// reads as silence.
    /// </summary>
    public int Count(string clip) => Plays.GetValueOrDefault(clip);
}

/// <summary>
/// A small mission scene for tests: a mission controller with its panels, markers and sounds, a HUD, one
/// level record per level index (each with an environment, a start, a finish and a walk scene), five
/// limousines (car controllers) and three helicopters (rotors and the flight model). Nothing is drawn.
/// </summary>
internal sealed class MissionRig
{
    /// <summary>
    /// These fields stay null until Build has run and are replaced at each reload, so a reference a
    /// test copied before a reload still points into the earlier scene.
    /// </summary>
    public GameController Gc = null!;
    public GuiControl Hud = null!;
    public SceneObject Instruction = null!, LevelUp = null!, LevelFailed = null!, Timer = null!, Pause = null!, Banner = null!;
    public SceneObject CarCamera = null!, MainCamera = null!, HeliCam = null!, HeliControls = null!, LemoControls = null!;
    public SceneObject HeliStart = null!, HeliSlider = null!, HeliJoystick = null!, HeliSound = null!;
    public SceneObject FinishPoint = null!, FinishPointForHeli = null!, EndPoint = null!, EndPointForHeli = null!;
    public SceneObject UpWind = null!, FailWind = null!, RateWind = null!, PausWind = null!, NativePnl = null!;
    public UiSlider Throttle = null!;
    public UiText Seconds = null!, Minutes = null!, InstructionText = null!;
    /// <summary>
    /// The level lists share one index, the level number. Vehicles is indexed by player number: 0
    /// to 4 are limousines, 5 to 7 helicopters.
    /// </summary>
    public readonly List<SceneObject> Levels = new(), Starts = new(), Finishes = new(), Cutscenes = new(), Vehicles = new();
    public readonly List<SceneObject> DropParking = new();
    public AudioSource Music = null!;
    /// <summary>
    /// Goes up once per build of the main scene, so it is 1 when Start returns and 2 after one
    /// reload.
    /// </summary>
    public int Loads;
    public readonly CountingAudioDevice Audio = new();

    public const int LevelCount = 21;
    public const int LimousineCount = 5, HelicopterCount = 3;

    /// <summary>
    /// Follows the controller's own index rather than the number passed to Start, so it also shows
    /// which vehicle a stored choice led to.
    /// </summary>
    public SceneObject Vehicle => Vehicles[Gc.playerindex];

    /// <summary>An engine holding the rig's scene as "MainScene", with the level and vehicle chosen through the testing fields.</summary>
    public static GameEngine Start(out MissionRig rig, int level = 0, int vehicle = 0, float time = 120f,
        Action<GameEngine, MissionRig>? extra = null, int[]? allotments = null, bool useStoredChoice = false)
    {
        // The scene builder below needs a local, since a lambda cannot capture an out parameter.
        var r = new MissionRig();
        Log.WriteToStandardError = false;
        var e = new GameEngine();
        e.Physics.Gravity = Vector3.Zero;
        // Attached before the scene loads, so that sounds started during the load are counted too.
        e.AudioWorld.Device = r.Audio;
        e.Scenes.Register(SceneNames.MainScene, en =>
        {
            r.Loads++;
            // Build only appends. Without this, index 0 after a reload would still be the object
            // from the earlier scene.
            r.Levels.Clear(); r.Starts.Clear(); r.Finishes.Clear(); r.Cutscenes.Clear(); r.Vehicles.Clear(); r.DropParking.Clear();
            r.Build(en, level, vehicle, time, allotments ?? [0], useStoredChoice);
            // Runs after the wiring and at each load, so changes a test makes here also hold after
            // a retry.
            extra?.Invoke(en, r);
        });
        // These two scenes are empty but registered, which gives the mission code a target when it
        // leaves for either of them.
        e.Scenes.Register(SceneNames.LevelSelection, _ => { });
        e.Scenes.Register(SceneNames.MainMenu, _ => { });
        e.LoadSceneNow(SceneNames.MainScene);
        rig = r;
        return e;
    }

    private static SceneObject Off(GameEngine e, string name, SceneObject? parent = null)
    {
        // Creates the object and then switches it off, so callers add components to an object that
        // is already inactive.
        var o = e.CreateObject(name, parent);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The samples are all zero, a silent clip; its name is what the counting device tallies.
    /// </summary>
    private static AudioSource Sound(SceneObject o, string clip) =>
        o.Add<AudioSource>(s => s.Clip = new AudioClip(clip, new float[4410]));

    private void Build(GameEngine e, int level, int vehicle, float time, int[] allotments, bool useStoredChoice)
    {
        var canvas = e.CreateObject("HUD");
        canvas.Add<UiCanvas>();
        Instruction = Off(e, "instructionpnl", canvas);
        InstructionText = e.CreateObject("txtinst", Instruction).Add<UiText>();
        LevelUp = Off(e, "leveluppnl", canvas);
        LevelFailed = Off(e, "levelfailpnl", canvas);
        Timer = Off(e, "pnlTimer", canvas);
        // The two time texts hang on the canvas, not on the timer panel, so switching that panel
        // leaves them as they are.
        Seconds = e.CreateObject("txtseconds", canvas).Add<UiText>();
        Minutes = e.CreateObject("txtminuts", canvas).Add<UiText>();
        Pause = Off(e, "pnlpause", canvas);
        Banner = e.CreateObject("BannerAD", canvas);
        HeliControls = Off(e, "heliControls", canvas);
        HeliStart = Off(e, "_heliStart", HeliControls);
        HeliSlider = Off(e, "_heliSlider", HeliControls);
        // Must exist before the vehicles are built, as each helicopter controller takes it as its
        // slider.
        Throttle = HeliSlider.Add<UiSlider>();
        HeliJoystick = Off(e, "_heliJoystick", HeliControls);
        LemoControls = Off(e, "lemoControls", canvas);
        UpWind = Off(e, "upWind", canvas);
        FailWind = Off(e, "failWind", canvas);
        RateWind = Off(e, "rateWind", canvas);
        PausWind = Off(e, "pausWindow", canvas);
        NativePnl = Off(e, "nativePnl", canvas);

        CarCamera = e.CreateObject("CarCamera");
        CarCamera.Add<CarFollowCamera>(c => c.FollowCurrentCar = false);
        MainCamera = e.CreateObject("maincamera");
        HeliCam = Off(e, "heliCam");
        var heliCamera = HeliCam.Add<Motorcade.Engine.Rendering.Camera>();
        HeliCam.Add<SmoothFollw>(f => { f.rotationDamping = 3f; f.heightDamping = 2f; });
        HeliSound = Off(e, "helisound");
        FinishPoint = e.CreateObject("finishpoint");
        FinishPointForHeli = e.CreateObject("finishpointforheli");
        EndPoint = e.CreateObject("endpoint");
        EndPointForHeli = e.CreateObject("endpointforheli");

        var levels = new GameController.GameData[LevelCount];
        for (int i = 0; i < LevelCount; i++)
        {
            var root = Off(e, "Level" + i);
            var start = e.CreateObject("start", root);
            // Places differ by level so a test can tell which record was used: level 3 starts at
            // (30, 1, 0), turned 15 degrees, and finishes at (30, 0, 103).
            start.Transform.Position = new Vector3(i * 10f, 1f, 0f);
            start.Transform.EulerAngles = new Vector3(0f, i * 5f, 0f);
            var finish = e.CreateObject("finish", root);
            finish.Transform.Position = new Vector3(i * 10f, 0f, 100f + i);
            var cut = Off(e, "cutscene", root);
            cut.Add<cutscene>();
            var drop = Off(e, "drop", root);
            // Added together in each pass to keep the five lists in step with the level index.
            Levels.Add(root); Starts.Add(start); Finishes.Add(finish); Cutscenes.Add(cut); DropParking.Add(drop);
            levels[i] = new GameController.GameData
            {
                gd_Level = root, gd_StartPosition = start, gd_FinishPosition = finish,
                gd_Instruction = "Level " + i, gd_Time = time, cutscene = cut,
            };
        }

        var players = new GameController.PlayerData[LimousineCount + HelicopterCount];
        for (int i = 0; i < players.Length; i++)
        {
            // The number in the name is the player index, not a count per kind: Limo0 to Limo4,
            // then Heli5 to Heli7.
            var v = Off(e, (i < LimousineCount ? "Limo" : "Heli") + i);
            v.Add<RigidBody>(b => { b.UseGravity = false; b.Mass = 1000f; });
            v.Add<BoxCollider>(c => c.Size = new Vector3(2f, 1.5f, 4f));
            v.Add<PlayerMiscController>();
            if (i < LimousineCount) v.Add<CarController>();
            else
            {
                v.Add<AudioSource>();
                // Both rotors are made before the flight controller, whose set-up below refers to
                // them.
                var tail = e.CreateObject("tail rotor", v);
                var main = e.CreateObject("main rotor", v);
                var tailRotor = tail.Add<HeliRotorController>(r => r.RotateAxis = HeliRotorController.Axis.X);
                var mainRotor = main.Add<HeliRotorController>(r => r.RotateAxis = HeliRotorController.Axis.Y);
                v.Add<HelicopterController>(h =>
                {
                    h.MainRotorController = mainRotor; h.SubRotorController = tailRotor;
                    h.maxspeed = 30f; h.minspeed = -0.25f; h.turn = 40f; h.tur = 8f; h.maxtur = 12f; h.mintur = 4f;
                    h.slider = Throttle; h.flightCamera = heliCamera;
                });
            }
            Vehicles.Add(v);
            // Camera values also differ by vehicle: player 5 gets distance 11 and height 7.
            players[i] = new GameController.PlayerData { p_Player = v, p_CameraDistance = 6f + i, p_Camera_Height = 2f + i };
        }

        var gcObject = e.CreateObject("GameController");
        Music = Sound(gcObject, "music");
        Music.Loop = true; Music.PlayOnEnable = true;
        var fail = Sound(gcObject, "fail");
        var win = Sound(gcObject, "win");
        var click = Sound(gcObject, "click");
        Gc = gcObject.Add<GameController>(g =>
        {
            // The level and vehicle numbers are filled in either way; useStoredChoice only turns
            // the testing switch off.
            g.testing = !useStoredChoice; g.testLevel = level; g.testcar = vehicle;
            // Both kinds are always supplied, by clamping the index: vehicle 0 gives Heli5 and
            // Limo0, vehicle 6 gives Heli6 and Limo4. An index above 7 fails here.
            g.BannerAD = Banner; g.helicopter = Vehicles[Math.Max(vehicle, LimousineCount)]; g.lemo = Vehicles[Math.Min(vehicle, LimousineCount - 1)];
            g.dropParking = DropParking.ToArray();
            g.CarCamera = CarCamera; g.maincamera = MainCamera; g.instructionpnl = Instruction;
            // One pause panel serves both pause fields, so a change through either shows on the
            // same object.
            g.leveluppnl = LevelUp; g.levelfailpnl = LevelFailed; g.pnlTimer = Timer; g.pnlpause = Pause; g.pausepnl = Pause;
            g.txtseconds = Seconds; g.txtminuts = Minutes; g.txtinst = InstructionText;
            g.finishpoint = FinishPoint; g.finishpointforheli = FinishPointForHeli; g.endpoint = EndPoint; g.endpointforheli = EndPointForHeli;
            // The clip named "win" sits in gamesound, so that is the name to count for it.
            g.failsound = fail; g.gamesound = win; g.clicksound = click; g.helisound = HeliSound;
            g.heliCam = HeliCam; g.heliControls = HeliControls; g.lemoControls = LemoControls;
            g._heliStart = HeliStart; g._heliSlider = HeliSlider; g._heliJoystick = HeliJoystick;
            g.gameData = levels; g.playerData = players;
        });
        Hud = canvas.Add<GuiControl>(h =>
        {
            h.pausWindow = PausWind; h.upWind = UpWind; h.failWind = FailWind; h.rateWind = RateWind; h.nativePnl = NativePnl;
            // The helicopter controls are the same objects the mission controller holds, so both
            // components act on shared state.
            h._heliStart = HeliStart; h._heliSlider = HeliSlider; h._heliJoystick = HeliJoystick; h.timeAloted = allotments;
        });
    }
}
