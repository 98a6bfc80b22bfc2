// The game's own lower-case class name.
#pragma warning disable CS8981
using Motorcade.Engine;
using Motorcade.Helicopter;
using Motorcade.Platform.Animation;

namespace Motorcade.Mission;

/// <summary>
/// On a walk scene's animated object: the animation calls it to stop the walkers and, at its last event, to
/// hand the vehicle to the player or complete the level, as the level routing table says.
/// </summary>
public sealed class cutscene : Behaviour
{
    public AnimationController? walkAnimepres;
    public AnimationController? walkAnimesec;
    public AnimationController? walAnimegaurdb;
    public AnimationController? walkAnimebodygaurdA;
    public AnimationController? walkAnimebodygaurdA1;

    public const string WalkParameter = "walk";

    public void StopWalk()
    {
        walkAnimepres.OrNone()?.SetBool(WalkParameter, false);
        walkAnimesec.OrNone()?.SetBool(WalkParameter, false);
        walAnimegaurdb.OrNone()?.SetBool(WalkParameter, false);
    }

    public void gaurdstopwalk()
    {
        walkAnimebodygaurdA.OrNone()?.SetBool(WalkParameter, false);
        walkAnimebodygaurdA1.OrNone()?.SetBool(WalkParameter, false);
    }

    /// <summary>The last event of the walk scene.</summary>
    public void animtioncontrol()
    {
        var gc = GameController.ins.OrNone();
        if (gc is null)
        {
            Log.Error("a walk scene ended without a mission controller");
            Owner.SetActive(false);
            return;
        }
        Log.Info(gc.levelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        switch (LevelRouting.CutsceneEndFor(gc.levelIndex, gc.playerindex))
        {
            case CutsceneEnd.HandOverLimousine:
                var car = gc.CurrentCar;
                if (car is null)
                {
                    // No car to hand over: the rest of the hand-over has nothing to show.
                    Log.Error($"vehicle {gc.playerindex} has no car controller to hand over on level index {gc.levelIndex}");
                    break;
                }
                car.CanControl = true;
                gc.camerapos();
                gc.lemoControls.OrNone()?.SetActive(true);
                gc.CarCamera.OrNone()?.SetActive(true);
                break;
            case CutsceneEnd.CompleteLevel:
                gc.levelcomplete();
                break;
            case CutsceneEnd.HandOverHelicopter:
                gc.heliCam.OrNone()?.SetActive(true);
                gc.heliControls.OrNone()?.SetActive(true);
                gc._heliStart.OrNone()?.SetActive(true);
                var follow = SmoothFollw.ins.OrNone();
                var vehicle = gc.CurrentVehicle;
                if (follow is not null && vehicle is not null) follow.target = vehicle.Transform;
                break;
        }
        Owner.SetActive(false);
    }
}
