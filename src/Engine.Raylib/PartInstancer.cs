using System.Numerics;
using Raylib_cs;
using TumbleDash.Engine.Rendering;
using static Raylib_cs.Raylib;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using Shader = Raylib_cs.Shader;

namespace TumbleDash.Engine.Raylib;

/// <summary>
/// Moving pieces drawn together: the opaque lit primitive parts that the static merge cannot take (racers' bodies,
/// heads, hats and limbs, obstacles, coins) are gathered per primitive and surface (texture, tiling, emission, gloss)
/// and drawn with one instanced call per group, each part with its own transform and colour. A group of one is drawn
/// as before. The fragment shader is the lit one: only where the transform and colour come from differs.
/// </summary>
internal sealed unsafe class PartInstancer : IDisposable
{
    // Each part's transform goes to the shader as a matrix whose bottom row (always 0, 0, 0, 1 for a placement)
    // carries the part's colour instead; the vertex shader puts the row back.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            mat4 m = instanceTransform;
            fragColor = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragUV = vertexTexCoord;
            fragNormal = normalize(transpose(inverse(mat3(m))) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    private sealed class Group
    {
        public int Primitive;
        public SurfaceProperties Surface;
        public Vector4 Uv;
        public Vector3 Emission;
        public Vector2 Shading;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        // The first part as it came, drawn the ordinary way when it stays alone.
        public Matrix4x4 FirstWorld;
        public SurfaceProperties FirstSurface;
    }

    private readonly Shader m_Shader;
    private RMaterial m_Material;
    private readonly Texture2D m_White;
    private readonly int m_LightDir, m_LightColor, m_SkyAmb, m_GroundAmb, m_ViewPos, m_FogColor, m_FogRange, m_UvXform, m_Emission, m_Surface;
    private readonly RMesh[] m_Meshes;
    private readonly List<Group> m_Groups = new();
    private int m_Used;

    /// <summary>Parts taken this frame, and the instanced calls that drew them.</summary>
    public int Parts { get; private set; }
    public int Calls { get; private set; }

    public PartInstancer(MeshBuilder?[] primitives, Texture2D white)
    {
        m_Shader = LoadShaderFromMemory(Vertex, LitShader.FragmentSource);
        if (m_Shader.Id == 0 || m_Shader.Id == Rlgl.GetShaderIdDefault() || !IsShaderValid(m_Shader))
            throw new InvalidOperationException("the instanced lit shader did not compile or link (OpenGL 3.3 is needed)");
        m_Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(m_Shader, "instanceTransform");
        m_LightDir = GetShaderLocation(m_Shader, "lightDir");
        m_LightColor = GetShaderLocation(m_Shader, "lightColor");
        m_SkyAmb = GetShaderLocation(m_Shader, "skyAmb");
        m_GroundAmb = GetShaderLocation(m_Shader, "groundAmb");
        m_ViewPos = GetShaderLocation(m_Shader, "viewPos");
        m_FogColor = GetShaderLocation(m_Shader, "fogColor");
        m_FogRange = GetShaderLocation(m_Shader, "fogRange");
        m_UvXform = GetShaderLocation(m_Shader, "uvXform");
        m_Emission = GetShaderLocation(m_Shader, "emission");
        m_Surface = GetShaderLocation(m_Shader, "surface");
        m_Material = LoadMaterialDefault();
        m_Material.Shader = m_Shader;
        m_White = white;
        // Copies of the primitives of their own: the instanced attributes raylib sets on a mesh stay bound to it.
        m_Meshes = new RMesh[primitives.Length];
        for (int i = 0; i < primitives.Length; i++)
            if (primitives[i] is { } p) m_Meshes[i] = p.Upload();
    }

    /// <summary>The frame's light, ambient, eye and fog, the same values the lit shader gets.</summary>
    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 skyAmb, Vector3 groundAmb, Vector3 eye, Vector3 fogColor, Vector2 fog)
    {
        SetShaderValue(m_Shader, m_LightDir, lightDir, ShaderUniformDataType.Vec3);
        SetShaderValue(m_Shader, m_LightColor, lightColor, ShaderUniformDataType.Vec3);
        SetShaderValue(m_Shader, m_SkyAmb, skyAmb, ShaderUniformDataType.Vec3);
        SetShaderValue(m_Shader, m_GroundAmb, groundAmb, ShaderUniformDataType.Vec3);
        SetShaderValue(m_Shader, m_ViewPos, eye, ShaderUniformDataType.Vec3);
        SetShaderValue(m_Shader, m_FogColor, fogColor, ShaderUniformDataType.Vec3);
        SetShaderValue(m_Shader, m_FogRange, fog, ShaderUniformDataType.Vec2);
        for (int i = 0; i < m_Used; i++) m_Groups[i].Count = 0;
        m_Used = 0;
        Parts = 0;
        Calls = 0;
    }

    /// <summary>Takes an opaque lit part of primitive <paramref name="primitive"/> into its group for this frame.</summary>
    public void Add(int primitive, in SurfaceProperties s, in Matrix4x4 world)
    {
        var uv = new Vector4(s.TextureScale.X, s.TextureScale.Y, s.TextureOffset.X, s.TextureOffset.Y);
        var emission = new Vector3(s.Emission.R, s.Emission.G, s.Emission.B);
        var shading = new Vector2(s.Gloss, s.Unlit ? 1f : 0f);
        Group? g = null;
        for (int i = 0; i < m_Used; i++)
        {
            var c = m_Groups[i];
            if (c.Primitive == primitive && c.Surface.Texture == s.Texture && c.Uv == uv && c.Emission == emission && c.Shading == shading) { g = c; break; }
        }
        if (g == null)
        {
            if (m_Used == m_Groups.Count) m_Groups.Add(new Group()); // grows while warming up only
            g = m_Groups[m_Used++];
            g.Primitive = primitive;
            g.Surface = s;
            g.Uv = uv;
            g.Emission = emission;
            g.Shading = shading;
            g.Count = 0;
            g.FirstWorld = world;
            g.FirstSurface = s;
        }
        if (g.Count == g.Transforms.Length) Array.Resize(ref g.Transforms, g.Count * 2); // grows while warming up only
        // The colour as the ordinary draw passes it (8 bits a channel), so both ways shade alike.
        var rc = SceneRenderer.ToRay(s.Color);
        var t = Matrix4x4.Transpose(world);
        t.M41 = rc.R / 255f;
        t.M42 = rc.G / 255f;
        t.M43 = rc.B / 255f;
        t.M44 = rc.A / 255f;
        g.Transforms[g.Count++] = t;
        Parts++;
    }

    /// <summary>Draws every group: an instanced call per group of two or more, <paramref name="single"/> for a part alone.</summary>
    public void Flush(ProceduralTextures textures, Action<int, SurfaceProperties, Matrix4x4> single)
    {
        for (int i = 0; i < m_Used; i++)
        {
            var g = m_Groups[i];
            if (g.Count == 1)
            {
                single(g.Primitive, g.FirstSurface, g.FirstWorld);
                continue;
            }
            SetShaderValue(m_Shader, m_UvXform, g.Uv, ShaderUniformDataType.Vec4);
            SetShaderValue(m_Shader, m_Emission, g.Emission, ShaderUniformDataType.Vec3);
            SetShaderValue(m_Shader, m_Surface, g.Shading, ShaderUniformDataType.Vec2);
            ref var albedo = ref m_Material.Maps[(int)MaterialMapIndex.Albedo];
            albedo.Texture = g.Surface.Texture == TextureKind.None ? m_White : textures.Get(g.Surface.Texture);
            albedo.Color = Color.White;
            DrawMeshInstanced(m_Meshes[g.Primitive], m_Material, g.Transforms, g.Count);
            Calls++;
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < m_Meshes.Length; i++)
            if (m_Meshes[i].VertexCount > 0) UnloadMesh(m_Meshes[i]);
        m_Material.Maps[(int)MaterialMapIndex.Albedo].Texture = m_White;
        MemFree(m_Material.Maps);
        UnloadShader(m_Shader);
    }
}
