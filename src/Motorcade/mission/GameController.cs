using Motorcade.Ads;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Audio;
using Motorcade.Engine.UI;
using Motorcade.Helicopter;
using Motorcade.Platform.Vehicles;

namespace Motorcade.Mission;

/// <summary>
/// Runs one mission of the limousine and helicopter levels: on its first frame it switches on the chosen
/// level and vehicle, puts the vehicle at the level's start, moves the level's finish or end marker and shows
/// the instructions; confirming them hands over the controls or plays the opening walk scene. A countdown
/// runs from then on; the time running out or a fall into water fails the mission, the win paths call
/// <see cref="levelcomplete"/>. The completion, the helicopter control swap and the buttons that pause,
/// resume and leave the mission are in GameController.Outcome.cs.
/// </summary>
public sealed partial class GameController : Behaviour
{
    /// <summary>One level of the mission mode, filled by the scene.</summary>
    public sealed class GameData
    {
        public SceneObject? gd_Level;
        public SceneObject? gd_StartPosition;
        public SceneObject? gd_FinishPosition;
        public string gd_Instruction = "";
        public float gd_Time;
        public SceneObject? cutscene;
    }

    /// <summary>One player vehicle, filled by the scene.</summary>
    public sealed class PlayerData
    {
        public SceneObject? p_Player;
        public float p_CameraDistance;
        public float p_Camera_Height;
    }

    /// <summary>The mission controller of the running mission scene.</summary>
    public static GameController? ins;

    // ---- scene configuration ----
    public bool testing;
    public int testLevel;
    public int testcar;
    public SceneObject? BannerAD;
    public SceneObject? helicopter;
    public SceneObject? lemo;
    public SceneObject?[] dropParking = [];
    public SceneObject? CarCamera;
    public SceneObject? maincamera;
    public SceneObject? instructionpnl;
    public SceneObject? leveluppnl;
    public SceneObject? levelfailpnl;
    public SceneObject? pnlTimer;
    public SceneObject? pnlpause;
    public SceneObject? pausepnl;
    public int levelcopletescore = 1000;
    public UiText? txtseconds;
    public UiText? txtminuts;
    public UiText? txtinst;
    /// <summary>The failed panel's line that says why the mission failed.</summary>
    public UiText? txtfailreason;
    public SceneObject? finishpoint;
    public SceneObject? finishpointforheli;
    public SceneObject? endpoint;
    public SceneObject? endpointforheli;
    public AudioSource? failsound;
    public AudioSource? gamesound;
    public AudioSource? clicksound;
    public SceneObject? helisound;
    public SceneObject? heliCam;
    public SceneObject? heliControls;
    public SceneObject? lemoControls;
    public SceneObject? _heliStart;
    public SceneObject? _heliSlider;
    public SceneObject? _heliJoystick;
    public GameData[] gameData = [];
    public PlayerData[] playerData = [];

    // ---- run-time state (read and written by the mission's other behaviours) ----
    public int levelIndex;
    public int playerindex;
    public bool islevelcompleted;
    public bool m_IsGameStarted;
    public bool m_IsLevelFailed;
    public float m_GameTime;
    public float m_GameMinutes;
    public float m_GameSeconds;
    /// <summary>Why the mission failed, as the failed panel says it; empty until it fails.</summary>
    public string FailReason = "";

    private int _shownMinutes = -1, _shownSeconds = -1;

    /// <summary>The chosen level's record; none when the scene holds no levels.</summary>
    public GameData? CurrentLevelData => levelIndex >= 0 && levelIndex < gameData.Length ? gameData[levelIndex] : null;

    /// <summary>The chosen vehicle's record; none when the scene holds no vehicles.</summary>
    public PlayerData? CurrentPlayerData => playerindex >= 0 && playerindex < playerData.Length ? playerData[playerindex] : null;

    /// <summary>The chosen vehicle while it exists (a helicopter destroyed in a crash reads as none).</summary>
    public SceneObject? CurrentVehicle => CurrentPlayerData?.p_Player.OrNone();

    /// <summary>The car controller of the chosen vehicle; none for a helicopter.</summary>
    public CarController? CurrentCar => CurrentVehicle?.Get<CarController>();

    protected override void OnCreate()
    {
        if (ins.IsLive() && ins!.Engine == Engine) return;
        ins = this;
    }

    protected override void OnFirstFrame()
    {
        Engine.Audio.Volume = 1f;
        Time.Scale = 1f;
        if (testing)
        {
            levelIndex = testLevel;
            playerindex = testcar;
        }
        else
        {
            playerindex = Engine.Preferences.GetInt(PrefKeys.PlayerIndex, 0);
            // The most negative stored number would wrap round to the largest index: it stays out of range instead.
            int stored = Engine.Preferences.GetInt(PrefKeys.CurrentLevel, 0);
            levelIndex = stored == int.MinValue ? stored : stored - 1;
        }
        KeepChoiceInRange();
        Log.Info(levelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Init();
    }

    /// <summary>
    /// A level or vehicle outside the scene's tables (the mission scene started without a choice, or a stale
    /// stored value) would break every later step; it is brought into range and reported.
    /// </summary>
    private void KeepChoiceInRange()
    {
        if (gameData.Length > 0 && (levelIndex < 0 || levelIndex >= gameData.Length))
        {
            int fixedLevel = Math.Clamp(levelIndex, 0, gameData.Length - 1);
            Log.Error($"level index {levelIndex} is outside the mission's {gameData.Length} levels; playing level index {fixedLevel}");
            levelIndex = fixedLevel;
        }
        if (playerData.Length > 0 && (playerindex < 0 || playerindex >= playerData.Length))
        {
            int fixedVehicle = Math.Clamp(playerindex, 0, playerData.Length - 1);
            Log.Error($"vehicle index {playerindex} is outside the mission's {playerData.Length} vehicles; using vehicle {fixedVehicle}");
            playerindex = fixedVehicle;
        }
    }

    protected override void OnFrame()
    {
        Timer();
        helicontrols();
    }

    /// <summary>Sets the chosen level up: instructions, environment, vehicle at the start, marker, time limit, camera target.</summary>
    public void Init()
    {
        var level = CurrentLevelData;
        var player = CurrentPlayerData;
        if (level is null || player is null)
        {
            Log.Error("the mission scene holds no level or no vehicle to play");
            return;
        }
        if (txtinst is not null) txtinst.Text = level.gd_Instruction;
        instructionpnl.OrNone()?.SetActive(true);
        level.gd_Level.OrNone()?.SetActive(true);
        var vehicle = player.p_Player.OrNone();
        vehicle?.SetActive(true);
        var start = level.gd_StartPosition.OrNone();
        if (vehicle is not null && start is not null)
        {
            vehicle.Transform.Position = start.Transform.Position;
            vehicle.Transform.Rotation = start.Transform.Rotation;
        }
        var marker = MarkerObject(LevelRouting.MarkerFor(levelIndex));
        var finish = level.gd_FinishPosition.OrNone();
        if (marker is not null && finish is not null) marker.Transform.Position = finish.Transform.Position;
        Log.Info("World");
        CarCamera.OrNone()?.SetActive(false);
        m_GameTime = level.gd_Time;
        var car = vehicle?.Get<CarController>();
        var follow = CarCamera.OrNone()?.Get<CarFollowCamera>();
        if (follow is not null) follow.TargetCar = car;
        // The package's current car is the one the follow camera watches: none while a helicopter is flown.
        CarController.Current = car;
    }

    private SceneObject? MarkerObject(LevelMarker m) => m switch
    {
        LevelMarker.FinishPoint => finishpoint.OrNone(),
        LevelMarker.FinishPointForHeli => finishpointforheli.OrNone(),
        LevelMarker.EndPoint => endpoint.OrNone(),
        LevelMarker.EndPointForHeli => endpointforheli.OrNone(),
        _ => null,
    };

    /// <summary>The player confirms the instructions: the mission starts with the controls or with the walk scene.</summary>
    public void instructionok()
    {
        CarCamera.OrNone()?.SetActive(false);
        maincamera.OrNone()?.SetActive(false);
        heliCam.OrNone()?.SetActive(false);
        Engine.Audio.Volume = 1f;
        m_IsGameStarted = true;
        switch (LevelRouting.StartFor(levelIndex))
        {
            case LevelStart.LimousineControls:
                instructionpnl.OrNone()?.SetActive(false);
                (ins.OrNone() ?? this).camerapos();
                Log.Info("THIS IS RUNNING");
                var car = CurrentCar;
                if (car is null)
                {
                    Log.Error($"level index {levelIndex} is driven, but vehicle {playerindex} has no car controller");
                    break;
                }
                car.CanControl = true;
                lemoControls.OrNone()?.SetActive(true);
                CarCamera.OrNone()?.SetActive(true);
                break;
            case LevelStart.HelicopterControls:
                instructionpnl.OrNone()?.SetActive(false);
                (ins.OrNone() ?? this).camerapos();
                heliCam.OrNone()?.SetActive(true);
                heliControls.OrNone()?.SetActive(true);
                _heliStart.OrNone()?.SetActive(true);
                break;
            default:
                heliCam.OrNone()?.SetActive(false);
                CarCamera.OrNone()?.SetActive(false);
                CurrentLevelData?.cutscene.OrNone()?.SetActive(true);
                instructionpnl.OrNone()?.SetActive(false);
                pnlTimer.OrNone()?.SetActive(true);
                break;
        }
        clicksound.OrNone()?.Play();
    }

    /// <summary>Puts the car follow camera at the chosen vehicle's distance and height.</summary>
    public void camerapos()
    {
        var player = CurrentPlayerData;
        var follow = CarCamera.OrNone()?.Get<CarFollowCamera>();
        if (player is null || follow is null) return;
        follow.Distance = player.p_CameraDistance;
        follow.Height = player.p_Camera_Height;
    }

    /// <summary>
    /// Whether the walk scene that ends the level plays: the vehicle has reached its drop-off, so the player has
    /// arrived and only the walk to the doors is left.
    /// </summary>
    public bool ClosingWalkPlays => CurrentLevelData?.cutscene.OrNone() is { ActiveInHierarchy: true }
        && LevelRouting.CutsceneEndFor(levelIndex, playerindex) == CutsceneEnd.CompleteLevel;

    /// <summary>
    /// The countdown and its texts; the time runs down only once the mission has started, and holds while the
    /// closing walk scene plays, so a player who arrives with seconds left is not failed during the walk.
    /// </summary>
    public void Timer()
    {
        float t = m_GameTime;
        m_GameMinutes = (int)(t / 60f) % 60;
        m_GameSeconds = (int)t % 60;
        if (m_IsGameStarted && !ClosingWalkPlays) t -= Time.Delta;
        if (t <= 0f && !islevelcompleted && !m_IsLevelFailed)
        {
            m_GameTime = t;
            LevelFail();
        }
        if (t <= 0f) t = 0f;
        m_GameTime = t;
        ShowTime((int)m_GameMinutes, (int)m_GameSeconds);
    }

    // PERF: the texts are taken from tables and written only when they change, so the countdown allocates nothing.
    private static readonly string[] SecondsTexts = BuildTexts("");
    private static readonly string[] MinutesTexts = BuildTexts(":");

    private static string[] BuildTexts(string suffix)
    {
        var a = new string[60];
        for (int i = 0; i < 60; i++) a[i] = (i <= 9 ? "0" : "") + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
        return a;
    }

    /// <summary>The seconds text: two digits, "05" for five.</summary>
    public static string SecondsText(int seconds) => SecondsTexts[Math.Clamp(seconds, 0, 59)];

    /// <summary>The minutes text: two digits and a colon, "02:" for two.</summary>
    public static string MinutesText(int minutes) => MinutesTexts[Math.Clamp(minutes, 0, 59)];

    private void ShowTime(int minutes, int seconds)
    {
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            if (txtseconds is not null) txtseconds.Text = SecondsText(seconds);
        }
        if (minutes != _shownMinutes)
        {
            _shownMinutes = minutes;
            if (txtminuts is not null) txtminuts.Text = MinutesText(minutes);
        }
    }

    /// <summary>Fails the mission unless it was completed: the failed panel shows and time stops.</summary>
    public void LevelFail() => LevelFail(m_GameTime <= 0f ? FailReasons.TimeUp : "");

    /// <summary>Fails the mission (unless completed or already failed) and says why on the failed panel.</summary>
    public void LevelFail(string reason)
    {
        if (islevelcompleted || m_IsLevelFailed) return;
        FailReason = reason;
        if (txtfailreason is not null && reason.Length > 0) txtfailreason.Text = reason;
        failsound.OrNone()?.Play();
        m_IsLevelFailed = true;
        levelfailpnl.OrNone()?.SetActive(true);
        CurrentVehicle?.SetActive(false);
        Time.Scale = 0f;
    }
}
