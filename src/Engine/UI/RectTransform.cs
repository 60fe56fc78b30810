using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.UI;

/// <summary>
/// The rectangle of a widget inside its parent's, in canvas units with y up. Anchors (fractions of the parent's
/// rectangle) fix where the widget hangs; the pivot (fraction of its own rectangle) is the point placed at the
/// anchored position and the centre of scaling; the size delta is what the size adds to the anchors' span.
/// The object's transform follows: its local position is the pivot relative to the parent's pivot, so world moves
/// and scales of the transform work on widgets too (a move of the transform is read back as an anchored position).
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 m_AnchorMin = new(0.5f), m_AnchorMax = new(0.5f), m_Pivot = new(0.5f);
    private Vector2 m_AnchoredPosition;
    private Vector2 m_SizeDelta = new(100f, 100f);
    private Vector3 m_Written;
    private bool m_HasWritten;

    public Vector2 AnchorMin { get => m_AnchorMin; set { Sync(); m_AnchorMin = value; Apply(); } }
    public Vector2 AnchorMax { get => m_AnchorMax; set { Sync(); m_AnchorMax = value; Apply(); } }
    public Vector2 Pivot { get => m_Pivot; set { Sync(); m_Pivot = value; Apply(); } }

    /// <summary>The pivot's offset from the anchors' reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return m_AnchoredPosition; }
        set { Sync(); m_AnchoredPosition = value; Apply(); }
    }

    public Vector2 SizeDelta { get => m_SizeDelta; set { Sync(); m_SizeDelta = value; Apply(); } }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 anchor) => SetAnchors(anchor, anchor);

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        Sync();
        m_AnchorMin = min;
        m_AnchorMax = max;
        Apply();
    }

    /// <summary>Anchors, pivot, position and size in one call (what a layout builder sets).</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Sync();
        m_AnchorMin = anchorMin;
        m_AnchorMax = anchorMax;
        m_Pivot = pivot;
        m_AnchoredPosition = anchoredPosition;
        m_SizeDelta = sizeDelta;
        Apply();
        return this;
    }

    /// <summary>Stretches over the whole parent (anchors 0..1, no size delta, centred).</summary>
    public RectTransform Stretch(float inset = 0f) =>
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-2f * inset));

    /// <summary>The parent widget, or null at a canvas root.</summary>
    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The size of the parent's rectangle; a canvas root uses the canvas size.</summary>
    public Vector2 ParentSize
    {
        get
        {
            var p = ParentRect;
            if (p != null) return p.Size;
            var c = GameObject.GetComponent<Canvas>();
            return c != null ? c.Size : Vector2.Zero;
        }
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var p = ParentRect;
            if (p == null && GameObject.GetComponent<Canvas>() is { } c) return c.Size;
            var ps = p?.Size ?? Vector2.Zero;
            return ps * (m_AnchorMax - m_AnchorMin) + m_SizeDelta;
        }
    }

    /// <summary>The rectangle relative to the pivot (x right, y up): its lower-left corner and size.</summary>
    public (Vector2 Min, Vector2 Size) Rect
    {
        get
        {
            var s = Size;
            return (-m_Pivot * s, s);
        }
    }

    /// <summary>Where the anchors put the pivot when the anchored position is zero, in the parent's local space.</summary>
    private Vector2 AnchorReference()
    {
        var p = ParentRect;
        if (p == null) return Vector2.Zero;
        var ps = p.Size;
        var parentMin = -p.m_Pivot * ps;
        return parentMin + ps * (m_AnchorMin + (m_AnchorMax - m_AnchorMin) * m_Pivot);
    }

    private bool IsCanvasRoot => ParentRect == null && GameObject.GetComponent<Canvas>() != null;

    // A move of the transform made by someone else (a world-position tween) becomes the new anchored position.
    private void Sync()
    {
        if (!m_HasWritten || IsRemoved) return;
        var lp = Transform.LocalPosition;
        if (lp == m_Written) return;
        var reference = AnchorReference();
        m_AnchoredPosition = new Vector2(lp.X, lp.Y) - reference;
        m_Written = lp;
    }

    /// <summary>Writes the pivot's local position into the transform.</summary>
    internal void Apply()
    {
        if (IsRemoved || IsCanvasRoot) return;
        var r = AnchorReference() + m_AnchoredPosition;
        var lp = Transform.LocalPosition;
        var target = new Vector3(r.X, r.Y, lp.Z);
        if (target != lp) Transform.LocalPosition = target;
        m_Written = target;
        m_HasWritten = true;
    }

    /// <summary>Re-applies after the parent's size changed (the canvas does this for every widget each frame).</summary>
    internal void Refresh()
    {
        Sync();
        Apply();
    }

    protected internal override void OnAttached()
    {
        // A widget placed under another widget starts where its anchors say.
        Apply();
    }

    /// <summary>The rectangle on screen in pixels (x right, y down from the top-left), with the transform's scale applied.</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            var (min, size) = Rect;
            var t = Transform;
            Vector3 p = t.Position;
            Vector3 s = t.LossyScale;
            float x0 = p.X + min.X * s.X, x1 = p.X + (min.X + size.X) * s.X;
            float y0 = p.Y + min.Y * s.Y, y1 = p.Y + (min.Y + size.Y) * s.Y;
            if (x1 < x0) (x0, x1) = (x1, x0);
            if (y1 < y0) (y0, y1) = (y1, y0);
            float h = Screen.Height;
            return new ScreenRect(x0, h - y1, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Converts a screen point (pixels, y down) into this widget's local space (canvas units from the pivot, y up).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var world = new Vector3(screen.X, Screen.Height - screen.Y, 0f);
        var local = Transform.InverseTransformPoint(world);
        return new Vector2(local.X, local.Y);
    }
}
