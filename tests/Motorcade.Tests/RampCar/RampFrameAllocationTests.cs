using Motorcade.RampCar;
using Motorcade.Scenes;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.RampCar;

public sealed class RampFrameAllocationTests
{
    /// <summary>
    /// Frames of a running stunt course allocate nothing between its events (a pickup, a checkpoint or the
    /// finish changes texts and destroys objects): timer, fuel check, HUD, the car on a ramp and in the air,
    /// the wind of a fan, and the driver. Measured over a stretch of road that holds no pickup.
    /// </summary>
    [Theory]
    // course, car, the stretch measured (metres from the start): a ramp and its jump; in a fan's wind and out of it, a ramp and its jump
    [InlineData(5, 2, 146f, 212f)]
    [InlineData(7, 0, 100f, 170f)]
    public void RunningCourse_AllocatesNothingPerFrameBetweenPickups(int course, int car, float from, float to)
    {
        using var r = RampRig.Course(course, car);
        var driver = new RampDriver(r.E);
        var origin = RampCarScene.CourseOrigin(course - 1);
        float Z() => r.Car.Transform.Position.Z - origin.Z;
        void Frame() { driver.Step(r.Gp, course - 1); r.E.Step(TestEngines.Frame); }
        // A first pass over the stretch lets the physics' contact pools grow to what it needs; then the course
        // starts again and the second pass is measured.
        for (int i = 0; i < 60 * 40 && Z() < to; i++) Frame();
        r.Gp.RestartLevel();
        r.E.Steps(2);
        for (int i = 0; i < 60 * 40 && Z() < from; i++) Frame();
        Assert.True(Z() >= from, $"the car did not reach {from} m");
        int frames = 0;
        long allocated = ThreadAllocations.During(() => { for (; frames < 60 * 20 && Z() < to; frames++) Frame(); });
        Assert.True(Z() >= to, $"the car did not reach {to} m");
        Assert.True(frames > 60, $"only {frames} frames measured");
        Assert.True(allocated == 0, $"{allocated} bytes allocated over {frames} frames");
    }
}
