using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Effects;

/// <summary>The enabled particle systems and trails, for the simulation step and the renderer.</summary>
public static class EffectsWorld
{
    private static readonly List<ParticleSystem> s_Systems = new();
    private static readonly List<TrailRenderer> s_Trails = new();

    public static IReadOnlyList<ParticleSystem> ParticleSystems => s_Systems;
    public static IReadOnlyList<TrailRenderer> Trails => s_Trails;

    internal static void Add(ParticleSystem ps)
    {
        EffectsSystem.Ensure();
        if (!s_Systems.Contains(ps)) s_Systems.Add(ps);
    }

    internal static void Remove(ParticleSystem ps) => s_Systems.Remove(ps);

    internal static void Add(TrailRenderer t)
    {
        EffectsSystem.Ensure();
        if (!s_Trails.Contains(t)) s_Trails.Add(t);
    }

    internal static void Remove(TrailRenderer t) => s_Trails.Remove(t);

    /// <summary>Steps every enabled system and trail once; what the frame loop runs after the late updates.</summary>
    internal static void Step(float deltaTime, float unscaledDeltaTime)
    {
        var ps = s_Systems;
        for (int i = 0; i < ps.Count; i++) ps[i].Simulate(ps[i].UseUnscaledTime ? unscaledDeltaTime : deltaTime);
        var trails = s_Trails;
        for (int i = 0; i < trails.Count; i++) trails[i].Step(deltaTime);
    }
}

/// <summary>Steps every enabled particle system and trail once per frame, after the late updates, on the scaled clock.</summary>
public sealed class EffectsSystem : IFrameSystem
{
    public Subsystem Subsystem => Subsystem.Effects;

    /// <summary>Registers the system with the running engine if it is not there yet.</summary>
    public static void Ensure() => EngineRuntime.Current?.GetOrAddSystem(static () => new EffectsSystem(), FramePhase.AfterLateUpdate);

    public void FrameStep(float deltaTime, float unscaledDeltaTime) => EffectsWorld.Step(deltaTime, unscaledDeltaTime);
}
