/*
 * Checks that the probe scene ends in the same state each time, in fresh engines within this
 * process and in separately started ones. RunInProcess returns the printed lines and a hash of the
 * poses, while RunProbe returns everything the child program prints. Comparing the lines as well
 * as the hash shows where two runs part.
 */
using System.Diagnostics;
using Motorcade.Engine;
using Motorcade.Engine.Physics;

namespace Motorcade.Tests.Engine.Physics;

public class DeterminismTests
{
    private const int Frames = 360;

    private static (ulong Hash, string Lines) RunInProcess(int frames)
    {
        using var e = new GameEngine();
        var lines = new StringWriter();
        ulong hash = PhysicsProbe.Simulate(e, frames, lines);
        return (hash, lines.ToString());
    }

    [Fact]
    public void SameScene_InTwoFreshEngines_EndsInTheSamePoses()
    {
        var a = RunInProcess(Frames);
        var b = RunInProcess(Frames);
        Assert.Equal(a.Lines, b.Lines);
        Assert.Equal(a.Hash, b.Hash);
        // The hash follows the poses: a few physics steps more move the scene on.
        Assert.NotEqual(a.Hash, RunInProcess(Frames + 6).Hash);
    }

    [Fact]
    public void SameScene_InTwoProcesses_EndsInTheSamePosesAsHere()
    {
        string first = RunProbe(Frames);
        string second = RunProbe(Frames);
        Assert.Equal(first, second);
        var here = RunInProcess(Frames);
        // The child ends its output with the hash as 16 hexadecimal digits, so the result from
        // this process is put into the same form before comparing.
        Assert.Equal(here.Lines + "hash " + here.Hash.ToString("X16") + Environment.NewLine, first);
    }

    private static string RunProbe(int frames)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "motorcade.dll");
        Assert.True(File.Exists(program), "the desktop program motorcade.dll is not next to the test assembly: " + program);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program);
        start.ArgumentList.Add(PhysicsProbe.Command);
        start.ArgumentList.Add(frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var child = Process.Start(start)!;
        // Errors are read in the background while the output is read to its end. Reading the
        // streams one after the other could leave the child blocked on a full pipe.
        var errors = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(120_000), "the probe did not finish");
        Assert.True(child.ExitCode == 0, $"the probe failed with {child.ExitCode}: {errors.Result}");
        return output;
    }
}
