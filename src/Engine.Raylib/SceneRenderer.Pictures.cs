using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using static Raylib_cs.Raylib;
using Camera3D = Raylib_cs.Camera3D;
using EMesh = TumbleDash.Engine.Rendering.Mesh;
using RenderTexture2D = Raylib_cs.RenderTexture2D;
using RMesh = Raylib_cs.Mesh;
using Rlgl = Raylib_cs.Rlgl;
using Sprite = TumbleDash.Engine.UI.Sprite;

namespace TumbleDash.Engine.Raylib;

// Pictures taken off screen: a capture copies what the renderers under an object look like at that moment (mesh,
// surface, world matrix); the next frame draws each capture once into its own render texture, lit like the scene but
// without fog, on a transparent background. The textures live until the renderer is disposed.
public sealed partial class SceneRenderer : IPictureCapture
{
    private struct CapturedPiece
    {
        public PrimitiveMesh Primitive;
        public EMesh? Code;
        public SurfaceProperties Surface;
        public Matrix4x4 World;
    }

    private sealed class PendingPicture
    {
        public int Id;
        public int Size;
        public PictureView View;
        public CapturedPiece[] Pieces = [];
    }

    private readonly List<PendingPicture> m_PendingPictures = new();
    private readonly Dictionary<int, RenderTexture2D> m_Pictures = new();
    private readonly List<MeshRenderer> m_CaptureScratch = new();
    private int m_NextPictureId = 1;

    /// <summary>Copies what <paramref name="root"/>'s renderers look like now; the picture is drawn with the next frame.</summary>
    public Sprite Capture(Transform root, in PictureView view, int size)
    {
        m_CaptureScratch.Clear();
        root.GameObject.GetComponentsInChildren(m_CaptureScratch);
        var pieces = new List<CapturedPiece>(m_CaptureScratch.Count);
        foreach (var r in m_CaptureScratch)
        {
            if (!r.IsActiveAndEnabled || (r.Mesh == null && r.Primitive == PrimitiveMesh.None)) continue;
            r.ResolveSurface(out var surface);
            pieces.Add(new CapturedPiece { Primitive = r.Primitive, Code = r.Mesh, Surface = surface, World = r.Transform.LocalToWorldMatrix });
        }
        // Opaque pieces first; see-through ones after, over them.
        pieces.Sort(static (a, b) => (a.Surface.Blend != BlendMode.Opaque).CompareTo(b.Surface.Blend != BlendMode.Opaque));
        int id = m_NextPictureId++;
        m_PendingPictures.Add(new PendingPicture { Id = id, Size = Math.Clamp(size, 8, 1024), View = view, Pieces = pieces.ToArray() });
        return Sprite.FromPicture(id);
    }

    /// <summary>The texture of a picture once it has been drawn.</summary>
    public bool TryGetPicture(int id, out Raylib_cs.Texture2D texture)
    {
        if (m_Pictures.TryGetValue(id, out var rt)) { texture = rt.Texture; return true; }
        texture = default;
        return false;
    }

    /// <summary>Pictures captured and not drawn yet.</summary>
    public int PendingPictureCount => m_PendingPictures.Count;

    // Called at the start of a frame's drawing, before the scene.
    private void DrawPendingPictures()
    {
        if (m_PendingPictures.Count == 0) return;
        // PERF: pictures are taken once at start; their drawing allocates a render texture each.
        foreach (var p in m_PendingPictures) DrawPicture(p);
        m_PendingPictures.Clear();
    }

    private void DrawPicture(PendingPicture p)
    {
        var rt = LoadRenderTexture(p.Size, p.Size);
        if (rt.Id == 0)
        {
            Log.Warning($"could not make an off-screen picture of {p.Size}x{p.Size} pixels");
            return;
        }
        SetTextureFilter(rt.Texture, Raylib_cs.TextureFilter.Bilinear);
        BeginTextureMode(rt);
        ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        var v = p.View;
        var c3 = new Camera3D
        {
            Position = v.Eye,
            Target = v.Target,
            Up = Vector3.UnitY,
            FovY = Math.Clamp(v.FieldOfView, 1f, 179f),
            Projection = Raylib_cs.CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(0.02, 100.0);
        Handedness.Begin3D(c3);
        SetFrameUniforms(v.Eye);
        SetShaderValue(m_Shader.Shader, m_Shader.FogRange, new Vector2(1e30f, 2e30f), Raylib_cs.ShaderUniformDataType.Vec2);
        bool blended = false;
        foreach (var piece in p.Pieces)
        {
            if (piece.Surface.Blend != BlendMode.Opaque && !blended)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                blended = true;
            }
            RMesh? mesh = MeshOf(piece);
            if (mesh is { } m) DrawSurface(m, in piece.Surface, piece.World);
        }
        Rlgl.DrawRenderBatchActive();
        if (blended) Rlgl.EnableDepthMask();
        Handedness.End3D();
        EndTextureMode();
        m_Pictures[p.Id] = rt;
    }

    private RMesh? MeshOf(in CapturedPiece piece)
    {
        if (piece.Code != null) return TryGetCodeMesh(piece.Code, out var code) ? code : null;
        int k = (int)piece.Primitive;
        return k > 0 && k < m_Primitives.Length ? m_Primitives[k] : null;
    }

    private void DisposePictures()
    {
        foreach (var rt in m_Pictures.Values) UnloadRenderTexture(rt);
        m_Pictures.Clear();
        m_PendingPictures.Clear();
    }
}
