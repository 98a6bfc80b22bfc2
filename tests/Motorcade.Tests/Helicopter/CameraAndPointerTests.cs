/*
 * Checks the helicopter's follow camera, the angle arithmetic of MissionMath and the LookAT
 * pointer. The camera tests start a mission through MissionRig, choose a target with
 * CameraTargetSwitch and step frames before measuring the camera's pose with Offset and Tilted.
 * The pointer tests do without a mission: they build a bare scene, look at which target a LookAT
 * starts with and read its rotation after stepping. The angle tests call MissionMath directly and
 * need no engine.
 */
using System.Numerics;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Helicopter;
using Motorcade.Tests.Mission;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Helicopter;

public sealed class CameraAndPointerTests
{
    /// <summary>A direction turned up by <paramref name="degrees"/> about the level axis across it.</summary>
    private static Vector3 Tilted(Vector3 direction, float degrees)
    {
        // The horizontal length serves both to find the present pitch and to scale X and Z back to
        // a unit heading, so the direction must not be vertical. The result has length 1 whatever
        // the input's length: (0, 0, 2) tilted by 30 degrees gives (0, 0.5, 0.866).
        float across = float.Sqrt(direction.X * direction.X + direction.Z * direction.Z);
        float pitch = float.Atan2(direction.Y, across) + degrees * float.Pi / 180f;
        return new Vector3(direction.X / across * float.Cos(pitch), float.Sin(pitch), direction.Z / across * float.Cos(pitch));
    }

    private static (float Behind, float Above) Offset(Transform camera, Transform target)
    {
        // Behind is a plain horizontal distance without a sign, so it is the same for a camera in
        // front of its target; a test that cares about the side has to compare headings too. Above
        // is positive when the camera is the higher of the two.
        var d = target.Position - camera.Position;
        return (new Vector2(d.X, d.Z).Length(), camera.Position.Y - target.Position.Y);
    }

    [Theory]
    [InlineData(1, 41f, 15f)]
    [InlineData(2, 10f, 6f)]
    public void CameraTargetSwitch_SettlesAtTheDistanceAndHeightOfItsTarget(int index, float behind, float above)
    {
        using var e = MissionRig.Start(out var rig, level: 3, vehicle: 5, extra: (en, _) =>
        {
            // The VIP stands away from the origin and is turned by 70 degrees, so a camera placed
            // along a world axis instead of behind the VIP's own heading would fail the last
            // check.
            var vip = en.CreateObject("VIP");
            vip.Tag = Tags.President;
            vip.Transform.Position = new Vector3(40f, 0f, 30f);
            vip.Transform.EulerAngles = new Vector3(0f, 70f, 0f);
        });
        e.Step(TestEngines.Frame);
        rig.Gc.instructionok();
        var heli = rig.Vehicles[5].Get<HelicopterController>()!;
        e.Step(TestEngines.Frame);
        heli.CameraTargetSwitch(index);
        // Read before another frame is stepped: the switch itself must show the flight controls
        // for the helicopter's view and hide them for the VIP's.
        Assert.Equal(index == 1, rig.HeliControls.ActiveSelf);
        // The camera approaches its place over many frames, and the distances below must agree to
        // one decimal, so it gets ample time to settle.
        e.Steps(900);
        var follow = rig.HeliCam.Get<SmoothFollw>()!;
        var target = index == 1 ? rig.Vehicles[5].Transform : e.FindWithTag(Tags.President)!.Transform;
        Assert.Same(target, follow.target);
        var (b, a) = Offset(rig.HeliCam.Transform, target);
        Assert.Equal(behind, b, 1);
        Assert.Equal(above, a, 1);
        // The camera looks at its target, the helicopter's view tilted up to a high goal (here the first ring) as far as its tilt.
        var toTarget = Vector3.Normalize(target.Position - rig.HeliCam.Transform.Position);
        var tilt = rig.HeliCam.Get<SmoothFollw>()!.Tilt;
        // Only the helicopter's view may tilt. With a tilt of 0, Tilted returns the line to the
        // target unchanged, so the next check then demands a camera looking straight at the VIP.
        if (index != 1) Assert.Equal(0f, tilt);
        // A dot product of 0.999 between unit vectors allows an error of about 2.6 degrees.
        Assert.True(Vector3.Dot(Tilted(toTarget, tilt), rig.HeliCam.Transform.Forward) > 0.999f);
        // From behind it: the way from the camera to the target is the target's own heading.
        var heading = Vector3.Normalize(target.Forward with { Y = 0f });
        var flat = Vector3.Normalize(toTarget with { Y = 0f });
        Assert.True(Vector3.Dot(heading, flat) > 0.999f, $"the camera is not behind its target: heading {heading}, camera to target {flat}");
    }

    /// <summary>
    /// A wall between the helicopter and its follow camera (a stadium's stand, a tower) would fill the picture: the
    /// camera comes in to just in front of it, on the same line, and goes back out to its distance once it is gone.
    /// </summary>
    [Fact]
    public void FollowCamera_ComesInFrontOfAWallBetweenItAndTheHelicopter()
    {
        using var e = MissionRig.Start(out var rig, level: 3, vehicle: 5);
        e.Step(TestEngines.Frame);
        rig.Gc.instructionok();
        var heli = rig.Vehicles[5];
        e.Step(TestEngines.Frame);
        heli.Get<HelicopterController>()!.CameraTargetSwitch(1);
        e.Steps(900);
        var camera = rig.HeliCam.Transform;
        // The undisturbed position fixes the line on which the wall is placed, so it has to be
        // read once the camera has settled and before the wall exists.
        var free = camera.Position;
        var (behind, _) = Offset(camera, heli.Transform);
        Assert.Equal(41f, behind, 1);

        // A wall across the line from the helicopter to the camera, 15 m behind the helicopter.
        var back = Vector3.Normalize((free - heli.Transform.Position) with { Y = 0f });
        var wall = e.CreateObject("Wall");
        wall.Transform.Position = heli.Transform.Position + back * 15f;
        // The yaw from Atan2(X, Z) turns the wall's local Z axis on to the line to the camera. Its
        // 1 m thickness then lies along that line and its 60 by 80 m face stands across it, with
        // the near side 14.5 m from the helicopter.
        wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), float.Atan2(back.X, back.Z));
        wall.Add<Motorcade.Engine.Physics.BoxCollider>(c => c.Size = new Vector3(60f, 80f, 1f));
        // Coming in has to be quick: three frames are allowed here, against 600 for going back out
        // after the wall is destroyed.
        e.Steps(3);
        var (inFront, _) = Offset(camera, heli.Transform);
        // The lower bound keeps the camera from ending up inside the helicopter, the upper one
        // from staying behind the wall.
        Assert.InRange(inFront, 1f, 15f);
        var look = camera.Position - heli.Transform.Position;
        // The ray starts at the helicopter's own position, so its body is left out; otherwise it
        // could be reported as the obstacle.
        Assert.False(e.Physics.Raycast(heli.Transform.Position, Vector3.Normalize(look), look.Length(), out var hit,
            ignore: heli.Get<Motorcade.Engine.Physics.RigidBody>()), $"the wall still stands between: {hit.Collider?.Owner.Name}");
        var toTarget = Vector3.Normalize(heli.Transform.Position - camera.Position);
        Assert.True(Vector3.Dot(Tilted(toTarget, rig.HeliCam.Get<SmoothFollw>()!.Tilt), camera.Forward) > 0.999f);

        e.Destroy(wall);
        e.Steps(600);
        var (again, above) = Offset(camera, heli.Transform);
        Assert.Equal(41f, again, 1);
        Assert.Equal(15f, above, 1);
    }

    /// <summary>
    /// Each result lies above -180 and up to 180 degrees, and a half turn counts as positive: 0 to
    /// 190 becomes -170, while 0 to 180 stays 180. Whole turns in the input drop out, so 720 to 30
    /// is 30.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 190f, -170f)]
    [InlineData(-170f, 170f, -20f)]
    [InlineData(720f, 30f, 30f)]
    public void DeltaAngle_TakesTheShorterWayRound(float from, float to, float delta)
    {
        Assert.Equal(delta, Motorcade.Mission.MissionMath.DeltaAngle(from, to), 3);
    }

    /// <summary>
    /// The blend adds a share of the shorter difference to the start and does not wrap the sum:
    /// from 350 to 10 the difference is 20, and half of it gives 360, not 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.25f, 5f)]
    [InlineData(0f, 90f, 2f, 90f)]   // fractions past 1 stop at the goal
    [InlineData(0f, 90f, -1f, 0f)]   // and below 0 at the start
    public void LerpAngle_BlendsTheShorterWay_WithTheFractionClamped(float from, float to, float t, float expected)
    {
        Assert.Equal(expected, Motorcade.Mission.MissionMath.LerpAngle(from, to, t), 3);
    }

    [Fact]
    public void CameraTargetSwitch_WithoutAVip_LeavesTheCameraWithoutTarget()
    {
        using var e = MissionRig.Start(out var rig, level: 3, vehicle: 5);
        e.Step(TestEngines.Frame);
        rig.Vehicles[5].Get<HelicopterController>()!.CameraTargetSwitch(2);
        // Taken after the switch, so it is the ten following frames that must neither move the
        // camera nor raise a fault over the missing target.
        var camera = rig.HeliCam.Transform.Position;
        e.Steps(10);
        Assert.Null(rig.HeliCam.Get<SmoothFollw>()!.target);
        Assert.Equal(camera, rig.HeliCam.Transform.Position);
        Assert.Equal(0, e.FaultCount);
    }

    [Theory]
    [InlineData(10f, 50f, 10f)]
    [InlineData(-5f, -30f, 2f)]
    [InlineData(0f, 80f, -7f)]
    public void Pointer_FacesItsTargetAndStaysLevel(float x, float y, float z)
    {
        using var e = TestEngines.WithScene(en =>
        {
            en.CreateObject("pointer").Add<LookAT>();
            var ring = en.CreateObject("ring");
            ring.Transform.Position = new Vector3(x, y, z);
        });
        var pointer = e.FindBehaviour<LookAT>()!;
        // The scene's first pointer has its own transform as target until SetTarget gives it
        // another.
        Assert.Same(pointer.Transform, pointer.target);
        pointer.SetTarget(e.Find("ring")!.Transform);
        e.Step(TestEngines.Frame);
        var r = pointer.Transform.Rotation;
        // A quaternion whose X and Z are zero turns about the vertical axis alone, which is what
        // keeps the pointer level however high or low the ring is.
        Assert.Equal(0f, r.X, 5);
        Assert.Equal(0f, r.Z, 5);
        // The absolute value is needed because a quaternion and its negative describe the same
        // rotation.
        Assert.True(float.Abs(Quaternion.Dot(r, pointer.rot)) > 0.99999f);
        var flat = Vector3.Normalize(new Vector3(x, 0f, z));
        Assert.True(Vector3.Dot(flat, pointer.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void Pointer_UnderATurnedParent_FacesItsTargetInTheWorld()
    {
        using var e = TestEngines.WithScene(en =>
        {
            var holder = en.CreateObject("helicopter");
            // The parent faces +X while the ring lies along +Z. A heading worked out for the world
            // but stored as a local rotation would leave the pointer facing +X, and the dot
            // product below would be 0.
            holder.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
            en.CreateObject("pointer", holder).Add<LookAT>();
            en.CreateObject("ring").Transform.Position = new Vector3(0f, 0f, 20f);
        });
        var pointer = e.FindBehaviour<LookAT>()!;
        pointer.SetTarget(e.Find("ring")!.Transform);

        e.Step(TestEngines.Frame);

        Assert.True(Vector3.Dot(Vector3.UnitZ, pointer.Transform.Forward) > 0.9999f, $"the pointer faces {pointer.Transform.Forward}");
    }

    [Fact]
    public void SecondPointer_HasNoTargetUntilGivenOne()
    {
        using var e = TestEngines.WithScene(en =>
        {
            en.CreateObject("first").Add<LookAT>();
            en.CreateObject("second").Add<LookAT>();
        });
        var second = e.Find("second")!.Get<LookAT>()!;
        // The shared instance stays with the first pointer; the second does not take it over and
        // gets no default target, so it must keep its rotation through the five frames.
        Assert.Equal("first", LookAT.ins!.Name);
        Assert.Null(second.target);
        e.Steps(5);
        Assert.Equal(Quaternion.Identity, second.Transform.Rotation);
    }
}
