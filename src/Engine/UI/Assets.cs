namespace TumbleDash.Engine.UI;

/// <summary>The shapes the UI renderer can draw without a texture.</summary>
public enum SpriteShape
{
    Rectangle,
    /// <summary>A rectangle with rounded corners of <see cref="Sprite.CornerRadius"/> canvas units.</summary>
    RoundedRectangle,
    /// <summary>An ellipse filling the rectangle.</summary>
    Circle,
    /// <summary>A gold coin: rim, face and a raised centre, tinted by the image colour.</summary>
    Coin,
    /// <summary>A five-pointed star.</summary>
    Star,
    /// <summary>A triangle pointing right (a play mark).</summary>
    Triangle,
    /// <summary>A picture loaded from <see cref="Sprite.TexturePath"/>.</summary>
    Texture,
    /// <summary>A picture the renderer took off screen (<see cref="Sprite.PictureId"/>).</summary>
    Picture,
}

/// <summary>What an image shows: a drawn shape or a texture file.</summary>
public sealed class Sprite
{
    public SpriteShape Shape { get; }
    public float CornerRadius { get; }

    /// <summary>For textures: a path below the content folder, or an absolute path.</summary>
    public string? TexturePath { get; }

    /// <summary>For pictures taken off screen: the renderer's number of the picture.</summary>
    public int PictureId { get; }

    private Sprite(SpriteShape shape, float radius, string? path, int pictureId = 0)
    {
        Shape = shape;
        CornerRadius = radius;
        TexturePath = path;
        PictureId = pictureId;
    }

    public static readonly Sprite Rectangle = new(SpriteShape.Rectangle, 0f, null);
    public static readonly Sprite Circle = new(SpriteShape.Circle, 0f, null);
    public static readonly Sprite Coin = new(SpriteShape.Coin, 0f, null);
    public static readonly Sprite Star = new(SpriteShape.Star, 0f, null);
    public static readonly Sprite Triangle = new(SpriteShape.Triangle, 0f, null);

    public static Sprite Rounded(float cornerRadius) => new(SpriteShape.RoundedRectangle, MathF.Max(0f, cornerRadius), null);

    public static Sprite FromFile(string path) => new(SpriteShape.Texture, 0f, path);

    /// <summary>A picture the renderer took off screen (see <c>Rendering.Pictures</c>).</summary>
    public static Sprite FromPicture(int pictureId) => new(SpriteShape.Picture, 0f, null, pictureId);

    /// <summary>
    /// A sprite by name, as content writes it: "rectangle", "circle", "coin", "star", "triangle", "rounded:RADIUS"
    /// (canvas units) or a texture path below the content folder ending in ".png". Null for anything else.
    /// </summary>
    public static Sprite? Parse(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        string n = name.Trim();
        switch (n.ToLowerInvariant())
        {
            case "rectangle": return Rectangle;
            case "circle": return Circle;
            case "coin": return Coin;
            case "star": return Star;
            case "triangle": return Triangle;
        }
        if (n.StartsWith("rounded:", StringComparison.OrdinalIgnoreCase)
            && float.TryParse(n.AsSpan("rounded:".Length), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float r)
            && r >= 0f && float.IsFinite(r))
            return Rounded(r);
        if (n.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return FromFile(n);
        return null;
    }

    public override string ToString() => Shape switch
    {
        SpriteShape.RoundedRectangle => FormattableString.Invariant($"rounded:{CornerRadius}"),
        SpriteShape.Texture => TexturePath!,
        SpriteShape.Picture => FormattableString.Invariant($"picture:{PictureId}"),
        _ => Shape.ToString().ToLowerInvariant(),
    };
}

/// <summary>A TrueType font file; the renderer rasterises it at every size it is drawn at.</summary>
public sealed class Font
{
    /// <summary>A file name below content/fonts, or an absolute path.</summary>
    public string Path { get; }

    public Font(string path) => Path = path;

    public static readonly Font Regular = new("DejaVuSans.ttf");
    public static readonly Font Bold = new("DejaVuSans-Bold.ttf");

    public override string ToString() => Path;
}
