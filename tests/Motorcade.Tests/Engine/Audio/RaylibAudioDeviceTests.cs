using System.Runtime.InteropServices;
using Motorcade.Art;
using Motorcade.Engine;
using Motorcade.Engine.Audio;
using Motorcade.Engine.Raylib;

namespace Motorcade.Tests.Engine.Audio;

/// <summary>
/// The raylib sound device with no sound hardware, and with ALSA's null device (a HOME whose .asoundrc makes
/// the default device a sink), where voices are real raylib sounds. The null sink swallows samples far faster
/// than real time, so whether a voice is still sounding right after it starts is not something to test.
/// ALSA writes its complaints to stderr.
/// </summary>
public sealed class RaylibAudioDeviceTests
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeVariable(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "getenv")]
    private static extern IntPtr GetNativeVariable(string name);

    /// <summary>Points native HOME (what ALSA reads) at a folder with a null default device while alive.</summary>
    private sealed class NullSoundDevice : IDisposable
    {
        private readonly string? _home = Marshal.PtrToStringUTF8(GetNativeVariable("HOME"));
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "motorcade-nullsound-" + Environment.ProcessId);

        public NullSoundDevice()
        {
            Directory.CreateDirectory(_folder);
            File.WriteAllText(Path.Combine(_folder, ".asoundrc"), "pcm.!default { type null }\n");
            SetNativeVariable("HOME", _folder, 1);
        }

        public void Dispose()
        {
            SetNativeVariable("HOME", _home ?? "/", 1);
            try { Directory.Delete(_folder, true); } catch (IOException) { }
        }
    }

    private static AudioClip Tone(string name, float seconds)
    {
        var s = new float[(int)(seconds * 44100)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.3f * (float)Math.Sin(i * 2 * Math.PI * 440 / 44100);
        return new AudioClip(name, s);
    }

    private static int FramesUntilSilent(GameEngine engine, AudioSource source, int limit)
    {
        for (int f = 1; f <= limit; f++)
        {
            engine.Step(1f / 60f);
            if (!source.IsPlaying) return f;
        }
        return -1;
    }

    [Fact]
    public void WithTheDevice_APlayingSourceRunsToTheEndOfItsClip()
    {
        using var engine = new GameEngine();
        var device = new RaylibAudioDevice();
        engine.AudioWorld.Device = device;
        var source = engine.CreateObject("Speaker").Add<AudioSource>(a => a.Clip = Tone("half-second", 0.5f));
        source.Play();
        Assert.True(source.IsPlaying);
        int frames = FramesUntilSilent(engine, source, 120);
        // 0.5 s at 60 frames a second: silent on the 30th frame, not before.
        Assert.Equal(30, frames);
        Assert.Equal(0, engine.AudioWorld.ActiveVoiceCount);
        Assert.Equal(0, device.VoicesInUse);
        if (!device.IsReady) Assert.Equal(0, device.LoadedClipCount);
    }

    [Fact]
    public void NullDevice_VoicesAreAliasesOfOneSoundPerClip_AndAreReused()
    {
        using var sink = new NullSoundDevice();
        using var device = new RaylibAudioDevice();
        Assert.True(device.IsReady);
        var clip = GameSounds.Coin;

        int v = device.CreateVoice(clip);
        Assert.True(v >= 0);
        device.SetVolume(v, 0.5f);
        device.SetPitch(v, 1.2f);
        device.Play(v);
        device.Pause(v);
        Assert.False(device.IsPlaying(v));
        device.Resume(v);
        device.Stop(v);
        Assert.False(device.IsPlaying(v));

        int w = device.CreateVoice(clip);
        Assert.NotEqual(v, w);
        device.ReleaseVoice(v);
        Assert.Equal(v, device.CreateVoice(clip));
        Assert.Equal(1, device.LoadedClipCount);
        Assert.Equal(2, device.VoicesInUse);
    }

    [Fact]
    public void NullDevice_AnEmptyClipGivesNoVoice_AndUnknownVoicesAreIgnored()
    {
        using var sink = new NullSoundDevice();
        using var device = new RaylibAudioDevice();
        Assert.Equal(-1, device.CreateVoice(new AudioClip("empty", Array.Empty<float>())));
        device.Play(-1);
        device.Play(1234);
        device.ReleaseVoice(99);
        Assert.False(device.IsPlaying(1234));
    }

    [Fact]
    public void NullDevice_EngineDrivesVoices_AndReleasesThemWhenTheSourceEnds()
    {
        using var sink = new NullSoundDevice();
        using var engine = new GameEngine();
        var device = new RaylibAudioDevice();
        engine.AudioWorld.Device = device;
        Assert.True(device.IsReady);
        var obj = engine.CreateObject("Car");
        var hum = obj.Add<AudioSource>(a => { a.Clip = GameSounds.EngineHum; a.Loop = true; });
        hum.Play();
        hum.PlayOneShot(GameSounds.Click);
        engine.Step(1f / 60f);
        Assert.Equal(2, device.VoicesInUse);
        // The click ends after 0.06 s; the looping hum goes on past its 1 s clip.
        for (int i = 0; i < 90; i++) engine.Step(1f / 60f);
        Assert.True(hum.IsPlaying);
        Assert.Equal(1, device.VoicesInUse);
        hum.Stop();
        Assert.Equal(0, device.VoicesInUse);
        Assert.Equal(2, device.LoadedClipCount);
    }
}
