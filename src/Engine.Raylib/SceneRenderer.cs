using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Effects;
using TumbleDash.Engine.Rendering;
using static Raylib_cs.Raylib;
using Camera = TumbleDash.Engine.Rendering.Camera;
using Camera3D = Raylib_cs.Camera3D;
using EColor = TumbleDash.Engine.Core.Color;
using EMesh = TumbleDash.Engine.Rendering.Mesh;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using Rlgl = Raylib_cs.Rlgl;

namespace TumbleDash.Engine.Raylib;

/// <summary>Something drawn in screen space after the 3D scene (the UI, the developer overlays).</summary>
public interface IOverlayPass
{
    /// <summary>Draws in window pixels (x right, y down); called between BeginDrawing and EndDrawing.</summary>
    void Draw(int width, int height);
}

/// <summary>
/// Draws the render world: sky gradient, every enabled mesh renderer lit by the first directional light with
/// hemisphere ambient and fog, see-through and additive pieces far to near, effects, debug shapes, then the
/// overlay passes. Owns every GPU resource it makes; per frame it allocates nothing.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    // One piece of the see-through pass: a blended mesh, a particle system or a trail.
    private struct Transparent
    {
        /// <summary>
        /// Exactly one of these three references is set per item; the draw loop tells the kinds
        /// apart by testing them for null.
        /// </summary>
        public MeshRenderer? Renderer;
        public ParticleSystem? Particles;
        public TrailRenderer? Trail;
        /// <summary>
        /// False means alpha blending, since opaque meshes do not enter this list.
        /// </summary>
        public bool Additive;
        /// <summary>
        /// Squared distance from the eye to the object's transform position. Only the order
        /// matters, so the root is skipped: 3 and 4 units away become 9 and 16 and sort the same.
        /// </summary>
        public float Distance;
    }

    // A cached delegate: sorting through an IComparer would wrap its Compare in a new delegate every call.
    private static readonly Comparison<Transparent> s_FarToNear = static (a, b) => b.Distance.CompareTo(a.Distance);

    private sealed class GpuMesh
    {
        public RMesh Mesh;
        public int Version;
        // Bounding sphere in the mesh's own space, for leaving out meshes outside the view.
        public Vector3 Center;
        public float Radius;
    }

    private ViewFrustum m_Frustum;
    private readonly StaticBatcher m_Batcher;
    private readonly Action<RMesh, SurfaceProperties> m_DrawBatch;
    private readonly PartInstancer m_Instancer;
    private readonly Action<int, SurfaceProperties, Matrix4x4> m_DrawSinglePart;
    private MeshBuilder?[] m_PrimitiveShapes = [];
    private float m_Aspect = 1f;
    private Vector3[] m_PrimitiveCenter = [];
    private float[] m_PrimitiveRadius = [];

    /// <summary>Meshes left out of the last frame because they lay outside the camera's view.</summary>
    public int Culled { get; private set; }

    // The lit shader's per-draw values as last uploaded this frame: a draw whose surface matches uploads nothing.
    private Vector4 m_LastUv;
    private Vector3 m_LastEmission;
    private Vector2 m_LastSurface;
    private bool m_SurfaceKnown;

    private readonly LitShader m_Shader;
    private RMaterial m_Material;
    private readonly WaterShader m_WaterShader;
    private RMaterial m_WaterMaterial;
    private readonly SkyShader m_SkyShader;
    private readonly Raylib_cs.Texture2D m_White;
    private readonly ProceduralTextures m_Textures;
    private readonly RMesh[] m_Primitives;
    private readonly Dictionary<EMesh, GpuMesh> m_CodeMeshes = new(ReferenceEqualityComparer.Instance);
    private Transparent[] m_Transparent = new Transparent[64];
    private readonly EffectsPass m_Effects;
    private readonly ShadowPass m_Shadows;
    private Vector3 m_Eye;
    private bool m_Disposed;

    /// <summary>Screen-space passes drawn after the 3D scene, in order.</summary>
    public List<IOverlayPass> Overlays { get; } = new();

    /// <summary>When set, the sky and the 3D scene go through this edge filter before the overlays are drawn.</summary>
    internal AntiAliasPass? PostFilter { get; set; }

    /// <summary>Moving opaque parts of one primitive and surface are drawn with one instanced call (on by default).</summary>
    public bool Instancing { get; set; } = true;

    /// <summary>Number of meshes drawn in the last frame.</summary>
    public int DrawCalls { get; private set; }

    public SceneRenderer()
    {
        m_Shader = new LitShader();
        m_Material = LoadMaterialDefault();
        m_Material.Shader = m_Shader.Shader;
        m_White = m_Material.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo].Texture;
        m_Textures = new ProceduralTextures(m_White);
        m_WaterShader = new WaterShader();
        m_WaterMaterial = LoadMaterialDefault();
        m_WaterMaterial.Shader = m_WaterShader.Shader;
        m_SkyShader = new SkyShader();
        m_Effects = new EffectsPass();
        m_Shadows = new ShadowPass();
        m_Batcher = new StaticBatcher(PrimitiveShape);
        m_DrawBatch = (mesh, surface) => DrawSurface(mesh, in surface, Matrix4x4.Identity);
        var kinds = Enum.GetValues<PrimitiveMesh>();
        m_Primitives = new RMesh[kinds.Length];
        m_PrimitiveCenter = new Vector3[kinds.Length];
        m_PrimitiveRadius = new float[kinds.Length];
        m_PrimitiveShapes = new MeshBuilder?[kinds.Length];
        foreach (var k in kinds)
        {
            if (k == PrimitiveMesh.None) continue;
            var built = MeshBuilder.Build(k);
            m_PrimitiveShapes[(int)k] = built;
            Sphere(built.Positions, out m_PrimitiveCenter[(int)k], out m_PrimitiveRadius[(int)k]);
            m_Primitives[(int)k] = built.Upload();
        }
        m_Instancer = new PartInstancer(m_PrimitiveShapes, m_White);
        m_DrawSinglePart = (k, surface, world) => DrawSurface(m_Primitives[k], in surface, world);
    }

    private MeshBuilder? PrimitiveShape(PrimitiveMesh k) => (int)k > 0 && (int)k < m_PrimitiveShapes.Length ? m_PrimitiveShapes[(int)k] : null;

    /// <summary>Draws one frame; call between BeginDrawing and EndDrawing.</summary>
    public void Render(int width, int height)
    {
        DrawCalls = 0;
        Culled = 0;
        m_Aspect = height > 0 ? width / (float)height : 1f;
        DrawPendingPictures();
        Camera? cam = Camera.Main;
        EColor top = cam?.BackgroundTop ?? new EColor(0.45f, 0.7f, 0.95f);
        EColor bottom = cam?.BackgroundBottom ?? new EColor(0.8f, 0.9f, 1f);
        PostFilter?.Begin(width, height);
        ClearBackground(ToRay(bottom)); // also clears depth
        // A sky material is drawn in the 3D pass, after the opaque pieces, over what they left uncovered.
        if (RenderWorld.SkyMaterial == null || cam == null || !cam.IsActiveAndEnabled)
            DrawRectangleGradientV(0, 0, width, height, ToRay(top), ToRay(bottom));

        if (cam != null && cam.IsActiveAndEnabled) Render3D(cam, width, height);
        PostFilter?.End();

        for (int i = 0; i < Overlays.Count; i++) Overlays[i].Draw(width, height);
    }

    private void Render3D(Camera cam, int width, int height)
    {
        var t = cam.Transform;
        Vector3 eye = t.Position;
        m_Eye = eye;
        var c3 = new Camera3D
        {
            Position = eye,
            Target = eye + t.Forward,
            Up = t.Up,
            FovY = Math.Clamp(cam.FieldOfView, 1f, 179f),
            Projection = Raylib_cs.CameraProjection.Perspective,
        };
        double near = Math.Max(0.001, cam.NearClip);
        Rlgl.SetClipPlanes(near, Math.Max(near + 0.01, cam.FarClip));
        Handedness.Begin3D(c3);
        m_Frustum.Set(eye, t.Forward, t.Right, t.Up, c3.FovY, m_Aspect, (float)near, Math.Max((float)near + 0.01f, cam.FarClip));

        SetFrameUniforms(eye);

        int transparent = 0;
        var renderers = RenderWorld.Renderers;
        m_Batcher.BeginFrame();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            var blend = r.SharedMaterial.Blend;
            // Pieces that stand still are drawn merged with their like (below); the rest one by one.
            if (blend == Rendering.BlendMode.Opaque && r.SharedMaterial.Shader == SurfaceShader.Lit && m_Batcher.Absorb(r)) continue;
            if (!InView(r)) { Culled++; continue; }
            if (blend == Rendering.BlendMode.Opaque)
            {
                if (!QueueInstance(r)) Draw(r);
                continue;
            }
            AddTransparent(ref transparent, new Transparent
            {
                Renderer = r, Additive = blend == Rendering.BlendMode.Additive, Distance = Vector3.DistanceSquared(r.Transform.Position, eye),
            });
        }
        var systems = EffectsWorld.ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.ParticleCount == 0 || !ps.IsActiveAndEnabled) continue;
            AddTransparent(ref transparent, new Transparent
            {
                Particles = ps, Additive = ps.Blend == Rendering.BlendMode.Additive, Distance = Vector3.DistanceSquared(ps.Transform.Position, eye),
            });
        }
        var trails = EffectsWorld.Trails;
        for (int i = 0; i < trails.Count; i++)
        {
            var tr = trails[i];
            if (tr.PointCount == 0 || !tr.IsActiveAndEnabled) continue;
            AddTransparent(ref transparent, new Transparent
            {
                Trail = tr, Additive = tr.Blend == Rendering.BlendMode.Additive, Distance = Vector3.DistanceSquared(tr.Transform.Position, eye),
            });
        }

        m_Instancer.Flush(m_Textures, m_DrawSinglePart);
        DrawCalls += m_Instancer.Calls;
        m_Batcher.DrawAndMaintain(in m_Frustum, m_DrawBatch);
        if (RenderWorld.SkyMaterial is { } sky) DrawSky(sky, cam, width, height);

        // Contact shadows lie on the opaque surfaces and under everything see-through.
        if (RenderWorld.ContactShadowsEnabled) m_Shadows.Draw(eye);

        if (transparent > 0)
        {
            // See-through meshes, particles and trails together, far to near, testing depth but not writing it,
            // so a glass wall and the sparks behind it blend in the right order.
            m_Transparent.AsSpan(0, transparent).Sort(s_FarToNear);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            m_Effects.Begin(eye, t.Right, t.Up);
            bool additive = false, effects = false;
            for (int i = 0; i < transparent; i++)
            {
                ref var item = ref m_Transparent[i];
                if (item.Additive != additive)
                {
                    BeginBlendMode(item.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                    additive = item.Additive;
                }
                bool effect = item.Renderer == null;
                if (effect != effects)
                {
                    // Effects are batched and two-sided; meshes draw at once: flush before switching.
                    Rlgl.DrawRenderBatchActive();
                    if (effect) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
                    effects = effect;
                }
                if (item.Renderer != null) Draw(item.Renderer);
                else if (item.Particles != null) m_Effects.DrawParticles(item.Particles);
                else if (item.Trail != null) m_Effects.DrawTrail(item.Trail);
                item = default;
            }
            Rlgl.DrawRenderBatchActive();
            if (effects) Rlgl.EnableBackfaceCulling();
            if (additive) EndBlendMode();
            Rlgl.EnableDepthMask();
        }

        DrawDebug();
        Handedness.End3D();
    }

    private void AddTransparent(ref int count, in Transparent item)
    {
        // Doubling keeps the entries already collected: the 65th item grows the array from 64 to
        // 128. It is not shrunk again.
        if (count == m_Transparent.Length) Array.Resize(ref m_Transparent, count * 2); // grows while warming up only
        m_Transparent[count++] = item;
    }

    private void SetFrameUniforms(Vector3 eye)
    {
        var sh = m_Shader.Shader;
        Light? light = null;
        var lights = RenderWorld.Lights;
        for (int i = 0; i < lights.Count; i++)
            if (lights[i].IsActiveAndEnabled) { light = lights[i]; break; }
        Vector3 dir = light != null ? Vector3.Normalize(light.Direction) : -Vector3.UnitY;
        Vector3 lc = light != null ? Rgb(light.Color) * light.Intensity : Vector3.Zero;
        SetShaderValue(sh, m_Shader.LightDir, dir, Raylib_cs.ShaderUniformDataType.Vec3);
        SetShaderValue(sh, m_Shader.LightColor, lc, Raylib_cs.ShaderUniformDataType.Vec3);
        SetShaderValue(sh, m_Shader.SkyAmb, Rgb(RenderWorld.AmbientSky), Raylib_cs.ShaderUniformDataType.Vec3);
        SetShaderValue(sh, m_Shader.GroundAmb, Rgb(RenderWorld.AmbientGround), Raylib_cs.ShaderUniformDataType.Vec3);
        SetShaderValue(sh, m_Shader.ViewPos, eye, Raylib_cs.ShaderUniformDataType.Vec3);
        SetShaderValue(sh, m_Shader.FogColor, Rgb(RenderWorld.FogColor), Raylib_cs.ShaderUniformDataType.Vec3);
        Vector2 fog = RenderWorld.FogEnabled
            ? new Vector2(RenderWorld.FogStart, MathF.Max(RenderWorld.FogEnd, RenderWorld.FogStart + 0.01f))
            : new Vector2(1e30f, 2e30f);
        SetShaderValue(sh, m_Shader.FogRange, fog, Raylib_cs.ShaderUniformDataType.Vec2);
        m_Instancer.SetFrame(dir, lc, Rgb(RenderWorld.AmbientSky), Rgb(RenderWorld.AmbientGround), eye, Rgb(RenderWorld.FogColor), fog);
        m_FrameLightDir = dir;
        m_FrameLightColor = lc;
        m_FrameEye = eye;
        m_FrameFog = fog;
        m_SurfaceKnown = false;
    }

    /// <summary>An opaque lit primitive part is gathered with its like and drawn instanced (see <see cref="PartInstancer"/>).</summary>
    private bool QueueInstance(MeshRenderer r)
    {
        if (!Instancing || r.Mesh != null || r.SharedMaterial.Shader != SurfaceShader.Lit) return false;
        int k = (int)r.Primitive;
        if (k <= 0 || k >= m_Primitives.Length) return false;
        r.ResolveSurface(out var surface);
        if (surface.Blend != Rendering.BlendMode.Opaque) return false;
        m_Instancer.Add(k, in surface, r.Transform.LocalToWorldMatrix);
        return true;
    }

    /// <summary>False when the renderer's mesh lies wholly outside the camera's view (a mesh not yet uploaded counts as seen).</summary>
    private bool InView(MeshRenderer r)
    {
        Vector3 center;
        float radius;
        if (r.Mesh is { } code)
        {
            if (!m_CodeMeshes.TryGetValue(code, out var gpu) || gpu.Version != code.Version) return true;
            center = gpu.Center;
            radius = gpu.Radius;
        }
        else
        {
            int k = (int)r.Primitive;
            if (k <= 0 || k >= m_PrimitiveRadius.Length) return true;
            center = m_PrimitiveCenter[k];
            radius = m_PrimitiveRadius[k];
        }
        ViewFrustum.WorldSphere(r.Transform.LocalToWorldMatrix, center, radius, out Vector3 c, out float rad);
        return m_Frustum.Sees(c, rad);
    }

    private static void Sphere(IReadOnlyList<Vector3> points, out Vector3 center, out float radius)
    {
        if (points.Count == 0) { center = Vector3.Zero; radius = 0f; return; }
        Vector3 min = points[0], max = points[0];
        for (int i = 1; i < points.Count; i++) { min = Vector3.Min(min, points[i]); max = Vector3.Max(max, points[i]); }
        center = (min + max) * 0.5f;
        radius = (max - min).Length() * 0.5f;
    }

    // ---- Sky and water: their own shaders, chosen by the material's SurfaceShader ----

    private void DrawSky(Rendering.Material sky, Camera cam, int width, int height)
    {
        var sh = m_SkyShader.Shader;
        var t = cam.Transform;
        float tanY = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        float aspect = height > 0 ? width / (float)height : 1f;
        SetShaderValue(sh, m_SkyShader.Resolution, new Vector2(width, height), Raylib_cs.ShaderUniformDataType.Vec2);
        SetShaderValue(sh, m_SkyShader.CamForward, t.Forward, Raylib_cs.ShaderUniformDataType.Vec3);
        SetShaderValue(sh, m_SkyShader.CamRight, t.Right, Raylib_cs.ShaderUniformDataType.Vec3);
        SetShaderValue(sh, m_SkyShader.CamUp, t.Up, Raylib_cs.ShaderUniformDataType.Vec3);
        SetShaderValue(sh, m_SkyShader.TanHalf, new Vector2(tanY * aspect, tanY), Raylib_cs.ShaderUniformDataType.Vec2);
        SetShaderValue(sh, m_SkyShader.ColorMin, Rgba(sky.GetColor("_ColorMin")), Raylib_cs.ShaderUniformDataType.Vec4);
        SetShaderValue(sh, m_SkyShader.ColorMax, Rgba(sky.GetColor("_ColorMax")), Raylib_cs.ShaderUniformDataType.Vec4);
        // A window-filling quad on the far plane: with the depth test (less or equal) only the pixels no opaque
        // piece covered still hold the cleared depth and get the sky, so the sky's shading is paid only there (a
        // software GL shades every pixel it draws). See-through pieces and effects are drawn after it, over it.
        BeginShaderMode(sh);
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        Rlgl.Vertex3f(-1f, -1f, 1f);
        Rlgl.Vertex3f(1f, -1f, 1f);
        Rlgl.Vertex3f(1f, 1f, 1f);
        Rlgl.Vertex3f(-1f, 1f, 1f);
        Rlgl.End();
        EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawWater(MeshRenderer r, RMesh mesh)
    {
        var sh = m_WaterShader.Shader;
        // The frame's light, eye and fog, as the lit shader has them this frame.
        SetShaderValue(sh, m_WaterShader.LightDir, m_FrameLightDir, Raylib_cs.ShaderUniformDataType.Vec3);
        SetShaderValue(sh, m_WaterShader.LightColor, m_FrameLightColor, Raylib_cs.ShaderUniformDataType.Vec3);
        SetShaderValue(sh, m_WaterShader.ViewPos, m_FrameEye, Raylib_cs.ShaderUniformDataType.Vec3);
        SetShaderValue(sh, m_WaterShader.FogColor, Rgb(RenderWorld.FogColor), Raylib_cs.ShaderUniformDataType.Vec3);
        SetShaderValue(sh, m_WaterShader.FogRange, m_FrameFog, Raylib_cs.ShaderUniformDataType.Vec2);
        SetShaderValue(sh, m_WaterShader.Time, GameTime.Time, Raylib_cs.ShaderUniformDataType.Float);
        SetShaderValue(sh, m_WaterShader.WaterColor, Rgba(r.GetColor("_WaterColor", r.SharedMaterial.Color)), Raylib_cs.ShaderUniformDataType.Vec4);
        SetShaderValue(sh, m_WaterShader.BorderColor, Rgba(r.GetColor("_BorderColor", EColor.White)), Raylib_cs.ShaderUniformDataType.Vec4);
        SetShaderValue(sh, m_WaterShader.Tiling, r.GetVector("_Tiling", new Vector4(1f, 1f, 0f, 0f)), Raylib_cs.ShaderUniformDataType.Vec4);
        SetShaderValue(sh, m_WaterShader.DistTiling, r.GetVector("_DistTiling", new Vector4(1f, 1f, 0f, 0f)), Raylib_cs.ShaderUniformDataType.Vec4);
        SetShaderValue(sh, m_WaterShader.MoveDirection, r.GetVector("_MoveDirection", Vector4.Zero), Raylib_cs.ShaderUniformDataType.Vec4);
        var waterParams = new Vector4(r.GetFloat("_TextureVisibility", 0.5f), r.GetFloat("_WaterHeight", 0.1f),
            r.GetFloat("_WaterDeep", 0.5f), r.GetFloat("_WaterDepth", 4f));
        SetShaderValue(sh, m_WaterShader.WaterParams, waterParams, Raylib_cs.ShaderUniformDataType.Vec4);
        var edge = new Vector2(r.GetFloat("_WaterMinAlpha", 0.6f), r.GetFloat("_BorderWidth", 0.5f));
        SetShaderValue(sh, m_WaterShader.EdgeParams, edge, Raylib_cs.ShaderUniformDataType.Vec2);
        m_WaterMaterial.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo].Texture = m_Textures.Get(r.GetTexture("_WaterTex", TextureKind.Water));
        m_WaterMaterial.Maps[(int)Raylib_cs.MaterialMapIndex.Metalness].Texture = m_Textures.Get(r.GetTexture("_DistTex", TextureKind.Distortion));
        DrawMesh(mesh, m_WaterMaterial, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix));
        DrawCalls++;
    }

    private Vector3 m_FrameLightDir, m_FrameLightColor, m_FrameEye;
    private Vector2 m_FrameFog;

    private static Vector4 Rgba(EColor c) => new(c.R, c.G, c.B, c.A);

    // ---- end of sky and water ----

    private void Draw(MeshRenderer r)
    {
        RMesh mesh;
        if (r.Mesh is { } code)
        {
            if (!TryGetCodeMesh(code, out mesh)) return;
        }
        else
        {
            int k = (int)r.Primitive;
            if (k <= 0 || k >= m_Primitives.Length) return;
            mesh = m_Primitives[k];
        }

        if (r.SharedMaterial.Shader == SurfaceShader.Water)
        {
            DrawWater(r, mesh);
            return;
        }

        r.ResolveSurface(out var surface);
        if (surface.Blend == Rendering.BlendMode.Transparent) FadeSeeThrough(r, ref surface);
        DrawSurface(mesh, in surface, r.Transform.LocalToWorldMatrix);
    }

    // A part that just turned see-through fades from its own colour into the ghost over the material's fade time,
    // keeping a hint of its hue; near the camera it grows lighter still so it never fills the view.
    private void FadeSeeThrough(MeshRenderer r, ref SurfaceProperties s)
    {
        var mat = r.SharedMaterial;
        if (mat.TryGetFloat(Material.FadeInProperty, out float fadeIn) && fadeIn > 0f)
        {
            float now = (float)(EngineRuntime.Current?.UnscaledTime ?? 0.0);
            float k = Math.Clamp((now - r.MaterialChangedTime) / fadeIn, 0f, 1f);
            k = k * k * (3f - 2f * k);
            var from = r.PreviousColor;
            var ghost = new EColor(from.R + (s.Color.R - from.R) * 0.6f, from.G + (s.Color.G - from.G) * 0.6f, from.B + (s.Color.B - from.B) * 0.6f, s.Color.A);
            s.Color = new EColor(from.R + (ghost.R - from.R) * k, from.G + (ghost.G - from.G) * k, from.B + (ghost.B - from.B) * k,
                1f + (ghost.A - 1f) * k);
        }
        if (mat.TryGetFloat(Material.NearFadeProperty, out float near) && near > 0f)
        {
            float d = Vector3.Distance(m_Eye, r.Transform.Position);
            float f = Math.Clamp((d - 2f) / near, 0.25f, 1f);
            s.Color = s.Color.WithAlpha(s.Color.A * f);
        }
    }

    private void DrawSurface(RMesh mesh, in SurfaceProperties surface, Matrix4x4 world)
    {
        var sh = m_Shader.Shader;
        var sc = surface.TextureScale;
        var o = surface.TextureOffset;
        var uv = new Vector4(sc.X, sc.Y, o.X, o.Y);
        var emission = Rgb(surface.Emission);
        var shading = new Vector2(surface.Gloss, surface.Unlit ? 1f : 0f);
        // Uniforms keep their values between draws: only what differs from the last draw is uploaded.
        if (!m_SurfaceKnown || uv != m_LastUv) SetShaderValue(sh, m_Shader.UvXform, uv, Raylib_cs.ShaderUniformDataType.Vec4);
        if (!m_SurfaceKnown || emission != m_LastEmission) SetShaderValue(sh, m_Shader.Emission, emission, Raylib_cs.ShaderUniformDataType.Vec3);
        if (!m_SurfaceKnown || shading != m_LastSurface) SetShaderValue(sh, m_Shader.Surface, shading, Raylib_cs.ShaderUniformDataType.Vec2);
        m_LastUv = uv;
        m_LastEmission = emission;
        m_LastSurface = shading;
        m_SurfaceKnown = true;

        ref var albedo = ref m_Material.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo];
        albedo.Texture = surface.Texture == TextureKind.None ? m_White : m_Textures.Get(surface.Texture);
        albedo.Color = ToRay(surface.Color);
        DrawMesh(mesh, m_Material, Matrix4x4.Transpose(world));
        DrawCalls++;
    }

    private bool TryGetCodeMesh(EMesh code, out RMesh mesh)
    {
        if (m_CodeMeshes.TryGetValue(code, out var gpu) && gpu.Version == code.Version)
        {
            mesh = gpu.Mesh;
            return mesh.VertexCount > 0;
        }
        // PERF: uploading allocates; it happens only when a mesh is first seen or was changed.
        if (gpu != null)
        {
            UnloadMesh(gpu.Mesh);
            m_CodeMeshes.Remove(code);
        }
        mesh = default;
        if (code.Vertices.Length < 3) return false;
        try
        {
            var uploaded = MeshBuilder.FromMesh(code).Upload();
            var (min, max) = code.Bounds();
            m_CodeMeshes[code] = new GpuMesh { Mesh = uploaded, Version = code.Version, Center = (min + max) * 0.5f, Radius = (max - min).Length() * 0.5f };
            mesh = uploaded;
            return true;
        }
        catch (InvalidDataException ex)
        {
            Log.Error(ex.Message);
            // Remember the bad version so the error is reported once, not every frame.
            m_CodeMeshes[code] = new GpuMesh { Mesh = default, Version = code.Version };
            return false;
        }
    }

    /// <summary>Forgets the GPU copies of code-made meshes no renderer uses any more (call after a level is torn down).</summary>
    public void ReleaseUnusedMeshes()
    {
        // Counts inactive renderers as users too, so hiding an object does not cost it its upload.
        // A mesh released here is simply uploaded again if it is drawn later.
        var used = new HashSet<EMesh>(ReferenceEqualityComparer.Instance);
        foreach (var r in RenderWorld.Renderers) if (r.Mesh != null) used.Add(r.Mesh);
        var stale = new List<EMesh>();
        foreach (var kv in m_CodeMeshes) if (!used.Contains(kv.Key)) stale.Add(kv.Key);
        foreach (var m in stale)
        {
            // Dropping the entry of a failed mesh also forgets the failure, so drawing it again
            // would log the error again.
            var g = m_CodeMeshes[m];
            if (g.Mesh.VertexCount > 0) UnloadMesh(g.Mesh);
            m_CodeMeshes.Remove(m);
        }
    }

    private static void DrawDebug()
    {
        var lines = DebugDraw.Lines;
        var boxes = DebugDraw.Boxes;
        var spheres = DebugDraw.Spheres;
        if (lines.Length == 0 && boxes.Length == 0 && spheres.Length == 0) return;
        Rlgl.DrawRenderBatchActive();
        for (int i = 0; i < lines.Length; i++) DrawLine3D(lines[i].From, lines[i].To, ToRay(lines[i].Color));
        for (int i = 0; i < boxes.Length; i++) WireBox(in boxes[i]);
        for (int i = 0; i < spheres.Length; i++) WireSphere(in spheres[i]);
        Rlgl.DrawRenderBatchActive();
    }

    private static void WireBox(in DebugDraw.Box b)
    {
        var c = ToRay(b.Color);
        Vector3 h = b.Size * 0.5f;
        // Half-edges turned into world space; each corner is the centre plus or minus these three.
        // Unrotated, size (2, 4, 6) gives half-edges of 1, 2 and 3, and the first line runs from
        // (-1, -2, -3) to (1, -2, -3) about the centre.
        Vector3 x = Vector3.Transform(new Vector3(h.X, 0, 0), b.Rotation);
        Vector3 y = Vector3.Transform(new Vector3(0, h.Y, 0), b.Rotation);
        Vector3 z = Vector3.Transform(new Vector3(0, 0, h.Z), b.Rotation);
        Vector3 o = b.Center;
        // Each loop pair takes the four sign combinations of two axes and draws the edges along
        // the third, twelve in all.
        for (int sy = -1; sy <= 1; sy += 2)
        for (int sz = -1; sz <= 1; sz += 2)
            DrawLine3D(o - x + y * sy + z * sz, o + x + y * sy + z * sz, c);
        for (int sx = -1; sx <= 1; sx += 2)
        for (int sz = -1; sz <= 1; sz += 2)
            DrawLine3D(o + x * sx - y + z * sz, o + x * sx + y + z * sz, c);
        for (int sx = -1; sx <= 1; sx += 2)
        for (int sy = -1; sy <= 1; sy += 2)
            DrawLine3D(o + x * sx + y * sy - z, o + x * sx + y * sy + z, c);
    }

    private static void WireSphere(in DebugDraw.Sphere s)
    {
        const int segments = 24;
        var c = ToRay(s.Color);
        for (int i = 0; i < segments; i++)
        {
            // Each step spans 15 degrees, and the last ends at a full turn, closing the circles.
            // At radius 2 the first chord runs from (2, 0) to about (1.93, 0.52), repeated in the
            // xy, xz and yz planes.
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            float c0 = MathF.Cos(a0) * s.Radius, s0 = MathF.Sin(a0) * s.Radius;
            float c1 = MathF.Cos(a1) * s.Radius, s1 = MathF.Sin(a1) * s.Radius;
            DrawLine3D(s.Center + new Vector3(c0, s0, 0), s.Center + new Vector3(c1, s1, 0), c);
            DrawLine3D(s.Center + new Vector3(c0, 0, s0), s.Center + new Vector3(c1, 0, s1), c);
            DrawLine3D(s.Center + new Vector3(0, c0, s0), s.Center + new Vector3(0, c1, s1), c);
        }
    }

    /// <summary>
    /// Adding 0.5 before the cast, which truncates, rounds to the nearest step: 0.5 becomes 128 and
    /// 1 becomes 255. Clamping first keeps brighter or negative values from overflowing the byte.
    /// </summary>
    internal static RColor ToRay(EColor c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    /// <summary>
    /// Leaves the channels unclamped, so light and emission values above 1 reach the shader intact.
    /// </summary>
    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        DisposePictures();
        foreach (var g in m_CodeMeshes.Values) if (g.Mesh.VertexCount > 0) UnloadMesh(g.Mesh);
        m_CodeMeshes.Clear();
        for (int i = 0; i < m_Primitives.Length; i++)
            if (m_Primitives[i].VertexCount > 0) UnloadMesh(m_Primitives[i]);
        m_Textures.Dispose();
        m_Effects.Dispose();
        m_Shadows.Dispose();
        m_Batcher.Dispose();
        m_Instancer.Dispose();
        PostFilter?.Dispose();
        // The material's maps are ours to free; its shader and the default texture are released separately.
        m_Material.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo].Texture = m_White;
        MemFree(m_Material.Maps);
        m_Shader.Dispose();
        m_WaterMaterial.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo].Texture = m_White;
        m_WaterMaterial.Maps[(int)Raylib_cs.MaterialMapIndex.Metalness].Texture = default;
        MemFree(m_WaterMaterial.Maps);
        m_WaterShader.Dispose();
        m_SkyShader.Dispose();
    }
}
