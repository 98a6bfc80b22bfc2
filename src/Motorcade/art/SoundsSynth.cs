using System.Runtime.CompilerServices;

namespace Motorcade.Art;

/// <summary>
/// Small synthesis kit for the game's sounds: a seeded noise source, a sine table, envelopes, one-pole
/// filters and note mixing. Loops are built periodic: their tones complete whole cycles over the loop, their
/// noise is filtered around the loop's end, and notes that run past the end continue at its start.
/// </summary>
internal static class Synth
{
    public const int Rate = 44100;
    private const int TableSize = 4096;
    private static readonly float[] SineTable = BuildSine();

    private static float[] BuildSine()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2.0 * Math.PI * i / TableSize);
        return t;
    }

    /// <summary>Sine of a phase in turns (1 = a whole cycle), from the table with linear interpolation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Sin(double turns)
    {
        double f = turns - Math.Floor(turns);
        double x = f * TableSize;
        int i = (int)x;
        float frac = (float)(x - i);
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * frac;
    }

    /// <summary>A triangle wave of a phase in turns, −1..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Tri(double turns)
    {
        double f = turns - Math.Floor(turns);
        return (float)(f < 0.5 ? 4.0 * f - 1.0 : 3.0 - 4.0 * f);
    }

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>The frequency of a note by its MIDI number (69 = A4 = 440 Hz).</summary>
    public static double Note(int midi) => 440.0 * Math.Pow(2.0, (midi - 69) / 12.0);

    /// <summary>A seeded white-noise source (xorshift), the same sequence on every run.</summary>
    public struct Noise
    {
        private uint _s;
        public Noise(uint seed) { _s = seed == 0 ? 0x9E3779B9u : seed; }
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s >> 8) * (2f / 16777216f) - 1f;
        }
    }

    /// <summary>Noise low-passed by a one-pole filter, filled so that the buffer loops without a seam.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] LoopedNoise(int n, uint seed, float smoothing)
    {
        var raw = new float[n];
        var noise = new Noise(seed);
        for (int i = 0; i < n; i++) raw[i] = noise.Next();
        var outp = new float[n];
        float y = 0f;
        // Two passes round the loop: the second starts from where the first ended, so the end meets the start.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                y += (raw[i] - y) * smoothing;
                if (pass == 1) outp[i] = y;
            }
        return outp;
    }

    /// <summary>An attack-then-exponential-decay envelope at time t seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Pluck(double t, double attack, double decay) =>
        t < 0 ? 0f : t < attack ? (float)(t / attack) : (float)Math.Exp(-(t - attack) / decay);

    /// <summary>Attack, hold, release: a flat note with soft edges, for a note of the given length.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Gate(double t, double length, double attack, double release)
    {
        if (t < 0 || t > length) return 0f;
        double a = attack > 0 ? Math.Min(1.0, t / attack) : 1.0;
        double r = release > 0 ? Math.Min(1.0, (length - t) / release) : 1.0;
        return (float)Math.Min(a, r);
    }

    /// <summary>Adds a voice into the buffer from a start sample; with wrap, samples past the end land at the start.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Add(float[] buffer, int start, int length, bool wrap, Func<int, float> voice)
    {
        int n = buffer.Length;
        for (int i = 0; i < length; i++)
        {
            int at = start + i;
            if (at >= n)
            {
                if (!wrap) break;
                at %= n;
            }
            buffer[at] += voice(i);
        }
    }

    /// <summary>
    /// Adds a plucked tone: whole harmonics of the frequency at the given strengths, rising over the attack and
    /// then dying away exponentially (time constant <paramref name="decay"/>). With wrap, the tail continues
    /// at the buffer's start.
    /// </summary>
    // PERF: start-up builds every sound, often in a debug build or before the runtime has optimised anything,
    // and these loops run millions of times: they carry their phases and envelopes by addition and
    // multiplication and read the sine table inline, with no call per sample.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddTone(float[] buffer, int start, int length, bool wrap, double frequency, float level,
        ReadOnlySpan<float> harmonics, double attack, double decay)
    {
        int n = buffer.Length;
        var table = SineTable;
        int attackSamples = Math.Max(1, Samples(attack));
        float invAttack = 1f / attackSamples;
        float fall = (float)Math.Exp(-1.0 / (decay * Rate));
        float env = 1f;
        int count = Math.Min(harmonics.Length, 8);
        Span<double> phase = stackalloc double[count];
        Span<double> step = stackalloc double[count];
        for (int h = 0; h < count; h++) step[h] = (h + 1) * frequency / Rate * TableSize;
        for (int i = 0; i < length; i++)
        {
            int at = start + i;
            if (at >= n)
            {
                if (!wrap) break;
                at %= n;
            }
            float s = 0f;
            for (int h = 0; h < count; h++)
            {
                double x = phase[h];
                int k = (int)x;
                s += harmonics[h] * (table[k] + (table[k + 1] - table[k]) * (float)(x - k));
                x += step[h];
                while (x >= TableSize) x -= TableSize;
                phase[h] = x;
            }
            float e;
            if (i < attackSamples) e = i * invAttack;
            else { e = env; env *= fall; }
            buffer[at] += level * e * s;
        }
    }

    /// <summary>Adds a held pad note: two slightly detuned triangles with soft attack and release.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddPad(float[] buffer, int start, int length, bool wrap, double frequency, float level,
        double attack, double release)
    {
        int n = buffer.Length;
        int a = Math.Max(1, Samples(attack)), r = Math.Max(1, Samples(release));
        float invA = 1f / a, invR = 1f / r;
        int releaseFrom = length - r;
        double s1 = frequency / Rate, s2 = frequency * 1.004 / Rate, p1 = 0, p2 = 0.3;
        for (int i = 0; i < length; i++)
        {
            int at = start + i;
            if (at >= n)
            {
                if (!wrap) break;
                at %= n;
            }
            float g = i < a ? i * invA : i > releaseFrom ? (length - i) * invR : 1f;
            double t1 = p1 < 0.5 ? 4.0 * p1 - 1.0 : 3.0 - 4.0 * p1;
            double t2 = p2 < 0.5 ? 4.0 * p2 - 1.0 : 3.0 - 4.0 * p2;
            buffer[at] += g * level * (float)(t1 + t2);
            p1 += s1; if (p1 >= 1.0) p1 -= 1.0;
            p2 += s2; if (p2 >= 1.0) p2 -= 1.0;
        }
    }

    /// <summary>Scales the buffer so its loudest sample has the given magnitude (a silent buffer stays silent).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Normalize(float[] buffer, float peak)
    {
        float max = 0f;
        for (int i = 0; i < buffer.Length; i++) max = Math.Max(max, Math.Abs(buffer[i]));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    /// <summary>A gentle saturation that keeps every sample inside −1..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void SoftClip(float[] buffer, float drive)
    {
        for (int i = 0; i < buffer.Length; i++)
        {
            double x = buffer[i] * drive;
            buffer[i] = (float)(x / (1.0 + Math.Abs(x)));
        }
    }

    /// <summary>Fades the first and last samples of a one-shot in and out, so it starts and stops without a click.</summary>
    public static void FadeEdges(float[] buffer, double fadeIn, double fadeOut)
    {
        int a = Math.Min(buffer.Length, Samples(fadeIn));
        for (int i = 0; i < a; i++) buffer[i] *= (float)i / a;
        int b = Math.Min(buffer.Length, Samples(fadeOut));
        for (int i = 0; i < b; i++) buffer[buffer.Length - 1 - i] *= (float)i / b;
    }
}
