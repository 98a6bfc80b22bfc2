/*
 * Checks the helicopter's engine, flight, crash and landing-pad rules. Most tests fly a lone
 * helicopter from Bench, which builds its body, rotors, sounds, throttle and explosion and removes
 * gravity, so that movement comes from the controller alone. They set keys, axes, the slider or
 * EngineForce, step the engine and read the pose, the velocity or the explosion's state. An input
 * or force may take effect a frame later, because the physics of one step carries out what the
 * flight code set in the step before.
 */
using System.Numerics;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Audio;
using Motorcade.Engine.Input;
using Motorcade.Engine.Physics;
using Motorcade.Engine.UI;
using Motorcade.Helicopter;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Helicopter;

/// <summary>Reads the helicopter's vertical velocity after the physics step, before the flight step replaces it.</summary>
internal sealed class VelocityProbe : Behaviour
{
    /// <summary>
    /// Stays null until Bench has made the helicopter, since the probe is added before that body
    /// exists; OnFrame therefore tests for it.
    /// </summary>
    public RigidBody? Body;
    public float LastY;
    protected override void OnFrame() { if (Body is not null) LastY = Body.Velocity.Y; }
}

public sealed class HelicopterControllerTests
{
    /// <summary>A helicopter on its own (no mission around it), with gravity off.</summary>
    private static GameEngine Bench(out HelicopterController heli, Action<HelicopterController>? configure = null,
        Action<GameEngine>? more = null, Vector3? at = null)
    {
        var e = TestEngines.WithScene(en =>
        {
            // The probe comes before the helicopter in the scene so that it can read the velocity
            // that physics left before the flight code overwrites it.
            var probeObject = en.CreateObject("probe");
            var probe = probeObject.Add<VelocityProbe>();
            var sliderObject = en.CreateObject("throttle");
            var slider = sliderObject.Add<UiSlider>();
            var o = en.CreateObject("helicopter");
            o.Transform.Position = at ?? Vector3.Zero;
            var body = o.Add<RigidBody>(b => { b.Mass = 2f; b.UseGravity = false; b.Constraints = Freeze.Rotation; });
            probe.Body = body;
            o.Add<BoxCollider>(c => c.Size = new Vector3(2f, 1.5f, 4f));
            o.Add<AudioSource>();
            var engineSound = en.CreateObject("engine sound", o).Add<AudioSource>();
            var tail = en.CreateObject("tail", o).Add<HeliRotorController>();
            // The main rotor is added after the tail so that it starts last and becomes
            // HeliRotorController.ins, which the start key test reads.
            var main = en.CreateObject("main", o).Add<HeliRotorController>(r => r.RotateAxis = HeliRotorController.Axis.Y);
            o.Add<HelicopterController>(c =>
            {
                c.MainRotorController = main; c.SubRotorController = tail; c.HelicopterSound = engineSound; c.slider = slider;
                c.expParticals = en.CreateObject("explosion", o);
                c.expParticals.SetActive(false);
                c.expSound = new AudioClip("explosion", new float[100]);
                // Runs after the parts are wired up, so a test can replace any of them as well as
                // set speeds.
                configure?.Invoke(c);
            });
            more?.Invoke(en);
        });
        e.Physics.Gravity = Vector3.Zero;
        heli = e.FindBehaviour<HelicopterController>()!;
        return e;
    }

    /// <summary>
    /// The rows follow 80 degrees a second per unit of force for the main rotor, 40 for the tail
    /// and a pitch of force / 40. At 100 the rotors stop at 3000 and the pitch at 1.2; at -2 all
    /// three are 0, yet EngineForce itself still reads back -2.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 1000f, 500f, 0.3125f)]
    [InlineData(37.5f, 3000f, 1500f, 0.9375f)]
    [InlineData(100f, 3000f, 3000f, 1.2f)]
    [InlineData(-2f, 0f, 0f, 0f)]
    public void EngineForce_SetsRotorsAndEnginePitch(float force, float main, float tail, float pitch)
    {
        using var e = Bench(out var heli);
        heli.EngineForce = force;
        Assert.Equal(main, heli.MainRotorController!.RotarSpeed, 3);
        Assert.Equal(tail, heli.SubRotorController!.RotarSpeed, 3);
        Assert.Equal(pitch, heli.HelicopterSound!.Pitch, 4);
        Assert.Equal(force, heli.EngineForce);
    }

    /// <summary>
    /// The step is 0.1 for each frame, whatever the frame's length, so the time needed to start the
    /// engine depends on the frame rate. Letting go of the key keeps the force where it is.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    [InlineData(0.1f)]
    public void HoldingTheStartKeyOneFrame_RaisesTheEngineForceByATenth(float frameTime)
    {
        using var e = Bench(out var heli);
        e.Step(TestEngines.Frame);
        e.Input.SetKey("Space", InputSource.Script, true);
        e.Step(frameTime);
        Assert.Equal(0.1f, heli.EngineForce, 5);
        e.Input.SetKey("Space", InputSource.Script, false);
        e.Step(frameTime);
        Assert.Equal(0.1f, heli.EngineForce, 5);
    }

    [Fact]
    public void HoldingTheStartKey_Reaches1000DegreesPerSecondAfter125Frames()
    {
        using var e = Bench(out var heli);
        e.Input.SetKey("Space", InputSource.Script, true);
        // 124 frames give a force of 12.4 and a rotor speed of 992. The 125th reaches 12.5 and
        // 1000 only up to float rounding of the repeated 0.1, hence two more frames below.
        e.Steps(124);
        Assert.True(HeliRotorController.ins!.RotarSpeed < 1000f);
        e.Steps(2);
        Assert.True(HeliRotorController.ins!.RotarSpeed >= 1000f);
    }

    /// <summary>
    /// Full throttle gives maxspeed, which is 1 unless configured. Quarter throttle under a bound
    /// of 30 gives 15, not 7.5, so the speed is not simply throttle times maxspeed.
    /// </summary>
    [Theory]
    [InlineData(0f, null, 0f)]
    [InlineData(1f, null, 1f)]
    [InlineData(1f, 30f, 30f)]
    [InlineData(0.25f, 30f, 15f)]
    public void Throttle_SetsTheForwardSpeedWithinItsBounds(float throttle, float? maxSpeed, float speed)
    {
        using var e = Bench(out var heli, c => { if (maxSpeed is { } m) c.maxspeed = m; });
        heli.slider!.Value = throttle;
        e.Step(TestEngines.Frame);
        Assert.Equal(speed, heli.speed, 4);
        var z0 = heli.Transform.Position.Z;
        // The speed set in the frame before is travelled in this one: at 30 that is 1.5 m in 0.05
        // s.
        e.Step(0.05f);
        Assert.Equal(z0 + speed * 0.05f, heli.Transform.Position.Z, 3);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(50f, 0.5f)]
    [InlineData(150f, 0f)]
    public void Lift_FadesWithHeight(float height, float share)
    {
        using var e = Bench(out var heli, at: new Vector3(0f, height, 0f));
        e.Step(0.02f);
        heli.EngineForce = 10f;
        var probe = e.FindBehaviour<VelocityProbe>()!;
        e.Step(0.02f);
        // The first step only applies the lift; the physics of the second turns it into the
        // velocity that the probe reads.
        e.Step(0.02f);
        // One physics step of the lift: an upward acceleration of the engine force times the share.
        Assert.Equal(10f * share * 0.02f, probe.LastY, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void HorizontalAxis_TurnsTheWayItPoints_AtTurnDegreesPerSecond(float axis)
    {
        using var e = Bench(out var heli, c => c.turn = 40f);
        e.Step(0.02f);
        e.Input.SetAxis("Horizontal", InputSource.Script, axis);

        for (int i = 0; i < 10; i++) e.Step(0.02f);

        // 10 frames of 0.02 s at 40 degrees a second: 8 degrees, to the right for a positive axis.
        float expected = axis * (float)Math.Sin(8.0 * Math.PI / 180.0);
        Assert.Equal(expected, heli.Transform.Forward.X, 3);
    }

    [Fact]
    public void WithTheFlightControlsHidden_TheSticksMoveNothing()
    {
        using var e = Motorcade.Tests.Mission.MissionRig.Start(out var rig, vehicle: Motorcade.Tests.Mission.MissionRig.LimousineCount);
        e.Step(TestEngines.Frame);
        var heli = rig.Vehicle.Get<HelicopterController>()!;
        // The controls are shown and only the joystick is hidden, so the test proves that the
        // joystick alone decides whether the sticks count.
        rig.HeliControls.SetActive(true);
        rig.HeliJoystick.SetActive(false); // landed on a pad, or not yet started: no joystick on show
        var rotation = heli.Transform.Rotation;
        var position = heli.Transform.Position;
        e.Input.SetAxis("Horizontal", InputSource.Script, 1f);
        e.Input.SetAxis("Vertical", InputSource.Script, 1f);
        e.Input.SetAxis("Mouse X", InputSource.Script, 1f);
        float tur = heli.tur;

        e.Steps(10);

        Assert.Equal(rotation, heli.Transform.Rotation);
        Assert.Equal(position.Y, heli.Transform.Position.Y, 4);
        Assert.Equal(tur, heli.tur);

        // The axes are still held, so the helicopter must turn as soon as the joystick shows.
        // Without this the checks above would also pass if the input never arrived.
        rig.HeliJoystick.SetActive(true);
        e.Steps(10);
        Assert.NotEqual(rotation, heli.Transform.Rotation);
    }

    [Fact]
    public void VerticalAxis_MovesAlongUpAndReleasingItLeavesNoVelocity()
    {
        using var e = Bench(out var heli, c => { c.tur = 6f; c.maxtur = 10f; c.mintur = 2f; });
        e.Step(0.02f);
        e.Input.SetAxis("Vertical", InputSource.Script, 1f);
        float y0 = heli.Transform.Position.Y;
        e.Step(0.02f);
        // tur is the climb speed, here between mintur and maxtur: 6 * 0.02 = 0.12 m, made in the
        // same step in which the axis is first read.
        Assert.Equal(y0 + 6f * 0.02f, heli.Transform.Position.Y, 3);
        e.Input.SetAxis("Vertical", InputSource.Script, 0f);
        e.Step(0.02f);
        Assert.Equal(0f, heli.y);
        Assert.Equal(Vector3.Zero, heli.HelicopterModel!.Velocity);
    }

    /// <summary>
    /// The limit itself does not count as a crash: at exactly 20 the helicopter meets the tower and
    /// survives, just above it explodes.
    /// </summary>
    [Theory]
    [InlineData(20f, false)]
    [InlineData(20.01f, true)]
    public void HittingAnEnemy_ExplodesOnlyAboveSpeed20(float speed, bool explodes)
    {
        using var e = Bench(out var heli, c => c.maxspeed = speed, en =>
        {
            var wall = en.CreateObject("tower");
            wall.Tag = Tags.Enemy;
            wall.Transform.Position = new Vector3(0f, 0f, 6f);
            wall.Add<BoxCollider>(c => c.Size = new Vector3(6f, 6f, 2f));
        });
        heli.slider!.Value = 1f;
        // The nose starts 3 m from the tower's face, so at speed 20 contact comes after about 0.15
        // s; 120 steps of 0.02 s leave plenty of time. Without an explosion the loop runs to its
        // end.
        for (int i = 0; i < 120 && !heli.expParticals!.ActiveSelf; i++) e.Step(0.02f);
        Assert.Equal(explodes, heli.expParticals!.ActiveSelf);
        // The helicopter is destroyed some time after the explosion appears, and 0.6 s covers that
        // delay.
        e.Steps(30, 0.02f);
        Assert.Equal(explodes, heli.IsDestroyed);
        // The explosion stays where the helicopter was.
        Assert.False(heli.expParticals.IsDestroyed);
    }

    [Fact]
    public void CrashSequence_FreezesWhilePaused()
    {
        using var e = Bench(out var heli, c => c.maxspeed = 30f, en =>
        {
            var wall = en.CreateObject("tower");
            wall.Tag = Tags.Enemy;
            wall.Transform.Position = new Vector3(0f, 0f, 6f);
            wall.Add<BoxCollider>(c => c.Size = new Vector3(6f, 6f, 2f));
        });
        heli.slider!.Value = 1f;
        e.StepUntil(() => heli.expParticals!.ActiveSelf, 120, "explosion");
        // Frames go on while game time stands still. A delay counted in frames or in real time
        // would run out during the 120 frames and destroy the helicopter in the pause.
        e.Time.Scale = 0f;
        e.Steps(120);
        Assert.False(heli.IsDestroyed);
        e.Time.Scale = 1f;
        e.Steps(40);
        Assert.True(heli.IsDestroyed);
    }

    /// <summary>
    /// The limit of 0.9999 is exclusive, and 0.99991 is about 1.5 degrees off the goal. The sign is
    /// ignored because opposite quaternions mean the same rotation. A parked helicopter has reached
    /// the pad even at 0.5, which is 120 degrees off.
    /// </summary>
    [Theory]
    [InlineData(0.99991f, false, true)]
    [InlineData(0.9999f, false, false)]
    [InlineData(-0.99995f, false, true)]
    [InlineData(0.5f, true, true)]
    public void PadReached_AboveTheAlignmentThresholdOrWhenParked(float dot, bool parked, bool reached)
    {
        // The dot product with the identity is just W, so this builds a unit turn about the
        // vertical axis with exactly the wanted alignment. Max keeps rounding from putting a
        // negative number under the root.
        float w = dot, s = float.Sqrt(float.Max(0f, 1f - dot * dot));
        var goal = new Quaternion(0f, s, 0f, w);
        Assert.Equal(reached, HelicopterController.PadReached(Quaternion.Identity, goal, parked));
    }
}
