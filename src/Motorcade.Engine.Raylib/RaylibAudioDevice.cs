using Motorcade.Engine.Audio;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Motorcade.Engine.Raylib;

/// <summary>
/// The sound device on raylib. Each clip becomes one raylib sound the first time a voice needs it (its
/// samples are handed over as 32-bit float mono); each voice is an alias of that sound, so voices of one clip
/// share its data. Released voices go back to their clip's pool and are reused, so playing the same one-shot
/// again creates nothing. Without audio hardware (<see cref="IsReady"/> false) no voice is made and every call
/// is accepted silently; the engine still keeps each voice's time. Call from the frame thread only.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    private sealed class ClipSound
    {
        public Sound Sound;
        public bool Valid;
        public readonly Stack<int> FreeVoices = new();
    }

    private struct Voice
    {
        public Sound Alias;
        public ClipSound? Clip;
        public bool InUse;
    }

    private readonly Dictionary<AudioClip, ClipSound> _clips = new();
    private Voice[] _voices = new Voice[16];
    private int _voiceCount;
    private bool _disposed;

    /// <summary>Opens the default audio device (ALSA complains on stderr when there is none).</summary>
    public RaylibAudioDevice()
    {
        InitAudioDevice();
        IsReady = IsAudioDeviceReady();
        Log.Info(IsReady ? "audio device ready" : "no audio device: the game runs silently");
    }

    public bool IsReady { get; }

    /// <summary>Clips turned into raylib sounds so far.</summary>
    public int LoadedClipCount => _clips.Count;

    /// <summary>Voices currently handed out.</summary>
    public int VoicesInUse
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _voiceCount; i++) if (_voices[i].InUse) n++;
            return n;
        }
    }

    public int CreateVoice(AudioClip clip)
    {
        if (!IsReady || _disposed) return -1;
        var entry = SoundOf(clip);
        if (!entry.Valid) return -1;
        if (entry.FreeVoices.Count > 0)
        {
            int reused = entry.FreeVoices.Pop();
            _voices[reused].InUse = true;
            return reused;
        }
        // An alias of a sound that did not load would crash raylib; the validity check above guards it.
        var alias = LoadSoundAlias(entry.Sound);
        if (!IsSoundValid(alias)) return -1;
        if (_voiceCount == _voices.Length) Array.Resize(ref _voices, _voices.Length * 2);
        _voices[_voiceCount] = new Voice { Alias = alias, Clip = entry, InUse = true };
        return _voiceCount++;
    }

    private unsafe ClipSound SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var entry)) return entry;
        entry = new ClipSound();
        var samples = clip.Samples;
        if (samples.Length > 0 && clip.SampleRate > 0)
        {
            fixed (float* data = samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)samples.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = 1,
                    Data = data,
                };
                // Raylib converts the samples into the device's format and keeps its own copy.
                entry.Sound = LoadSoundFromWave(wave);
            }
            entry.Valid = IsSoundValid(entry.Sound);
        }
        if (!entry.Valid) Log.Error($"sound '{clip.Name}' could not be loaded");
        _clips[clip] = entry;
        return entry;
    }

    private bool TryVoice(int voice, out Sound alias)
    {
        if (voice >= 0 && voice < _voiceCount && _voices[voice].InUse && !_disposed)
        {
            alias = _voices[voice].Alias;
            return true;
        }
        alias = default;
        return false;
    }

    public void ReleaseVoice(int voice)
    {
        if (!TryVoice(voice, out var alias)) return;
        StopSound(alias);
        SetSoundVolume(alias, 1f);
        SetSoundPitch(alias, 1f);
        _voices[voice].InUse = false;
        _voices[voice].Clip!.FreeVoices.Push(voice);
    }

    public void Play(int voice) { if (TryVoice(voice, out var a)) PlaySound(a); }
    public void Stop(int voice) { if (TryVoice(voice, out var a)) StopSound(a); }
    public void Pause(int voice) { if (TryVoice(voice, out var a)) PauseSound(a); }
    public void Resume(int voice) { if (TryVoice(voice, out var a)) ResumeSound(a); }

    public void SetVolume(int voice, float volume)
    {
        if (TryVoice(voice, out var a) && float.IsFinite(volume)) SetSoundVolume(a, Math.Clamp(volume, 0f, 1f));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (TryVoice(voice, out var a) && float.IsFinite(pitch) && pitch > 0f) SetSoundPitch(a, pitch);
    }

    public bool IsPlaying(int voice) => TryVoice(voice, out var a) && IsSoundPlaying(a);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = 0; i < _voiceCount; i++)
        {
            StopSound(_voices[i].Alias);
            UnloadSoundAlias(_voices[i].Alias);
        }
        _voiceCount = 0;
        foreach (var entry in _clips.Values)
            if (entry.Valid) UnloadSound(entry.Sound);
        _clips.Clear();
        if (IsReady) CloseAudioDevice();
    }
}
