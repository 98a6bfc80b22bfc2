using System.Numerics;

namespace Motorcade.Engine.Rendering;

/// <summary>Where new particles of an effect start and which way they fly.</summary>
public enum EmitterShape
{
    /// <summary>From a disc of <see cref="ParticleEffect.Radius"/> across the object's up axis, within <see cref="ParticleEffect.ConeAngle"/> of that axis.</summary>
    Cone,
    /// <summary>From a ball of <see cref="ParticleEffect.Radius"/>, outwards in every direction.</summary>
    Sphere,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Rgba Color;
}

/// <summary>
/// A particle effect: a fixed-capacity pool of particles simulated on the frame thread in scaled time, so a
/// pause freezes them. Playing emits <see cref="EmissionRate"/> particles a second (plus
/// <see cref="BurstOnPlay"/> at the start) for <see cref="Duration"/> seconds, again and again when
/// <see cref="Loop"/> is set; <see cref="Emit"/> adds particles at once whether playing or not. A particle
/// takes <see cref="StartColor"/> when it is emitted, so changing the colour while playing recolours only the
/// particles that follow. Randomness comes from a generator seeded with <see cref="Seed"/>: the same seed
/// gives the same particles. When the pool is full new particles are dropped, never the old ones replaced.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    /// <summary>Most particles alive at once (the pool's size, fixed when the effect is created).</summary>
    public int MaxParticles = 256;
    public float EmissionRate = 20f;
    /// <summary>Particles emitted at once each time the effect starts playing (and at each loop).</summary>
    public int BurstOnPlay;
    /// <summary>Seconds one cycle of emission lasts.</summary>
    public float Duration = 5f;
    public bool Loop = true;
    public bool PlayOnEnable = true;
    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime = 1.5f;
    /// <summary>Random spread of the lifetime: each particle lives Lifetime × (1 − LifetimeSpread × r), r in 0..1.</summary>
    public float LifetimeSpread = 0.2f;
    /// <summary>Metres per second at emission.</summary>
    public float StartSpeed = 3f;
    /// <summary>Random spread of the speed, as a fraction of <see cref="StartSpeed"/>.</summary>
    public float SpeedSpread = 0.25f;
    /// <summary>Width of a new particle in metres.</summary>
    public float StartSize = 0.3f;
    /// <summary>Size at the end of life as a fraction of the start size.</summary>
    public float EndSizeFactor = 1f;
    /// <summary>Multiple of the world's gravity (9.81 m/s² down) pulling the particles; 0 floats, negative rises.</summary>
    public float Gravity;
    /// <summary>Fraction of speed lost per second to air (0: none).</summary>
    public float Drag;
    public EmitterShape Shape = EmitterShape.Cone;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle = 25f;
    /// <summary>Radius of the disc or ball the particles start from.</summary>
    public float Radius = 0.1f;
    public Rgba StartColor = Rgba.White;
    public int Seed = 1;

    private Particle[] _pool = [];
    private int _count;
    private Random _random = new(1);
    private bool _playing;
    private float _cycleTime;
    private float _emitCarry;

    /// <summary>Whether the effect is emitting, or has stopped emitting by itself and still shows particles.</summary>
    public bool IsPlaying => _playing || (_finishedByItself && _count > 0);
    /// <summary>Whether new particles are being emitted by the rate.</summary>
    public bool IsEmitting => _playing;
    private bool _finishedByItself;

    public int ParticleCount => _count;

    /// <summary>The live particles of this frame (read by the renderer).</summary>
    public ReadOnlySpan<Particle> LiveParticles => new(_pool, 0, _count);

    protected override void OnCreate()
    {
        _pool = new Particle[Math.Max(1, MaxParticles)];
        _random = new Random(Seed);
    }

    protected override void OnEnable()
    {
        Engine.Rendering.Particles.Add(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        Engine.Rendering.Particles.Remove(this);
        _playing = false;
        _finishedByItself = false;
        _count = 0;
    }

    /// <summary>Starts a cycle of emission from its beginning; particles already alive stay.</summary>
    public void Play()
    {
        _playing = true;
        _finishedByItself = false;
        _cycleTime = 0f;
        _emitCarry = 0f;
        if (BurstOnPlay > 0) Emit(BurstOnPlay);
    }

    /// <summary>Stops emitting; the live particles finish their lives unless <paramref name="clear"/> removes them at once.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _finishedByItself = false;
        if (clear) _count = 0;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits up to <paramref name="count"/> particles at once (as many as the pool has room for).</summary>
    public void Emit(int count)
    {
        if (_pool.Length == 0) return;
        var rotation = Transform.Rotation;
        var origin = Transform.Position;
        for (int n = 0; n < count && _count < _pool.Length; n++) Spawn(origin, rotation);
    }

    private void Spawn(Vector3 origin, Quaternion rotation)
    {
        Vector3 localDir, localPos;
        if (Shape == EmitterShape.Sphere)
        {
            localDir = RandomDirection();
            localPos = localDir * (Radius * float.Cbrt(Next()));
        }
        else
        {
            // Directions spread evenly over the cap of the cone around +Y.
            float cosMax = float.Cos(Math.Clamp(ConeAngle, 0f, 180f) * float.Pi / 180f);
            float cos = 1f - Next() * (1f - cosMax);
            float sin = float.Sqrt(float.Max(0f, 1f - cos * cos));
            float a = Next() * float.Tau;
            localDir = new Vector3(float.Cos(a) * sin, cos, float.Sin(a) * sin);
            float r = Radius * float.Sqrt(Next());
            float b = Next() * float.Tau;
            localPos = new Vector3(float.Cos(b) * r, 0f, float.Sin(b) * r);
        }
        float speed = StartSpeed * (1f + SpeedSpread * (Next() * 2f - 1f));
        ref var p = ref _pool[_count++];
        p.Position = origin + Vector3.Transform(localPos, rotation);
        p.Velocity = Vector3.Transform(localDir, rotation) * speed;
        p.Age = 0f;
        p.Lifetime = float.Max(0.01f, Lifetime * (1f - Math.Clamp(LifetimeSpread, 0f, 1f) * Next()));
        p.Size = StartSize;
        p.Color = StartColor;
    }

    private float Next() => (float)_random.NextDouble();

    private Vector3 RandomDirection()
    {
        float y = Next() * 2f - 1f;
        float a = Next() * float.Tau;
        float r = float.Sqrt(float.Max(0f, 1f - y * y));
        return new Vector3(float.Cos(a) * r, y, float.Sin(a) * r);
    }

    protected override void OnFrame() => Advance(Time.Delta);

    /// <summary>Moves the effect on by <paramref name="dt"/> seconds: emission, then ageing and motion.</summary>
    internal void Advance(float dt)
    {
        if (dt <= 0f) return;
        if (_playing)
        {
            float duration = float.Max(0.01f, Duration);
            float before = _cycleTime;
            _cycleTime += dt;
            // Emit only for the part of this frame inside the cycle; a loop starts the next cycle with its burst.
            float inCycle = float.Min(_cycleTime, duration) - float.Min(before, duration);
            _emitCarry += float.Max(0f, EmissionRate) * float.Max(0f, inCycle);
            int due = (int)_emitCarry;
            _emitCarry -= due;
            if (due > 0) Emit(due);
            if (_cycleTime >= duration)
            {
                if (Loop)
                {
                    _cycleTime -= duration * float.Floor(_cycleTime / duration);
                    if (BurstOnPlay > 0) Emit(BurstOnPlay);
                }
                else
                {
                    _playing = false;
                    _finishedByItself = true;
                }
            }
        }

        var gravity = new Vector3(0f, -9.81f * Gravity, 0f);
        float keep = Drag > 0f ? float.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last live particle in; look at this slot again.
                _pool[i] = _pool[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
        }
        if (_finishedByItself && _count == 0) _finishedByItself = false;
    }
}
