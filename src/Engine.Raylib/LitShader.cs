/*
 * Compiles one vertex and fragment pair when constructed and looks up the locations of its own
 * uniforms once, so drawing code can set light, fog and surface values through the public fields
 * without searching by name. The fragment text is also handed to PartInstancer, which pairs it
 * with a different vertex stage; a change to its inputs or uniforms must therefore suit both.
 * Construction and disposal both need a live OpenGL context.
 */
using static Raylib_cs.Raylib;
using Shader = Raylib_cs.Shader;

namespace TumbleDash.Engine.Raylib;

/// <summary>The lit flat-colour shader: one directional light, hemisphere ambient, a soft highlight, fog.</summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// Position and normal leave here in world space, because the fragment stage compares them with
    /// a world-space light and eye. The attribute and matrix names are ones raylib binds by itself.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragUV = vertexTexCoord;
            fragColor = vertexColor; // white for a mesh without colours (raylib's default)
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir points the way the light travels, hence its negation. Ambient blends by n.y: 1
    /// gives skyAmb, -1 groundAmb, 0 an even mix. Gloss 0 removes the highlight; gloss 1 raises the
    /// exponent to 64. Fog comes last, so it also covers emission and unlit surfaces: with fogRange
    /// (10, 50), distance 30 gives half fog. The two limits must differ.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmb;
        uniform vec3 groundAmb;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec4 uvXform;
        uniform vec3 emission;
        uniform vec2 surface; // x = gloss, y = 1 when unlit
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUV * uvXform.xy + uvXform.zw) * colDiffuse * fragColor;
            vec3 c;
            if (surface.y > 0.5) {
                c = base.rgb;
            } else {
                vec3 n = normalize(fragNormal);
                vec3 amb = mix(groundAmb, skyAmb, n.y * 0.5 + 0.5);
                float diff = max(dot(n, -lightDir), 0.0);
                vec3 v = normalize(viewPos - fragPos);
                vec3 h = normalize(v - lightDir);
                float specular = diff > 0.0 ? pow(max(dot(n, h), 0.0), 8.0 + surface.x * 56.0) * surface.x : 0.0;
                c = base.rgb * (amb + lightColor * diff) + lightColor * specular * 0.5;
            }
            c += emission;
            float f = clamp((distance(viewPos, fragPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(c, fogColor, f), base.a);
        }
        """;

    /// <summary>The fragment shader, for the instanced parts' shader (which gives the colour per part).</summary>
    internal const string FragmentSource = Fragment;

    public readonly Shader Shader;
    public readonly int LightDir, LightColor, SkyAmb, GroundAmb, ViewPos, FogColor, FogRange, UvXform, Emission, Surface;

    public LitShader()
    {
        Shader = LoadShaderFromMemory(Vertex, Fragment);
        // On a failed build raylib can return its default shader, so a nonzero id alone does not
        // prove success.
        if (Shader.Id == 0 || Shader.Id == Raylib_cs.Rlgl.GetShaderIdDefault() || !IsShaderValid(Shader))
            throw new InvalidOperationException("the lit shader did not compile or link (OpenGL 3.3 is needed)");
        LightDir = Loc("lightDir");
        LightColor = Loc("lightColor");
        SkyAmb = Loc("skyAmb");
        GroundAmb = Loc("groundAmb");
        ViewPos = Loc("viewPos");
        FogColor = Loc("fogColor");
        FogRange = Loc("fogRange");
        UvXform = Loc("uvXform");
        Emission = Loc("emission");
        Surface = Loc("surface");
    }

    /// <summary>
    /// Gives -1 for a name the linked program does not use.
    /// </summary>
    private int Loc(string name) => GetShaderLocation(Shader, name);

    public void Dispose() => UnloadShader(Shader);
}
