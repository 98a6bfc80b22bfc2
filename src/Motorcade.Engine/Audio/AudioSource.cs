using System.Numerics;

namespace Motorcade.Engine.Audio;

/// <summary>
/// An audio source on a scene object: a clip with volume, pitch and loop. Playback time is kept by the
/// engine whether or not a device exists, so a source without hardware still ends when its clip does.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool Mute;
    /// <summary>The player's volume that governs this source (music or effects).</summary>
    public AudioChannel Channel = AudioChannel.Effects;
    /// <summary>Start playing when the source is enabled.</summary>
    public bool PlayOnEnable;

    internal AudioWorld.Voice? Main;

    public bool IsPlaying => Main is { Finished: false, HeldPause: false };

    /// <summary>Seconds into the clip of the main voice.</summary>
    public float PlaybackTime => Main?.Position ?? 0f;

    public void Play()
    {
        if (Clip is null) return;
        Engine.AudioWorld.PlayMain(this);
    }

    public void Stop() => Engine.AudioWorld.StopMain(this);

    public void Pause() { if (Main is not null) Main.HeldPause = true; }
    public void UnPause() { if (Main is not null) Main.HeldPause = false; }

    /// <summary>Plays a clip once beside the main voice, at volume × this source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        Engine.AudioWorld.PlayOneShot(this, clip, volumeScale);
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable && Clip is not null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroyed() => Engine.AudioWorld.StopAll(this);

    /// <summary>Plays a clip once at a point of the world, on a voice that belongs to no source.</summary>
    public static void PlayAtPoint(GameEngine engine, AudioClip clip, Vector3 point, float volume = 1f)
        => engine.AudioWorld.PlayLoose(clip, volume);
}

/// <summary>All voices that sound; advances their time and drives the device once per frame.</summary>
public sealed class AudioWorld : IDisposable
{
    internal sealed class Voice
    {
        public AudioSource? Owner;
        public required AudioClip Clip;
        public int DeviceVoice = -1;
        public float Position;
        public float VolumeScale = 1f;
        public bool Loop;
        public bool Finished;
        public bool HeldPause;
        public bool DevicePaused;
        public float LastVolume = -1f, LastPitch = -1f;
    }

    private readonly GameEngine _engine;
    private readonly List<Voice> _voices = new();
    private IAudioDevice _device = new SilentAudioDevice();

    internal AudioWorld(GameEngine engine) { _engine = engine; }

    /// <summary>
    /// The sound device. Voices that sound when it changes leave the old device and go on, from the start of
    /// their clip, on the new one (the old one's voice numbers mean nothing to the new device).
    /// </summary>
    public IAudioDevice Device
    {
        get => _device;
        set
        {
            var next = value ?? new SilentAudioDevice();
            if (ReferenceEquals(next, _device)) return;
            for (int i = 0; i < _voices.Count; i++)
            {
                var v = _voices[i];
                if (v.DeviceVoice >= 0) { _device.Stop(v.DeviceVoice); _device.ReleaseVoice(v.DeviceVoice); }
                v.DeviceVoice = -1;
            }
            _device = next;
            for (int i = 0; i < _voices.Count; i++)
            {
                var v = _voices[i];
                v.DeviceVoice = _device.CreateVoice(v.Clip);
                v.LastVolume = -1f; v.LastPitch = -1f; v.DevicePaused = false;
                Apply(v);
                if (v.DeviceVoice >= 0) _device.Play(v.DeviceVoice);
            }
        }
    }

    /// <summary>Voices currently sounding (or counting time without a device).</summary>
    public int ActiveVoiceCount => _voices.Count;

    internal void PlayMain(AudioSource s)
    {
        if (s.Main is not null) Release(s.Main);
        var v = new Voice { Owner = s, Clip = s.Clip!, Loop = s.Loop };
        s.Main = v;
        Start(v);
    }

    internal void StopMain(AudioSource s)
    {
        if (s.Main is null) return;
        Release(s.Main);
        s.Main = null;
    }

    internal void PlayOneShot(AudioSource s, AudioClip clip, float scale) => Start(new Voice { Owner = s, Clip = clip, VolumeScale = scale });

    internal void PlayLoose(AudioClip clip, float volume) => Start(new Voice { Clip = clip, VolumeScale = volume });

    internal void StopAll(AudioSource s)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].Owner == s) Release(_voices[i]);
        s.Main = null;
    }

    private void Start(Voice v)
    {
        v.DeviceVoice = _device.CreateVoice(v.Clip);
        _voices.Add(v);
        Apply(v);
        if (v.DeviceVoice >= 0) _device.Play(v.DeviceVoice);
    }

    private void Release(Voice v)
    {
        v.Finished = true;
        if (v.DeviceVoice >= 0) { _device.Stop(v.DeviceVoice); _device.ReleaseVoice(v.DeviceVoice); v.DeviceVoice = -1; }
        _voices.Remove(v);
    }

    private void Apply(Voice v)
    {
        var s = v.Owner;
        float volume = _engine.Audio.Volume * v.VolumeScale * (s is null ? 1f : (s.Mute ? 0f : s.Volume))
                       * _engine.Audio.ChannelFactor(s?.Channel ?? AudioChannel.Effects);
        // A volume that is not a number is silence (and is not sent to the device again every frame).
        volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        float pitch = PitchOf(v);
        if (v.DeviceVoice < 0) { v.LastVolume = volume; v.LastPitch = pitch; return; }
        if (volume != v.LastVolume) { _device.SetVolume(v.DeviceVoice, volume); v.LastVolume = volume; }
        if (pitch != v.LastPitch) { _device.SetPitch(v.DeviceVoice, pitch); v.LastPitch = pitch; }
        bool pause = _engine.Audio.Paused || v.HeldPause;
        if (pause != v.DevicePaused)
        {
            if (pause) _device.Pause(v.DeviceVoice); else _device.Resume(v.DeviceVoice);
            v.DevicePaused = pause;
        }
    }

    /// <summary>The source's pitch within 0.05..8; a pitch that is not a number plays at 1.</summary>
    private static float PitchOf(Voice v)
    {
        float p = v.Owner?.Pitch ?? 1f;
        return float.IsFinite(p) ? Math.Clamp(p, 0.05f, 8f) : 1f;
    }

    /// <summary>The effective volume of a source's main voice (global volume × source volume), for tests and meters.</summary>
    public float EffectiveVolume(AudioSource s) => s.Main?.LastVolume ?? 0f;

    internal void Update()
    {
        float dt = _engine.Time.UnscaledDelta;
        bool globalPause = _engine.Audio.Paused;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Owner is { } s && s.Main == v) v.Loop = s.Loop;
            Apply(v);
            if (globalPause || v.HeldPause) continue;
            v.Position += dt * PitchOf(v);
            if (v.Position < v.Clip.Length) continue;
            if (v.Loop && v.Clip.Length > 0f)
            {
                v.Position %= v.Clip.Length;
                if (v.DeviceVoice >= 0) _device.Play(v.DeviceVoice);
            }
            else
            {
                if (v.Owner is { } o && o.Main == v) o.Main = null;
                Release(v);
            }
        }
    }

    public void Dispose()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) Release(_voices[i]);
        _device.Dispose();
    }
}
