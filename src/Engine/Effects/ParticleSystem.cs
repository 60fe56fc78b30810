using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Effects;

/// <summary>One living particle; position and velocity are in its system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    /// <summary>Degrees about the view axis.</summary>
    public float Rotation;
    /// <summary>Degrees per second.</summary>
    public float AngularVelocity;
    /// <summary>Size after the size-over-life curve, refreshed every step.</summary>
    public float Size;
    /// <summary>Colour after the colour-over-life gradient, refreshed every step.</summary>
    public Color Color;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// Emits, moves and ages camera-facing particles: a cycle of <see cref="Duration"/> seconds (looping or once)
/// with a steady rate and timed bursts, start values drawn per particle, gravity and drag, colour and size over
/// life. Particles live in a fixed-capacity array; a step allocates nothing.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] m_Particles = new Particle[256];
    private int m_Count;
    private float m_Time;
    private float m_RateAccumulator;
    private bool m_Playing;
    private bool m_Emitting;
    private FastRandom m_Random = new(0x2545F491);
    private Vector3 m_LastEmitterPosition;
    private bool m_HasLastPosition;
    private bool m_PlayPending;

    /// <summary>World gravity that <see cref="GravityModifier"/> scales.</summary>
    public static Vector3 Gravity { get => s_Gravity.Value; set => s_Gravity.Value = value; }

    private static readonly RunLocal<Vector3> s_Gravity = new(static () => new Vector3(0f, -9.81f, 0f));

    /// <summary>The most particles alive at once; emissions beyond it are dropped. Changing it keeps the living ones that fit.</summary>
    public int MaxParticles
    {
        get => m_Particles.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n == m_Particles.Length) return;
            var next = new Particle[n];
            m_Count = Math.Min(m_Count, n);
            Array.Copy(m_Particles, next, m_Count);
            m_Particles = next;
        }
    }

    /// <summary>Seconds in one emission cycle.</summary>
    public float Duration { get; set; } = 5f;
    /// <summary>Start the cycle again when it ends; off, the system emits one cycle and stops emitting.</summary>
    public bool Loop { get; set; } = true;
    /// <summary>Play from the first step after the component becomes enabled and active (so code that adds it can still turn this off).</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Step on the unscaled clock (effects that must run while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }

    public MinMax StartLifetime { get; set; } = 1f;
    public MinMax StartSpeed { get; set; } = 3f;
    /// <summary>Diameter of the particle's quad.</summary>
    public MinMax StartSize { get; set; } = 0.3f;
    public MinMaxColor StartColor { get; set; } = Color.White;
    /// <summary>Degrees.</summary>
    public MinMax StartRotation { get; set; } = 0f;
    /// <summary>Degrees per second.</summary>
    public MinMax AngularVelocity { get; set; } = 0f;
    /// <summary>Multiplies <see cref="Gravity"/>; 0 = weightless.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Fraction of speed lost per second (air drag).</summary>
    public float Drag { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;
    public ParticleBurst[] Bursts { get; set; } = [];

    public EmitShape Shape { get; set; } = EmitShape.Cone;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    public float ShapeRadius { get; set; } = 0.1f;
    public Vector3 BoxSize { get; set; } = Vector3.One;
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;

    /// <summary>Multiplies each particle's start colour over its life.</summary>
    public ColorGradient? ColorOverLifetime { get; set; }
    /// <summary>Multiplies each particle's start size over its life.</summary>
    public FloatCurve? SizeOverLifetime { get; set; }

    public ParticleLook Look { get; set; } = ParticleLook.Soft;
    /// <summary>Transparent (alpha-blended) or Additive; Opaque draws as Transparent.</summary>
    public BlendMode Blend { get; set; } = BlendMode.Transparent;

    /// <summary>Reseeds the system's own random source (start values and directions).</summary>
    public int Seed { set => m_Random = new FastRandom(value); }

    /// <summary>Between <see cref="Play"/> and <see cref="Stop"/>; a one-shot system also stops once its last particle dies.</summary>
    public bool IsPlaying => m_Playing;
    /// <summary>New particles are being made (rate and bursts).</summary>
    public bool IsEmitting => m_Emitting;
    /// <summary>Emitting or with particles still alive.</summary>
    public bool IsAlive => m_Emitting || m_Count > 0;
    public int ParticleCount => m_Count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => m_Time;

    /// <summary>The living particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => new(m_Particles, 0, m_Count);

    /// <summary>Maps particle positions to the world: the object's matrix in local space, identity in world space.</summary>
    public Matrix4x4 SimulationToWorld =>
        SimulationSpace == SimulationSpace.Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;

    /// <summary>Starts emitting from the beginning of the cycle; a system already emitting carries on.</summary>
    public void Play(bool withChildren = true)
    {
        m_PlayPending = false;
        PlayOne();
        if (withChildren) ForChildren(Transform, static ps => ps.PlayOne());
    }

    /// <summary>Stops emitting; with <see cref="ParticleStopBehavior.StopEmittingAndClear"/> the living particles vanish too.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        StopOne(behavior);
        if (withChildren)
        {
            if (behavior == ParticleStopBehavior.StopEmitting) ForChildren(Transform, static ps => ps.StopOne(ParticleStopBehavior.StopEmitting));
            else ForChildren(Transform, static ps => ps.StopOne(ParticleStopBehavior.StopEmittingAndClear));
        }
    }

    /// <summary>Removes every living particle; emission goes on if playing.</summary>
    public void Clear(bool withChildren = true)
    {
        m_Count = 0;
        if (withChildren) ForChildren(Transform, static ps => ps.m_Count = 0);
    }

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        var m = Transform.LocalToWorldMatrix;
        var rot = Transform.Rotation;
        var pos = Transform.Position;
        for (int i = 0; i < count; i++) Spawn(0f, pos, in m, rot, LocalGravity(rot));
    }

    private void PlayOne()
    {
        if (m_Playing && m_Emitting) return;
        m_Playing = true;
        m_Emitting = true;
        m_Time = 0f;
        m_RateAccumulator = 0f;
        m_HasLastPosition = false;
    }

    private void StopOne(ParticleStopBehavior behavior)
    {
        m_PlayPending = false;
        m_Playing = false;
        m_Emitting = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) m_Count = 0;
    }

    private static void ForChildren(Transform t, Action<ParticleSystem> act)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            var ps = c.GameObject.GetComponent<ParticleSystem>();
            if (ps != null) act(ps);
            ForChildren(c, act);
        }
    }

    private Vector3 LocalGravity(Quaternion rotation)
    {
        var g = Gravity * GravityModifier;
        return SimulationSpace == SimulationSpace.Local ? Vector3.Transform(g, Quaternion.Inverse(rotation)) : g;
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds: ages and moves particles, then emits.</summary>
    internal void Simulate(float dt)
    {
        if (m_PlayPending)
        {
            m_PlayPending = false;
            if (PlayOnAwake) PlayOne();
        }
        if (dt <= 0f) return;
        var tr = Transform;
        var rot = tr.Rotation;
        var emitterNow = tr.Position;
        if (!m_HasLastPosition)
        {
            m_LastEmitterPosition = emitterNow;
            m_HasLastPosition = true;
        }

        Vector3 g = LocalGravity(rot);
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var ps = m_Particles;
        for (int i = 0; i < m_Count; i++)
        {
            ref var p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                ps[i] = ps[--m_Count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            Refresh(ref p);
        }

        if (m_Emitting) EmitOver(dt, emitterNow, g);
        m_LastEmitterPosition = emitterNow;
        if (!m_Emitting && m_Count == 0) m_Playing = false;
    }

    private void EmitOver(float dt, Vector3 emitterNow, Vector3 g)
    {
        var tr = Transform;
        var m = tr.LocalToWorldMatrix;
        var rot = tr.Rotation;
        float duration = MathF.Max(Duration, 0.01f);
        float done = 0f;
        // A step may cross the end of one or more cycles: each part is emitted with its own cycle times.
        while (done < dt && m_Emitting)
        {
            float seg = MathF.Min(dt - done, MathF.Max(0f, duration - m_Time));
            float a = m_Time, b = m_Time + seg;

            if (RateOverTime > 0f && seg > 0f)
            {
                m_RateAccumulator += RateOverTime * seg;
                while (m_RateAccumulator >= 1f)
                {
                    m_RateAccumulator -= 1f;
                    float due = b - m_RateAccumulator / RateOverTime;
                    SpawnAt(due, a, done, dt, emitterNow, in m, rot, g);
                }
            }

            var bursts = Bursts;
            for (int k = 0; k < bursts.Length; k++)
            {
                var burst = bursts[k];
                int cycles = Math.Max(1, burst.Cycles);
                for (int c = 0; c < cycles; c++)
                {
                    float tb = burst.Time + c * burst.Interval;
                    if (tb < a || tb >= b) continue;
                    for (int n = 0; n < burst.Count; n++) SpawnAt(tb, a, done, dt, emitterNow, in m, rot, g);
                }
            }

            m_Time = b;
            done += seg;
            if (m_Time >= duration - 1e-6f)
            {
                if (Loop) m_Time = 0f;
                else
                {
                    m_Time = duration;
                    m_Emitting = false;
                }
            }
        }
    }

    // A particle due at cycle time `due` within a part starting at cycle time `a`, `done` seconds into a step of `dt`.
    private void SpawnAt(float due, float a, float done, float dt, Vector3 emitterNow, in Matrix4x4 m, Quaternion rot, Vector3 g)
    {
        float sinceStepStart = done + (due - a);
        float age = MathF.Max(0f, dt - sinceStepStart);
        var from = Vector3.Lerp(m_LastEmitterPosition, emitterNow, MathX.Clamp01(sinceStepStart / dt));
        Spawn(age, from, in m, rot, g);
    }

    private void Spawn(float age, Vector3 emitterPosition, in Matrix4x4 m, Quaternion rot, Vector3 g)
    {
        if (m_Count == m_Particles.Length) return;
        float lifetime = MathF.Max(1e-4f, StartLifetime.Pick(ref m_Random));
        if (age >= lifetime) return;

        SampleShape(out var localPos, out var localDir);
        float speed = StartSpeed.Pick(ref m_Random);
        ref var p = ref m_Particles[m_Count++];
        if (SimulationSpace == SimulationSpace.World)
        {
            p.Position = emitterPosition + Vector3.TransformNormal(localPos, m);
            p.Velocity = Vector3.Transform(localDir, rot) * speed;
        }
        else
        {
            p.Position = localPos;
            p.Velocity = localDir * speed;
        }
        p.Lifetime = lifetime;
        p.StartSize = StartSize.Pick(ref m_Random);
        p.StartColor = StartColor.Pick(ref m_Random);
        p.Rotation = StartRotation.Pick(ref m_Random);
        p.AngularVelocity = AngularVelocity.Pick(ref m_Random);
        // Particles due earlier in the step start part-way along, so a fast emitter leaves an even stream.
        p.Age = age;
        if (age > 0f)
        {
            p.Velocity += g * age;
            p.Position += p.Velocity * age;
            p.Rotation += p.AngularVelocity * age;
        }
        Refresh(ref p);
    }

    private void SampleShape(out Vector3 position, out Vector3 direction)
    {
        switch (Shape)
        {
            case EmitShape.Sphere:
            case EmitShape.Hemisphere:
            {
                float z = m_Random.Range(-1f, 1f);
                float phi = m_Random.Range(0f, MathF.Tau);
                float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
                direction = new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
                if (Shape == EmitShape.Hemisphere) direction.Y = MathF.Abs(direction.Y);
                position = direction * (ShapeRadius * m_Random.Value());
                return;
            }
            case EmitShape.Box:
            {
                var s = BoxSize;
                position = new Vector3((m_Random.Value() - 0.5f) * s.X, (m_Random.Value() - 0.5f) * s.Y, (m_Random.Value() - 0.5f) * s.Z);
                direction = Vector3.UnitY;
                return;
            }
            default:
            {
                // The same draw sets how far out on the disc and how far from the axis: the spray flares outwards.
                float u = MathF.Sqrt(m_Random.Value());
                float phi = m_Random.Range(0f, MathF.Tau);
                float cos = MathF.Cos(phi), sin = MathF.Sin(phi);
                position = new Vector3(cos * ShapeRadius * u, 0f, sin * ShapeRadius * u);
                float tilt = ShapeAngle * u * MathX.Deg2Rad;
                float st = MathF.Sin(tilt);
                direction = new Vector3(cos * st, MathF.Cos(tilt), sin * st);
                return;
            }
        }
    }

    private void Refresh(ref Particle p)
    {
        float n = p.Lifetime > 0f ? MathX.Clamp01(p.Age / p.Lifetime) : 1f;
        p.Size = SizeOverLifetime != null ? p.StartSize * SizeOverLifetime.Evaluate(n) : p.StartSize;
        p.Color = ColorOverLifetime != null ? p.StartColor * ColorOverLifetime.Evaluate(n) : p.StartColor;
    }

    protected internal override void OnEnable()
    {
        EffectsWorld.Add(this);
        m_PlayPending = true;
    }

    protected internal override void OnDisable()
    {
        EffectsWorld.Remove(this);
        StopOne(ParticleStopBehavior.StopEmittingAndClear);
    }
}
