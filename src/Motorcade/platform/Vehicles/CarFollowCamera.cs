// The game's words for the follow camera and the members that carry them here:
//   follow camera ................ CarFollowCamera (a behaviour on the camera's scene object)
//   target car ................... TargetCar
//   third-person distance ........ Distance
//   third-person height .......... Height
using System.Numerics;
using Motorcade.Engine;

namespace Motorcade.Platform.Vehicles;

/// <summary>
/// A third-person camera behind a car: it keeps <see cref="Distance"/> behind and <see cref="Height"/> above
/// its target, turning with the car's heading, and eases towards that place after every frame's updates.
/// With <see cref="FollowCurrentCar"/> it takes the package's current car whenever that changes.
/// </summary>
public sealed class CarFollowCamera : Behaviour
{
    public CarController? TargetCar;
    public float Distance = 8f;
    public float Height = 3f;
    /// <summary>Point above the car the camera looks at, metres.</summary>
    public float LookHeight = 1f;
    /// <summary>How fast the camera's position closes on its goal, per second.</summary>
    public float FollowDamping = 6f;
    /// <summary>How fast the camera's heading follows the car's, per second.</summary>
    public float RotationDamping = 4f;
    /// <summary>Takes the current car as target whenever it changes (a respawned car is followed).</summary>
    public bool FollowCurrentCar = true;

    /// <summary>Jumps to the place behind the target at once (after a spawn or a target change).</summary>
    public void SnapToTarget() { }
}
