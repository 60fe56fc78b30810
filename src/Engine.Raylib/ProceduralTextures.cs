using System.Numerics;
using TumbleDash.Engine.Rendering;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace TumbleDash.Engine.Raylib;

/// <summary>
/// The named textures materials can ask for, made once at start-up in grey scale so the material colour tints
/// them. Image rows run top to bottom; on a plane the top row lies at +z, so arrows drawn pointing up point along +z.
/// </summary>
internal sealed class ProceduralTextures : IDisposable
{
    private readonly Texture2D[] m_Textures = new Texture2D[Enum.GetValues<TextureKind>().Length];
    private readonly bool[] m_Owned;

    public ProceduralTextures(Texture2D white)
    {
        m_Owned = new bool[m_Textures.Length];
        for (int i = 0; i < m_Textures.Length; i++) m_Textures[i] = white;
        Set(TextureKind.Checker, Checker());
        Set(TextureKind.Stripes, Stripes());
        Set(TextureKind.Arrows, Arrows());
        Set(TextureKind.Noise, GenImagePerlinNoise(128, 128, 0, 0, 4f));
        Set(TextureKind.Water, Water());
        Set(TextureKind.SoftDot, GenImageGradientRadial(64, 64, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0)));
    }

    public Texture2D Get(TextureKind kind)
    {
        int i = (int)kind;
        return (uint)i < (uint)m_Textures.Length ? m_Textures[i] : m_Textures[0];
    }

    private void Set(TextureKind kind, Raylib_cs.Image image)
    {
        var tex = LoadTextureFromImage(image);
        UnloadImage(image);
        GenTextureMipmaps(ref tex);
        SetTextureFilter(tex, Raylib_cs.TextureFilter.Trilinear);
        SetTextureWrap(tex, Raylib_cs.TextureWrap.Repeat);
        m_Textures[(int)kind] = tex;
        m_Owned[(int)kind] = true;
    }

    private static readonly RColor Light = new(255, 255, 255, 255);
    private static readonly RColor Dark = new(200, 200, 200, 255);

    private static Raylib_cs.Image Checker() => GenImageChecked(128, 128, 64, 64, Light, Dark);

    private static Raylib_cs.Image Stripes()
    {
        var img = GenImageColor(128, 128, Light);
        for (int x = 64; x < 128; x++) ImageDrawRectangle(ref img, x, 0, 1, 128, new RColor(150, 150, 150, 255));
        return img;
    }

    /// <summary>One arrow per tile pointing to the image top (+z on a plane), light on a darker ground.</summary>
    private static Raylib_cs.Image Arrows()
    {
        var img = GenImageColor(128, 128, new RColor(110, 110, 110, 255));
        // The fill of ImageDrawTriangle depends on the winding; both orders make the head solid either way.
        ImageDrawTriangle(ref img, new Vector2(64, 10), new Vector2(12, 66), new Vector2(116, 66), Light);
        ImageDrawTriangle(ref img, new Vector2(64, 10), new Vector2(116, 66), new Vector2(12, 66), Light);
        ImageDrawRectangle(ref img, 44, 66, 40, 52, Light);
        return img;
    }

    private static Raylib_cs.Image Water()
    {
        var img = GenImagePerlinNoise(128, 128, 0, 0, 3f);
        ImageColorTint(ref img, new RColor(200, 225, 255, 255));
        return img;
    }

    public void Dispose()
    {
        for (int i = 0; i < m_Textures.Length; i++)
        {
            if (m_Owned[i]) UnloadTexture(m_Textures[i]);
            m_Owned[i] = false;
        }
    }
}
