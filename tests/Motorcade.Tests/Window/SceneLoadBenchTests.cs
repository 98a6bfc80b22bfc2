using System.Diagnostics;
using Motorcade.Desktop;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Window;

/// <summary>
/// The scene-load benchmark's timed process in the real window: its scripted pointer clicks from the privacy prompt
/// through the main menu, the level selection and the garage to the mission, which loads twice (the second as a
/// retry), and the process reports both loads with their steps and the menus' frame times.
/// </summary>
public sealed class SceneLoadBenchTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "motorcade-sceneload-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The timed process's standard output; fails the test when it does not end well.</summary>
    private string RunTimedProcess(string way)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "motorcade.dll"));
        foreach (string a in new[] { SceneLoadBench.Command, way, "960", "540", _folder, "1", "0" }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = VirtualDisplay.Display;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(entireProcessTree: true); Assert.Fail($"the {way} run did not end"); }
        Assert.True(p.ExitCode == 0, $"the {way} run ended with {p.ExitCode}: {errors.Result}");
        return output.Result;
    }

    [Theory]
    [InlineData("menus")]
    [InlineData("straight")]
    public void TimedProcess_ReachesTheMission_AndReportsAColdAndAWarmLoad(string way)
    {
        VirtualDisplay.Require();
        string output = RunTimedProcess(way);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var loads = lines.Where(l => l.StartsWith("mission load ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, loads.Count);
        foreach (string load in loads)
        {
            Assert.Contains(" ms: ", load, StringComparison.Ordinal);
            Assert.Contains("city=", load, StringComparison.Ordinal);
            Assert.Contains("creation and enable calls=", load, StringComparison.Ordinal);
        }
        var menus = Assert.Single(lines, l => l.StartsWith("menu frames ", StringComparison.Ordinal));
        // Through the menus the pointer waits on every screen, so there are menu frames; straight in there are none.
        int counted = menus["menu frames ".Length..].Split(';').Sum(part => int.Parse(part.Split(' ')[0]));
        Assert.Equal(way == "menus", counted > 0);
    }
}
