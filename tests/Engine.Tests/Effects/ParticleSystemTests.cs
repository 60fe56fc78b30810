/*
 * Steps a ParticleSystem by hand through an EffectsRuntime and checks how many particles live, how
 * old they are and where they are after a known number of frames. Tests that need frames create
 * the runtime first and hold it with using. They then build a system through the System helper,
 * start it with Play or Emit, and advance it with StepFrame or StepFrames. Nothing passes the
 * runtime to the objects, so it has to exist before they are made. The last test needs no runtime,
 * as it evaluates gradients and curves directly.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Effects;

namespace TumbleDash.Engine.Tests.Effects;

/// <summary>
/// xUnit does not run classes of one collection in parallel. That matters here because new
/// GameObjects find the running engine without being handed it, so two tests at once could mix
/// their objects.
/// </summary>
[Collection("engine")]
public class ParticleSystemTests
{
    // Frames of 1/8 s: every time and age below is exact in binary floating point.
    private const float Dt = 0.125f;

    /// <summary>
    /// Builds a system that emits nothing by itself and whose particles do not fly off. These quiet
    /// values are written before setUp runs, so a test can override any of them, as the disabling
    /// test does with PlayOnAwake.
    /// </summary>
    private static ParticleSystem System(Action<ParticleSystem> setUp)
    {
        var go = new GameObject("fx");
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.RateOverTime = 0f;
        ps.StartSpeed = 0f;
        setUp(ps);
        return ps;
    }

    [Theory]
    [InlineData(10, 0.5f, 256, 10)]
    [InlineData(37, 1f, 256, 37)]
    [InlineData(300, 0.25f, 256, 256)] // more than the capacity: the rest are dropped, nothing grows
    public void A_burst_emits_exactly_its_count_and_the_particles_die_at_their_lifetime(int count, float lifetime, int capacity, int expected)
    {
        using var rt = EffectsRuntime.Create();
        var ps = System(p =>
        {
            p.MaxParticles = capacity;
            p.Loop = false;
            p.Duration = 5f;
            p.StartLifetime = lifetime;
            p.Bursts = [new ParticleBurst(0f, count)];
        });
        ps.Play();
        // For a lifetime of 0.5 s this is 4 frames. The loop checks frames 1 to 3, where the burst
        // has reached at most 0.375 s and must be whole, and the step after the loop brings it to
        // exactly 0.5 s, where all of it is gone.
        int frames = (int)(lifetime / Dt);
        for (int f = 1; f < frames; f++)
        {
            rt.StepFrame(Dt);
            Assert.True(expected == ps.ParticleCount, $"frame {f}: {ps.ParticleCount} alive, the burst made {expected}");
        }
        rt.StepFrame(Dt);
        Assert.True(ps.ParticleCount == 0, "every particle dies once its age reaches its lifetime");
        Assert.True(ps.IsPlaying, "a one-shot system plays until its cycle ends");
        // These 40 steps cover the whole 5 s duration on top of the frames already run, so the
        // cycle is surely over.
        rt.StepFrames((int)(5f / Dt), Dt);
        Assert.False(ps.IsPlaying, "a one-shot system stops once its cycle is over and no particle is left");
        Assert.False(ps.IsAlive);
    }

    [Theory]
    [InlineData(true, 16)]  // cycles start at 0, 0.5, 1 and 1.5 s
    [InlineData(false, 4)]
    public void Bursts_repeat_every_cycle_only_while_looping(bool loop, int expected)
    {
        using var rt = EffectsRuntime.Create();
        var ps = System(p =>
        {
            p.Loop = loop;
            p.Duration = 0.5f;
            p.StartLifetime = 10f;
            p.Bursts = [new ParticleBurst(0f, 4)];
        });
        ps.Play();
        // Sixteen steps make 2 s, or four cycles of 0.5 s with 4 particles each. The cycle that
        // begins at exactly 2 s has not burst yet, and with a lifetime of 10 s none has died, so
        // the count is the total emitted.
        rt.StepFrames(16, Dt);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Rate_emission_makes_rate_times_seconds_and_burst_cycles_are_spaced_by_their_interval()
    {
        using var rt = EffectsRuntime.Create();
        var rate = System(p => { p.RateOverTime = 10f; p.StartLifetime = 10f; p.Duration = 100f; });
        var cycles = System(p =>
        {
            p.StartLifetime = 10f;
            p.Duration = 100f;
            p.Bursts = [new ParticleBurst(0.25f, 3, Cycles: 3, Interval: 0.5f)]; // at 0.25, 0.75 and 1.25 s
        });
        rate.Play();
        cycles.Play();
        // Entry f is the count after f + 1 steps. A burst due exactly at the end of a step shows
        // up in the next one: the burst at 0.25 s is missing after step 2 and present after step
        // 3, at index 2.
        int[] expectedBursts = [0, 0, 3, 3, 3, 3, 6, 6, 6, 6, 9, 9];
        for (int f = 0; f < expectedBursts.Length; f++)
        {
            rt.StepFrame(Dt);
            Assert.Equal(expectedBursts[f], cycles.ParticleCount);
        }
        // Each step is worth 1.25 particles, so the fraction has to carry over between steps;
        // rounding down each time would give only 12.
        Assert.Equal(15, rate.ParticleCount); // 1.5 s at 10 per second
    }

    [Theory]
    [InlineData(ParticleStopBehavior.StopEmitting)]
    [InlineData(ParticleStopBehavior.StopEmittingAndClear)]
    public void A_stopped_looping_system_emits_nothing_more(ParticleStopBehavior behavior)
    {
        using var rt = EffectsRuntime.Create();
        var ps = System(p =>
        {
            p.Loop = true;
            p.Duration = 0.5f;
            p.RateOverTime = 40f;
            p.StartLifetime = 1f;
            p.Bursts = [new ParticleBurst(0f, 5)];
        });
        ps.Play();
        // The rate gives 5 particles a step and each lives for 8 steps, so after 1.5 s the system
        // holds well over the 20 asked for below.
        rt.StepFrames(12, Dt);
        int before = ps.ParticleCount;
        Assert.True(before > 20, $"a playing system fills up ({before})");

        ps.Stop(behavior: behavior);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        // Both behaviours end emission at once, but only StopEmittingAndClear removes the living
        // particles in the same call, before any step runs.
        Assert.Equal(behavior == ParticleStopBehavior.StopEmitting ? before : 0, ps.ParticleCount);
        int last = ps.ParticleCount;
        // The 3 s stepped here are three times the lifetime, so particles left alive by
        // StopEmitting must all be gone afterwards. The count may only fall on the way, since a
        // rise would mean something was emitted.
        for (int f = 0; f < 24; f++) // three cycles: no burst, no rate
        {
            rt.StepFrame(Dt);
            Assert.True(ps.ParticleCount <= last, $"frame {f} after stopping: {ps.ParticleCount} > {last}");
            last = ps.ParticleCount;
        }
        Assert.Equal(0, ps.ParticleCount);

        ps.Play();
        rt.StepFrame(Dt);
        Assert.True(ps.ParticleCount >= 5, "playing again starts a new cycle with its burst");
    }

    [Fact]
    public void Turning_looping_off_while_playing_ends_emission_at_the_end_of_the_cycle()
    {
        using var rt = EffectsRuntime.Create();
        var ps = System(p => { p.Loop = true; p.Duration = 1f; p.RateOverTime = 8f; p.StartLifetime = 0.25f; });
        ps.Play();
        rt.StepFrames(4, Dt); // half-way through the first cycle
        ps.Loop = false;
        // Turning Loop off does not cut the current cycle short. These four steps reach its end at
        // 1 s, where emission stops, and the next two last 0.25 s, the full lifetime of the
        // youngest particles.
        rt.StepFrames(4, Dt);
        Assert.False(ps.IsEmitting);
        rt.StepFrames(2, Dt);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Theory]
    [InlineData(SimulationSpace.Local, 5f)]
    [InlineData(SimulationSpace.World, 0f)]
    public void Local_particles_follow_their_system_and_world_particles_stay_behind(SimulationSpace space, float expectedX)
    {
        using var rt = EffectsRuntime.Create();
        // With radius 0 and the helper's zero speed the particle is born on the system's origin
        // and does not drift, so its final x depends on the simulation space alone.
        var ps = System(p => { p.SimulationSpace = space; p.StartLifetime = 10f; p.ShapeRadius = 0f; });
        ps.Emit(1);
        ps.Transform.Position = new Vector3(5f, 0f, 0f);
        rt.StepFrame(Dt);
        // Positions are stored in simulation space and need this matrix to be compared in the
        // world. A local particle stays at 0 and is carried to 5, while a world particle keeps the
        // place where it was emitted.
        var world = Vector3.Transform(ps.Particles[0].Position, ps.SimulationToWorld);
        Assert.Equal(expectedX, world.X, 4);
    }

    [Theory]
    [InlineData(1f, false, 0.5f)]
    [InlineData(0f, false, 0f)]   // the game clock is stopped: effects freeze
    [InlineData(0f, true, 0.5f)]  // unless they run on the unscaled clock
    [InlineData(0.5f, false, 0.25f)]
    public void Particles_age_on_the_scaled_clock(float timeScale, bool unscaled, float expectedAge)
    {
        using var rt = EffectsRuntime.Create();
        var ps = System(p => { p.StartLifetime = 10f; p.UseUnscaledTime = unscaled; });
        ps.Emit(1);
        rt.TimeScale = timeScale;
        // Four steps are 0.5 s of real time, so a time scale of 0.5 leaves an age of 0.25 s unless
        // the system ignores the scale.
        rt.StepFrames(4, Dt);
        Assert.Equal(expectedAge, ps.Particles[0].Age, 5);
    }

    [Fact]
    public void Gravity_and_drag_act_on_velocity()
    {
        using var rt = EffectsRuntime.Create();
        var falling = System(p => { p.StartLifetime = 10f; p.GravityModifier = 1f; });
        var dragged = System(p => { p.StartLifetime = 10f; p.StartSpeed = 4f; p.ShapeAngle = 0f; p.Drag = 1f; });
        falling.Emit(1);
        dragged.Emit(1);
        rt.StepFrames(8, Dt);
        Assert.Equal(-9.81f, falling.Particles[0].Velocity.Y, 3);
        // After 1 s the exact fall is 4.905 units. Stepping in eighths gives about 4.29 or 5.52,
        // depending on whether position or velocity is updated first, and -4 holds for both.
        Assert.True(falling.Particles[0].Position.Y < -4f, "a weighted particle falls");
        // Drag multiplies the velocity by 1 - Drag * Dt in each step, here 0.875, which leaves
        // about 1.374 of the starting 4 after eight steps. This is the stepped result, not the
        // exponential one. Angle 0 sends the particle straight along Y.
        Assert.Equal(4f * MathF.Pow(1f - Dt, 8), dragged.Particles[0].Velocity.Y, 4);
    }

    [Fact]
    public void Size_and_colour_follow_their_curves_over_each_particles_life()
    {
        using var rt = EffectsRuntime.Create();
        var ps = System(p =>
        {
            p.StartLifetime = 1f;
            p.StartSize = 2f;
            p.StartColor = new Color(1f, 0.5f, 0f, 1f);
            p.SizeOverLifetime = FloatCurve.Linear(1f, 0f);
            p.ColorOverLifetime = ColorGradient.Linear(Color.White, Color.White.WithAlpha(0f));
        });
        ps.Emit(1);
        rt.StepFrames(4, Dt);
        var p = ps.Particles[0];
        Assert.Equal(0.5f, p.NormalizedAge, 5);
        // Curve and gradient scale the starting values instead of replacing them: at half life 2 *
        // 0.5 gives size 1, and the white gradient keeps the colour while halving its alpha.
        Assert.Equal(1f, p.Size, 5);
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.5f), p.Color);
    }

    [Fact]
    public void Disabling_clears_and_stops_and_enabling_plays_again_when_set_to_play_on_awake()
    {
        using var rt = EffectsRuntime.Create();
        var ps = System(p => { p.PlayOnAwake = true; p.RateOverTime = 16f; p.StartLifetime = 5f; });
        ps.Play();
        rt.StepFrames(4, Dt);
        Assert.Equal(8, ps.ParticleCount);
        ps.GameObject.SetActive(false);
        // Checked without a step in between, so the clearing must happen in SetActive itself.
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        ps.GameObject.SetActive(true);
        rt.StepFrame(Dt);
        Assert.True(ps.IsPlaying, "set to play on awake, it plays from the first step after being enabled");

        var child = new GameObject("child", ps.Transform).AddComponent<ParticleSystem>();
        // With play on awake off, only the parent's Play can start the child.
        child.PlayOnAwake = false;
        ps.Stop();
        ps.Play();
        Assert.True(child.IsPlaying, "playing a system plays the systems below it");
        ps.Stop(withChildren: false);
        Assert.True(child.IsPlaying);
    }

    /// <summary>
    /// One table serves both the gradient and the curve, because their keys share the times 0, 0.5
    /// and 1. At 0.25 the curve is half-way from 2 to 4, giving 3, and the colour is half red, half
    /// green.
    /// </summary>
    public static TheoryData<float, float, Color> GradientCases => new()
    {
        { -1f, 2f, new Color(1f, 0f, 0f) },    // before the first key
        { 0f, 2f, new Color(1f, 0f, 0f) },
        { 0.25f, 3f, new Color(0.5f, 0.5f, 0f) },
        { 0.5f, 4f, new Color(0f, 1f, 0f) },   // on a middle key
        { 0.75f, 2f, new Color(0f, 0.5f, 0.5f) },
        { 1f, 0f, new Color(0f, 0f, 1f) },
        { 2f, 0f, new Color(0f, 0f, 1f) },     // after the last key
    };

    [Theory]
    [MemberData(nameof(GradientCases))]
    public void Gradients_and_curves_are_linear_between_keys_and_flat_outside_them(float t, float value, Color colour)
    {
        // Keys given out of order on purpose: they are sorted by time.
        var g = new ColorGradient((1f, new Color(0f, 0f, 1f)), (0f, new Color(1f, 0f, 0f)), (0.5f, new Color(0f, 1f, 0f)));
        var c = new FloatCurve((0.5f, 4f), (0f, 2f), (1f, 0f));
        Assert.Equal(value, c.Evaluate(t), 5);
        var got = g.Evaluate(t);
        Assert.Equal(colour.R, got.R, 5);
        Assert.Equal(colour.G, got.G, 5);
        Assert.Equal(colour.B, got.B, 5);
    }
}
