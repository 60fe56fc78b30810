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
        Set(TextureKind.Distortion, Distortion());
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

    private const int TileSize = 128;

    /// <summary>Ripple cells that tile without seams: light ridges where two noise layers meet, on a darker ground.</summary>
    private static Raylib_cs.Image Water()
    {
        var img = GenImageColor(TileSize, TileSize, Light);
        for (int y = 0; y < TileSize; y++)
        for (int x = 0; x < TileSize; x++)
        {
            float u = x / (float)TileSize, v = y / (float)TileSize;
            float n = TileNoise(u, v, 6, 11) * 0.65f + TileNoise(u, v, 12, 23) * 0.35f;
            // Ridges where the noise crosses its middle: the bright lines of light on a water surface.
            float ridge = 1f - MathF.Min(1f, MathF.Abs(n - 0.5f) * 6f);
            byte c = (byte)(140 + 115 * ridge * ridge);
            ImageDrawPixel(ref img, x, y, new RColor(c, c, c, (byte)255));
        }
        return img;
    }

    /// <summary>Two independent smooth noise channels (red and green) that tile without seams.</summary>
    private static Raylib_cs.Image Distortion()
    {
        var img = GenImageColor(TileSize, TileSize, Light);
        for (int y = 0; y < TileSize; y++)
        for (int x = 0; x < TileSize; x++)
        {
            float u = x / (float)TileSize, v = y / (float)TileSize;
            byte r = (byte)(255 * TileNoise(u, v, 4, 5)), g = (byte)(255 * TileNoise(u, v, 4, 17));
            ImageDrawPixel(ref img, x, y, new RColor(r, g, (byte)128, (byte)255));
        }
        return img;
    }

    /// <summary>Value noise in [0, 1] on a lattice of <paramref name="period"/> cells that wraps at u, v = 1.</summary>
    private static float TileNoise(float u, float v, int period, int seed)
    {
        float x = u * period, y = v * period;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Lattice(x0, y0, period, seed), b = Lattice(x0 + 1, y0, period, seed);
        float c = Lattice(x0, y0 + 1, period, seed), d = Lattice(x0 + 1, y0 + 1, period, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Lattice(int x, int y, int period, int seed)
    {
        x = ((x % period) + period) % period;
        y = ((y % period) + period) % period;
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 65535f;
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
