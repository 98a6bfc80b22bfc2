using System.Diagnostics;
using Motorcade.Desktop;

namespace Motorcade.Tests.Desktop;

public class CommandLineTests
{
    [Theory]
    [InlineData("--frames", "ten", "--frames takes a whole number")]
    [InlineData("--frames", "-1", "--frames takes a whole number")]
    [InlineData("--pref", "Sound", "--pref takes KEY=VALUE")]
    [InlineData("--pref", "Sound=loud", "neither a 32-bit integer nor a decimal number")]
    [InlineData("--pref", "TotalScore=99999999999", "neither a 32-bit integer")]
    [InlineData("--wat", "", "unknown option '--wat'")]
    [InlineData("--scene", "", "--scene needs a value")]
    [InlineData("--quality", "ultra", "--quality takes low, medium or high, not 'ultra'")]
    public void Parse_BadInput_IsAOneLineUsageError(string option, string value, string message)
    {
        var args = value.Length == 0 ? new[] { option } : new[] { option, value };
        var e = Assert.Throws<UsageException>(() => LaunchOptions.Parse(args));
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [InlineData("CurrentLevel=3", "CurrentLevel", 3)]
    [InlineData("Sound=0.25", "Sound", 0.25f)]
    [InlineData("TotalScore=-5", "TotalScore", -5)]
    [InlineData("Odd=Key=1", "Odd", null)]
    public void ParsePref_IntegerOrDecimal(string text, string key, object? value)
    {
        if (value is null) { Assert.Throws<UsageException>(() => LaunchOptions.ParsePref(text)); return; }
        var (k, v) = LaunchOptions.ParsePref(text);
        Assert.Equal(key, k);
        Assert.Equal(value, v);
    }

    [Theory]
    [InlineData("low", 0)]
    [InlineData("Medium", 1)]
    [InlineData("HIGH", 2)]
    public void Parse_Quality_TakesTheLevelByName(string name, int level) =>
        Assert.Equal(level, LaunchOptions.Parse(["--quality", name]).Quality);

    [Fact]
    public void Parse_FullLine_KeepsEverything()
    {
        var o = LaunchOptions.Parse(["--headless", "--frames", "10", "--scene", "MainScene", "--pref", "CurrentLevel=3",
            "--pref", "PlayerIndex=5", "--data-dir", "/tmp/x"]);
        Assert.True(o.Headless);
        Assert.Equal(10, o.Frames);
        Assert.Equal("MainScene", o.Scene);
        Assert.Equal(2, o.Prefs.Count);
        Assert.Equal("/tmp/x", o.DataDir);
    }

    [Theory]
    [InlineData("1", 1L)]
    [InlineData("3000000000", 3000000000L)]
    public void Parse_ScreenshotFrame_KeepsTheWholeNumber(string value, long expected)
    {
        var o = LaunchOptions.Parse(["--screenshot", "shot.png", "--screenshot-frame", value]);
        Assert.Equal(expected, o.ScreenshotFrame);
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "motorcade.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "motorcade did not exit");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Program_HeadlessTenFrames_ExitsZero_AndWritesItsLogFile()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mc-cli-" + Guid.NewGuid().ToString("N"));
        var (code, _, err) = Run("--headless", "--frames", "10", "--data-dir", dir, "--pref", "TotalScore=12");
        Assert.True(code == 0, err);
        Assert.Contains("headless run ended after 10 frames", File.ReadAllText(Path.Combine(dir, "motorcade.log")));
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData("--scene", "NoSuchScene", "no scene named 'NoSuchScene'")]
    [InlineData("--frames", "x", "--frames takes a whole number")]
    public void Program_BadInput_ExitsTwoWithOneLineAndNoStackTrace(string option, string value, string message)
    {
        string dir = Path.Combine(Path.GetTempPath(), "mc-cli-" + Guid.NewGuid().ToString("N"));
        var (code, _, err) = Run("--headless", option, value, "--data-dir", dir);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        Assert.DoesNotContain("   at ", err);
    }
}
