using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Effects;

/// <summary>The enabled particle systems and trails, for the simulation step and the renderer.</summary>
public static class EffectsWorld
{
    /// <summary>The runtime's enabled systems and trails.</summary>
    private sealed class State
    {
        public readonly List<ParticleSystem> Systems = new();
        public readonly List<TrailRenderer> Trails = new();
    }

    private static State S => EngineRuntime.FrameServices.Get<State>();

    public static IReadOnlyList<ParticleSystem> ParticleSystems => S.Systems;
    public static IReadOnlyList<TrailRenderer> Trails => S.Trails;

    internal static void Add(ParticleSystem ps)
    {
        EffectsSystem.Ensure();
        if (!S.Systems.Contains(ps)) S.Systems.Add(ps);
    }

    internal static void Remove(ParticleSystem ps) => S.Systems.Remove(ps);

    internal static void Add(TrailRenderer t)
    {
        EffectsSystem.Ensure();
        if (!S.Trails.Contains(t)) S.Trails.Add(t);
    }

    internal static void Remove(TrailRenderer t) => S.Trails.Remove(t);

    /// <summary>Steps every enabled system and trail once; what the frame loop runs after the late updates.</summary>
    internal static void Step(float deltaTime, float unscaledDeltaTime)
    {
        var st = S;
        var ps = st.Systems;
        for (int i = 0; i < ps.Count; i++) ps[i].Simulate(ps[i].UseUnscaledTime ? unscaledDeltaTime : deltaTime);
        var trails = st.Trails;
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
