using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;

namespace TumbleDash.Engine.Rendering;

/// <summary>How a <see cref="ContactShadow"/> takes its shape.</summary>
public enum ContactShadowShape
{
    /// <summary>A round blob of <see cref="ContactShadow.Radius"/> under the object's origin.</summary>
    Blob,
    /// <summary>One soft patch under each box and capsule collider of the object and its children, shaped and turned
    /// like the collider's footprint (rotating bars, swinging hammers, sliding rams).</summary>
    Colliders,
}

/// <summary>One soft dark patch on a surface: centre on the surface, two half-extent axes lying in it, its normal and opacity.</summary>
public struct ShadowQuad
{
    public Vector3 Center;
    public Vector3 AxisU;
    public Vector3 AxisV;
    public Vector3 Normal;
    /// <summary>0 (invisible) .. 1 (the darkest the shadow gets).</summary>
    public float Opacity;
    /// <summary>A round blob (racers, coins, capsules) rather than a soft-cornered box footprint.</summary>
    public bool Round;
}

/// <summary>
/// A soft contact shadow: a blob projected straight down onto the first surface below the object (the layers of
/// <see cref="SurfaceMask"/>, by default "Ground"), darkest when the object touches it and fading out as it rises
/// towards <see cref="FadeHeight"/>. The renderer asks <see cref="UpdateAll"/> for the patches once per drawn frame,
/// and only while <see cref="RenderWorld.ContactShadowsEnabled"/> is on, so a headless run casts no rays for them.
/// </summary>
public sealed class ContactShadow : Behaviour
{
    /// <summary>Every enabled shadow caster, in the order they were enabled.</summary>
    public static List<ContactShadow> All => EngineRuntime.FrameServices.Get<Casters>().List;

    /// <summary>The runtime's enabled casters.</summary>
    private sealed class Casters
    {
        public readonly List<ContactShadow> List = new(256);
    }

    private const int MaxQuads = 16;
    private static readonly Vector3 Down = -Vector3.UnitY;

    private readonly ShadowQuad[] m_Quads = new ShadowQuad[MaxQuads];
    private readonly List<Collider> m_Colliders = new();
    private readonly Probe[] m_Probes = new Probe[MaxQuads];
    private bool m_CollidersFound;
    private int m_QuadCount;

    // A remembered ray: casters that stay put (coins, turning bars) reuse their hit instead of casting again.
    private struct Probe
    {
        public bool Valid, Hit;
        public Vector3 Origin;
        public RaycastHit Result;
    }

    public ContactShadowShape Shape { get; set; } = ContactShadowShape.Blob;
    /// <summary>Radius of the blob on the surface when the object touches it (blob shape).</summary>
    public float Radius { get; set; } = 0.45f;
    /// <summary>Distance from the object's origin down to its base (a racer's hips stand this high above its feet).</summary>
    public float BaseOffset { get; set; }
    /// <summary>Height of the base above the surface at which the shadow has faded out.</summary>
    public float FadeHeight { get; set; } = 3f;
    /// <summary>Darkness on contact, 0..1.</summary>
    public float Opacity { get; set; } = 0.45f;
    /// <summary>How much larger than the footprint the soft patch is drawn (its edge fades to nothing).</summary>
    public float Spread { get; set; } = 1.35f;
    /// <summary>Layers the shadow falls on; 0 means the "Ground" layer (or every layer when none is named so).</summary>
    public int SurfaceMask { get; set; }
    /// <summary>How far down the surface is looked for.</summary>
    public float MaxDistance { get; set; } = 12f;

    /// <summary>Patches from the last <see cref="UpdateAll"/>.</summary>
    public int QuadCount => m_QuadCount;
    public ref readonly ShadowQuad GetQuad(int index) => ref m_Quads[index];

    /// <summary>Recomputes the patches of every enabled caster (the renderer calls it once per frame it draws shadows).</summary>
    public static void UpdateAll()
    {
        for (int i = 0; i < All.Count; i++) All[i].Recompute();
    }

    /// <summary>Recomputes this caster's patches now.</summary>
    public void Recompute()
    {
        m_QuadCount = 0;
        if (!IsActiveAndEnabled) return;
        int mask = ResolveMask();
        if (Shape == ContactShadowShape.Blob)
        {
            var t = Transform;
            Vector3 basePoint = t.Position - new Vector3(0f, BaseOffset, 0f);
            Vector3 fwd = t.Forward;
            Vector3 dir = new(fwd.X, 0f, fwd.Z);
            dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.UnitZ;
            AddPatch(0, basePoint, dir * Radius, new Vector3(dir.Z, 0f, -dir.X) * Radius, mask, round: true);
            return;
        }

        if (!m_CollidersFound)
        {
            // PERF: collected once per caster; templates do not change their collider set at run time.
            GameObject.GetComponentsInChildren(m_Colliders, includeInactive: true);
            m_CollidersFound = true;
        }
        for (int i = 0; i < m_Colliders.Count && m_QuadCount < MaxQuads; i++)
        {
            var c = m_Colliders[i];
            if (!c.IsActiveAndEnabled || c.IsTrigger) continue;
            if (!Footprint(c, out var center, out var u, out var v, out float bottom)) continue;
            AddPatch(i, new Vector3(center.X, bottom, center.Z), u, v, mask, round: c is not BoxCollider);
        }
    }

    private int ResolveMask()
    {
        if (SurfaceMask != 0) return SurfaceMask;
        int ground = Layers.NameToLayer("Ground");
        return ground >= 0 ? 1 << ground : Physics.Physics.DefaultRaycastLayers;
    }

    // The collider's box as seen from above: its centre, the two box axes with the longest horizontal reach
    // (scaled to half extents, flattened), and the height of its lowest point.
    private static bool Footprint(Collider c, out Vector3 center, out Vector3 u, out Vector3 v, out float bottom)
    {
        var t = c.Transform;
        Vector3 half;
        switch (c)
        {
            case BoxCollider b: half = b.Size * 0.5f; break;
            case CapsuleCollider cap:
                half = new Vector3(cap.Radius);
                int axis = (int)cap.Direction;
                float h = MathF.Max(cap.Height * 0.5f, cap.Radius);
                if (axis == 0) half.X = h; else if (axis == 1) half.Y = h; else half.Z = h;
                break;
            case SphereCollider s: half = new Vector3(s.Radius); break;
            default: center = u = v = default; bottom = 0f; return false;
        }
        Vector3 scale = t.LossyScale;
        Quaternion rot = t.Rotation;
        center = t.TransformPoint(c.Center);
        Vector3 ax = Vector3.Transform(Vector3.UnitX, rot) * MathF.Abs(half.X * scale.X);
        Vector3 ay = Vector3.Transform(Vector3.UnitY, rot) * MathF.Abs(half.Y * scale.Y);
        Vector3 az = Vector3.Transform(Vector3.UnitZ, rot) * MathF.Abs(half.Z * scale.Z);
        bottom = center.Y - MathF.Abs(ax.Y) - MathF.Abs(ay.Y) - MathF.Abs(az.Y);
        // Keep the two axes reaching furthest across the ground; the third mostly points up.
        float rx = Flat(ax).LengthSquared(), ry = Flat(ay).LengthSquared(), rz = Flat(az).LengthSquared();
        if (rx <= ry && rx <= rz) { u = Flat(ay); v = Flat(az); }
        else if (ry <= rx && ry <= rz) { u = Flat(ax); v = Flat(az); }
        else { u = Flat(ax); v = Flat(ay); }
        return u.LengthSquared() + v.LengthSquared() > 1e-8f;
    }

    private static Vector3 Flat(Vector3 a) => new(a.X, 0f, a.Z);

    private void AddPatch(int probeIndex, Vector3 basePoint, Vector3 u, Vector3 v, int mask, bool round)
    {
        if (probeIndex >= MaxQuads) return;
        // Cast from a little above the base so a caster resting on the surface still finds it.
        Vector3 origin = basePoint + new Vector3(0f, 0.25f, 0f);
        ref var probe = ref m_Probes[probeIndex];
        if (!probe.Valid || Vector3.DistanceSquared(probe.Origin, origin) > 1e-4f)
        {
            probe.Hit = Physics.Physics.Raycast(origin, Down, out probe.Result, MaxDistance + 0.25f, mask);
            probe.Origin = origin;
            probe.Valid = true;
        }
        if (!probe.Hit) return;
        ref readonly var hit = ref probe.Result;
        float height = MathF.Max(0f, basePoint.Y - hit.Point.Y);
        float fade = FadeHeight > 0f ? 1f - height / FadeHeight : (height <= 0f ? 1f : 0f);
        if (fade <= 0f) return;
        float opacity = Math.Clamp(Opacity, 0f, 1f) * fade * fade;
        // A higher caster throws a wider, softer patch.
        float grow = Spread * (1f + 0.35f * (1f - fade));
        Vector3 n = hit.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
        ref var q = ref m_Quads[m_QuadCount++];
        q.Center = hit.Point + n * 0.02f;
        q.AxisU = OnPlane(u, n) * grow;
        q.AxisV = OnPlane(v, n) * grow;
        q.Normal = n;
        q.Opacity = opacity;
        q.Round = round;
    }

    // Tilts a flat axis onto a sloped surface, keeping its length.
    private static Vector3 OnPlane(Vector3 a, Vector3 n)
    {
        float len = a.Length();
        if (len < 1e-6f) return a;
        Vector3 p = a - n * Vector3.Dot(a, n);
        float pl = p.Length();
        return pl > 1e-6f ? p * (len / pl) : a;
    }

    protected internal override void OnEnable()
    {
        All.Add(this);
        for (int i = 0; i < m_Probes.Length; i++) m_Probes[i].Valid = false;
    }

    protected internal override void OnDisable()
    {
        All.Remove(this);
        m_QuadCount = 0;
    }
}
