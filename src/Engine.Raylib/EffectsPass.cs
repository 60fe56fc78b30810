using System.Numerics;
using TumbleDash.Engine.Effects;
using static Raylib_cs.Raylib;
using EColor = TumbleDash.Engine.Core.Color;
using RColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;
using Texture2D = Raylib_cs.Texture2D;

namespace TumbleDash.Engine.Raylib;

/// <summary>
/// Draws particle systems as camera-facing textured quads and trails as camera-facing strips through raylib's
/// batched immediate mode. The caller sets blending, depth writes and culling; per frame it allocates nothing
/// once its scratch buffers have grown to the largest system.
/// </summary>
internal sealed class EffectsPass : IDisposable
{
    private const int QuadsPerBatchCheck = 256;

    private readonly Texture2D m_Soft;
    private readonly Texture2D m_Square;
    private readonly Texture2D m_Strip;
    private float[] m_Keys = new float[256];
    private int[] m_Order = new int[256];
    private Vector3[] m_TrailPositions = new Vector3[130];
    private float[] m_TrailAges = new float[130];
    private Vector3 m_Eye, m_Right, m_Up;
    private bool m_Fog;
    private float m_FogStart, m_FogEnd;
    private EColor m_FogColor;
    private bool m_Additive;

    public EffectsPass()
    {
        m_Soft = Make(64, static (x, y) =>
        {
            // A bright core easing out to a soft rim: round, without the hard edge a linear ramp shows.
            float r = MathF.Min(1f, MathF.Sqrt(x * x + y * y));
            float a = 1f - r * r;
            return a * a * (0.6f + 0.4f * (1f - r));
        });
        m_Square = Make(32, static (x, y) =>
        {
            // A filled square with a one-texel soft border so its edges do not shimmer when small.
            float e = MathF.Max(MathF.Abs(x), MathF.Abs(y));
            return e < 0.88f ? 1f : MathF.Max(0f, (1f - e) / 0.12f);
        });
        m_Strip = Make(64, static (x, y) =>
        {
            // Across the strip only (y): full in the middle, fading to both edges.
            float d = MathF.Abs(y);
            return MathF.Max(0f, 1f - d * d * d);
        });
    }

    private static Texture2D Make(int size, Func<float, float, float> alpha)
    {
        var img = GenImageColor(size, size, new RColor(255, 255, 255, 0));
        for (int py = 0; py < size; py++)
        for (int px = 0; px < size; px++)
        {
            float x = (px + 0.5f) / size * 2f - 1f, y = (py + 0.5f) / size * 2f - 1f;
            float a = Math.Clamp(alpha(x, y), 0f, 1f);
            ImageDrawPixel(ref img, px, py, new RColor((byte)255, (byte)255, (byte)255, (byte)(a * 255f + 0.5f)));
        }
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        GenTextureMipmaps(ref tex);
        SetTextureFilter(tex, Raylib_cs.TextureFilter.Trilinear);
        SetTextureWrap(tex, Raylib_cs.TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Takes the camera basis the quads face this frame.</summary>
    public void Begin(Vector3 eye, Vector3 right, Vector3 up)
    {
        m_Eye = eye;
        m_Right = right;
        m_Up = up;
        m_Fog = Rendering.RenderWorld.FogEnabled;
        m_FogStart = Rendering.RenderWorld.FogStart;
        m_FogEnd = MathF.Max(Rendering.RenderWorld.FogEnd, m_FogStart + 0.01f);
        m_FogColor = Rendering.RenderWorld.FogColor;
    }

    public void DrawParticles(ParticleSystem ps)
    {
        var parts = ps.Particles;
        int n = parts.Length;
        if (n == 0) return;
        bool local = ps.SimulationSpace == SimulationSpace.Local;
        var m = ps.SimulationToWorld;

        m_Additive = ps.Blend == Rendering.BlendMode.Additive;
        bool sort = !m_Additive;
        if (sort)
        {
            // Alpha blending needs far particles first; additive light does not care about order.
            if (m_Keys.Length < n)
            {
                // PERF: grows once to the largest system seen.
                m_Keys = new float[ps.MaxParticles];
                m_Order = new int[ps.MaxParticles];
            }
            for (int i = 0; i < n; i++)
            {
                var wp = local ? Vector3.Transform(parts[i].Position, m) : parts[i].Position;
                m_Keys[i] = -Vector3.DistanceSquared(wp, m_Eye);
                m_Order[i] = i;
            }
            Array.Sort(m_Keys, m_Order, 0, n);
        }

        uint tex = (ps.Look == ParticleLook.Soft ? m_Soft : m_Square).Id;
        // A streamer is a strip an eighth as wide as it is long.
        float width = ps.Look == ParticleLook.Streamer ? 0.125f : 1f;
        for (int start = 0; start < n; start += QuadsPerBatchCheck)
        {
            int end = Math.Min(n, start + QuadsPerBatchCheck);
            Rlgl.CheckRenderBatchLimit((end - start) * 4);
            Rlgl.SetTexture(tex);
            Rlgl.Begin(Raylib_cs.DrawMode.Quads);
            for (int j = start; j < end; j++)
            {
                ref readonly var p = ref parts[sort ? m_Order[j] : j];
                if (p.Size <= 0f || p.Color.A <= 0f) continue;
                var wp = local ? Vector3.Transform(p.Position, m) : p.Position;
                float h = p.Size * 0.5f;
                Vector3 r = m_Right, u = m_Up;
                if (p.Rotation != 0f)
                {
                    float a = p.Rotation * Core.MathX.Deg2Rad;
                    float c = MathF.Cos(a), s = MathF.Sin(a);
                    r = m_Right * c + m_Up * s;
                    u = m_Up * c - m_Right * s;
                }
                r *= h * width;
                u *= h;
                Color(p.Color, wp);
                Vertex(wp - r - u, 0f, 1f);
                Vertex(wp + r - u, 1f, 1f);
                Vertex(wp + r + u, 1f, 0f);
                Vertex(wp - r + u, 0f, 0f);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    public void DrawTrail(TrailRenderer trail)
    {
        int count = trail.PointCount;
        if (count == 0) return;
        int n = count + (trail.HasHead ? 1 : 0);
        if (n < 2) return;
        if (m_TrailPositions.Length < n)
        {
            // PERF: grows once to the longest trail seen.
            m_TrailPositions = new Vector3[trail.MaxPoints + 1];
            m_TrailAges = new float[trail.MaxPoints + 1];
        }
        float life = MathF.Max(trail.Lifetime, 1e-4f);
        for (int i = 0; i < count; i++)
        {
            m_TrailPositions[i] = trail.PointAt(i).Position;
            m_TrailAges[i] = Core.MathX.Clamp01(trail.AgeAt(i) / life);
        }
        if (trail.HasHead)
        {
            m_TrailPositions[count] = trail.Transform.Position;
            m_TrailAges[count] = 0f;
        }

        m_Additive = trail.Blend == Rendering.BlendMode.Additive;
        Rlgl.CheckRenderBatchLimit(n * 4);
        Rlgl.SetTexture(m_Strip.Id);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        Vector3 prevSide = Side(0, n), prevPos = m_TrailPositions[0];
        EColor prevColor = trail.Colors.Evaluate(m_TrailAges[0]);
        float prevU = 1f;
        for (int k = 1; k < n; k++)
        {
            Vector3 side = Side(k, n);
            Vector3 pos = m_TrailPositions[k];
            float age = m_TrailAges[k];
            EColor color = trail.Colors.Evaluate(age);
            float u = age;
            Vector3 s0 = prevSide * (trail.WidthAt(m_TrailAges[k - 1]) * 0.5f);
            Vector3 s1 = side * (trail.WidthAt(age) * 0.5f);
            Color(prevColor, prevPos);
            Vertex(prevPos - s0, prevU, 0f);
            Vertex(prevPos + s0, prevU, 1f);
            Color(color, pos);
            Vertex(pos + s1, u, 1f);
            Vertex(pos - s1, u, 0f);
            prevSide = side;
            prevPos = pos;
            prevColor = color;
            prevU = u;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // The unit vector across the strip at point k: square to the trail's direction there and to the view ray.
    private Vector3 Side(int k, int n)
    {
        var pts = m_TrailPositions;
        Vector3 dir = pts[Math.Min(k + 1, n - 1)] - pts[Math.Max(k - 1, 0)];
        Vector3 side = Vector3.Cross(dir, m_Eye - pts[k]);
        float len = side.Length();
        return len > 1e-6f ? side / len : m_Up;
    }

    // The lit shader fogs meshes by distance; effects follow suit: blended ones take the fog colour, added light fades out.
    private void Color(EColor c, Vector3 at)
    {
        if (m_Fog)
        {
            float f = Core.MathX.Clamp01((Vector3.Distance(at, m_Eye) - m_FogStart) / (m_FogEnd - m_FogStart));
            if (f > 0f)
            {
                if (m_Additive) c = c with { A = c.A * (1f - f) };
                else c = new EColor(c.R + (m_FogColor.R - c.R) * f, c.G + (m_FogColor.G - c.G) * f, c.B + (m_FogColor.B - c.B) * f, c.A);
            }
        }
        Color(c);
    }

    private static void Color(EColor c) => Rlgl.Color4ub(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose()
    {
        UnloadTexture(m_Soft);
        UnloadTexture(m_Square);
        UnloadTexture(m_Strip);
    }
}
