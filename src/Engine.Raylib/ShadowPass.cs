using System.Numerics;
using TumbleDash.Engine.Rendering;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;
using Texture2D = Raylib_cs.Texture2D;

namespace TumbleDash.Engine.Raylib;

/// <summary>
/// Draws the soft contact shadows of every <see cref="ContactShadow"/> as dark textured quads lying on the surface
/// below each caster, in one batch after the opaque scene: depth tested so walls hide them, writing no depth, alpha
/// blended, faded by the fog like the surface they lie on. Allocates nothing per frame.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    private readonly Texture2D m_Round;
    private readonly Texture2D m_Box;

    /// <summary>Patches drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    public ShadowPass()
    {
        m_Round = Make(64, static (x, y) =>
        {
            // Dense in the middle, easing to nothing at the rim: a contact shadow, not a disc.
            float r = MathF.Min(1f, MathF.Sqrt(x * x + y * y));
            float a = 1f - r * r;
            return a * a;
        });
        m_Box = Make(64, static (x, y) =>
        {
            // A soft-cornered rectangle: flat inside, a wide smooth falloff towards every edge.
            float ex = Edge(MathF.Abs(x)), ey = Edge(MathF.Abs(y));
            return ex * ey;
        });
    }

    private static float Edge(float d)
    {
        const float inner = 0.55f;
        if (d <= inner) return 1f;
        float t = MathF.Min(1f, (d - inner) / (1f - inner));
        return 1f - t * t * (3f - 2f * t);
    }

    private static Texture2D Make(int size, Func<float, float, float> alpha)
    {
        var img = GenImageColor(size, size, new RColor(0, 0, 0, 0));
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

    /// <summary>Updates and draws every caster's shadow; call inside the 3D pass after the opaque meshes.</summary>
    public void Draw(Vector3 eye)
    {
        Drawn = 0;
        var all = ContactShadow.All;
        if (all.Count == 0) return;
        ContactShadow.UpdateAll();

        bool fog = RenderWorld.FogEnabled;
        float fogStart = RenderWorld.FogStart, fogEnd = MathF.Max(RenderWorld.FogEnd, RenderWorld.FogStart + 0.01f);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        for (int pass = 0; pass < 2; pass++)
        {
            bool round = pass == 0;
            Rlgl.SetTexture((round ? m_Round : m_Box).Id);
            Rlgl.Begin(Raylib_cs.DrawMode.Quads);
            for (int i = 0; i < all.Count; i++)
            {
                var caster = all[i];
                int n = caster.QuadCount;
                for (int k = 0; k < n; k++)
                {
                    ref readonly var q = ref caster.GetQuad(k);
                    if (q.Round != round) continue;
                    float a = q.Opacity;
                    if (fog)
                    {
                        float f = Math.Clamp((Vector3.Distance(eye, q.Center) - fogStart) / (fogEnd - fogStart), 0f, 1f);
                        a *= 1f - f;
                    }
                    byte alpha = (byte)(Math.Clamp(a, 0f, 1f) * 255f + 0.5f);
                    if (alpha == 0) continue;
                    // rlgl flushes a full batch by itself; the quad count only bounds our own loop.
                    Rlgl.Color4ub(12, 14, 30, alpha);
                    Vector3 p0 = q.Center - q.AxisU - q.AxisV, p1 = q.Center + q.AxisU - q.AxisV;
                    Vector3 p2 = q.Center + q.AxisU + q.AxisV, p3 = q.Center - q.AxisU + q.AxisV;
                    Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
                    Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
                    Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
                    Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
                    Drawn++;
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }
        EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        UnloadTexture(m_Round);
        UnloadTexture(m_Box);
    }
}
