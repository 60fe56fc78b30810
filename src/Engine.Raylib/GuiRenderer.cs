/*
 * Replays the command list that Gui has gathered, in list order, so later commands cover earlier
 * ones. The constructor also hands Gui a text measure, which uses the same atlas lookup and zero
 * letter spacing as the label drawing, so measured and drawn widths agree. Measuring and drawing
 * share one UTF-8 scratch buffer, so they must not overlap. Clip rectangles sit on a small stack
 * that each Draw starts afresh.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.UI;
using static Raylib_cs.Raylib;
using Rectangle = Raylib_cs.Rectangle;
using Rlgl = Raylib_cs.Rlgl;

namespace TumbleDash.Engine.Raylib;

/// <summary>
/// Draws the immediate-mode pass (<see cref="Gui"/>) over everything else: rectangles, texts from the UI's glyph
/// atlases, and nested clipping. It also gives the pass its text measure. Per frame it allocates nothing.
/// </summary>
public sealed unsafe class GuiRenderer : IOverlayPass
{
    private readonly FontAtlases m_Fonts;
    private readonly byte[] m_Utf8 = new byte[1024];
    private readonly ScreenRect[] m_Clips = new ScreenRect[16];
    /// <summary>
    /// Counts open clips, including those beyond the end of m_Clips, so that each pop still matches
    /// its push.
    /// </summary>
    private int m_ClipDepth;

    internal GuiRenderer(FontAtlases fonts)
    {
        m_Fonts = fonts;
        Gui.Measure = MeasureText;
    }

    private float MeasureText(string text, float size)
    {
        var font = m_Fonts.Get(UI.Font.Regular, size);
        FontAtlases.EncodeUtf8(text, m_Utf8);
        fixed (byte* b = m_Utf8) return MeasureTextEx(font, (sbyte*)b, size, 0f).X;
    }

    public void Draw(int width, int height)
    {
        var list = Gui.DrawList;
        if (list.Length == 0) return;
        m_ClipDepth = 0;
        for (int i = 0; i < list.Length; i++)
        {
            ref readonly var c = ref list[i];
            switch (c.Kind)
            {
                case GuiCommandKind.Rect: DrawBox(in c); break;
                case GuiCommandKind.Text: DrawLabel(in c); break;
                case GuiCommandKind.PushClip:
                    // Only the first 16 rectangles are stored; a deeper clip still takes effect
                    // through Scissor below.
                    if (m_ClipDepth < m_Clips.Length) m_Clips[m_ClipDepth] = c.Rect;
                    m_ClipDepth++;
                    Scissor(c.Rect);
                    break;
                case GuiCommandKind.PopClip:
                    if (m_ClipDepth > 0) m_ClipDepth--;
                    if (m_ClipDepth == 0) EndScissorMode();
                    else Scissor(m_Clips[Math.Min(m_ClipDepth, m_Clips.Length) - 1]);
                    break;
            }
        }
        // A list that ends with a clip open would otherwise leave the scissor on for later
        // drawing.
        if (m_ClipDepth > 0) EndScissorMode();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Replaces the current scissor; the rectangle is not intersected with the enclosing clip.
    /// </summary>
    private static void Scissor(ScreenRect r)
    {
        EndScissorMode();
        BeginScissorMode((int)r.X, (int)r.Y, Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));
    }

    private static void DrawBox(in GuiCommand c)
    {
        var r = c.Rect;
        if (r.Width <= 0f || r.Height <= 0f || c.Color.A <= 0.002f) return;
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        var color = SceneRenderer.ToRay(c.Color);
        float min = MathF.Min(r.Width, r.Height);
        // Raylib takes roundness as a fraction of half the shorter side: radius 10 on a 100x40 box
        // gives 20 / 40 = 0.5.
        if (c.Radius > 0.5f && min > 2f) DrawRectangleRounded(rect, MathF.Min(1f, 2f * c.Radius / min), 6, color);
        else DrawRectangleRec(rect, color);
    }

    private void DrawLabel(in GuiCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize < 1f) return;
        var font = m_Fonts.Get(UI.Font.Regular, c.FontSize);
        FontAtlases.EncodeUtf8(c.Text, m_Utf8);
        fixed (byte* b = m_Utf8)
        {
            var s = (sbyte*)b;
            float size = c.FontSize;
            var m = MeasureTextEx(font, s, size, 0f);
            var r = c.Rect;
            // Alignment counts row by row through a 3x3 grid: 5 gives column 2, row 1, so
            // right-aligned and vertically centred.
            int col = (int)c.Alignment % 3, row = (int)c.Alignment / 3;
            float x = col == 0 ? r.X : col == 1 ? r.X + (r.Width - m.X) * 0.5f : r.XMax - m.X;
            float y = row == 0 ? r.Y : row == 1 ? r.Y + (r.Height - size) * 0.5f : r.YMax - size;
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (c.Outline)
            {
                var black = new Raylib_cs.Color(0, 0, 0, (int)(255 * MathX.Clamp01(c.Color.A)));
                // Eight black copies, each one pixel off, go down first so the coloured text
                // covers their middle.
                for (int dx = -1; dx <= 1; dx++)
                    for (int dy = -1; dy <= 1; dy++)
                        if (dx != 0 || dy != 0) DrawTextEx(font, s, pos + new Vector2(dx, dy), size, 0f, black);
            }
            DrawTextEx(font, s, pos, size, 0f, SceneRenderer.ToRay(c.Color));
        }
    }
}
