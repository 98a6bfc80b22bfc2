using System.Numerics;
using Motorcade.Autoplay;
using Motorcade.Engine.Input;
using Motorcade.Helicopter;
using Motorcade.Mission;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Mission;

/// <summary>
/// Holding the right button and moving the mouse swings the view round the vehicle in the limousine and in
/// the helicopter, as the help panel says; the view drifts back behind it once the mouse rests, and in the
/// helicopter the mouse does not touch the climb-rate trim.
/// </summary>
public sealed class LookAroundTests
{
    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 6)]
    public void MouseLook_SwingsTheViewRoundTheVehicle_ThenItComesBack(int level, int vehicle)
    {
        using var m = new RealMission(level, vehicle);
        var e = m.E;
        var pilot = new MissionPilot(e);
        var gc = GameController.ins!;
        bool heli = vehicle >= 5;
        for (int i = 0; i < 1200; i++)
        {
            if (heli ? gc._heliJoystick!.ActiveInHierarchy : gc.CurrentCar!.CanControl) break;
            pilot.Drive();
            e.Step(TestEngines.Frame);
        }
        e.Input.ClearSource(InputSource.Script);
        e.Steps(240);
        var v = gc.CurrentVehicle!.Transform;
        float Bearing()
        {
            var cam = e.Rendering.CurrentCamera!.Transform.Position - v.Position;
            return float.Atan2(cam.X, cam.Z) * 180f / float.Pi;
        }
        float before = Bearing();
        float trim = heli ? HelicopterController.ins!.tur : 0f;
        for (int i = 0; i < 10; i++)
        {
            e.Input.SetAxis("Mouse X", InputSource.Mouse, 4f);
            e.Step(TestEngines.Frame);
        }
        e.Input.SetAxis("Mouse X", InputSource.Mouse, 0f);
        e.Step(TestEngines.Frame);
        float swung = float.Abs(MissionMath.DeltaAngle(before, Bearing()));
        Assert.True(swung > 40f, $"the view swung only {swung:0}° round the vehicle");
        if (heli) Assert.Equal(trim, HelicopterController.ins!.tur);
        e.Steps(300);
        float back = float.Abs(MissionMath.DeltaAngle(before, Bearing()));
        Assert.True(back < 5f, $"the view stayed {back:0}° off behind the vehicle");
    }
}
