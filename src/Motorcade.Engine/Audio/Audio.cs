namespace Motorcade.Engine.Audio;

/// <summary>Process-wide audio settings: the global volume (0..1) and the global pause.</summary>
public sealed class AudioSettings
{
    private float _volume = 1f;
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
    }
    public bool Paused { get; set; }

    private float _master = 1f, _music = 1f, _effects = 1f;

    /// <summary>The player's master volume (0..1), over the global volume and the channels.</summary>
    public float Master { get => _master; set => _master = Clamp01(value, _master); }
    /// <summary>The player's volume of music sources (0..1).</summary>
    public float MusicChannel { get => _music; set => _music = Clamp01(value, _music); }
    /// <summary>The player's volume of every other source (0..1).</summary>
    public float EffectsChannel { get => _effects; set => _effects = Clamp01(value, _effects); }
    /// <summary>Silences everything while set (the window lost the focus and the player asked for that).</summary>
    public bool FocusMuted { get; set; }

    /// <summary>What a source of the channel is multiplied by besides its own volume and the global volume.</summary>
    public float ChannelFactor(AudioChannel channel) =>
        FocusMuted ? 0f : _master * (channel == AudioChannel.Music ? _music : _effects);

    private static float Clamp01(float value, float keep) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : keep;
}

/// <summary>Which of the player's volumes governs a source.</summary>
public enum AudioChannel { Effects = 0, Music = 1 }

/// <summary>A sound held as mono samples in −1..1; the game's sounds are synthesised into these at start-up.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name; Samples = samples; SampleRate = sampleRate;
    }
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
    public override string ToString() => Name;
}

/// <summary>
/// The sound device as the engine uses it: voices made from clips. A device that is not ready (no audio
/// hardware) accepts every call and plays nothing.
/// </summary>
public interface IAudioDevice : IDisposable
{
    bool IsReady { get; }
    /// <summary>A voice playing the clip; −1 when the device cannot make one.</summary>
    int CreateVoice(AudioClip clip);
    void ReleaseVoice(int voice);
    void Play(int voice);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    bool IsPlaying(int voice);
}

/// <summary>A device without hardware: every call is accepted and nothing sounds.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsReady => false;
    public int CreateVoice(AudioClip clip) => -1;
    public void ReleaseVoice(int voice) { }
    public void Play(int voice) { }
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public bool IsPlaying(int voice) => false;
    public void Dispose() { }
}
