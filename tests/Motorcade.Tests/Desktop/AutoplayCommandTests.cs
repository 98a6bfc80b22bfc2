using Motorcade.Desktop;
using Motorcade.RampCar;
using Motorcade.Tests.Engine.Storage;

namespace Motorcade.Tests.Desktop;

/// <summary>`motorcade autoplay`: its options, its refusals, and a stunt course played by the real program entry.</summary>
public sealed class AutoplayCommandTests
{
    [Theory]
    // arguments, exit code, a line it prints (standard output or error)
    [InlineData("autoplay --mode ramp --course 1 --headless", 0, "course 1: won")]
    // A car tuned with an empty tank coasts on when the tuning empties it, and is lost on the course.
    [InlineData("autoplay --mode ramp --course 1 --headless --pref Player0Fuel=0.0", 1, "course 1: ")]
    [InlineData("autoplay --mode ramp --course 9 --headless", 2, "--course takes a course from 1 to 8 or 'all', not '9'")]
    [InlineData("autoplay --mode ramp --headless", 2, "needs --course N|all")]
    [InlineData("autoplay --mode race --course 1 --headless", 2, "--mode takes 'mission' or 'ramp'")]
    [InlineData("autoplay --course 1 --headless --mode mission", 2, "autoplay needs --level")]
    [InlineData("--course 1", 2, "unknown option '--course'")]
    public void Autoplay_FromTheCommandLine(string line, int code, string says)
    {
        using var folder = new TempFolder();
        var args = line.Split(' ').Concat(["--data-dir", folder.Path]).ToArray();
        var output = new StringWriter();
        var errors = new StringWriter();
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(errors);
        int exit;
        try { exit = MotorcadeProgram.Main(args); }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
            GamePlay.instance = null;
            Motorcade.Progress.LevelManger.ins = null;
        }
        string all = output + "\n" + errors;
        Assert.True(code == exit, $"exit {exit}, not {code}: {all}");
        Assert.Contains(says, all);
    }
}
