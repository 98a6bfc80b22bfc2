using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Physics;
using Motorcade.Route;

namespace Motorcade.Mission;

/// <summary>
/// On every player vehicle: turns the level's tagged volumes into mission events — the finish of a drive,
/// the start of the drop-off walk scene, the pick-up spot, a fall into water, and checkpoint rings.
/// </summary>
public sealed class PlayerMiscController : Behaviour
{
    protected override void OnTriggerStay(Collider other)
    {
        var gc = GameController.ins.OrNone();
        if (gc is null) return;
        var zone = other.Owner;
        if (zone.CompareTag(Tags.LemoPick))
        {
            gc.leveluppnl.OrNone()?.SetActive(true);
        }
        else if (zone.CompareTag(Tags.LemoDrop))
        {
        }
        else if (zone.CompareTag(Tags.Finish))
        {
            gc.levelcomplete();
            gc.leveluppnl.OrNone()?.SetActive(true);
            gc.islevelcompleted = true;
            StopVehicle(gc);
        }
        else if (zone.CompareTag(Tags.Cutscene))
        {
            // A level without a walk scene has nothing to play here: stopping the vehicle would leave the player
            // stuck until the clock runs out, so the volume leaves it alone.
            if (gc.CurrentLevelData?.cutscene.OrNone() is null) return;
            var body = Get<RigidBody>();
            if (body is not null) body.Constraints = Freeze.Position;
            gc.heliCam.OrNone()?.SetActive(false);
            gc.CarCamera.OrNone()?.SetActive(false);
            gc.CurrentLevelData?.cutscene.OrNone()?.SetActive(true);
            gc.heliCam.OrNone()?.SetActive(false);
            // The player watches the drop-off walk: the vehicle is held, so its controls would do nothing.
            gc.heliControls.OrNone()?.SetActive(false);
            gc.lemoControls.OrNone()?.SetActive(false);
            StopVehicle(gc);
        }
    }

    /// <summary>A limousine's engine stops; a helicopter loses its own box collider and keeps its engine.</summary>
    private void StopVehicle(GameController gc)
    {
        if (!LevelRouting.IsHelicopter(gc.playerindex))
        {
            var car = Get<Platform.Vehicles.CarController>();
            if (car is not null)
            {
                car.EngineRunning = false;
                car.FuelInput = 0f;
            }
        }
        else
        {
            var box = OwnBoxCollider();
            if (box is not null) box.Enabled = false;
        }
    }

    /// <summary>The vehicle's own solid box collider (its trigger volumes stay).</summary>
    private BoxCollider? OwnBoxCollider()
    {
        for (int i = 0; i < Owner.BehaviourCount; i++)
            if (Owner.GetBehaviourAt(i) is BoxCollider { IsTrigger: false, IsDestroyed: false } b) return b;
        return null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var gc = GameController.ins.OrNone();
        if (gc is null) return;
        var zone = other.Owner;
        if (zone.CompareTag(Tags.Water))
        {
            gc.islevelcompleted = false;
            gc.LevelFail(LevelRouting.IsHelicopter(gc.playerindex) ? FailReasons.Crashed : FailReasons.River);
        }
        else if (zone.CompareTag(Tags.Checkpoint))
        {
            var ring = zone.Get<Checkpoint>();
            if (ring is null)
            {
                Log.Error($"'{zone.Name}' is tagged \"Checkpoint\" but carries no checkpoint");
                return;
            }
            // A vehicle with several colliders reports one ring several times in a step: it counts once.
            if (!zone.ActiveInHierarchy) return;
            ring.Triggered();
            var route = LevelHandler.ins.OrNone();
            if (route is null) return;
            var ahead = route.currentcheckpoint();
            if (ahead is not null) gc.aivehicltarget(ahead);
            var behind = route.backcheckpoint();
            if (behind is not null) gc.aivehicltargetback(behind);
        }
    }
}
