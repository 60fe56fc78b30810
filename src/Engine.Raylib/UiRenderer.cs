/*
 * Turns the draw list that UIWorld builds each frame into raylib calls, in list order, so later
 * items paint over earlier ones. Draw refreshes the list, keeps the scissor rectangle in step with
 * each item and hands it to DrawImage or DrawText. DrawImage chooses by sprite shape: boxes,
 * ellipses and coins go through Shape and its shader, stars and triangles are plain raylib
 * geometry, and textures and pictures are textured quads. The byte and star buffers are
 * overwritten by each use, so drawing must stay on one thread. Construction, drawing and disposal
 * need raylib's window and graphics context to exist.
 */
using System.Numerics;
using System.Text;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.UI;
using static Raylib_cs.Raylib;
using EColor = TumbleDash.Engine.Core.Color;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using Rectangle = Raylib_cs.Rectangle;
using Rlgl = Raylib_cs.Rlgl;
using Texture2D = Raylib_cs.Texture2D;

namespace TumbleDash.Engine.Raylib;

/// <summary>
/// Draws the widget canvases over the 3D scene: shapes through a distance-field shader (smooth edges, rounded
/// corners, ellipses, rings, horizontal, vertical and radial fills), texture sprites, and text rasterised from the
/// TrueType file at the size it appears on screen (see <see cref="FontAtlases"/>), so it stays sharp at any scale. Per frame it allocates nothing
/// once the fonts and textures in use are loaded.
/// </summary>
public sealed unsafe class UiRenderer : IOverlayPass, IDisposable
{
    /// <summary>
    /// Works in pixels around the quad's centre: d is negative inside the shape, and clamp(0.5 - d)
    /// spreads the edge over one pixel. A ring keeps only the band from the edge inwards: with ring
    /// 4, d = -2 is solid and d = -5 is empty. For fills, f is the pixel's place along the fill
    /// from 0 to 1, and pixels beyond fill.y are discarded. A radial fill from the top (fill.z 2),
    /// clockwise, gives the rightmost pixel a quarter turn, f = 0.25. A negative fill.x skips the
    /// fill.
    /// </summary>
    private const string ShapeFs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec2 size;
        uniform float radius;
        uniform int shape;
        uniform float ring;
        uniform vec4 fill;
        out vec4 finalColor;
        float roundBox(vec2 p, vec2 b, float r) {
            vec2 q = abs(p) - b + r;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }
        void main() {
            vec2 uv = fragTexCoord;
            vec2 p = (uv - 0.5) * size;
            float d;
            if (shape == 1) {
                vec2 r = size * 0.5;
                d = (length(p / r) - 1.0) * min(r.x, r.y);
            } else {
                d = roundBox(p, size * 0.5, min(radius, min(size.x, size.y) * 0.5));
            }
            if (ring > 0.0) d = abs(d + ring * 0.5) - ring * 0.5;
            float a = clamp(0.5 - d, 0.0, 1.0);
            if (fill.x > -0.5) {
                float f;
                if (fill.x < 0.5) f = fill.z < 0.5 ? uv.x : 1.0 - uv.x;
                else if (fill.x < 1.5) f = fill.z < 0.5 ? 1.0 - uv.y : uv.y;
                else {
                    vec2 q = vec2(uv.x - 0.5, 0.5 - uv.y);
                    float start = fill.z < 0.5 ? -1.5707963 : fill.z < 1.5 ? 0.0 : fill.z < 2.5 ? 1.5707963 : 3.1415927;
                    float ang = atan(q.y, q.x);
                    float delta = fill.w > 0.5 ? start - ang : ang - start;
                    delta = mod(delta, 6.2831853);
                    f = delta / 6.2831853;
                }
                if (f > fill.y) discard;
            }
            finalColor = vec4(fragColor.rgb, fragColor.a * a);
        }
        """;

    private readonly Raylib_cs.Shader m_Shader;
    private readonly int m_LocSize, m_LocRadius, m_LocShape, m_LocRing, m_LocFill;
    /// <summary>
    /// One white texel stretched over each shape's rectangle, so the texture coordinates run from 0
    /// to 1 across it, as the shader expects.
    /// </summary>
    private readonly Texture2D m_White;
    private readonly FontAtlases m_Fonts = new();
    /// <summary>
    /// Keyed by the path as the sprite gives it. Failed loads are kept too, as entries with Id 0.
    /// </summary>
    private readonly Dictionary<string, Texture2D> m_Textures = new();
    /// <summary>
    /// Holds one zero-terminated line of text at a time; Encode overwrites it for each line.
    /// </summary>
    private readonly byte[] m_Utf8 = new byte[1024];
    /// <summary>
    /// The fan's centre, ten rim points and the first rim point again to close the outline.
    /// </summary>
    private readonly Vector2[] m_Star = new Vector2[12];
    private bool m_Disposed;

    public UiRenderer()
    {
        // The null vertex source selects raylib's default vertex shader, which supplies
        // fragTexCoord and fragColor.
        m_Shader = LoadShaderFromMemory(null, ShapeFs);
        // raylib can hand back its default shader when compilation fails, so a non-zero id alone
        // does not prove success.
        if (m_Shader.Id == 0 || m_Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the UI shape shader did not compile");
        m_LocSize = GetShaderLocation(m_Shader, "size");
        m_LocRadius = GetShaderLocation(m_Shader, "radius");
        m_LocShape = GetShaderLocation(m_Shader, "shape");
        m_LocRing = GetShaderLocation(m_Shader, "ring");
        m_LocFill = GetShaderLocation(m_Shader, "fill");
        var img = GenImageColor(1, 1, new RColor(255, 255, 255, 255));
        m_White = LoadTextureFromImage(img);
        // The texture has its own copy in graphics memory, so the image in main memory can go.
        UnloadImage(img);
    }

    public void Draw(int width, int height)
    {
        // Must come before DrawList is read, so that this frame's items are drawn.
        UIWorld.Update();
        var items = UIWorld.DrawList;
        if (items.Length == 0) return;
        bool scissor = false;
        ScreenRect clip = default;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            // Skipped before the scissor check, so an invisible item causes no clip change.
            if (item.Color.A <= 0.002f) continue;
            // Each scissor change makes raylib flush its batch, so neighbouring items with the
            // same clip share one scissor section.
            if (item.Clipped != scissor || (item.Clipped && item.Clip != clip))
            {
                if (scissor) EndScissorMode();
                scissor = item.Clipped;
                clip = item.Clip;
                if (scissor) BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            }
            switch (item.Graphic)
            {
                case Image image: DrawImage(image, in item); break;
                case Text text: DrawText(text, in item); break;
            }
        }
        // The last drawn item may have been clipped; left on, its scissor would cut whatever is
        // drawn next.
        if (scissor) EndScissorMode();
        // Sends the queued quads and glyphs to the graphics card now, before the caller changes
        // any render state.
        Rlgl.DrawRenderBatchActive();
    }

    // ---- Images ----

    private void DrawImage(Image image, in UIDrawItem item)
    {
        var r = item.Rect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        var sprite = image.Sprite;
        var color = SceneRenderer.ToRay(item.Color);
        // Packed as the shader reads it: method, amount, origin, direction. Method -1 means the
        // whole shape is drawn.
        Vector4 fill = image.Type == ImageType.Filled
            ? new Vector4((float)image.FillMethod, image.FillAmount, image.FillOrigin, image.FillClockwise ? 1f : 0f)
            : new Vector4(-1f, 1f, 0f, 0f);
        // The shader discards only f > amount, so at amount 0 pixels with f = 0 could still show.
        if (fill.X >= 0f && image.FillAmount <= 0f) return;
        // An image without a sprite is a plain rectangle, so the cases below that use sprite! are
        // reached only with a sprite.
        switch (sprite?.Shape ?? SpriteShape.Rectangle)
        {
            case SpriteShape.Rectangle: Shape(r, 0, 0f, 0f, fill, color); break;
            // The radius follows the canvas scale; the shader then caps it at half the shorter
            // side, which turns a large radius into a pill.
            case SpriteShape.RoundedRectangle: Shape(r, 0, sprite!.CornerRadius * item.Scale, 0f, fill, color); break;
            case SpriteShape.Circle: Shape(r, 1, 0f, 0f, fill, color); break;
            case SpriteShape.Coin: DrawCoin(r, item.Color, fill); break;
            case SpriteShape.Star: DrawStar(r, color); break;
            case SpriteShape.Triangle:
                // Top left, bottom left, then the middle of the right side: the counter-clockwise
                // order raylib needs, or the triangle would be culled. It points right.
                DrawTriangle(new Vector2(r.X, r.Y), new Vector2(r.X, r.YMax), new Vector2(r.XMax, r.Y + r.Height * 0.5f), color);
                break;
            case SpriteShape.Texture: DrawTextureSprite(sprite!, image, r, color); break;
            case SpriteShape.Picture: DrawPicture(sprite!, image, r, color); break;
        }
    }

    private void Shape(ScreenRect r, int shape, float radius, float ring, Vector4 fill, RColor color)
    {
        SetShaderValue(m_Shader, m_LocSize, new Vector2(r.Width, r.Height), Raylib_cs.ShaderUniformDataType.Vec2);
        SetShaderValue(m_Shader, m_LocRadius, radius, Raylib_cs.ShaderUniformDataType.Float);
        SetShaderValue(m_Shader, m_LocShape, shape, Raylib_cs.ShaderUniformDataType.Int);
        SetShaderValue(m_Shader, m_LocRing, ring, Raylib_cs.ShaderUniformDataType.Float);
        SetShaderValue(m_Shader, m_LocFill, fill, Raylib_cs.ShaderUniformDataType.Vec4);
        BeginShaderMode(m_Shader);
        // The tint travels as the vertex colour, and the shader takes its colour and base alpha
        // from there.
        DrawTexturePro(m_White, new Rectangle(0, 0, 1, 1), new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0f, color);
        EndShaderMode(); // uniforms are read when the batch is drawn: one shape per batch
    }

    private void DrawCoin(ScreenRect r, EColor tint, Vector4 fill)
    {
        // Each layer's colour is multiplied by the tint, so tinting or fading the image affects
        // the whole coin.
        var rim = SceneRenderer.ToRay(new EColor(0.86f, 0.55f, 0.08f, 1f) * tint);
        var face = SceneRenderer.ToRay(new EColor(1f, 0.80f, 0.16f, 1f) * tint);
        var inner = SceneRenderer.ToRay(new EColor(0.95f, 0.66f, 0.10f, 1f) * tint);
        var shine = SceneRenderer.ToRay(new EColor(1f, 0.95f, 0.7f, 0.9f) * tint);
        // Painted from back to front. On a 100 pixel coin the face leaves a 9 pixel rim, the inner
        // ring is 52 pixels across and 6 thick, and the shine is a 20 by 12 ellipse at the upper
        // left.
        Shape(r, 1, 0f, 0f, fill, rim);
        Shape(Inset(r, 0.09f), 1, 0f, 0f, fill, face);
        // Below a width of 25 pixels the 1.5 pixel minimum takes over, so the ring does not thin
        // out to nothing.
        float ringPx = MathF.Max(1.5f, r.Width * 0.06f);
        Shape(Inset(r, 0.24f), 1, 0f, ringPx, fill, inner);
        var s = new ScreenRect(r.X + r.Width * 0.28f, r.Y + r.Height * 0.2f, r.Width * 0.2f, r.Height * 0.12f);
        Shape(s, 1, 0f, 0f, fill, shine);
    }

    /// <summary>
    /// Takes the fraction f off all four sides, so f must stay below 0.5; 0.24 leaves 52% of the
    /// width and height.
    /// </summary>
    private static ScreenRect Inset(ScreenRect r, float f) =>
        new(r.X + r.Width * f, r.Y + r.Height * f, r.Width * (1f - 2f * f), r.Height * (1f - 2f * f));

    private void DrawStar(ScreenRect r, RColor color)
    {
        // The top point reaches half the height above the centre but the lower points only about
        // 0.40 below it, so the centre sits a little under the middle.
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.53f);
        float ro = r.Width * 0.5f, ri = ro * 0.45f;
        // A triangle fan starts from its centre; the rim follows from index 1 in steps of 36
        // degrees, outer points at even i and inner ones at odd i.
        m_Star[0] = c;
        // Counter-clockwise on screen (raylib's fan winding), starting at the top point.
        for (int i = 0; i <= 10; i++)
        {
            float a = -MathF.PI / 2f - i * MathF.PI / 5f;
            float rad = (i & 1) == 0 ? ro : ri;
            m_Star[i + 1] = c + new Vector2(MathF.Cos(a) * rad, MathF.Sin(a) * rad * (r.Height / r.Width));
        }
        fixed (Vector2* p = m_Star) DrawTriangleFan(p, 12, color);
    }

    private void DrawTextureSprite(UI.Sprite sprite, Image image, ScreenRect r, RColor color)
    {
        var tex = GetTexture(sprite.TexturePath!);
        // A texture that failed to load shows as a plain rectangle in the image's colour.
        if (tex.Id == 0) { Shape(r, 0, 0f, 0f, new Vector4(-1, 1, 0, 0), color); return; }
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        var dst = Destination(r, tex, image.PreserveAspect);
        // Source and destination are cut by the same fraction, so the picture is uncovered rather
        // than squeezed. At amount 0.25 from the far side, a 200 texel texture on 80 pixels uses
        // texels 150 to 200 on the last 20 pixels. X moves first, because it needs the uncut
        // width.
        if (image.Type == ImageType.Filled && image.FillMethod == FillMethod.Horizontal)
        {
            float f = image.FillAmount;
            if (image.FillOrigin == 0) { src.Width *= f; dst.Width *= f; }
            else { src.X += src.Width * (1f - f); src.Width *= f; dst.X += dst.Width * (1f - f); dst.Width *= f; }
        }
        DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, color);
    }

    /// <summary>Where pictures taken off screen come from (the scene renderer).</summary>
    public SceneRenderer? PictureSource { get; set; }

    // A picture not drawn yet shows nothing; render textures are stored upside down.
    private void DrawPicture(UI.Sprite sprite, Image image, ScreenRect r, RColor color)
    {
        if (PictureSource == null || !PictureSource.TryGetPicture(sprite.PictureId, out var tex)) return;
        // The negative source height makes raylib flip the picture upright.
        DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), Destination(r, tex, image.PreserveAspect), Vector2.Zero, 0f, color);
    }

    // The image's rectangle, or the largest centred part of it with the texture's proportions.
    private static Rectangle Destination(ScreenRect r, Texture2D tex, bool preserveAspect)
    {
        if (!preserveAspect) return new Rectangle(r.X, r.Y, r.Width, r.Height);
        // The tighter side sets the scale: a 200 by 100 texture in a 100 by 100 rectangle gets k =
        // 0.5 and lands as 100 by 50, 25 pixels down.
        float k = MathF.Min(r.Width / tex.Width, r.Height / tex.Height);
        float w = tex.Width * k, h = tex.Height * k;
        return new Rectangle(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
    }

    private Texture2D GetTexture(string path)
    {
        if (m_Textures.TryGetValue(path, out var tex)) return tex;
        // PERF: a texture is loaded the first time it is drawn.
        string full = Path.IsPathRooted(path) ? path : Path.Combine(Application.ContentDirectory, path);
        tex = File.Exists(full) ? LoadTexture(full) : default;
        if (tex.Id == 0) Log.Warning($"UI texture \"{full}\" could not be loaded");
        else SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
        // Storing failures as well means one warning per path and no file check on later frames.
        m_Textures[path] = tex;
        return tex;
    }

    // ---- Text ----

    private void DrawText(Text text, in UIDrawItem item)
    {
        string value = text.Value;
        if (string.IsNullOrEmpty(value)) return;
        float px = text.FontSize * item.Scale;
        if (px < 1f) return;
        var font = m_Fonts.Get(text.Font, px);
        float spacing = text.Spacing * item.Scale;
        var r = item.Rect;
        var color = SceneRenderer.ToRay(item.Color);
        float outline = text.OutlineWidth * item.Scale;
        // Outline and shadow fade with the text, faster, so a half-faded label does not look dark through its fill.
        float fade = MathX.Clamp01(item.Color.A);
        // A label at alpha 0.5 keeps 0.25 of its outline and shadow; at full alpha nothing
        // changes.
        fade *= fade;
        var outlineColor = SceneRenderer.ToRay(text.OutlineColor.WithAlpha(text.OutlineColor.A * fade));
        var shadow = text.ShadowOffset * item.Scale;
        var shadowColor = SceneRenderer.ToRay(text.ShadowColor.WithAlpha(text.ShadowColor.A * fade));

        int lines = 1;
        for (int i = 0; i < value.Length; i++) if (value[i] == '\n') lines++;
        float lineHeight = px * 1.15f;
        // Line gaps count only between lines: three lines at 20 pixels take 20 + 2 × 23 = 66.
        float block = px + (lines - 1) * lineHeight;
        // The alignment value counts through a 3 by 3 grid row by row: 5 gives column 2 and row 1,
        // right and middle.
        int col = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
        float y = row == 0 ? r.Y : row == 1 ? r.Y + (r.Height - block) * 0.5f : r.YMax - block;

        int start = 0;
        for (int line = 0; line < lines; line++)
        {
            int end = value.IndexOf('\n', start);
            if (end < 0) end = value.Length;
            Encode(value.AsSpan(start, end - start));
            fixed (byte* b = m_Utf8)
            {
                var s = (sbyte*)b;
                // Measured per line, so each line is centred or right-aligned by its own width.
                float w = MeasureTextEx(font, s, px, spacing).X;
                float x = col == 0 ? r.X : col == 1 ? r.X + (r.Width - w) * 0.5f : r.XMax - w;
                // Whole pixels keep the glyphs, rasterised for this size, from blurring between
                // pixels.
                var pos = new Vector2(MathF.Round(x), MathF.Round(y));
                if (shadow != Vector2.Zero) DrawTextEx(font, s, pos + shadow, px, spacing, shadowColor);
                if (outline > 0.01f)
                {
                    // Eight copies, 45 degrees apart on a circle of the outline's width, form the
                    // outline; the text itself goes on top afterwards.
                    for (int k = 0; k < 8; k++)
                    {
                        float a = k * MathF.PI / 4f;
                        DrawTextEx(font, s, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline, px, spacing, outlineColor);
                    }
                }
                DrawTextEx(font, s, pos, px, spacing, color);
            }
            y += lineHeight;
            // Steps over the line break. After a trailing break, start equals the length, which
            // IndexOf accepts, and the last line is empty.
            start = end + 1;
        }
    }

    private void Encode(ReadOnlySpan<char> s)
    {
        // A UTF-16 char needs at most 3 bytes in UTF-8, so a line is cut to 341 chars: at most
        // 1023 bytes, leaving one for the terminator.
        int n = Encoding.UTF8.GetBytes(s.Length * 3 < m_Utf8.Length - 1 ? s : s[..((m_Utf8.Length - 1) / 3)], m_Utf8);
        // raylib reads up to the zero; without it, the rest of an earlier, longer line would show.
        m_Utf8[n] = 0;
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        m_Fonts.Dispose();
        // Failed loads have Id 0 and nothing to free. Pictures from PictureSource are not in this
        // cache and are not unloaded here.
        foreach (var t in m_Textures.Values) if (t.Id != 0) UnloadTexture(t);
        m_Textures.Clear();
        UnloadTexture(m_White);
        UnloadShader(m_Shader);
    }
}
