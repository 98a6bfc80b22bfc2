/*
 * Runs a car, a walking figure, its animation and a held joystick together in one scene and
 * requires that a frame allocates no managed memory. `Frame` feeds the inputs for one frame and
 * steps the engine; it first runs 240 times to warm up, then 300 times under
 * `ThreadAllocations.During`. The closing checks prove that each part was really working while
 * measured, since an idle scene would pass for the wrong reason.
 */
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Engine.Physics;
using Motorcade.Platform.Animation;
using Motorcade.Platform.Controls;
using Motorcade.Platform.Navigation;
using Motorcade.Platform.Vehicles;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Platform;

public class PlatformFrameAllocationTests
{
    [Fact]
    public void DrivingWalkingAnimatingAndTouching_AllocateNothingPerFrame()
    {
        var pointer = new ScriptedPointer();
        NavigationAgent? agent = null;
        CarController? lemo = null;
        OnScreenJoystick? stick = null;
        AnimationController? walk = null;
        SceneObject? target = null;
        using var e = TestEngines.WithScene(en =>
        {
            var road = en.CreateObject("road");
            road.Transform.Position = new Vector3(0f, -0.5f, 0f);
            road.Add<BoxCollider>(c => c.Size = new Vector3(4000f, 1f, 4000f));
            var car = CarPresets.Create(en, "lemo", CarTuning.Limousine, new Vector3(0f, 0.6f, 0f), Quaternion.Identity);
            car.CanControlAtStart = true;
            lemo = car;
            en.CreateObject("CarCamera").Add<CarFollowCamera>(f => f.TargetCar = car);

            var ground = en.CreateObject("walk");
            // The walking ground spans z 85 to 115. The figure starts at 92 and heads for 110,
            // with the crate at 100 across the direct line, so the path has to bend.
            ground.Transform.Position = new Vector3(0f, -0.1f, 100f);
            ground.Add<WalkableArea>(w => w.Size = new Vector3(30f, 0.2f, 30f));
            en.CreateObject("crate").Add<NavObstacle>(o => o.Size = new Vector3(4f, 1f, 1f)).Transform.Position = new Vector3(0f, 0.5f, 100f);
            var figure = en.CreateObject("figure");
            figure.Transform.Position = new Vector3(0f, 0f, 92f);
            foreach (var part in new[] { FigureClips.Body, FigureClips.LeftLeg, FigureClips.RightLeg, FigureClips.LeftArm, FigureClips.RightArm })
                en.CreateObject(part, figure);
            walk = figure.Add<AnimationController>(a => a.WalkAndIdle(FigureClips.Rest.Standard, walking: true));
            agent = figure.Add<NavigationAgent>();
            target = en.CreateObject("pTarget");
            target.Transform.Position = new Vector3(0f, 0f, 110f);

            var canvas = OnScreenControlsBuilder.CreateCanvas(en, "ui");
            var heli = OnScreenControlsBuilder.CreateHeliControls(en, canvas);
            heli.Joystick.SetActive(true);
            stick = heli.Joystick.Get<OnScreenJoystick>();
        });
        e.InputDevices.Insert(0, pointer);
        e.Input.SetAxis("Vertical", InputSource.Keyboard, 0.6f);

        void Frame(int i)
        {
            // Set again each frame, so the cost of asking for a path is part of what is measured.
            agent!.SetDestination(target!.Transform.Position);
            pointer.Held = i >= 10; // pressed once the controls are laid out
            // The sway of 40 pixels either side keeps the stick moving without leaving the press.
            pointer.Position = new Vector2(180f + 40f * float.Sin(i * 0.05f), 540f);
            e.Input.SetAxis("Horizontal", InputSource.Keyboard, float.Sin(i * 0.01f));
            e.Step(TestEngines.Frame);
        }

        // One-time costs such as first-use buffers fall in these frames. The measured loop carries
        // on at 240, so the inputs continue without a jump and the pointer stays pressed.
        for (int i = 0; i < 240; i++) Frame(i);
        long allocated = ThreadAllocations.During(() => { for (int i = 240; i < 540; i++) Frame(i); });
        // The scene was live while measured: the car drove, the figure walked its path, the stick was held.
        Assert.True(lemo!.Speed > 20f, $"car at {lemo.Speed} km/h");
        // The target is 18 m from the start, so less than 17 left shows the figure moved, and
        // `HasPath` shows it had not yet arrived.
        Assert.True(agent!.HasPath && agent.RemainingDistance < 17f, $"agent {agent.RemainingDistance} m from the target");
        Assert.Equal("Walk", walk!.CurrentStateName);
        Assert.True(stick!.IsHeld);
        Assert.Equal(0, allocated);
    }
}
