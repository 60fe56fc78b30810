/*
 * Compiles the water and sky shader programs and looks up their uniform locations once, so that
 * code drawing with them can set values without searching by name. Both classes work alike: the
 * constructor loads the program, throws if it is unusable, then fills the public location fields;
 * Dispose unloads it. The classes set no uniform values and draw nothing themselves, so their user
 * must supply the values before drawing. A graphics context must exist from construction to
 * disposal.
 */
using static Raylib_cs.Raylib;
using Shader = Raylib_cs.Shader;

namespace TumbleDash.Engine.Raylib;

/// <summary>
/// Water: two layers of the water texture in world space (so neighbouring pieces meet without a seam) flowing
/// along "_MoveDirection" and bent by the distortion texture, a colour that deepens away from the shore over
/// "_WaterDepth" units ("_WaterDeep" how much), more see-through at the shore ("_WaterMinAlpha"), gentle wave
/// highlights ("_WaterHeight") and a broken foam band of "_BorderWidth" units along the edges.
/// </summary>
internal sealed class WaterShader : IDisposable
{
    /// <summary>
    /// The lengths of the model matrix's x and z columns are the piece's scale, whatever its
    /// rotation. Scaled by 8 on x, halfSize.x is 4 and a corner at 0.5 gets localPos.x = 4, so the
    /// fragment shader finds distance 0 at that side.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPos;
        out vec2 localPos;
        out vec2 halfSize;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            // The piece's half extent in world units: object space spans -0.5..0.5 on x and z.
            halfSize = 0.5 * vec2(length(matModel[0].xyz), length(matModel[2].xyz));
            localPos = vertexPosition.xz * 2.0 * halfSize;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The second texture layer is 1.7 times finer and drifts against the first, which hides the
    /// repeat. Depth, alpha and foam all follow from shore, the distance to the nearest side: with
    /// a depth of 4 and a minimum alpha of 0.4, a pixel 1 unit in has deep = 0.25 and alpha 0.55
    /// before the water colour's own alpha. The pattern moves the foam's edge between 0.75 and 1.25
    /// border widths, and foam raises alpha so the band stays solid. lightDir points from the light
    /// towards the water. The two fog distances must differ, as their difference is a divisor.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec2 localPos;
        in vec2 halfSize;
        uniform sampler2D texture0;   // _WaterTex
        uniform sampler2D texture1;   // _DistTex
        uniform vec4 waterColor;      // _WaterColor
        uniform vec4 borderColor;     // _BorderColor
        uniform vec4 tiling;          // _Tiling
        uniform vec4 distTiling;      // _DistTiling
        uniform vec4 moveDirection;   // _MoveDirection (x, 0, z, 0)
        uniform vec4 waterParams;     // _TextureVisibility, _WaterHeight, _WaterDeep, _WaterDepth
        uniform vec2 edgeParams;      // _WaterMinAlpha, _BorderWidth
        uniform float time;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec2 world = fragPos.xz * 0.1;
            vec2 flow = moveDirection.xz * time;
            vec2 dist = texture(texture1, world * distTiling.xy + vec2(time * 0.03, -time * 0.02)).rg * 2.0 - 1.0;
            vec2 uv = world * tiling.xy + flow + dist * 0.06;
            float a = texture(texture0, uv).r;
            float b = texture(texture0, uv * 1.7 + vec2(0.37, 0.61) - flow * 0.6).r;
            float pattern = clamp(a * 0.6 + b * 0.4, 0.0, 1.0);

            // Distance to the nearest side of the piece, in world units (interpolated per pixel, not per corner).
            vec2 edgeDist = halfSize - abs(localPos);
            float shore = min(edgeDist.x, edgeDist.y);
            float deep = clamp(shore / max(waterParams.w, 0.001), 0.0, 1.0);
            vec3 shallow = mix(waterColor.rgb, vec3(1.0), 0.25);
            vec3 col = mix(shallow, waterColor.rgb * (1.0 - waterParams.z), deep);
            col = mix(col, col + vec3(0.35), smoothstep(0.55, 0.9, pattern) * waterParams.x);

            // Waves: tilt the normal by the distortion for a moving sparkle of the sun.
            vec3 n = normalize(vec3(dist.x * waterParams.y * 4.0, 1.0, dist.y * waterParams.y * 4.0));
            vec3 v = normalize(viewPos - fragPos);
            vec3 h = normalize(v - lightDir);
            float sparkle = pow(max(dot(n, h), 0.0), 64.0);
            col += lightColor * sparkle * 0.6;

            float foamEdge = edgeParams.y * (0.75 + 0.5 * pattern);
            float foam = 1.0 - smoothstep(foamEdge * 0.6, foamEdge, shore);
            col = mix(col, borderColor.rgb, foam * borderColor.a);

            float alpha = mix(edgeParams.x, 1.0, deep) * waterColor.a;
            alpha = max(alpha, foam);
            float f = clamp((distance(viewPos, fragPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(col, fogColor, f), alpha);
        }
        """;

    public readonly Shader Shader;
    /// <summary>
    /// Locations belong to this program only and must not be used with another shader. The matrices
    /// and texture0 have no field because raylib finds them by their standard names.
    /// </summary>
    public readonly int DistTex, WaterColor, BorderColor, Tiling, DistTiling, MoveDirection, WaterParams, EdgeParams, Time,
        LightDir, LightColor, ViewPos, FogColor, FogRange;

    public WaterShader()
    {
        Shader = LoadShaderFromMemory(Vertex, Fragment);
        // raylib may return its default shader after a failed compile, which would draw but ignore
        // these uniforms, so that id counts as failure too.
        if (Shader.Id == 0 || Shader.Id == Raylib_cs.Rlgl.GetShaderIdDefault() || !IsShaderValid(Shader))
            throw new InvalidOperationException("the water shader did not compile or link (OpenGL 3.3 is needed)");
        DistTex = Loc("texture1");
        WaterColor = Loc("waterColor");
        BorderColor = Loc("borderColor");
        Tiling = Loc("tiling");
        DistTiling = Loc("distTiling");
        MoveDirection = Loc("moveDirection");
        WaterParams = Loc("waterParams");
        EdgeParams = Loc("edgeParams");
        Time = Loc("time");
        LightDir = Loc("lightDir");
        LightColor = Loc("lightColor");
        ViewPos = Loc("viewPos");
        FogColor = Loc("fogColor");
        FogRange = Loc("fogRange");
        // When raylib draws a mesh it binds each material map to the sampler in the matching slot,
        // so the distortion texture belongs in the material's emission map. DistTex must be looked
        // up first. Locs is a pointer, so copies of the Shader struct see this entry too.
        unsafe { Shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MapEmission] = DistTex; }
    }

    /// <summary>
    /// Gives -1 for a name that is not an active uniform, and raylib ignores values set there, so a
    /// misspelt name fails silently.
    /// </summary>
    private int Loc(string name) => GetShaderLocation(Shader, name);

    /// <summary>
    /// Copies of the Shader struct, such as one held in a material, refer to the same program and
    /// must not be used after this.
    /// </summary>
    public void Dispose() => UnloadShader(Shader);
}

/// <summary>
/// The sky behind everything: per pixel, the view ray's height above the horizon blends "_ColorMax" (at the
/// horizon) into "_ColorMin" (overhead), so the gradient stays put while the camera turns.
/// </summary>
internal sealed class SkyShader : IDisposable
{
    /// <summary>
    /// Rebuilds each pixel's view ray from its place on screen, so resolution must be the render
    /// target's size in pixels and the camera axes unit length. With a level camera and a 60 degree
    /// field of view, the top centre pixel looks 30 degrees up: dir.y = 0.5 and t is about 0.98,
    /// almost all colorMin. At the horizon dir.y = 0 gives t of about 0.02.
    /// </summary>
    private const string Fragment = """
        #version 330
        uniform vec2 resolution;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec2 tanHalf;        // tan(fov / 2) * aspect, tan(fov / 2)
        uniform vec4 colorMin;       // _ColorMin, overhead
        uniform vec4 colorMax;       // _ColorMax, at the horizon
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 dir = normalize(camForward + camRight * ndc.x * tanHalf.x + camUp * ndc.y * tanHalf.y);
            float t = smoothstep(-0.05, 0.55, dir.y);
            finalColor = vec4(mix(colorMax.rgb, colorMin.rgb, t), 1.0);
        }
        """;

    public readonly Shader Shader;
    public readonly int Resolution, CamForward, CamRight, CamUp, TanHalf, ColorMin, ColorMax;

    // The quad's corners are given in clip space on the far plane (z = w): no camera transform applies.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); }
        """;

    public SkyShader()
    {
        Shader = LoadShaderFromMemory(Vertex, Fragment);
        // Same test as for the water: a fallback to raylib's default shader must not pass as the
        // sky.
        if (Shader.Id == 0 || Shader.Id == Raylib_cs.Rlgl.GetShaderIdDefault() || !IsShaderValid(Shader))
            throw new InvalidOperationException("the sky shader did not compile or link (OpenGL 3.3 is needed)");
        Resolution = Loc("resolution");
        CamForward = Loc("camForward");
        CamRight = Loc("camRight");
        CamUp = Loc("camUp");
        TanHalf = Loc("tanHalf");
        ColorMin = Loc("colorMin");
        ColorMax = Loc("colorMax");
    }

    private int Loc(string name) => GetShaderLocation(Shader, name);

    public void Dispose() => UnloadShader(Shader);
}
