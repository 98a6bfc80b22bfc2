using System.Numerics;
using Motorcade.Engine;

namespace Motorcade.Route;

/// <summary>
/// A free-fly camera for looking around a level: the look axes turn it, the move axes carry it. Look and
/// travel are applied per frame from the input axes, so it moves even while the game is paused.
/// </summary>
public sealed class FlyCamera : Behaviour
{
    public float lookSpeed = 15f;
    public float moveSpeed = 15f;
    public float rotationX;
    public float rotationY;

    protected override void OnFrame()
    {
        var input = Engine.Input;
        rotationX += input.GetAxis("Mouse X") * lookSpeed;
        rotationY = Math.Clamp(rotationY + input.GetAxis("Mouse Y") * lookSpeed, -90f, 90f);
        var heading = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), rotationX * EulerMath.Deg2Rad);
        var pitch = Quaternion.CreateFromAxisAngle(-Vector3.UnitX, rotationY * EulerMath.Deg2Rad);
        // Composition order: the pitch about the camera's own left axis, then the heading about up.
        Transform.LocalRotation = heading * pitch;
        Transform.Position += Transform.Forward * moveSpeed * input.GetAxis("Vertical");
        Transform.Position += Transform.Right * moveSpeed * input.GetAxis("Horizontal");
    }
}
