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
}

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
