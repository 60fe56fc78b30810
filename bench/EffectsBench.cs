/*
 * Measures what particle systems and trails add to a frame. Each benchmark has its own set-up, and
 * both go through one scene builder that makes the same moving objects and adds effects only when
 * asked. The movers therefore cost the same on both sides, and the difference between the results
 * is the effects' share. Both benchmarks then step the runtime by the same number of frames.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Effects;

namespace TumbleDash.Bench;

/// <summary>
/// Frames of the engine loop with 20 looping particle systems holding about 200 particles each (gravity, drag,
/// colour and size over life, half in world space) and 15 trails on moving objects, next to the same scene
/// without effects. Results are per frame; the effects' step must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class EffectsBench
{
    /// <summary>
    /// Used both as the frames stepped per call and as the divisor for the result, so the two must
    /// stay the same constant.
    /// </summary>
    private const int Frames = 600;

    private EngineRuntime m_Runtime = null!;

    [GlobalSetup(Target = nameof(EffectsFrames))]
    public void SetUpEffects() => SetUp(withEffects: true);

    [GlobalSetup(Target = nameof(EmptyFrames))]
    public void SetUpEmpty() => SetUp(withEffects: false);

    private void SetUp(bool withEffects)
    {
        Log.ResetSinks(console: false);
        m_Runtime = new EngineRuntime(new ManualClock());
        SceneManager.LoadSceneNow("bench", _ =>
        {
            for (int i = 0; i < 20; i++)
            {
                var go = new GameObject("fx" + i);
                go.Transform.Position = new Vector3(i * 2f, 0f, 0f);
                go.AddComponent<BenchMover>().Phase = i;
                if (!withEffects) continue;
                var ps = go.AddComponent<ParticleSystem>();
                // 200 particles a second living 1 second keep about 200 alive, and the burst of 10
                // still fits under this cap.
                ps.MaxParticles = 256;
                // Fixed seeds from 1 to 20 give each system its own sequence, repeatable from run
                // to run.
                ps.Seed = i + 1;
                ps.RateOverTime = 200f;
                ps.StartLifetime = 1f;
                ps.Duration = 2f;
                ps.Bursts = [new ParticleBurst(0.5f, 10)];
                ps.GravityModifier = 0.5f;
                ps.Drag = 0.5f;
                ps.ColorOverLifetime = ColorGradient.FadeOut();
                ps.SizeOverLifetime = FloatCurve.Linear(1f, 0.2f);
                ps.SimulationSpace = i % 2 == 0 ? SimulationSpace.World : SimulationSpace.Local;
            }
            for (int i = 0; i < 15; i++)
            {
                var go = new GameObject("trail" + i);
                // Starting at 100 keeps these phases apart from the 0 to 19 used above.
                go.AddComponent<BenchMover>().Phase = 100 + i;
                if (!withEffects) continue;
                var t = go.AddComponent<TrailRenderer>();
                t.Lifetime = 0.6f;
                // A mover covers at least 6 units a second, about 0.1 per frame at 1/60 s, so it
                // passes this distance on each measured frame.
                t.MinVertexDistance = 0.05f;
            }
        });
        // Stepping here keeps scene start-up and the first emissions out of the measurement.
        m_Runtime.StepFrames(120);
        if (withEffects) Console.WriteLine($"// {EffectsWorld.ParticleSystems.Count} systems, {LiveParticles()} live particles, {EffectsWorld.Trails.Count} trails");
    }

    [GlobalCleanup]
    public void CleanUp() => m_Runtime.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void EffectsFrames() => m_Runtime.StepFrames(Frames, 1f / 60f);

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void EmptyFrames() => m_Runtime.StepFrames(Frames, 1f / 60f);

    private static int LiveParticles()
    {
        int n = 0;
        foreach (var ps in EffectsWorld.ParticleSystems) n += ps.ParticleCount;
        return n;
    }
}

public sealed class BenchMover : Behaviour
{
    public float Phase;
    private Vector3 m_Origin;
    private float m_T;

    /// <summary>
    /// The path is centred on the position held when Start runs, so the object must be placed
    /// before then.
    /// </summary>
    protected internal override void Start() => m_Origin = Transform.Position;

    protected internal override void Update()
    {
        m_T += GameTime.DeltaTime;
        // The angle grows by 2 radians a second, so a horizontal circle of radius 3 takes about
        // 3.14 s, while the height swings between -1 and 1 twice per lap.
        float a = m_T * 2f + Phase;
        Transform.Position = m_Origin + new Vector3(MathF.Sin(a) * 3f, MathF.Sin(a * 2f), MathF.Cos(a) * 3f);
    }
}
