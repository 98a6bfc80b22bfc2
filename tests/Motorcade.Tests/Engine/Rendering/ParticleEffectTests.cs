/*
 * Checks particle effects by counting and inspecting their live particles: emission over time,
 * bursts, the limit on particles, stopping, colours, seeds, emitter shapes, gravity and the cost
 * of simulating. Most tests get an engine and one configured effect from Make, advance frames or
 * call Emit, and then read ParticleCount or LiveParticles. Tests that check emission alone turn
 * PlayOnEnable off, so that only particles from Emit are present. The caller of Make disposes the
 * engine.
 */
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Rendering;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Engine.Rendering;

public class ParticleEffectTests
{
    private static (GameEngine Engine, ParticleEffect Effect) Make(Action<ParticleEffect> configure, Vector3 at = default)
    {
        ParticleEffect? fx = null;
        var e = TestEngines.WithScene(en =>
        {
            var o = en.CreateObject("effect");
            o.Transform.Position = at;
            // The settings go in through Add so that they are in place before the effect first
            // plays. Tests that turn PlayOnEnable off, or expect a burst before any frame, rely on
            // this.
            fx = o.Add(configure);
        });
        return (e, fx!);
    }

    // Frame times and rates below are powers of two, so the clock adds up exactly.
    private const float Tick = 1f / 32f;

    [Fact]
    public void Playing_EmitsAtTheRate_ThenANonLoopingEffectEndsWhenItsLastParticleDies()
    {
        var (e, fx) = Make(p => { p.EmissionRate = 32f; p.Duration = 1f; p.Loop = false; p.Lifetime = 0.75f; p.LifetimeSpread = 0f; });
        using var _ = e;
        Assert.True(fx.IsPlaying);

        e.Steps(16, Tick); // half a second: 16 emitted, none old enough to die
        Assert.Equal(16, fx.ParticleCount);

        e.Steps(16, Tick); // the cycle is over: 32 emitted, those older than 0.75 s gone
        Assert.False(fx.IsEmitting);
        Assert.True(fx.IsPlaying, "still showing its last particles");
        // One particle is born per tick, and 0.75 s is 24 ticks. A particle has aged one tick by
        // the end of the tick it was born in and is gone at 24, so those aged 1 to 23 ticks
        // remain.
        Assert.Equal(23, fx.ParticleCount);

        // The youngest particle is now 23 ticks old, the last age at which it still counts; one
        // more tick ends the effect.
        e.Steps(22, Tick);
        Assert.Equal(1, fx.ParticleCount);
        e.Steps(1, Tick);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Looping_KeepsEmitting_AndBurstsAtEveryCycle()
    {
        var (e, fx) = Make(p => { p.EmissionRate = 0f; p.BurstOnPlay = 4; p.Duration = 0.5f; p.Loop = true; p.Lifetime = 10f; });
        using var _ = e;
        // The first burst comes with playing itself, before any frame has run.
        Assert.Equal(4, fx.ParticleCount);
        e.Steps(32, Tick); // two more cycles
        // With a rate of 0 only bursts count: 4 at the start and 4 for each of the two half-second
        // cycles.
        Assert.Equal(12, fx.ParticleCount);
        Assert.True(fx.IsEmitting);
    }

    [Fact]
    public void Emit_WorksWhileStopped_AndAFullPoolDropsNewParticles()
    {
        var (e, fx) = Make(p => { p.PlayOnEnable = false; p.MaxParticles = 10; p.Lifetime = 10f; });
        using var _ = e;
        Assert.False(fx.IsPlaying);
        fx.Emit(4);
        Assert.Equal(4, fx.ParticleCount);
        var first = fx.LiveParticles[0];
        fx.Emit(50);
        Assert.Equal(10, fx.ParticleCount);
        // Only six places were free, and the surplus was dropped. The oldest particle must not
        // have been overwritten to make room.
        Assert.Equal(first.Position, fx.LiveParticles[0].Position);
    }

    [Fact]
    public void Stop_EndsEmission_LettingParticlesLive_UnlessCleared()
    {
        var (e, fx) = Make(p => { p.EmissionRate = 60f; p.Lifetime = 5f; });
        using var _ = e;
        e.Steps(20);
        fx.Stop();
        int count = fx.ParticleCount;
        Assert.True(count > 0);
        e.Steps(20);
        Assert.Equal(count, fx.ParticleCount);
        // After Stop the effect no longer counts as playing although particles are still alive,
        // unlike one that ran out its duration, which plays until the last has died.
        Assert.False(fx.IsPlaying);
        fx.Stop(clear: true);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void StartColor_ChangedWhilePlaying_ColoursOnlyTheParticlesThatFollow()
    {
        var red = new Rgba(255, 0, 0);
        var blue = new Rgba(0, 0, 255);
        var (e, fx) = Make(p => { p.EmissionRate = 60f; p.Lifetime = 10f; p.StartColor = red; });
        using var _ = e;
        e.Steps(10);
        int reds = fx.ParticleCount;
        fx.StartColor = blue;
        e.Steps(10);

        var live = fx.LiveParticles.ToArray();
        // Without this check the test would also pass if nothing had been emitted after the colour
        // change.
        Assert.True(live.Length > reds);
        Assert.Equal(reds, live.Count(p => p.Color == red));
        Assert.Equal(live.Length - reds, live.Count(p => p.Color == blue));
    }

    [Fact]
    public void SameSeed_GivesTheSameParticles_AnotherSeedOthers()
    {
        Vector3[] Run(int seed)
        {
            // Every run builds a fresh engine and effect, so the seed is the only thing that can
            // differ between runs.
            var (e, fx) = Make(p => { p.Seed = seed; p.EmissionRate = 50f; p.Lifetime = 3f; p.Shape = EmitterShape.Sphere; p.Radius = 1f; });
            using var _ = e;
            e.Steps(40);
            // The positions are copied into an array before the engine is disposed at the end of
            // the run.
            return fx.LiveParticles.ToArray().Select(p => p.Position).ToArray();
        }
        Assert.Equal(Run(3), Run(3));
        Assert.NotEqual(Run(3), Run(4));
    }

    [Fact]
    public void Cone_EmitsAlongTheObjectsUpAxis_WithinItsAngle()
    {
        ParticleEffect? fx = null;
        // The scene is built by hand because Make sets only a position, and this test needs a
        // turned object.
        using var e = TestEngines.WithScene(en =>
        {
            var o = en.CreateObject("effect");
            o.Transform.EulerAngles = new Vector3(90f, 0f, 0f); // up axis turned to point forward (+Z)
            fx = o.Add<ParticleEffect>(p => { p.PlayOnEnable = false; p.ConeAngle = 20f; p.SpeedSpread = 0f; p.StartSpeed = 2f; p.Lifetime = 5f; });
        });
        fx!.Emit(200);
        var axis = fx.Transform.Up;
        foreach (var p in fx.LiveParticles.ToArray())
        {
            // Rounding can push the dot product just past 1, where Acos gives NaN, so it is
            // clamped first.
            float angle = float.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(p.Velocity), axis), -1f, 1f)) * 180f / float.Pi;
            Assert.True(angle <= 20.01f, $"a particle left at {angle}° from the axis");
            // With SpeedSpread at 0 every particle must leave at exactly StartSpeed.
            Assert.Equal(2f, p.Velocity.Length(), 3);
        }
        Assert.True(float.Abs(axis.Z) > 0.99f, $"the up axis should have turned to forward or back, is {axis}");
    }

    [Fact]
    public void Sphere_EmitsEveryWay()
    {
        var (e, fx) = Make(p => { p.PlayOnEnable = false; p.Shape = EmitterShape.Sphere; p.Lifetime = 5f; });
        using var _ = e;
        fx.Emit(200);
        var v = fx.LiveParticles.ToArray().Select(p => p.Velocity).ToArray();
        // This is the check that a cone around the up axis would fail; the others make sure the
        // directions spread out sideways as well.
        Assert.Contains(v, x => x.Y < -0.5f);
        Assert.Contains(v, x => x.Y > 0.5f);
        Assert.Contains(v, x => x.X < -0.5f);
        Assert.Contains(v, x => x.Z > 0.5f);
    }

    [Fact]
    public void Gravity_PullsParticlesDown_AndAPauseFreezesThem()
    {
        var (e, fx) = Make(p => { p.PlayOnEnable = false; p.Gravity = 1f; p.StartSpeed = 0f; p.Lifetime = 10f; });
        using var _ = e;
        fx.Emit(1);
        e.Steps(30, 1f / 60f);
        var p = fx.LiveParticles[0];
        // Half a second at 9.81 m/s². The particle starts with no speed, so this is gravity alone.
        Assert.Equal(-9.81f * 0.5f, p.Velocity.Y, 2);
        Assert.True(p.Position.Y < -1f);

        // Frames still run at scale 0, but no time passes in them, so neither position nor age may
        // change.
        e.Time.Scale = 0f;
        e.Steps(30);
        Assert.Equal(p.Position, fx.LiveParticles[0].Position);
        Assert.Equal(p.Age, fx.LiveParticles[0].Age);
    }

    [Fact]
    public void Disabling_ClearsTheEffect_AndEnablingPlaysItAgainWhenAsked()
    {
        var (e, fx) = Make(p => { p.EmissionRate = 60f; p.Lifetime = 5f; });
        using var _ = e;
        e.Steps(10);
        Assert.Contains(fx, Enumerate(e.Rendering.Particles));
        fx.Owner.SetActive(false);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
        // The renderer's set is checked too, so a disabled effect must be taken out of it and not
        // merely be empty.
        Assert.DoesNotContain(fx, Enumerate(e.Rendering.Particles));
        fx.Owner.SetActive(true);
        Assert.True(fx.IsPlaying);
    }

    /// <summary>
    /// Copies the set by index into a list that the assertions can search.
    /// </summary>
    private static List<ParticleEffect> Enumerate(HashSetList<ParticleEffect> set)
    {
        var list = new List<ParticleEffect>();
        for (int i = 0; i < set.Count; i++) list.Add(set[i]);
        return list;
    }

    [Fact]
    public void Simulation_InSteadyState_AllocatesNothing()
    {
        var (e, fx) = Make(p => { p.EmissionRate = 100f; p.Lifetime = 1f; p.MaxParticles = 500; });
        using var _ = e;
        // Warms up for longer than the one-second lifetime, so that births and deaths balance
        // before allocations are measured.
        e.Steps(120);
        // Advance is called directly so that only the effect is measured and not the rest of the
        // frame.
        Assert.Equal(0, ThreadAllocations.During(() => { for (int i = 0; i < 60; i++) fx.Advance(1f / 60f); }));
        // Makes sure the measured loop had work to do: a rate of 100 and a life of 1 s keep about
        // 100 particles alive.
        Assert.True(fx.ParticleCount > 50);
    }
}
