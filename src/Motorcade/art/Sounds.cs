using System.Runtime.CompilerServices;
using Motorcade.Engine.Audio;
using static Motorcade.Art.Synth;

namespace Motorcade.Art;

/// <summary>
/// The game's sounds, synthesised in code the first time any of them is asked for (the mission warm-up builds them
/// early with <see cref="BuildAll"/>) and kept for the whole run. Every sound is the same on every run: noise is
/// seeded. <see cref="EngineHum"/>, <see cref="Rotor"/> and <see cref="Music"/> loop without a seam.
/// </summary>
public static class GameSounds
{
    public const float EngineHumSeconds = 1f;
    public const float RotorSeconds = 1f;
    public const float ClickSeconds = 0.06f;
    public const float CoinSeconds = 0.4f;
    public const float BoostSeconds = 0.9f;
    public const float ExplosionSeconds = 1.6f;
    public const float WinSeconds = 1.8f;
    public const float FailSeconds = 1.6f;
    /// <summary>Four bars of four beats at 120 beats a minute.</summary>
    public const float MusicSeconds = 8f;

    private sealed record Set(AudioClip EngineHum, AudioClip Rotor, AudioClip Click, AudioClip Coin, AudioClip Boost,
        AudioClip Explosion, AudioClip Win, AudioClip Fail, AudioClip Music)
    {
        public AudioClip[] All => [EngineHum, Rotor, Click, Coin, Boost, Explosion, Win, Fail, Music];
    }

    /// <summary>The clip names, in the order of <see cref="Set"/>.</summary>
    private static readonly string[] Names = ["engine-hum", "rotor", "click", "coin", "boost", "explosion", "win", "fail", "music"];

    private static Set? _set;
    private static AudioClip[]? _all;
    private static readonly object Gate = new();

    private static Set Clips
    {
        get
        {
            if (_set is not null) return _set;
            lock (Gate)
            {
                if (_set is null)
                {
                    // Each sound is a pure function of its name, so they are synthesised side by side.
                    var c = new AudioClip[Names.Length];
                    Parallel.For(0, Names.Length, i => c[i] = Make(Names[i]));
                    _set = new Set(c[0], c[1], c[2], c[3], c[4], c[5], c[6], c[7], c[8]);
                }
                _all = _set.All;
                return _set;
            }
        }
    }

    /// <summary>A car engine's low hum, looping; its pitch follows the engine's speed.</summary>
    public static AudioClip EngineHum => Clips.EngineHum;
    /// <summary>Helicopter blades beating six times a second over a turbine whine, looping.</summary>
    public static AudioClip Rotor => Clips.Rotor;
    /// <summary>A short tick for buttons.</summary>
    public static AudioClip Click => Clips.Click;
    /// <summary>Two bright notes for a collected coin.</summary>
    public static AudioClip Coin => Clips.Coin;
    /// <summary>A rising whoosh for a speed boost.</summary>
    public static AudioClip Boost => Clips.Boost;
    /// <summary>A low rumbling blast for a crash.</summary>
    public static AudioClip Explosion => Clips.Explosion;
    /// <summary>A rising arpeggio and a major chord for a completed level.</summary>
    public static AudioClip Win => Clips.Win;
    /// <summary>Four falling notes for a failed level.</summary>
    public static AudioClip Fail => Clips.Fail;
    /// <summary>Four bars of chords, bass and drums (C, G, A minor, F), looping.</summary>
    public static AudioClip Music => Clips.Music;

    /// <summary>Every sound, in a fixed order.</summary>
    public static IReadOnlyList<AudioClip> All
    {
        get { _ = Clips; return _all!; }
    }

    /// <summary>Builds every sound now (once per process), so the first play does not wait for it.</summary>
    public static void BuildAll() => _ = Clips;

    private static AudioClip Make(string name) => new(name, Synthesise(name), Rate);

    /// <summary>Synthesises a sound afresh by its clip name (the clips above hold the kept copies).</summary>
    internal static float[] Synthesise(string name) => name switch
    {
        "engine-hum" => BuildEngineHum(),
        "rotor" => BuildRotor(),
        "click" => BuildClick(),
        "coin" => BuildCoin(),
        "boost" => BuildBoost(),
        "explosion" => BuildExplosion(),
        "win" => BuildWin(),
        "fail" => BuildFail(),
        "music" => BuildMusic(),
        _ => throw new ArgumentException($"no sound is called '{name}'", nameof(name)),
    };

    // ------------------------------------------------------------------ loops

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] BuildEngineHum()
    {
        int n = Samples(EngineHumSeconds);
        var b = new float[n];
        var rumble = LoopedNoise(n, 11, 0.02f);
        // Whole-hertz frequencies complete whole cycles in the one-second loop.
        const int f0 = 55;
        float[] harmonics = [1f, 0.7f, 0.45f, 0.35f, 0.2f, 0.12f, 0.08f, 0.05f];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            float s = 0f;
            for (int k = 0; k < harmonics.Length; k++) s += harmonics[k] * Sin((k + 1) * f0 * t + k * 0.17);
            // Firing pulses: 28 a second, with a slower 3 Hz lope.
            float pulse = 0.75f + 0.25f * Sin(28 * t) + 0.08f * Sin(3 * t);
            b[i] = s * pulse + rumble[i] * 6f * pulse;
        }
        Normalize(b, 0.8f);
        return b;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] BuildRotor()
    {
        int n = Samples(RotorSeconds);
        var b = new float[n];
        var air = LoopedNoise(n, 23, 0.08f);
        // A steady wash of air plus a turbine whine of whole-hertz tones.
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            b[i] = air[i] * 0.5f + 0.05f * Sin(880 * t) + 0.03f * Sin(1320 * t) + 0.02f * Sin(1765 * t);
        }
        // Six blade beats, placed round the loop; each is a thud of filtered noise and a low tone.
        int beats = 6, len = Samples(0.16);
        var thudNoise = LoopedNoise(len, 29, 0.05f);
        for (int k = 0; k < beats; k++)
        {
            int start = k * n / beats;
            Add(b, start, len, wrap: true, i =>
            {
                double t = (double)i / Rate;
                float env = Pluck(t, 0.004, 0.035);
                return env * (thudNoise[i] * 9f + 0.6f * Sin(70 * t));
            });
        }
        Normalize(b, 0.8f);
        return b;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] BuildMusic()
    {
        int n = Samples(MusicSeconds);
        var b = new float[n];
        const double beat = 0.5; // 120 beats a minute
        int[][] chords = [[60, 64, 67], [59, 62, 67], [57, 60, 64], [57, 60, 65]]; // C, G/B, Am, F/A
        int[] roots = [36, 43, 45, 41];                                             // C2, G2, A2, F2

        for (int bar = 0; bar < 4; bar++)
        {
            int barStart = Samples(bar * 4 * beat);
            // Pad: the chord held for the bar, two detuned triangles per note.
            foreach (int note in chords[bar])
                AddPad(b, barStart, Samples(4 * beat + 0.1), wrap: true, Note(note), 0.07f, 0.08, 0.25);
            // Bass: eighth notes on the root, the last two an octave up.
            for (int e = 0; e < 8; e++)
                AddTone(b, barStart + Samples(e * beat / 2), Samples(0.3), wrap: true, Note(roots[bar] + (e >= 6 ? 12 : 0)),
                    0.28f, BassHarmonics, 0.005, 0.12);
            // Arpeggio: the chord's notes an octave up, rising and falling in eighths.
            int[] order = [0, 1, 2, 1, 0, 1, 2, 1];
            for (int e = 0; e < 8; e++)
                AddTone(b, barStart + Samples(e * beat / 2), Samples(0.28), wrap: true, Note(chords[bar][order[e]] + 12),
                    0.07f, ArpHarmonics, 0.004, 0.09);
            // Drums: kick on 1 and 3, snare on 2 and 4, hats on every eighth.
            for (int q = 0; q < 4; q++)
            {
                int at = barStart + Samples(q * beat);
                if (q % 2 == 0) AddKick(b, at); else AddSnare(b, at, (uint)(bar * 4 + q + 100));
            }
            for (int e = 0; e < 8; e++) AddHat(b, barStart + Samples(e * beat / 2), (uint)(bar * 8 + e + 500), e % 2 == 0 ? 1f : 0.6f);
        }
        SoftClip(b, 1.4f);
        Normalize(b, 0.85f);
        return b;
    }

    private static readonly float[] BassHarmonics = [1f, 0.35f];
    private static readonly float[] ArpHarmonics = [1f, 0.25f, 0.1f];
    private static readonly float[] BellHarmonics = [1f, 0.3f, 0.1f];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddKick(float[] b, int at)
    {
        Add(b, at, Samples(0.25), wrap: true, i =>
        {
            double t = (double)i / Rate;
            // The pitch falls from 120 Hz to 45 Hz; the phase is the integral of that sweep.
            double phase = 45 * t + (120 - 45) * 0.04 * (1 - Math.Exp(-t / 0.04));
            return Pluck(t, 0.002, 0.11) * 0.6f * Sin(phase);
        });
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddSnare(float[] b, int at, uint seed)
    {
        var noise = new Noise(seed);
        float last = 0f;
        Add(b, at, Samples(0.2), wrap: true, i =>
        {
            double t = (double)i / Rate;
            float w = noise.Next();
            float bright = w - last * 0.6f;
            last = w;
            return Pluck(t, 0.001, 0.07) * (0.22f * bright + 0.15f * Sin(185 * t));
        });
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddHat(float[] b, int at, uint seed, float level)
    {
        var noise = new Noise(seed);
        float last = 0f;
        Add(b, at, Samples(0.05), wrap: true, i =>
        {
            double t = (double)i / Rate;
            float w = noise.Next();
            float high = w - last; // a first difference keeps the hiss
            last = w;
            return Pluck(t, 0.0005, 0.012) * 0.06f * level * high;
        });
    }

    // ------------------------------------------------------------------ one-shots

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] BuildClick()
    {
        int n = Samples(ClickSeconds);
        var b = new float[n];
        var noise = new Noise(7);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            b[i] = Pluck(t, 0.0005, 0.008) * 0.8f * Sin(1800 * t) + Pluck(t, 0.0002, 0.002) * 0.4f * noise.Next();
        }
        FadeEdges(b, 0.0005, 0.01);
        Normalize(b, 0.7f);
        return b;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] BuildCoin()
    {
        int n = Samples(CoinSeconds);
        var b = new float[n];
        double f1 = Note(83), f2 = Note(88); // B5 then E6
        int second = Samples(0.08);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double f = i < second ? f1 : f2;
            double local = i < second ? t : t - 0.08;
            float env = i < second ? Gate(t, 0.08, 0.003, 0.01) : Pluck(local, 0.003, 0.1);
            // Phase carried as frequency × local time restarts each note cleanly at its own onset.
            float s = Sin(f * local) + 0.33f * Sin(3 * f * local) + 0.15f * Sin(5 * f * local);
            b[i] = env * s;
        }
        FadeEdges(b, 0.001, 0.03);
        Normalize(b, 0.7f);
        return b;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] BuildBoost()
    {
        int n = Samples(BoostSeconds);
        var b = new float[n];
        var noise = new Noise(41);
        double phase = 0;
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double u = t / BoostSeconds;
            double f = 180 * Math.Pow(5.0, u);      // 180 Hz rising to 900 Hz
            phase += f / Rate;
            float tone = Sin(phase) + 0.5f * Sin(2 * phase) + 0.25f * Sin(3 * phase);
            // Wind: noise through a low-pass that opens as the boost builds.
            float cutoff = (float)(0.02 + 0.25 * u);
            lp += (noise.Next() - lp) * cutoff;
            float env = Gate(t, BoostSeconds, 0.05, 0.3);
            b[i] = env * (0.35f * tone + 1.2f * lp);
        }
        FadeEdges(b, 0.002, 0.02);
        Normalize(b, 0.75f);
        return b;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] BuildExplosion()
    {
        int n = Samples(ExplosionSeconds);
        var b = new float[n];
        var noise = new Noise(97);
        var crackle = new Noise(98);
        float lp1 = 0f, lp2 = 0f;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            // The roar darkens as it fades: the filter closes over time.
            float cutoff = (float)(0.02 + 0.25 * Math.Exp(-t / 0.25));
            lp1 += (noise.Next() - lp1) * cutoff;
            lp2 += (lp1 - lp2) * cutoff;
            float roar = Pluck(t, 0.004, 0.4) * lp2 * 4f;
            double thumpPhase = 32 * t + (70 - 32) * 0.12 * (1 - Math.Exp(-t / 0.12));
            float thump = Pluck(t, 0.002, 0.22) * 0.8f * Sin(thumpPhase);
            float c = crackle.Next();
            float spark = t < 0.7 && c > 0.985f ? (c - 0.985f) * 40f * (float)(1 - t / 0.7) : 0f;
            b[i] = roar + thump + spark;
        }
        FadeEdges(b, 0.001, 0.1);
        SoftClip(b, 1.2f);
        Normalize(b, 0.9f);
        return b;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] BuildWin()
    {
        int n = Samples(WinSeconds);
        var b = new float[n];
        int[] arp = [72, 76, 79, 84]; // C5 E5 G5 C6
        for (int k = 0; k < arp.Length; k++)
            AddBell(b, Samples(k * 0.11), Note(arp[k]), 0.5, 0.22f);
        foreach (int note in new[] { 72, 76, 79, 84 })
            AddBell(b, Samples(0.5), Note(note), WinSeconds - 0.5, 0.2f, decay: 0.5);
        FadeEdges(b, 0.001, 0.2);
        Normalize(b, 0.8f);
        return b;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddBell(float[] b, int start, double f, double length, float level, double decay = 0.18) =>
        AddTone(b, start, Samples(length), wrap: false, f, level, BellHarmonics, 0.004, decay);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] BuildFail()
    {
        int n = Samples(FailSeconds);
        var b = new float[n];
        int[] notes = [67, 66, 65, 64]; // G4 F#4 F4 E4, falling
        double[] starts = [0, 0.3, 0.6, 0.9];
        for (int k = 0; k < notes.Length; k++)
        {
            double f = Note(notes[k]);
            bool last = k == notes.Length - 1;
            double length = last ? FailSeconds - starts[k] : 0.32;
            int start = Samples(starts[k]), count = Math.Min(Samples(length), n - start);
            float lp = 0f;
            double phase = 0;
            for (int i = 0; i < count; i++)
            {
                double t = (double)i / Rate;
                // The last note wavers, as a sad horn does.
                double vib = last ? 0.012 * Sin(5.5 * t) * Math.Min(1.0, t / 0.2) : 0;
                phase += f * (1 + vib) / Rate;
                if (phase >= 1.0) phase -= 1.0;
                float saw = 0f;
                for (int h = 1; h <= 6; h++) saw += Sin(h * phase) / h;
                lp += (saw - lp) * 0.25f;
                b[start + i] += Gate(t, length, 0.03, last ? 0.4 : 0.06) * 0.3f * lp;
            }
        }
        FadeEdges(b, 0.001, 0.05);
        Normalize(b, 0.75f);
        return b;
    }
}
