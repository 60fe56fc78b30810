using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.UI;

/// <summary>A widget that draws: a colour, and whether it catches the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Catches pointer presses (and keeps them from what lies below, the race included).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Tint applied on top of the colour by a button's pressed and disabled looks.</summary>
    internal Color Tint = Color.White;

    public RectTransform RectTransform =>
        GameObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"{GameObject.Name} has no RectTransform");
}

/// <summary>How an image is drawn.</summary>
public enum ImageType
{
    Simple,
    /// <summary>Only a part, <see cref="Image.FillAmount"/>, is drawn, cut as <see cref="Image.FillMethod"/> says.</summary>
    Filled,
}

public enum FillMethod
{
    /// <summary>From the left edge (origin 0) or the right edge (origin 1).</summary>
    Horizontal,
    /// <summary>From the bottom edge (origin 0) or the top edge (origin 1).</summary>
    Vertical,
    /// <summary>A sweep around the centre, starting at the bottom (0), right (1), top (2) or left (3).</summary>
    Radial360,
}

/// <summary>A coloured sprite: a texture or a drawn shape, optionally filled in part.</summary>
public sealed class Image : Graphic
{
    private float m_FillAmount = 1f;

    /// <summary>The picture; null draws a plain rectangle of the colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>The sprite by name (what content sets; see <see cref="UI.Sprite.Parse"/>). An unknown name is an error.</summary>
    public string? SpriteName
    {
        get => Sprite?.ToString();
        set => Sprite = value == null ? null : UI.Sprite.Parse(value) ?? throw new ArgumentException(
            $"unknown sprite \"{value}\": expected rectangle, circle, coin, star, triangle, rounded:RADIUS or a .png path");
    }

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;

    /// <summary>Fraction drawn when <see cref="Type"/> is <see cref="ImageType.Filled"/>, clamped to [0, 1].</summary>
    public float FillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps a texture's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A line or lines of text in a TrueType font, drawn at its size on screen so it stays sharp.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Value { get; set; } = string.Empty;
    public Font Font { get; set; } = Font.Bold;

    /// <summary>The font's file below content/fonts (what content sets).</summary>
    public string FontFile
    {
        get => Font.Path;
        set => Font = string.IsNullOrWhiteSpace(value) ? Font.Bold : new Font(value);
    }

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Extra space between letters, in canvas units.</summary>
    public float Spacing { get; set; }

    /// <summary>Width of the outline in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Offset of a drop shadow in canvas units (x right, y down); zero draws none.</summary>
    public System.Numerics.Vector2 ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.35f);
}
