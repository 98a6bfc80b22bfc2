using Motorcade.Engine;
using Motorcade.RampCar;
using Motorcade.Scenes;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.RampCar;

/// <summary>
/// Frames of the stunt course around its running stretch allocate nothing: the start (the instruction typed in
/// character by character, the countdown), and while the pause, time-up, failed or completion panel is up (the
/// finish's effects still playing behind the last). The running stretch itself is counted in
/// <see cref="RampFrameAllocationTests"/>.
/// </summary>
public sealed class RampPanelAllocationTests
{
    public enum Panel { Start, Pause, TimeUp, Failed, Complete }

    [Theory]
    [InlineData(1, 0, Panel.Start)]
    [InlineData(1, 0, Panel.Pause)]
    [InlineData(1, 0, Panel.TimeUp)]
    [InlineData(1, 0, Panel.Failed)]
    [InlineData(1, 0, Panel.Complete)]
    [InlineData(5, 2, Panel.Start)]
    [InlineData(5, 2, Panel.Complete)]
    public void AroundTheRun_FramesAllocateNothing(int course, int car, Panel panel)
    {
        using var r = RampRig.Course(course, car);
        SceneObject? shown;
        int frames = 300;
        if (panel == Panel.Start)
        {
            // The course's sequences start in its second frame (the typing cuts its parts of the text then)
            // and the first character shows in the third; from there the instruction types in, the countdown
            // counts down and the timer appears.
            r.E.Steps(2);
            shown = r.Gp.InstructionPanel;
            frames = (int)(3.6f * 60f);
            Assert.NotEqual(RampCourses.All[course - 1].Instruction, r.Gp.InstructionText!.Text);
        }
        else
        {
            r.StepTo(6.6);
            switch (panel)
            {
                case Panel.Pause: r.Gp.LevelPause(); shown = r.Gp.LevelPausePanel; break;
                case Panel.TimeUp: r.Gp.gameTime = 0.001f; shown = r.Gp.TimeUpPanel; break;
                case Panel.Failed: r.Gp.HitHurdle(); shown = r.Gp.LevelFailPanel; break;
                default: r.Gp.ReachFinish(r.Car.Object.Get<PlayerController>()!); shown = r.Gp.LevelCompletePanel; break;
            }
            // The panel comes up (the completion panel 1.5 s after the finish) and its first frames lay it out;
            // the sound pauses 2 s after the finish.
            r.Frames(2.5f);
        }
        Assert.True(RampRig.Shown(shown), $"{panel}: the panel is not up");
        long allocated = ThreadAllocations.During(() => r.E.Steps(frames));
        Assert.True(RampRig.Shown(shown), $"{panel}: the panel went down while counting");
        if (panel == Panel.Start)
        {
            Assert.Equal(RampCourses.All[course - 1].Instruction, r.Gp.InstructionText!.Text);
            Assert.True(RampRig.Shown(r.Gp.TimePanel), "the timer did not appear");
        }
        Assert.True(allocated == 0, $"{allocated} bytes allocated over {frames} frames ({panel})");
        Assert.Equal(0, r.E.FaultCount);
    }
}
