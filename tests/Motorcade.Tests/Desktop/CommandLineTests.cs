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

    [Theory]
    [InlineData(new[] { "autoplay", "--level", "all", "--headless" }, "all", "mission", true)]
    [InlineData(new[] { "autoplay", "--headless", "--mode", "mission", "--level", "7" }, "7", "mission", true)]
    [InlineData(new[] { "autoplay", "--level", "20" }, "20", "mission", false)]
    public void Parse_Autoplay_KeepsItsChoice(string[] args, string level, string mode, bool headless)
    {
        var o = LaunchOptions.Parse(args);
        Assert.True(o.IsAutoplay);
        Assert.Equal(level, o.AutoplayLevel);
        Assert.Equal(mode, o.AutoplayMode);
        Assert.Equal(headless, o.Headless);
    }

    [Theory]
    [InlineData("all", 20)]
    [InlineData("1", 1)]
    [InlineData("20", 1)]
    public void AutoplayLevels_AllOrOne(string level, int count)
    {
        var o = LaunchOptions.Parse(["autoplay", "--level", level]);
        var levels = o.AutoplayLevels(20);
        Assert.Equal(count, levels.Length);
        Assert.All(levels, n => Assert.InRange(n, 1, 20));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("21")]
    [InlineData("-3")]
    [InlineData("two")]
    public void AutoplayLevels_OutsideTheGame_IsAUsageError(string level)
    {
        var o = LaunchOptions.Parse(["autoplay", "--level", level]);
        var e = Assert.Throws<UsageException>(() => o.AutoplayLevels(20));
        Assert.Contains("--level takes a level from 1 to 20", e.Message);
    }

    [Fact]
    public void Parse_LevelOutsideAutoplay_IsUnknown() =>
        Assert.Throws<UsageException>(() => LaunchOptions.Parse(["--level", "3"]));

    [Fact]
    public void Program_AutoplayOneLevelHeadless_PrintsItsLineAndExitsZero()
    {
        var (code, output, err) = Run("autoplay", "--level", "2", "--headless");
        Assert.True(code == 0, output + err);
        Assert.Contains("level  2  won", output);
        Assert.Contains("autoplay: 1 of 1 levels won", output);
    }

    [Fact]
    public void Program_AutoplayWithoutALevel_ExitsTwo()
    {
        var (code, _, err) = Run("autoplay", "--headless");
        Assert.Equal(2, code);
        Assert.Contains("autoplay needs --level", err);
    }
}
