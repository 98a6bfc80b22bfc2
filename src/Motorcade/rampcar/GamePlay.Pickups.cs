using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Platform.Vehicles;

namespace Motorcade.RampCar;

/// <summary>The course mechanics of the ramp-car controller: fuel, speed boosts, checkpoints, the revive and the extra time.</summary>
public sealed partial class GamePlay
{
    /// <summary>Seconds a speed boost lasts.</summary>
    public const float BoostSeconds = 15f;
    /// <summary>Seconds the extra time of the time-up panel gives.</summary>
    public const float ExtraTime = 15f;

    private TimedSequence? _revive;
    private bool _extraTimeUsed;

    /// <summary>Whether the time-up panel's extra time was taken in this run (it is offered once).</summary>
    public bool ExtraTimeUsed => _extraTimeUsed;

    /// <summary>A fuel pickup: the coin sound, the engine started again and the tank filled.</summary>
    public void CollectFuel(SceneObject pickup)
    {
        coinSound.OrNone()?.Play();
        // The car's engine does not start on an empty tank, so the tank is filled before the engine is started.
        AddFuel();
        CurrentCar?.StartEngine();
        Destroy(pickup);
    }

    /// <summary>Fills the current car's tank to its capacity.</summary>
    public void AddFuel()
    {
        var car = CurrentCar;
        if (car is not null) car.FuelTankLevel = car.FuelTankCapacity;
    }

    /// <summary>A speed pickup: the booster sound and a boost. The pickup stays and boosts again.</summary>
    public void CollectSpeedUp()
    {
        boosterSound.OrNone()?.Play();
        IncreaseSpeed();
    }

    public void IncreaseSpeed() => StartSequence(SpeedUp());

    /// <summary>
    /// Four times the torque and twice the top speed for 15 s, then the tuned values again on the car that
    /// is current then. Boosts set the values rather than multiply them, so two boosts do not add up.
    /// </summary>
    public IEnumerator<Wait> SpeedUp()
    {
        var car = CurrentCar;
        if (car is not null)
        {
            car.EngineTorque = MaxEngineTorque * 4f;
            car.MaxSpeed = MaxSpeed * 2f;
        }
        yield return Wait.ForSeconds(BoostSeconds);
        car = CurrentCar;
        if (car is not null)
        {
            car.EngineTorque = MaxEngineTorque;
            car.MaxSpeed = MaxSpeed;
        }
    }

    /// <summary>A checkpoint: its place and the time left are kept, and it is taken once.</summary>
    public void TakeCheckPoint(SceneObject checkpoint)
    {
        PGameTime = gameTime;
        IsCheckPointTrue = true;
        CheckPointPosition = checkpoint.Transform.Position;
        CheckPointRotation = checkpoint.Transform.Rotation;
        Destroy(checkpoint);
    }

    /// <summary>The car fell onto the ground: a revive is offered after a checkpoint; otherwise the run's score is paid and the course fails.</summary>
    public void HitGround()
    {
        if (IsCheckPointTrue) Revived();
        else
        {
            AddScore();
            LevelFaid();
        }
    }

    /// <summary>
    /// Starts the revive countdown. A car that touches the ground again while a countdown runs (it bounces
    /// on the floor) gets no second countdown: it would restart the offer and fail the course while the
    /// first one is still on screen.
    /// </summary>
    public void Revived()
    {
        if (_revive is { IsRunning: true }) return;
        _revive = StartSequence(Revive());
    }

    /// <summary>The revive countdown: the button and "5" to "1", one a second; left to run out, the score is paid and the course fails.</summary>
    public IEnumerator<Wait> Revive()
    {
        ReviveButtonPressed = false;
        ReviveButton.OrNone()?.SetActive(true);
        ReSpawnCountDownText.OrNone()?.SetActive(true);
        Engine.Audio.Paused = true;
        var text = TextOf(ReSpawnCountDownText);
        for (int n = 5; n >= 1; n--)
        {
            if (text is not null) text.Text = CountTexts[n];
            yield return Wait.ForSeconds(1f);
        }
        ReSpawnCountDownText.OrNone()?.SetActive(false);
        ReviveButton.OrNone()?.SetActive(false);
        if (!ReviveButtonPressed)
        {
            AddScore();
            LevelFaid();
        }
    }

    private static readonly string[] CountTexts = ["0", "1", "2", "3", "4", "5"];

    /// <summary>
    /// The revive button: a copy of the car at the last checkpoint, with a full tank, its values (a running
    /// boost included) and its engine running; the old car goes; the timer stands at the checkpoint's time
    /// plus 5 s. The countdown it answers ends here.
    /// </summary>
    public void CheckPoints()
    {
        if (!IsCheckPointTrue) { Log.Error("GamePlay: revive without a checkpoint; nothing to go back to"); return; }
        loadingObjectsT1.OrNone()?.SetActive(false);
        loadingObjectsT2.OrNone()?.SetActive(false);
        loadingObjectsT3.OrNone()?.SetActive(false);
        var old = CurrentCar;
        if (old is null) return;
        old.SteeringAngle = 40f;
        var copy = CarController.Spawn(old, CheckPointPosition, CheckPointRotation, makeCurrent: true, controllable: true, engineRunning: true);
        Destroy(old.Object);
        Player[SelectedPlayer] = copy.Object;
        Engine.Audio.Paused = false;
        copy.FuelTankLevel = copy.FuelTankCapacity;
        copy.SteeringAngle = 40f;
        gameTime = PGameTime + 5f;
        ReviveButton.OrNone()?.SetActive(false);
        ReSpawnCountDownText.OrNone()?.SetActive(false);
        ReviveButtonPressed = true;
        StopSequence(_revive);
        _revive = null;
    }

    /// <summary>
    /// The time-up panel's extra time: once per run, a course that ran out of time (and was not finished)
    /// gets 15 s more, with time, sound and the car running again.
    /// </summary>
    public void TimeRevive()
    {
        if (_extraTimeUsed || IsLevelCompleted || gameTime > 0f || TimeUpPanel.OrNone()?.ActiveSelf != true) return;
        _extraTimeUsed = true;
        _timeUpHandled = false;
        IsLevelFailed = false;
        CancelCalls(nameof(SoundPause));
        TimeUpPanel.OrNone()?.SetActive(false);
        gameTime = ExtraTime;
        Time.Scale = 1f;
        Engine.Audio.Paused = false;
        TimePanel.OrNone()?.SetActive(true);
    }

    /// <summary>A barrel pushed into the finish: 100 coins, into the balance as well as the controller's copy of it.</summary>
    public void BarrelAtFinish()
    {
        TotalScore = Coins.Add(TotalScore, 100);
        int stored = Engine.Preferences.GetInt(PrefKeys.TotalScore, 0);
        Engine.Preferences.SetInt(PrefKeys.TotalScore, Coins.Add(stored, 100));
    }
}
