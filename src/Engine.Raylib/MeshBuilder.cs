using System.Numerics;
using TumbleDash.Engine.Rendering;
using static Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace TumbleDash.Engine.Raylib;

/// <summary>
/// Geometry on the CPU side before upload: positions, normals, texture coordinates and triangles in the game's
/// left-handed world. Uploaded triangles face outward by the right-hand rule, which the mirrored projection and the
/// flipped cull face of the 3D pass turn into correctly facing triangles on screen.
/// </summary>
internal sealed class MeshBuilder
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> UVs = new();
    public readonly List<int> Indices = new();
    /// <summary>Colour per vertex, when given for every vertex (merged batches carry their pieces' colours so).</summary>
    public List<Raylib_cs.Color>? Colors;

    public int Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p);
        Normals.Add(n);
        UVs.Add(uv);
        return Positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Turns every triangle so its right-hand-rule normal agrees with its vertex normals; the builders
    /// then need not track winding, and imported geometry with normals draws right whatever its order.</summary>
    public void OrientByNormals()
    {
        for (int i = 0; i + 2 < Indices.Count; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            Vector3 geo = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            Vector3 n = Normals[a] + Normals[b] + Normals[c];
            if (Vector3.Dot(geo, n) < 0f)
            {
                Indices[i + 1] = c;
                Indices[i + 2] = b;
            }
        }
    }

    /// <summary>Copies into a raylib mesh and uploads it (indexed when it fits 16-bit indices, else expanded).</summary>
    public unsafe RMesh Upload()
    {
        int triangles = Indices.Count / 3;
        bool indexed = Positions.Count <= ushort.MaxValue;
        int vertexCount = indexed ? Positions.Count : triangles * 3;
        var m = new RMesh(vertexCount, triangles);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        var pos = m.VerticesAs<Vector3>();
        var nrm = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        bool colored = Colors != null && Colors.Count == Positions.Count;
        if (colored) m.AllocColors();
        var col = colored ? m.ColorsAs<Raylib_cs.Color>() : default;
        if (indexed)
        {
            m.AllocIndices();
            var idx = m.IndicesAs<ushort>();
            for (int i = 0; i < Positions.Count; i++) { pos[i] = Positions[i]; nrm[i] = Normals[i]; uv[i] = UVs[i]; }
            if (colored) for (int i = 0; i < Positions.Count; i++) col[i] = Colors![i];
            for (int i = 0; i < triangles * 3; i++) idx[i] = (ushort)Indices[i];
        }
        else
        {
            for (int i = 0; i < triangles * 3; i++)
            {
                int s = Indices[i];
                pos[i] = Positions[s]; nrm[i] = Normals[s]; uv[i] = UVs[s];
                if (colored) col[i] = Colors![s];
            }
        }
        UploadMesh(ref m, false);
        return m;
    }

    // ---- Built-in shapes, at the sizes the engine documents for PrimitiveMesh ----

    public static MeshBuilder Build(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Cube => Cube(),
        PrimitiveMesh.Sphere => Capsule(0.5f, 0f, 12, 18),
        PrimitiveMesh.Cylinder => Cylinder(0.5f, 1f, 18),
        PrimitiveMesh.Capsule => Capsule(0.5f, 0.5f, 12, 18),
        PrimitiveMesh.Plane => Plane(),
        PrimitiveMesh.Quad => Quad(),
        PrimitiveMesh.Cone => Cone(0.5f, 1f, 18),
        _ => Cube(),
    };

    /// <summary>A face seen from outside reads its texture upright: u to the viewer's right, v down.</summary>
    private static void Face(MeshBuilder b, Vector3 n, Vector3 up)
    {
        Vector3 right = Vector3.Cross(up, -n); // left-handed: right = up x forward, the viewer looks along -n
        Vector3 c = n * 0.5f;
        Vector3 r = right * 0.5f, u = up * 0.5f;
        int i0 = b.Add(c - r + u, n, new Vector2(0, 0));
        int i1 = b.Add(c + r + u, n, new Vector2(1, 0));
        int i2 = b.Add(c + r - u, n, new Vector2(1, 1));
        int i3 = b.Add(c - r - u, n, new Vector2(0, 1));
        b.Quad(i0, i1, i2, i3);
    }

    private static MeshBuilder Cube()
    {
        var b = new MeshBuilder();
        Face(b, Vector3.UnitZ, Vector3.UnitY);
        Face(b, -Vector3.UnitZ, Vector3.UnitY);
        Face(b, Vector3.UnitX, Vector3.UnitY);
        Face(b, -Vector3.UnitX, Vector3.UnitY);
        Face(b, Vector3.UnitY, Vector3.UnitZ);
        Face(b, -Vector3.UnitY, Vector3.UnitZ);
        b.OrientByNormals();
        return b;
    }

    /// <summary>1 x 1 in xz facing +y; the image's top row lies at +z, so it reads upright to a camera looking along +z.</summary>
    private static MeshBuilder Plane()
    {
        var b = new MeshBuilder();
        Face(b, Vector3.UnitY, Vector3.UnitZ);
        // Face builds a cube's side half a unit out; the plane lies through the origin.
        for (int i = 0; i < b.Positions.Count; i++) b.Positions[i] -= new Vector3(0f, 0.5f, 0f);
        b.OrientByNormals();
        return b;
    }

    /// <summary>1 x 1 in xy facing -z (towards a camera behind it).</summary>
    private static MeshBuilder Quad()
    {
        var b = new MeshBuilder();
        Vector3 n = -Vector3.UnitZ;
        int i0 = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 0));
        int i1 = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 0));
        int i2 = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 1));
        int i3 = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 1));
        b.Quad(i0, i1, i2, i3);
        b.OrientByNormals();
        return b;
    }

    /// <summary>A capsule along y: hemispheres of <paramref name="radius"/> around a straight part of
    /// 2 * <paramref name="halfStraight"/>; with no straight part it is a sphere.</summary>
    private static MeshBuilder Capsule(float radius, float halfStraight, int rings, int slices)
    {
        var b = new MeshBuilder();
        int half = rings / 2;
        var rowStart = new List<int>();
        float totalV = 2f * radius + 2f * halfStraight;
        void Row(int k, float yOffset)
        {
            float theta = MathF.PI * k / rings; // 0 at the top pole
            float y = MathF.Cos(theta), rr = MathF.Sin(theta);
            rowStart.Add(b.Positions.Count);
            for (int j = 0; j <= slices; j++)
            {
                float phi = 2f * MathF.PI * j / slices;
                var n = new Vector3(rr * MathF.Cos(phi), y, rr * MathF.Sin(phi));
                var p = n * radius + new Vector3(0, yOffset, 0);
                float v = (radius + halfStraight - p.Y) / totalV;
                b.Add(p, n, new Vector2((float)j / slices, v));
            }
        }
        for (int k = 0; k <= half; k++) Row(k, halfStraight);
        for (int k = halfStraight > 0f ? half : half + 1; k <= rings; k++) Row(k, -halfStraight);

        for (int r = 0; r + 1 < rowStart.Count; r++)
        {
            bool topPole = r == 0, bottomPole = r + 1 == rowStart.Count - 1;
            for (int j = 0; j < slices; j++)
            {
                int a = rowStart[r] + j, a1 = a + 1, c = rowStart[r + 1] + j, c1 = c + 1;
                if (!topPole) b.Triangle(a, a1, c1);
                if (!bottomPole) b.Triangle(a, c1, c);
            }
        }
        b.OrientByNormals();
        return b;
    }

    private static MeshBuilder Cylinder(float radius, float height, int slices)
    {
        var b = new MeshBuilder();
        float h = height * 0.5f;
        int side = b.Positions.Count;
        for (int j = 0; j <= slices; j++)
        {
            float phi = 2f * MathF.PI * j / slices;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            b.Add(n * radius + new Vector3(0, h, 0), n, new Vector2((float)j / slices, 0));
            b.Add(n * radius - new Vector3(0, h, 0), n, new Vector2((float)j / slices, 1));
        }
        for (int j = 0; j < slices; j++)
        {
            int t0 = side + j * 2, b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
            b.Quad(t0, t1, b1, b0);
        }
        Cap(b, radius, h, Vector3.UnitY, slices);
        Cap(b, radius, -h, -Vector3.UnitY, slices);
        b.OrientByNormals();
        return b;
    }

    private static void Cap(MeshBuilder b, float radius, float y, Vector3 n, int slices)
    {
        int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int ring = b.Positions.Count;
        for (int j = 0; j <= slices; j++)
        {
            float phi = 2f * MathF.PI * j / slices;
            float cx = MathF.Cos(phi), cz = MathF.Sin(phi);
            b.Add(new Vector3(cx * radius, y, cz * radius), n, new Vector2(0.5f + cx * 0.5f, 0.5f - cz * 0.5f));
        }
        for (int j = 0; j < slices; j++) b.Triangle(centre, ring + j, ring + j + 1);
    }

    private static MeshBuilder Cone(float radius, float height, int slices)
    {
        var b = new MeshBuilder();
        float h = height * 0.5f;
        float slope = radius / height;
        for (int j = 0; j < slices; j++)
        {
            float p0 = 2f * MathF.PI * j / slices, p1 = 2f * MathF.PI * (j + 1) / slices, pm = (p0 + p1) * 0.5f;
            var n0 = Vector3.Normalize(new Vector3(MathF.Cos(p0), slope, MathF.Sin(p0)));
            var n1 = Vector3.Normalize(new Vector3(MathF.Cos(p1), slope, MathF.Sin(p1)));
            var nm = Vector3.Normalize(new Vector3(MathF.Cos(pm), slope, MathF.Sin(pm)));
            int apex = b.Add(new Vector3(0, h, 0), nm, new Vector2((j + 0.5f) / slices, 0));
            int a = b.Add(new Vector3(MathF.Cos(p0) * radius, -h, MathF.Sin(p0) * radius), n0, new Vector2((float)j / slices, 1));
            int c = b.Add(new Vector3(MathF.Cos(p1) * radius, -h, MathF.Sin(p1) * radius), n1, new Vector2((float)(j + 1) / slices, 1));
            b.Triangle(apex, a, c);
        }
        Cap(b, radius, -h, -Vector3.UnitY, slices);
        b.OrientByNormals();
        return b;
    }

    /// <summary>Geometry made by game code. Triangles with normals are oriented by them; without normals the
    /// documented order (counter-clockwise seen from the front) decides, and smooth normals are computed.</summary>
    public static MeshBuilder FromMesh(Rendering.Mesh mesh)
    {
        var b = new MeshBuilder();
        var v = mesh.Vertices;
        bool hasNormals = mesh.Normals.Length == v.Length && v.Length > 0;
        bool hasUV = mesh.UV.Length == v.Length;
        for (int i = 0; i < v.Length; i++)
            b.Add(v[i], hasNormals ? mesh.Normals[i] : Vector3.Zero, hasUV ? mesh.UV[i] : Vector2.Zero);

        var idx = mesh.Indices;
        if (idx.Length == 0)
        {
            for (int i = 0; i + 2 < v.Length; i += 3) b.Triangle(i, i + 1, i + 2);
        }
        else
        {
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                int a = idx[i], c1 = idx[i + 1], c2 = idx[i + 2];
                if ((uint)a >= (uint)v.Length || (uint)c1 >= (uint)v.Length || (uint)c2 >= (uint)v.Length)
                    throw new InvalidDataException($"mesh \"{mesh.Name}\": triangle {i / 3} points past its {v.Length} vertices");
                b.Triangle(a, c1, c2);
            }
        }

        if (hasNormals)
        {
            b.OrientByNormals();
        }
        else
        {
            // Seen from the front in the left-handed view, counter-clockwise means the right-hand-rule normal
            // points away from the viewer: reverse each triangle, then average face normals per vertex.
            for (int i = 0; i + 2 < b.Indices.Count; i += 3)
                (b.Indices[i + 1], b.Indices[i + 2]) = (b.Indices[i + 2], b.Indices[i + 1]);
            for (int i = 0; i + 2 < b.Indices.Count; i += 3)
            {
                int a = b.Indices[i], c1 = b.Indices[i + 1], c2 = b.Indices[i + 2];
                Vector3 n = Vector3.Cross(b.Positions[c1] - b.Positions[a], b.Positions[c2] - b.Positions[a]);
                b.Normals[a] += n; b.Normals[c1] += n; b.Normals[c2] += n;
            }
            for (int i = 0; i < b.Normals.Count; i++)
            {
                var n = b.Normals[i];
                b.Normals[i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            }
        }
        return b;
    }
}
