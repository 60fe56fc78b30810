using System.Numerics;
using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;
using Rectangle = Raylib_cs.Rectangle;
using RenderTexture2D = Raylib_cs.RenderTexture2D;
using Shader = Raylib_cs.Shader;

namespace TumbleDash.Engine.Raylib;

/// <summary>How the window smooths the edges of the 3D scene.</summary>
public enum AntiAliasing
{
    /// <summary>No smoothing.</summary>
    Off,
    /// <summary>Multisampling (4 samples) where the GL offers it, else the post pass.</summary>
    Auto,
    /// <summary>Ask for multisampling only.</summary>
    Msaa,
    /// <summary>The scene is drawn into a texture and an edge-smoothing filter (FXAA) copies it to the window.</summary>
    Post,
}

/// <summary>
/// The post-pass anti-aliasing: the sky and the 3D scene are drawn into an off-screen texture of the window's size,
/// then copied to the window through a fast approximate edge filter, before the UI is drawn sharp on top.
/// One full-window draw per frame; the texture is made again when the window is resized.
/// </summary>
internal sealed class AntiAliasPass : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            // The texture has the window's size, and its rows run bottom-up as the window's do, so this pixel and
            // its corner neighbours are whole texels: read directly, as filtered reads at texel centres give them,
            // but without the filtering (that matters where a software GL runs this for every pixel of the window).
            ivec2 p = ivec2(gl_FragCoord.xy);
            ivec2 last = textureSize(texture0, 0) - 1;
            vec3 nw = texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), last), 0).rgb;
            vec3 ne = texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), last), 0).rgb;
            vec3 sw = texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), last), 0).rgb;
            vec3 se = texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), last), 0).rgb;
            vec3 m = texelFetch(texture0, clamp(p, ivec2(0), last), 0).rgb;
            float lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se), lm = luma(m);
            float lmin = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float lmax = max(lm, max(max(lnw, lne), max(lsw, lse)));
            if (lmax - lmin < max(0.0312, lmax * 0.125)) { finalColor = vec4(m, 1.0); return; }
            // Blur along the edge, not across it: the direction comes from the luma gradient of the corners.
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * (0.25 / 8.0), 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lmin || lb > lmax) ? a : b, 1.0);
        }
        """;

    private readonly Shader m_Shader;
    private readonly int m_TexelLoc;
    private RenderTexture2D m_Target;
    private int m_Width, m_Height;

    public AntiAliasPass()
    {
        m_Shader = LoadShaderFromMemory(null!, Fragment);
        if (m_Shader.Id == 0 || m_Shader.Id == Raylib_cs.Rlgl.GetShaderIdDefault() || !IsShaderValid(m_Shader))
            throw new InvalidOperationException("the anti-aliasing filter did not compile");
        m_TexelLoc = GetShaderLocation(m_Shader, "texel");
    }

    /// <summary>Starts drawing the scene into the off-screen texture (made or remade for this size).</summary>
    public void Begin(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width != m_Width || height != m_Height)
        {
            // PERF: a new texture only when the window size changed.
            if (m_Width > 0) UnloadRenderTexture(m_Target);
            m_Target = LoadRenderTexture(width, height);
            SetTextureFilter(m_Target.Texture, Raylib_cs.TextureFilter.Bilinear);
            SetTextureWrap(m_Target.Texture, Raylib_cs.TextureWrap.Clamp);
            m_Width = width;
            m_Height = height;
        }
        BeginTextureMode(m_Target);
    }

    /// <summary>Ends the off-screen drawing and copies the texture to the window through the filter.</summary>
    public void End()
    {
        EndTextureMode();
        SetShaderValue(m_Shader, m_TexelLoc, new Vector2(1f / m_Width, 1f / m_Height), Raylib_cs.ShaderUniformDataType.Vec2);
        BeginShaderMode(m_Shader);
        // Render textures are stored bottom-up: a negative source height flips the copy.
        DrawTexturePro(m_Target.Texture, new Rectangle(0, 0, m_Width, -m_Height), new Rectangle(0, 0, m_Width, m_Height),
            Vector2.Zero, 0f, Raylib_cs.Color.White);
        EndShaderMode();
    }

    public void Dispose()
    {
        if (m_Width > 0) UnloadRenderTexture(m_Target);
        UnloadShader(m_Shader);
    }

    /// <summary>Samples per pixel of the window's framebuffer as the GL reports them (0 when it cannot be asked).</summary>
    public static int FramebufferSamples()
    {
        const int GL_SAMPLES = 0x80A9;
        try
        {
            if (!s_GetIntegerv.HasValue) s_GetIntegerv = LoadGetIntegerv();
            if (s_GetIntegerv.Value == IntPtr.Zero) return 0;
            int samples = 0;
            unsafe { ((delegate* unmanaged<int, int*, void>)s_GetIntegerv.Value)(GL_SAMPLES, &samples); }
            return samples;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return 0;
        }
    }

    private static IntPtr? s_GetIntegerv;

    /// <summary>The GL's renderer name (GL_RENDERER), or "" when it cannot be asked.</summary>
    public static string RendererName()
    {
        const int GL_RENDERER = 0x1F01;
        try
        {
            var fn = Export("glGetString");
            if (fn == IntPtr.Zero) return "";
            IntPtr text;
            unsafe { text = (IntPtr)((delegate* unmanaged<int, byte*>)fn)(GL_RENDERER); }
            return text == IntPtr.Zero ? "" : Marshal.PtrToStringAnsi(text) ?? "";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return "";
        }
    }

    /// <summary>A GL drawn by the processor (Mesa's llvmpipe or softpipe, SwiftShader, Microsoft's GDI renderer):
    /// multisampling there costs about a third of the frame rate, the edge filter a tenth.</summary>
    public static bool IsSoftwareRenderer(string name) =>
        name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || name.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase) || name.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);

    private static IntPtr LoadGetIntegerv() => Export("glGetIntegerv");

    // glGetIntegerv and glGetString are GL 1.0 entry points every system GL library exports by name.
    private static IntPtr Export(string symbol)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var n in names)
            if (NativeLibrary.TryLoad(n, out var lib) && NativeLibrary.TryGetExport(lib, symbol, out var fn))
                return fn;
        return IntPtr.Zero;
    }
}
