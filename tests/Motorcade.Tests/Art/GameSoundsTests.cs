/*
 * Checks the synthesised game sounds by reading their raw samples, without playing anything. The
 * table of names, lengths and loop flags feeds two theories, which find each clip by name in
 * GameSounds.All and test its length, range, loudness and ends. Two further tests build the clips
 * again to show that synthesis is repeatable, and measure the music's energy around its kicks.
 */
using Motorcade.Art;
using Motorcade.Engine.Audio;

namespace Motorcade.Tests.Art;

public sealed class GameSoundsTests
{
    /// <summary>
    /// A new clip needs a row here as well as a new count in the build test, or the two theories
    /// pass it by.
    /// </summary>
    public static TheoryData<string, float, bool> Clips => new()
    {
        { "engine-hum", GameSounds.EngineHumSeconds, true },
        { "rotor", GameSounds.RotorSeconds, true },
        { "click", GameSounds.ClickSeconds, false },
        { "coin", GameSounds.CoinSeconds, false },
        { "boost", GameSounds.BoostSeconds, false },
        { "explosion", GameSounds.ExplosionSeconds, false },
        { "win", GameSounds.WinSeconds, false },
        { "fail", GameSounds.FailSeconds, false },
        { "music", GameSounds.MusicSeconds, true },
    };

    private static AudioClip ByName(string name)
    {
        foreach (var c in GameSounds.All) if (c.Name == name) return c;
        throw new Xunit.Sdk.XunitException($"no clip '{name}'");
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_IsFinite_WithinRange_Audible_AndOfItsLength(string name, float seconds, bool loop)
    {
        _ = loop;
        var clip = ByName(name);
        var s = clip.Samples;
        Assert.Equal(44100, clip.SampleRate);
        // The product is cut to a whole number, so one sample of slack is left on each side: 0.5 s
        // gives 22050 and accepts 22049 to 22051.
        Assert.InRange(s.Length, (int)(seconds * 44100) - 1, (int)(seconds * 44100) + 1);
        double sum = 0;
        foreach (float v in s)
        {
            Assert.True(float.IsFinite(v), $"{name}: a sample is not finite");
            Assert.InRange(v, -1f, 1f);
            sum += v * v;
        }
        double rms = Math.Sqrt(sum / s.Length);
        Assert.True(rms > 0.02, $"{name}: too quiet (rms {rms:F4})");
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Loops_JoinWithoutASeam_AndOneShotsStartAndEndAtSilence(string name, float seconds, bool loop)
    {
        _ = seconds;
        var s = ByName(name).Samples;
        if (loop)
        {
            // Across the join the wave moves no more than it usually does from one sample to the next.
            double meanStep = 0;
            for (int i = 1; i < s.Length; i++) meanStep += Math.Abs(s[i] - s[i - 1]);
            meanStep /= s.Length - 1;
            float join = Math.Abs(s[0] - s[^1]);
            // The bound follows the clip's own roughness: a mean step of 0.005 allows a join of
            // 0.0201. The fixed 0.05 below still holds for noisy clips, where a mean step of 0.02
            // would allow 0.08.
            Assert.True(join <= 4 * meanStep + 1e-4, $"{name}: join step {join:F4} against a mean step of {meanStep:F4}");
            Assert.True(join < 0.05f, $"{name}: first and last samples {s[0]:F4} and {s[^1]:F4}");
        }
        else
        {
            Assert.True(Math.Abs(s[0]) < 0.01f, $"{name}: starts at {s[0]}");
            Assert.True(Math.Abs(s[^1]) < 0.01f, $"{name}: ends at {s[^1]}");
        }
    }

    [Fact]
    public void Sounds_AreTheSameOnEveryBuild_AndBuiltOnce()
    {
        foreach (var clip in GameSounds.All)
            Assert.Equal(clip.Samples, GameSounds.Synthesise(clip.Name));
        Assert.Same(GameSounds.Coin, GameSounds.Coin);
        Assert.Same(GameSounds.Music.Samples, GameSounds.Music.Samples);
        Assert.Equal(9, GameSounds.All.Count);
    }

    [Fact]
    public void Music_HasItsBeat_LoudOnTheBeatsAndQuieterBetween()
    {
        // The kick on beats 1 and 3 of each bar: the 50 ms after a kick are louder than the 50 ms before it.
        var s = GameSounds.Music.Samples;
        int beat = 22050, win = 2205;
        for (int bar = 0; bar < 4; bar++)
        {
            // Beat 3 of the bar, at sample 44100 in bar 0, so the window before it stays inside
            // the clip. Bar 3 reads up to sample 310905, so the music must last a little over 7 s.
            int kick = bar * 4 * beat + 2 * beat;
            double after = 0, before = 0;
            for (int i = 0; i < win; i++) { after += s[kick + i] * s[kick + i]; before += s[kick - win + i] * s[kick - win + i]; }
            Assert.True(after > before * 1.5, $"bar {bar}: {after:F2} after the kick against {before:F2} before it");
        }
    }
}
