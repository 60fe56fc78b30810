using System.Numerics;
using TumbleDash.Engine.Rendering;
using static Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace TumbleDash.Engine.Raylib;

/// <summary>
/// Merges meshes that stand still into few: an opaque renderer whose place and surface have not changed for
/// <see cref="StillFrames"/> frames joins the batch of its surface (its colour aside, which its vertices carry) and
/// stretch of the course (<see cref="ChunkLength"/> units along z), whose geometry is built once in world space and
/// drawn with one call. A member that moves, changes
/// its look, switches off or goes away leaves its batch at once (the batch's other members are drawn one by one until
/// it is rebuilt, a few batches a frame), so what is drawn is always what the renderers say. A stage's walls, floors,
/// fences and props settle a moment after it is built and are then drawn in a few dozen calls; racers, obstacles and
/// coins keep moving and are drawn as before.
/// </summary>
internal sealed class StaticBatcher : IDisposable
{
    public const int StillFrames = 10;
    public const float ChunkLength = 24f;
    /// <summary>Batches (re)built per frame at most, so a stage settling costs no long frame.</summary>
    public const int BuildsPerFrame = 3;

    private sealed class Track
    {
        public MeshRenderer Renderer = null!;
        public Matrix4x4 World;
        public SurfaceProperties Surface;
        public PrimitiveMesh Primitive;
        public Rendering.Mesh? Mesh;
        public int MeshVersion;
        public int Still;
        public int SeenFrame;
        public Batch? Batch;
    }

    private readonly record struct BatchKey(SurfaceProperties Surface, int Chunk, int Layer);

    private sealed class Batch
    {
        public BatchKey Key;
        public readonly List<Track> Members = new();
        public RMesh Mesh;
        public bool Built;
        public bool Dirty;
        public Vector3 Center;
        public float Radius;
    }

    private readonly Dictionary<MeshRenderer, Track> m_Tracks = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<BatchKey, Batch> m_Batches = new();
    private readonly List<Batch> m_BatchList = new();
    private readonly List<MeshRenderer> m_Gone = new();
    private readonly Func<PrimitiveMesh, MeshBuilder?> m_Primitive;
    private int m_Frame;

    // PERF: the key's equality and hash go through the surface's fields by reflection; they are used only when a
    // piece joins a batch or a batch is dropped, never per frame.
    /// <summary>Batches drawn in the last frame and the renderers they stood for.</summary>
    public int BatchesDrawn { get; private set; }
    public int MembersDrawn { get; private set; }

    public StaticBatcher(Func<PrimitiveMesh, MeshBuilder?> primitive) => m_Primitive = primitive;

    public void BeginFrame()
    {
        m_Frame++;
        BatchesDrawn = 0;
        MembersDrawn = 0;
    }

    /// <summary>Looks at an enabled opaque renderer of the lit shader: true when a built batch draws it this frame.</summary>
    public bool Absorb(MeshRenderer r)
    {
        if (!m_Tracks.TryGetValue(r, out var t))
        {
            // PERF: one record per renderer, made the first frame it is seen; reused for as long as it lives.
            t = new Track { Renderer = r, World = r.Transform.LocalToWorldMatrix, Primitive = r.Primitive, Mesh = r.Mesh, MeshVersion = r.Mesh?.Version ?? 0, SeenFrame = m_Frame };
            r.ResolveSurface(out t.Surface);
            m_Tracks.Add(r, t);
            return false;
        }
        t.SeenFrame = m_Frame;
        Matrix4x4 world = r.Transform.LocalToWorldMatrix;
        r.ResolveSurface(out var s);
        if (world != t.World || !Same(in s, in t.Surface) || r.Primitive != t.Primitive || !ReferenceEquals(r.Mesh, t.Mesh)
            || (r.Mesh != null && r.Mesh.Version != t.MeshVersion))
        {
            t.World = world;
            t.Surface = s;
            t.Primitive = r.Primitive;
            t.Mesh = r.Mesh;
            t.MeshVersion = r.Mesh?.Version ?? 0;
            t.Still = 0;
            Leave(t);
            return false;
        }
        if (t.Batch != null) return t.Batch.Built && !t.Batch.Dirty;
        if (++t.Still < StillFrames) return false;
        if (MovesByDesign(r)) { t.Still = int.MinValue; return false; }
        Join(t);
        return false;
    }

    /// <summary>Draws every built batch in view through <paramref name="draw"/>; then forgets renderers not seen this
    /// frame and rebuilds a few changed batches.</summary>
    public void DrawAndMaintain(in ViewFrustum view, Action<RMesh, SurfaceProperties> draw)
    {
        for (int i = 0; i < m_BatchList.Count; i++)
        {
            var b = m_BatchList[i];
            if (!b.Built || b.Dirty || !view.Sees(b.Center, b.Radius)) continue;
            draw(b.Mesh, b.Key.Surface);
            BatchesDrawn++;
            MembersDrawn += b.Members.Count;
        }

        m_Gone.Clear();
        foreach (var kv in m_Tracks) if (kv.Value.SeenFrame != m_Frame) m_Gone.Add(kv.Key);
        for (int i = 0; i < m_Gone.Count; i++)
        {
            var t = m_Tracks[m_Gone[i]];
            Leave(t);
            m_Tracks.Remove(m_Gone[i]);
        }

        int builds = 0;
        for (int i = m_BatchList.Count - 1; i >= 0 && builds < BuildsPerFrame; i--)
        {
            var b = m_BatchList[i];
            if (!b.Dirty) continue;
            if (b.Built) { UnloadMesh(b.Mesh); b.Built = false; }
            if (b.Members.Count == 0)
            {
                b.Dirty = false;
                m_Batches.Remove(b.Key);
                m_BatchList.RemoveAt(i);
                continue;
            }
            Build(b);
            builds++;
        }
    }

    /// <summary>A piece under a body or an animator moves whenever it likes (a racer waiting at the start, a
    /// turning bar between two swings): it is never merged, so no batch is rebuilt for it.</summary>
    private static bool MovesByDesign(MeshRenderer r)
    {
        for (var t = r.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.GetComponent<Physics.Rigidbody>() != null || go.GetComponent<Animation.Animator>() != null) return true;
        }
        return false;
    }

    private void Join(Track t)
    {
        var m = t.World;
        // Pieces of one surface but different colours share a batch: each carries its colour in its vertices.
        var surface = t.Surface;
        surface.Color = TumbleDash.Engine.Core.Color.White;
        var key = new BatchKey(surface, (int)MathF.Floor(m.M43 / ChunkLength), t.Renderer.GameObject.Layer);
        if (!m_Batches.TryGetValue(key, out var b))
        {
            b = new Batch { Key = key };
            m_Batches.Add(key, b);
            m_BatchList.Add(b);
        }
        b.Members.Add(t);
        b.Dirty = true;
        t.Batch = b;
    }

    private static void Leave(Track t)
    {
        var b = t.Batch;
        if (b == null) return;
        b.Members.Remove(t);
        b.Dirty = true;
        t.Batch = null;
    }

    /// <summary>The members' geometry in world space in one mesh: normals by the inverse transpose, mirrored pieces
    /// with their triangles turned so they keep facing out.</summary>
    private void Build(Batch b)
    {
        // PERF: building a batch allocates its vertex lists and the GPU mesh; it happens when pieces settle or leave.
        var all = new MeshBuilder { Colors = new List<Raylib_cs.Color>() };
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < b.Members.Count; i++)
        {
            var t = b.Members[i];
            var src = t.Mesh != null ? MeshBuilder.FromMesh(t.Mesh) : m_Primitive(t.Primitive);
            if (src == null) continue;
            var w = t.World;
            Matrix4x4.Invert(w, out var inv);
            var normalM = Matrix4x4.Transpose(inv);
            bool mirrored = w.GetDeterminant() < 0f;
            int first = all.Positions.Count;
            // The colour as a draw of the piece alone passes it (8 bits a channel).
            var color = SceneRenderer.ToRay(t.Surface.Color);
            for (int v = 0; v < src.Positions.Count; v++)
            {
                Vector3 p = Vector3.Transform(src.Positions[v], w);
                Vector3 n = Vector3.TransformNormal(src.Normals[v], normalM);
                float len = n.Length();
                all.Add(p, len > 1e-8f ? n / len : n, src.UVs[v]);
                all.Colors.Add(color);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            var idx = src.Indices;
            for (int k = 0; k + 2 < idx.Count; k += 3)
            {
                if (mirrored) all.Triangle(first + idx[k], first + idx[k + 2], first + idx[k + 1]);
                else all.Triangle(first + idx[k], first + idx[k + 1], first + idx[k + 2]);
            }
        }
        b.Dirty = false;
        if (all.Positions.Count == 0) return;
        b.Mesh = all.Upload();
        b.Built = true;
        b.Center = (min + max) * 0.5f;
        b.Radius = (max - min).Length() * 0.5f;
    }

    private static bool Same(in SurfaceProperties a, in SurfaceProperties b) =>
        a.Color == b.Color && a.Emission == b.Emission && a.Texture == b.Texture && a.TextureScale == b.TextureScale
        && a.TextureOffset == b.TextureOffset && a.Gloss == b.Gloss && a.Unlit == b.Unlit && a.Blend == b.Blend;

    public void Dispose()
    {
        foreach (var b in m_BatchList) if (b.Built) UnloadMesh(b.Mesh);
        m_BatchList.Clear();
        m_Batches.Clear();
        m_Tracks.Clear();
    }
}
