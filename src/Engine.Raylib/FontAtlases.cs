using TumbleDash.Engine.Core;
using static Raylib_cs.Raylib;
using RFont = Raylib_cs.Font;

namespace TumbleDash.Engine.Raylib;

/// <summary>
/// Glyph atlases of the UI's TrueType fonts, each rasterised for the size it is drawn at: sizes are bucketed in
/// steps of about 8 % (rounded up, so text is never drawn enlarged) so a pulsing label does not make a new atlas
/// every frame, and nothing is rasterised below <see cref="MinAtlasSize"/> pixels: text that shrinks further (a
/// label scaling in from nothing) is drawn from that atlas through its mipmaps. Below that size the font's tallest
/// glyphs no longer fit the requested height and the rasteriser complains about every one of them.
/// </summary>
internal sealed class FontAtlases : IDisposable
{
    /// <summary>The smallest atlas made, in pixels.</summary>
    public const int MinAtlasSize = 8;

    private readonly Dictionary<(string, int), RFont> m_Fonts = new();
    private readonly HashSet<string> m_Missing = new();
    private static readonly int[] s_Codepoints = BuildCodepoints();

    /// <summary>The font rasterised for text drawn at <paramref name="px"/> pixels.</summary>
    public RFont Get(UI.Font font, float px)
    {
        int size = BucketSize(px);
        if (m_Fonts.TryGetValue((font.Path, size), out var f)) return f;
        // PERF: a font atlas is made once per file and size bucket, the first time text is drawn at that size.
        string full = Path.IsPathRooted(font.Path) ? font.Path : Path.Combine(Application.ContentDirectory, "fonts", font.Path);
        f = File.Exists(full) ? LoadFontEx(full, size, s_Codepoints, s_Codepoints.Length) : default;
        if (f.Texture.Id == 0 || !IsFontValid(f))
        {
            if (m_Missing.Add(full)) Log.Warning($"UI font \"{full}\" could not be loaded; using the built-in font");
            f = GetFontDefault();
        }
        else
        {
            GenTextureMipmaps(ref f.Texture);
            SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Trilinear);
        }
        m_Fonts[(font.Path, size)] = f;
        return f;
    }

    internal static int BucketSize(float px)
    {
        if (px <= MinAtlasSize) return MinAtlasSize;
        if (px <= 16f) return (int)MathF.Ceiling(px);
        int step = (int)MathF.Ceiling(MathF.Log(px / 16f) / MathF.Log(1.08f));
        return Math.Min(512, (int)MathF.Ceiling(16f * MathF.Pow(1.08f, step)));
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        foreach (char c in "©®°±×÷•…€£¥¢–—‘’“”→←↑↓★☆♥✓✔✕✖·¿¡äöüßÄÖÜàáâçèéêëìíîïñòóôùúûýÿÀÁÂÇÈÉÊÌÍÎÑÒÓÔÙÚÛ") list.Add(c);
        return list.ToArray();
    }

    public void Dispose()
    {
        var def = GetFontDefault();
        foreach (var f in m_Fonts.Values) if (f.Texture.Id != def.Texture.Id) UnloadFont(f);
        m_Fonts.Clear();
    }
}
