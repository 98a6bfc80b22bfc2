/*
 * Lets the scripted demo play whole courses through the real scenes, starting at the main menu,
 * and checks that it wins in time and returns there. Play does the shared work: it unlocks the
 * course, starts the demo, steps frames until the demo reports it is done and hands back its
 * single run. A callback before each frame lets a test watch or disturb the run, which is how the
 * second test knocks the car off the road.
 */
using System.Numerics;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.RampCar;
using Motorcade.Scenes;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.RampCar;

/// <summary>
/// The self-playing demo on every course, from the main menu's stunt button through the real screens,
/// with the scripted driver feeding the input registry; and one run that falls and takes the revive.
/// </summary>
public sealed class RampPlaythroughTests
{
    private static RampRun Play(RampRig r, int course, int car, Action<RampRig>? everyFrame = null)
    {
        // A fresh data folder has only course 1 open, so the unlocks are written before the demo
        // reaches the course choice.
        RampAutoplay.UnlockUpTo(r.Folder, course);
        r.E.LoadSceneNow(SceneNames.MainMenu);
        var demo = RampAutoplay.Start(r.E, [course], car);
        // The course's own time limit plus 90 s for menus, loading and panels, in frames at 60 a
        // second; a demo that hangs ends here as a failed assert.
        int limit = (int)((RampCourses.All[course - 1].Time + 90f) * 60f);
        for (int i = 0; i < limit && !demo.Done; i++)
        {
            everyFrame?.Invoke(r);
            r.E.Step(TestEngines.Frame);
        }
        Assert.True(demo.Done, $"the demo did not finish course {course} within {limit} frames (scene '{r.E.ActiveScene.Name}')");
        return Assert.Single(demo.Runs);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    [InlineData(7, 0)]
    [InlineData(8, 1)]
    public void Demo_WinsTheCourseInsideItsTimeLimit_AndComesBackToTheMenu(int course, int car)
    {
        using var r = new RampRig();
        var run = Play(r, course, car);
        Assert.True(run.Won, $"course {course}: {run.Result} after {run.GameTime:0.0} s");
        Assert.True(run.GameTime < RampCourses.All[course - 1].Time);
        r.E.Steps(3);
        Assert.Equal(SceneNames.MainMenu, r.E.ActiveScene.Name);
        Assert.True(r.E.Preferences.GetInt(PrefKeys.TotalScore) >= 1000, "the win paid its bonus");
    }

    [Fact]
    public void Demo_ThatFallsOffAfterACheckpoint_TakesTheReviveAndStillWins()
    {
        using var r = new RampRig();
        bool pushed = false;
        bool revived = false;
        GamePlay? first = null;
        int controllers = 0;
        var run = Play(r, 2, 0, rig =>
        {
            var gp = GamePlay.instance.OrNone();
            if (gp is null || rig.E.ActiveScene.Name != SceneNames.RampCar) return;
            // Counts the different controllers seen. Exactly one at the end proves that the win
            // came from the revive and not from loading the course again.
            if (gp != first) { first = gp; controllers++; }
            if (RampRig.Shown(gp.ReviveButton)) revived = true;
            // Waits until the car is 15 m past the checkpoint, so there is a place to come back
            // to. The flag keeps the shove to one: the revived car passes the same spot again.
            if (!pushed && gp.IsCheckPointTrue && gp.CurrentCar is { } car && car.Transform.Position.Z > gp.CheckPointPosition.Z + 15f)
            {
                pushed = true;
                // A hard shove sideways: the car leaves the road and drops to the ground below.
                car.Body!.Velocity += new Vector3(18f, 4f, 0f);
            }
        });
        Assert.True(pushed, "the car never passed the checkpoint");
        Assert.True(revived, "no revive was offered");
        Assert.True(run.Won, $"{run.Result} after {run.GameTime:0.0} s");
        Assert.Equal(1, controllers);
    }
}
