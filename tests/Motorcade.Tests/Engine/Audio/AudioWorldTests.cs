/*
 * Drives the engine's audio world with fake devices, so that voice handling can be checked without
 * sound hardware. A test sets AudioWorld.Device, plays a source, steps the engine and then looks
 * at what the device was asked to do or at what the engine reports. RecordingAudioDevice keeps a
 * list of calls and the set of unreleased voices, while BrokenDevice throws on request. The cases
 * cover changing the device during play, pitches and volumes outside the usual range, and a device
 * that fails in the middle of a frame.
 */
using Motorcade.Engine;
using Motorcade.Engine.Audio;

namespace Motorcade.Tests.Engine.Audio;

/// <summary>A device with hardware that records what is asked of it; voice numbers start at 0 on each.</summary>
internal sealed class RecordingAudioDevice : IAudioDevice
{
    /// <summary>
    /// Voices created and not yet released. An empty set means the engine has given back all it
    /// took.
    /// </summary>
    public readonly HashSet<int> Live = new();
    public readonly List<string> Calls = new();
    /// <summary>
    /// Starts as NaN so that the finite check also fails when no pitch ever reaches the device.
    /// </summary>
    public float LastPitch = float.NaN;
    private int _next;
    public bool IsReady => true;
    public int CreateVoice(AudioClip clip) { Live.Add(_next); Calls.Add($"create {_next}"); return _next++; }
    public void ReleaseVoice(int voice) { Assert.True(Live.Remove(voice), $"voice {voice} released twice or never made"); Calls.Add($"release {voice}"); }
    public void Play(int voice) => Calls.Add($"play {voice}");
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) => LastPitch = pitch;
    /// <summary>
    /// A voice counts as sounding until it is released, so this device never reports the end of a
    /// clip by itself.
    /// </summary>
    public bool IsPlaying(int voice) => Live.Contains(voice);
    public void Dispose() { }
}

public sealed class AudioWorldTests
{
    /// <summary>
    /// At 1000 samples a second the length is easy to follow: Clip(2f) has 2000 samples and lasts
    /// two seconds.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("tone", new float[(int)(seconds * 1000)], 1000);

    [Fact]
    public void ChangingTheDevice_MovesSoundingVoicesToTheNewOne()
    {
        using var engine = new GameEngine();
        var first = new RecordingAudioDevice();
        engine.AudioWorld.Device = first;
        var music = engine.CreateObject("Music").Add<AudioSource>(a => { a.Clip = Clip(2f); a.Loop = true; });
        music.Play();
        engine.Step(1f / 60f);

        var second = new RecordingAudioDevice();
        engine.AudioWorld.Device = second;

        Assert.Empty(first.Live);
        // Numbering starts again at 0 on the new device, so this is its own voice. The exact list
        // also shows that the sound was started just once there.
        Assert.Equal(["create 0", "play 0"], second.Calls);
        Assert.True(music.IsPlaying);
        music.Stop();
        Assert.Empty(second.Live);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void APitchThatIsNotANumber_KeepsTheVoiceTimeFinite(float pitch)
    {
        using var engine = new GameEngine();
        var device = new RecordingAudioDevice();
        engine.AudioWorld.Device = device;
        var source = engine.CreateObject("Horn").Add<AudioSource>(a => { a.Clip = Clip(1f); a.Loop = true; });
        source.Play();
        source.Pitch = pitch;
        for (int i = 0; i < 3; i++) engine.Step(1f / 60f);

        Assert.True(float.IsFinite(source.PlaybackTime));
        // A bad pitch must not freeze the voice either: its time has to move forward over the
        // three steps.
        Assert.True(source.PlaybackTime > 0f);
        Assert.True(float.IsFinite(device.LastPitch));
        // A single play call shows that the voice was kept and not restarted on a later frame.
        Assert.Single(device.Calls, c => c.StartsWith("play", StringComparison.Ordinal));
    }
}

public sealed class FailingAudioDeviceTests
{
    private sealed class BrokenDevice : IAudioDevice
    {
        public bool Broken;
        public bool IsReady => true;
        public int CreateVoice(AudioClip clip) => 0;
        public void ReleaseVoice(int voice) { }
        public void Play(int voice) { }
        public void Stop(int voice) { }
        public void Pause(int voice) { }
        public void Resume(int voice) { }
        public void SetVolume(int voice, float volume) { if (Broken) throw new IOException("device gone"); }
        public void SetPitch(int voice, float pitch) { }
        public bool IsPlaying(int voice) => false;
        public void Dispose() { }
    }

    [Fact]
    public void ADeviceThatThrowsWhileVoicesAdvance_IsLogged_AndTheFrameGoesOn()
    {
        using var log = new Motorcade.Tests.Support.TestEngines.LogCapture();
        using var engine = new GameEngine();
        var device = new BrokenDevice();
        engine.AudioWorld.Device = device;
        var speaker = engine.CreateObject("Speaker");
        var source = speaker.Add<AudioSource>(a => a.Clip = new AudioClip("tone", new float[1000], 1000));
        source.Play();
        // Broken only after Play, so the source starts normally and the failure falls inside the
        // step.
        device.Broken = true;
        source.Volume = 0.5f;
        // Destruction is completed at the end of a frame, so the speaker being gone afterwards
        // proves that the step carried on past the exception.
        engine.Destroy(speaker);

        engine.Step(1f / 60f);
        // Mended before the checks, so a volume call made while the engine closes would not throw.
        device.Broken = false;

        Assert.False(speaker.IsLive());
        Assert.Equal(1, engine.FaultCount);
        Assert.True(log.Any("device gone"));
    }
}

public sealed class NotANumberVolumeTests
{
    /// <summary>
    /// Values that are not finite become silence, while finite ones are clamped: 3 gives 1, but
    /// positive infinity gives 0.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(-1f, 0f)]
    public void ASourceVolumeOutsideZeroToOne_PlaysWithinIt(float volume, float effective)
    {
        using var engine = new GameEngine();
        engine.AudioWorld.Device = new RecordingAudioDevice();
        var source = engine.CreateObject("Horn").Add<AudioSource>(a => { a.Clip = new AudioClip("tone", new float[1000], 1000); a.Loop = true; });
        source.Play();
        source.Volume = volume;
        engine.Step(1f / 60f);
        Assert.Equal(effective, engine.AudioWorld.EffectiveVolume(source));
    }
}
