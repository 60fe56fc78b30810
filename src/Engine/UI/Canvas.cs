using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.UI;

/// <summary>
/// The root of a widget tree drawn over the 3D scene. Its transform sits at the screen's centre (pixels, y up from
/// the bottom) with the scale factor as its scale, so a widget's world position is its pivot on screen. Canvases
/// draw in <see cref="SortingOrder"/> order, later ones on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int SortingOrder { get; set; }

    /// <summary>Screen pixels per canvas unit: the scaler's factor, else 1.</summary>
    public float ScaleFactor
    {
        get
        {
            var s = GameObject.GetComponent<CanvasScaler>();
            return s != null && s.Enabled ? s.ComputeScaleFactor(Screen.Width, Screen.Height) : 1f;
        }
    }

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            float f = ScaleFactor;
            return f > 0f ? new Vector2(Screen.Width / f, Screen.Height / f) : Vector2.Zero;
        }
    }

    protected internal override void OnAttached()
    {
        // The widgets below measure themselves against the canvas's rectangle.
        if (GameObject.GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        UIWorld.Add(this);
        Layout(); // the scale is right from the first frame on (banner sizes read it)
    }
    protected internal override void OnDisable() => UIWorld.Remove(this);

    /// <summary>Places the canvas on the screen and every widget below it where its anchors say.</summary>
    internal void Layout()
    {
        float f = ScaleFactor;
        var t = Transform;
        var pos = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);
        if (t.Position != pos) t.Position = pos;
        var scale = new Vector3(f, f, 1f);
        if (t.LocalScale != scale) t.LocalScale = scale;
        for (int i = 0; i < t.ChildCount; i++) LayoutTree(t.GetChild(i));
    }

    private static void LayoutTree(Transform t)
    {
        if (!t.GameObject.ActiveSelf) return;
        var go = t.GameObject;
        go.GetComponent<SafeArea>()?.ApplySafeArea();
        go.GetComponent<RectTransform>()?.Refresh();
        for (int i = 0; i < t.ChildCount; i++) LayoutTree(t.GetChild(i));
    }
}

/// <summary>How a canvas is scaled to the screen: a reference resolution matched by width, height or between.</summary>
public sealed class CanvasScaler : Behaviour
{
    /// <summary>The resolution the layout was designed for (portrait 1080 x 1920).</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>0 = match the width, 1 = match the height, between = a logarithmic blend of the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f || screenWidth <= 0f || screenHeight <= 0f) return 1f;
        float lw = MathF.Log2(screenWidth / ReferenceResolution.X);
        float lh = MathF.Log2(screenHeight / ReferenceResolution.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }
}

/// <summary>Keeps its widget over the screen's safe area (clear of notches and rounded corners).</summary>
public sealed class SafeArea : Behaviour
{
    internal void ApplySafeArea()
    {
        if (!Enabled) return;
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt == null || Screen.Width <= 0 || Screen.Height <= 0) return;
        var a = Screen.SafeArea;
        float w = Screen.Width, h = Screen.Height;
        // The safe area is in screen pixels with y down; anchors are fractions with y up.
        var min = new Vector2(a.X / w, 1f - a.YMax / h);
        var max = new Vector2(a.XMax / w, 1f - a.Y / h);
        if (rt.AnchorMin != min || rt.AnchorMax != max || rt.SizeDelta != Vector2.Zero || rt.AnchoredPosition != Vector2.Zero)
            rt.Set(min, max, rt.Pivot, Vector2.Zero, Vector2.Zero);
    }
}

/// <summary>Fades, disables or lets clicks through a whole subtree of widgets.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips the widgets below it to its rectangle (scroll views, progress bars).</summary>
public sealed class RectMask : Component
{
}
