using System.Globalization;
using System.Numerics;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Audio;
using Motorcade.Engine.UI;
using Motorcade.Platform.Vehicles;
using Motorcade.Progress;

namespace Motorcade.RampCar;

/// <summary>
/// Runs one ramp-car course: reads the chosen course and car, places the car and the finish, types the
/// course's instruction, counts down, runs the timer, pays the run's score into the coin balance, and decides
/// failure and completion. This half holds the course's flow; the pickups, checkpoints and revive live in
/// the other half.
/// </summary>
public sealed partial class GamePlay : Behaviour
{
    /// <summary>One course: its objects, where the car starts and the finish stands, its instruction and time limit.</summary>
    public sealed class GameData
    {
        public string name = "";
        public SceneObject? Level;
        public SceneObject? startPosition;
        public SceneObject? FinishPosition;
        public SceneObject? Trailers;
        public string instruction = "";
        public float time;
    }

    /// <summary>The running controller.</summary>
    public static GamePlay? instance;

    public SceneObject?[] Player = [];
    public int SelectedPlayer;
    public SceneObject?[] finishEffect = [];
    public int finishEffectIndex;
    public SceneObject? finishEffect2, finishExplosionEffect, finishGalaxy2Effect;
    public AudioSource? clickSound;
    public AudioSource? backgroundSound;
    public AudioSource? coinSound;
    public AudioSource? winSound;
    public AudioSource? boosterSound;
    public AudioSource? levelfailSound;
    /// <summary>The course being played, counted from 0: the stored "CurrentLevel" − 1.</summary>
    public static int currentLevel;
    public float gameTime;
    private float minutes;
    private float seconds;
    public int LevelScore;
    public int TotalScore;
    public int WinScore = 1000;
    public SceneObject? warningMsg;
    public SceneObject? InstructionPanel;
    public UiText? InstructionText;
    public SceneObject? TimePanel;
    public SceneObject? displayMinutes, displaySeconds;
    public SceneObject? TimeUpPanel;
    public SceneObject? LevelFailPanel;
    public SceneObject? LevelPausePanel;
    public SceneObject? LevelCompletePanel;
    public SceneObject? CountDownPanel;
    public SceneObject? FinishObject;
    public SceneObject? FuelLowPanel, OutofFuelPanel;
    public UiText? ScoreText;
    public UiText? HitCounterText;
    public UiText? ActiveControls;
    private int collisionCounter;
    public bool IsLevelCompleted;
    public bool IsLevelFailed;
    public UiButton? BrakeButton;
    public SceneObject? loadingObjectsT1, loadingObjectsT2, loadingObjectsT3;
    public float PGameTime;
    public bool IsCheckPointTrue;
    public SceneObject? ReviveButton;
    public SceneObject? ReSpawnCountDownText;
    public bool ReviveButtonPressed;
    public Vector3 CheckPointPosition;
    public Quaternion CheckPointRotation = Quaternion.Identity;
    public float MaxSpeed, MaxEngineTorque, Fuel;
    public GameData[] gameData = [];

    /// <summary>Texts the controls' buttons write into <see cref="ActiveControls"/>.</summary>
    public const string SteeringText = "Steering Controls Activeted";
    public const string TouchText = "TouchScreen Controls Activeted";

    // Timer texts, made once: the timer shows a minute and a second value of 0..59 each.
    private static readonly string[] SecondTexts = Numbered("");
    private static readonly string[] MinuteTexts = Numbered(":");

    private static string[] Numbered(string suffix)
    {
        var texts = new string[60];
        for (int i = 0; i < 60; i++) texts[i] = i.ToString("00", CultureInfo.InvariantCulture) + suffix;
        return texts;
    }

    // Run-time state kept beside the named fields.
    private bool _timeUpHandled;
    private bool _fuelFailHandled;
    private int _shownMinutes = -1, _shownSeconds = -1;
    private SceneObject? _carObject;
    private CarController? _car;

    /// <summary>The current car's controller (<see cref="Player"/>[<see cref="SelectedPlayer"/>]), looked up again when the car changes.</summary>
    public CarController? CurrentCar
    {
        get
        {
            if ((uint)SelectedPlayer >= (uint)Player.Length) return null;
            var o = Player[SelectedPlayer].OrNone();
            if (o != _carObject) { _carObject = o; _car = o?.Get<CarController>(); }
            return _car.OrNone();
        }
    }

    /// <summary>Whether the course in play failed by the out-of-fuel check (it acts once).</summary>
    public bool FailedByFuel => _fuelFailHandled;

    /// <summary>How many hurdles the car has hit in this run (shown nowhere; kept for the record).</summary>
    public int HurdleHits => collisionCounter;

    protected override void OnFirstFrame() => StartSequence(StartLevel());

    /// <summary>The start sequence: sets the course up and releases the car at 5 s, tunes it at 6.5 s.</summary>
    private IEnumerator<Wait> StartLevel()
    {
        if (!instance.IsLive()) instance = this;
        Time.Scale = 1f;
        Engine.Audio.Paused = false;
        StartSequence(StartCountdown());
        LoadCurrentLevel();
        LevelScore = 0;
        IsLevelCompleted = false;
        IsLevelFailed = false;
        var car = CurrentCar;
        if (car is not null) car.Enabled = false;
        yield return Wait.ForSeconds(5f);
        car = CurrentCar;
        if (car is not null) car.Enabled = true;
        yield return Wait.ForSeconds(1.5f);
        SetUpIAPValues();
        CarConfig();
    }

    /// <summary>Reads the chosen course and car from the preference store, then sets the course up.</summary>
    public void LoadCurrentLevel()
    {
        int stored = Engine.Preferences.GetInt(PrefKeys.CurrentLevel, 0);
        int car = Engine.Preferences.GetInt(PrefKeys.PlayerIndex, 0);
        // A number outside the configured courses or cars plays the nearest one rather than failing the scene.
        int count = Math.Max(1, gameData.Length);
        currentLevel = Math.Clamp(stored - 1, 0, count - 1);
        if (currentLevel != stored - 1) Log.Error($"GamePlay: course {stored} is not configured; playing course {currentLevel + 1}");
        SelectedPlayer = Player.Length == 0 ? 0 : Math.Clamp(car, 0, Player.Length - 1);
        if (SelectedPlayer != car) Log.Error($"GamePlay: car {car} is not configured; driving car {SelectedPlayer}");
        Inint();
    }

    /// <summary>Switches the course on, places the car and the finish, starts the instruction and sets the time.</summary>
    public void Inint()
    {
        if (gameData.Length == 0) { Log.Error("GamePlay: no course is configured"); return; }
        var data = gameData[currentLevel];
        data.Level.OrNone()?.SetActive(true);
        var player = (uint)SelectedPlayer < (uint)Player.Length ? Player[SelectedPlayer].OrNone() : null;
        var start = data.startPosition.OrNone();
        if (player is not null)
        {
            player.SetActive(true);
            if (start is not null)
            {
                var car = CurrentCar;
                if (car is not null) car.Place(start.Transform.Position, start.Transform.Rotation);
                else { player.Transform.Position = start.Transform.Position; player.Transform.Rotation = start.Transform.Rotation; }
            }
        }
        var finish = data.FinishPosition.OrNone();
        var finishObject = FinishObject.OrNone();
        if (finish is not null && finishObject is not null)
        {
            finishObject.Transform.Position = finish.Transform.Position;
            finishObject.Transform.Rotation = finish.Transform.Rotation;
        }
        StartSequence(Inst());
        StartSequence(ShowInstruction());
        gameTime = data.time;
    }

    /// <summary>Types the course's instruction, one character every 0.025 s.</summary>
    public IEnumerator<Wait> Inst()
    {
        if (InstructionText.IsLive()) InstructionText!.Text = "";
        string text = gameData.Length > 0 ? gameData[currentLevel].instruction ?? "" : "";
        // PERF: every part of the text the typing shows is cut once here, at the start of the course, so the
        // frames that type it allocate nothing.
        var parts = new string[text.Length + 1];
        for (int i = 1; i <= text.Length; i++) parts[i] = text[..i];
        // Each character is due 0.025 s after the one before, counted from the start, so frames longer than
        // that do not slow the typing down: the characters that are due appear together.
        double start = Time.Now;
        int shown = 0;
        while (shown < text.Length)
        {
            double due = start + (shown + 1) * 0.025;
            if (Time.Now + 1e-6 < due) yield return Wait.ForSeconds((float)(due - Time.Now));
            int upTo = Math.Min(text.Length, (int)((Time.Now - start + 1e-6) / 0.025));
            if (upTo <= shown) upTo = shown + 1;
            shown = upTo;
            if (InstructionText.IsLive()) InstructionText!.Text = parts[shown];
        }
    }

    /// <summary>Shows the instruction panel for 4.5 s.</summary>
    public IEnumerator<Wait> ShowInstruction()
    {
        InstructionPanel.OrNone()?.SetActive(true);
        yield return Wait.ForSeconds(4.5f);
        InstructionPanel.OrNone()?.SetActive(false);
    }

    /// <summary>The start countdown: "3" at 0.5 s, "2" at 1.5 s, "1" at 2.5 s, gone at 3.5 s, the timer shown at 3.6 s.</summary>
    public IEnumerator<Wait> StartCountdown()
    {
        yield return Wait.ForSeconds(0.5f);
        SetCountdown("3");
        yield return Wait.ForSeconds(1f);
        SetCountdown("2");
        yield return Wait.ForSeconds(1f);
        SetCountdown("1");
        yield return Wait.ForSeconds(1f);
        CountDownPanel.OrNone()?.SetActive(false);
        yield return Wait.ForSeconds(0.1f);
        TimePanel.OrNone()?.SetActive(true);
    }

    private void SetCountdown(string text)
    {
        var t = TextOf(CountDownPanel);
        if (t is not null) t.Text = text;
    }

    private static UiText? TextOf(SceneObject? o)
    {
        var obj = o.OrNone();
        if (obj is null) return null;
        return obj.Get<UiText>() ?? obj.GetInChildren<UiText>(includeInactive: true);
    }

    protected override void OnFrame()
    {
        Timer();
        CheckFuel();
        TimeUpLevelFail();
    }

    /// <summary>Counts the time down by the frame time (never below 0) and shows the value it had before.</summary>
    public void Timer()
    {
        float t = gameTime;
        int m = (int)(t / 60f) % 60;
        int s = (int)t % 60;
        if (m < 0) m = 0;
        if (s < 0) s = 0;
        minutes = m;
        seconds = s;
        t -= Time.Delta;
        if (t <= 0f) t = 0f;
        gameTime = t;
        // The texts change at most once a second, so they are written only then.
        if (s != _shownSeconds)
        {
            var st = TextOf(displaySeconds);
            if (st is not null) { st.Text = SecondTexts[s]; _shownSeconds = s; }
        }
        if (m != _shownMinutes)
        {
            var mt = TextOf(displayMinutes);
            if (mt is not null) { mt.Text = MinuteTexts[m]; _shownMinutes = m; }
        }
    }

    /// <summary>The minutes and seconds values the timer last showed.</summary>
    public (float Minutes, float Seconds) Shown => (minutes, seconds);

    /// <summary>
    /// The time-up check. It acts once per run: the fail sound is not restarted on every frame the time
    /// stays at 0.
    /// </summary>
    public void TimeUpLevelFail()
    {
        if (gameTime > 0f || _timeUpHandled) return;
        _timeUpHandled = true;
        IsLevelFailed = true;
        if (FuelLowPanel.IsLive()) FuelLowPanel!.SetActive(false);
        levelfailSound.OrNone()?.Play();
        if (IsLevelCompleted) return;
        CallLater(nameof(SoundPause), 2f);
        TimeUpPanel.OrNone()?.SetActive(true);
        Time.Scale = 0f;
    }

    /// <summary>Fails the course: fail panel, the car's controller off, its engine sound off, the timer hidden.</summary>
    public void LevelFaid()
    {
        IsLevelFailed = true;
        levelfailSound.OrNone()?.Play();
        LevelFailPanel.OrNone()?.SetActive(true);
        CallLater(nameof(SoundPause), 3f);
        var car = CurrentCar;
        if (car is not null)
        {
            car.Enabled = false;
            car.EngineSoundHigh.OrNone()?.Object.SetActive(false);
        }
        TimePanel.OrNone()?.SetActive(false);
    }

    /// <summary>
    /// Pays the run's score into the coin balance "TotalScore", with <see cref="WinScore"/> on top when the
    /// course is completed, and starts the run's score afresh.
    /// </summary>
    public void AddScore()
    {
        int balance = Engine.Preferences.GetInt(PrefKeys.TotalScore, 0);
        balance = Coins.Add(balance, LevelScore);
        if (IsLevelCompleted) balance = Coins.Add(balance, WinScore);
        TotalScore = balance;
        Engine.Preferences.SetInt(PrefKeys.TotalScore, balance);
        LevelScore = 0;
    }

    /// <summary>A score pickup: ten points, the coin sound, the score shown, the pickup gone.</summary>
    public void CollectScore(SceneObject pickup)
    {
        LevelScore += 10;
        coinSound.OrNone()?.Play();
        if (ScoreText.IsLive()) ScoreText!.Text = LevelScore.ToString(CultureInfo.InvariantCulture);
        Destroy(pickup);
    }

    /// <summary>The car reached the finish: effects, the win sound, the pay-out, and the completion sequence on the car.</summary>
    public void ReachFinish(PlayerController car)
    {
        FuelLowPanel.OrNone()?.SetActive(false);
        IsLevelCompleted = true;
        winSound.OrNone()?.Play();
        AddScore();
        car.StartSequence(LevelComplete());
        finishEffect2.OrNone()?.SetActive(true);
        car.CallLater(nameof(PlayerController.SoundPause), 2f);
        finishExplosionEffect.OrNone()?.SetActive(true);
        finishGalaxy2Effect.OrNone()?.SetActive(true);
    }

    /// <summary>
    /// The completion sequence: records the course with three stars in the ramp-car progress, takes the
    /// controls from the car, hides the timer and shows the completion panel 1.5 s later.
    /// </summary>
    public IEnumerator<Wait> LevelComplete()
    {
        RecordCompletion();
        var car = CurrentCar;
        if (car is not null)
        {
            car.CanControl = false;
            // Without the player's foot the car would roll on past the finish: it brakes to a stop.
            car.BrakeInput = 1f;
        }
        TimePanel.OrNone()?.SetActive(false);
        yield return Wait.ForSeconds(1.5f);
        LevelCompletePanel.OrNone()?.SetActive(true);
    }

    /// <summary>
    /// The progress store is reached through its shared instance. Only the ramp-car course store takes a
    /// ramp-car completion: a store of the mission's levels left over from an earlier screen records nothing,
    /// so no mission level is ever unlocked or starred by a course.
    /// </summary>
    private void RecordCompletion()
    {
        var store = LevelManger.ins;
        if (store is null) { Log.Error("GamePlay: no progress store; the course's completion is not recorded"); return; }
        if (store.SaveFileName != RampProgress.FileName)
        {
            Log.Error($"GamePlay: the progress store keeps {store.SaveFileName}, not the ramp-car courses; the completion is not recorded");
            return;
        }
        store.LevelCompleted(3);
    }

    /// <summary>A hurdle hit: the fail panel and the game stopped; no sound and no pay-out.</summary>
    public void HitHurdle()
    {
        collisionCounter++;
        LevelFailPanel.OrNone()?.SetActive(true);
        Time.Scale = 0f;
    }

    public void SoundPause() => Engine.Audio.Paused = true;

    public void LevelPause()
    {
        Time.Scale = 0f;
        LevelPausePanel.OrNone()?.SetActive(true);
        Engine.Audio.Paused = true;
    }

    public void LevelResume()
    {
        Time.Scale = 1f;
        LevelPausePanel.OrNone()?.SetActive(false);
        Engine.Audio.Paused = false;
    }

    public void RestartLevel()
    {
        LevelFailPanel.OrNone()?.SetActive(false);
        Engine.LoadScene(SceneNames.RampCar);
    }

    /// <summary>From the completion panel to the course choice of this mode; the menus play with sound and time running.</summary>
    public void LevelCompleteButton()
    {
        LeaveMode();
        Engine.LoadScene(SceneNames.RampLevelSelection);
    }

    public void LoadMainManu()
    {
        LeaveMode();
        Engine.LoadScene(SceneNames.MainMenu);
    }

    /// <summary>
    /// The pause, a failure or the finish leave the global audio pause on and may leave time stopped; the
    /// menus must not stay silent or frozen, so leaving the mode turns both back.
    /// </summary>
    private void LeaveMode()
    {
        Engine.Audio.Paused = false;
        Time.Scale = 1f;
    }

    public void SteeringActive()
    {
        VehicleControls.Mode = MobileControllerMode.SteeringWheel;
        if (ActiveControls.IsLive()) ActiveControls!.Text = SteeringText;
    }

    public void RLbtn()
    {
        VehicleControls.Mode = MobileControllerMode.TouchButtons;
        if (ActiveControls.IsLive()) ActiveControls!.Text = TouchText;
    }

    /// <summary>
    /// Reads the current car's tuning from the preference store (cars 0, 1 and 2; any other keeps the
    /// scene's values). A key that was never written gets the car's default first, so a fresh install
    /// drives with a playable car; a stored value, 0 included, is used as it is.
    /// </summary>
    public void SetUpIAPValues()
    {
        if (SelectedPlayer is < 0 or > 2) return;
        var prefs = Engine.Preferences;
        RampTuning.WriteDefaultsForAbsentKeys(prefs);
        MaxSpeed = prefs.GetFloat(PrefKeys.RampCarSpeed(SelectedPlayer), 0f);
        MaxEngineTorque = prefs.GetFloat(PrefKeys.RampCarPower(SelectedPlayer), 0f);
        Fuel = prefs.GetFloat(PrefKeys.RampCarFuel(SelectedPlayer), 0f);
    }

    /// <summary>Gives the tuning to the current car: top speed, torque, tank capacity and a full tank.</summary>
    public void CarConfig()
    {
        var car = CurrentCar;
        if (car is null) return;
        car.MaxSpeed = MaxSpeed;
        car.EngineTorque = MaxEngineTorque;
        car.FuelTankCapacity = Fuel;
        car.FuelTankLevel = Fuel;
    }

    /// <summary>
    /// The fuel check: low-fuel warning at 10 or less, the out-of-fuel panel when empty, and failure once an
    /// empty car has slowed to 1 or less. The failure acts once.
    /// </summary>
    public void CheckFuel()
    {
        var car = CurrentCar;
        if (car is null) return;
        float f = car.FuelTankLevel;
        bool running = !IsLevelCompleted && !IsLevelFailed;
        if (f > 10f)
        {
            SetShown(FuelLowPanel, false);
            SetShown(OutofFuelPanel, false);
            return;
        }
        SetShown(FuelLowPanel, running);
        if (f > 0f) return;
        SetShown(FuelLowPanel, false);
        SetShown(OutofFuelPanel, running);
        if (car.Speed > 1f) return;
        SetShown(OutofFuelPanel, false);
        if (!IsLevelCompleted && !_fuelFailHandled)
        {
            _fuelFailHandled = true;
            LevelFaid();
        }
    }

    private static void SetShown(SceneObject? o, bool shown)
    {
        var obj = o.OrNone();
        if (obj is not null && obj.ActiveSelf != shown) obj.SetActive(shown);
    }
}
