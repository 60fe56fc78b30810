using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.UI;

/// <summary>One widget to draw this frame, in draw order, with everything the renderer needs resolved.</summary>
public struct UIDrawItem
{
    public Graphic Graphic;
    /// <summary>The rectangle on screen in pixels, y down, scale applied.</summary>
    public ScreenRect Rect;
    /// <summary>Screen pixels per canvas unit for this widget (canvas factor times transform scales).</summary>
    public float Scale;
    /// <summary>Colour with group alpha and button tint applied.</summary>
    public Color Color;
    public bool Clipped;
    public ScreenRect Clip;
    internal bool Blocks;
}

/// <summary>
/// The enabled canvases, their layout and the frame's draw list. The draw list is in painter's order (canvases by
/// sorting order, then tree order: a later sibling draws over an earlier one); pointer hits search it backwards.
/// </summary>
public static class UIWorld
{
    /// <summary>The runtime's canvases and draw list.</summary>
    private sealed class State
    {
        public readonly List<Canvas> Canvases = new();
        public Canvas[] Sorted = new Canvas[4];
        public UIDrawItem[] Items = new UIDrawItem[128];
        public int Count;
    }

    private static State S => EngineRuntime.FrameServices.Get<State>();

    public static IReadOnlyList<Canvas> Canvases => S.Canvases;

    /// <summary>The widgets drawn this frame, bottom to top (valid after <see cref="Update"/>).</summary>
    public static ReadOnlySpan<UIDrawItem> DrawList
    {
        get { var st = S; return st.Items.AsSpan(0, st.Count); }
    }

    internal static void Add(Canvas c)
    {
        UISystem.Ensure();
        var canvases = S.Canvases;
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal static void Remove(Canvas c) => S.Canvases.Remove(c);

    /// <summary>Lays out every canvas for the current screen size and rebuilds the draw list.</summary>
    public static void Update()
    {
        var st = S;
        int n = st.Canvases.Count;
        if (st.Sorted.Length < n) st.Sorted = new Canvas[Math.Max(n, st.Sorted.Length * 2)];
        for (int i = 0; i < n; i++) st.Sorted[i] = st.Canvases[i];
        // Stable insertion sort by sorting order: a handful of canvases.
        for (int i = 1; i < n; i++)
        {
            var c = st.Sorted[i];
            int j = i - 1;
            while (j >= 0 && st.Sorted[j].SortingOrder > c.SortingOrder) { st.Sorted[j + 1] = st.Sorted[j]; j--; }
            st.Sorted[j + 1] = c;
        }
        for (int i = 0; i < st.Count; i++) st.Items[i] = default;
        st.Count = 0;
        for (int i = 0; i < n; i++)
        {
            var c = st.Sorted[i];
            st.Sorted[i] = null!;
            if (!c.IsActiveAndEnabled) continue;
            c.Layout();
            Visit(st, c.Transform, 1f, true, true, false, default);
        }
    }

    private static void Visit(State st, Transform t, float alpha, bool interactable, bool blocks, bool clipped, ScreenRect clip)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        RectTransform? rt = null;
        Button? button = null;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r: rt = r; break;
                case CanvasGroup g:
                    alpha *= g.Alpha;
                    interactable &= g.Interactable;
                    blocks &= g.BlocksRaycasts;
                    break;
                case Button b: button = b; break;
            }
        }
        if (button != null)
        {
            button.m_GroupInteractable = interactable;
            button.ApplyTint();
        }
        if (rt != null)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g || !g.Enabled) continue;
                var rect = rt.ScreenRect;
                var s = t.LossyScale;
                if (st.Count == st.Items.Length) Array.Resize(ref st.Items, st.Count * 2); // grows while warming up only
                st.Items[st.Count++] = new UIDrawItem
                {
                    Graphic = g,
                    Rect = rect,
                    Scale = MathF.Abs(s.Y),
                    Color = (g.Color * g.Tint) with { A = g.Color.A * g.Tint.A * alpha },
                    Clipped = clipped,
                    Clip = clip,
                    Blocks = blocks,
                };
            }
            if (go.GetComponent<RectMask>() != null)
            {
                var r = rt.ScreenRect;
                clip = clipped ? Intersect(clip, r) : r;
                clipped = true;
            }
        }
        for (int i = 0; i < t.ChildCount; i++) Visit(st, t.GetChild(i), alpha, interactable, blocks, clipped, clip);
    }

    private static ScreenRect Intersect(ScreenRect a, ScreenRect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new ScreenRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>The topmost widget under a screen point (pixels, y down) that catches the pointer, or null.</summary>
    public static Graphic? Raycast(Vector2 screenPoint)
    {
        var st = S;
        for (int i = st.Count - 1; i >= 0; i--)
        {
            ref var item = ref st.Items[i];
            if (!item.Blocks || !item.Graphic.RaycastTarget) continue;
            if (!item.Rect.Contains(screenPoint.X, screenPoint.Y)) continue;
            if (item.Clipped && !item.Clip.Contains(screenPoint.X, screenPoint.Y)) continue;
            if (item.Graphic.IsRemoved || !item.Graphic.GameObject.ActiveInHierarchy) continue;
            return item.Graphic;
        }
        return null;
    }

    /// <summary>Forgets every canvas (tests; a new runtime starts empty).</summary>
    internal static void Reset()
    {
        var st = EngineRuntime.FrameServices.Get<State>();
        st.Canvases.Clear();
        for (int i = 0; i < st.Count; i++) st.Items[i] = default;
        st.Count = 0;
    }
}

/// <summary>The UI's frame step, right after input is read: layout, then pointer routing to the widgets.</summary>
public sealed class UISystem : IFrameSystem
{
    public Subsystem Subsystem => Subsystem.Interface;

    /// <summary>Registers the system with the running engine if it is not there yet.</summary>
    public static void Ensure() => EngineRuntime.Current?.GetOrAddSystem(static () => new UISystem(), FramePhase.Input);

    public void FrameStep(float deltaTime, float unscaledDeltaTime)
    {
        UIWorld.Update();
        var es = EventSystem.Current;
        if (es != null && es.IsActiveAndEnabled) es.Process();
        else EventSystem.ReleaseAll();
    }
}

/// <summary>Shortcuts for building widget trees in code.</summary>
public static class Widgets
{
    /// <summary>A canvas object scaled to the portrait reference resolution 1080 x 1920.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, float matchWidthOrHeight = 0.5f)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A widget object under <paramref name="parent"/>, centred, of the given size.</summary>
    public static RectTransform Create(string name, Transform parent, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);
        return rt;
    }

    public static RectTransform Create(string name, Component parent, Vector2 size) => Create(name, parent.Transform, size);

    public static Image AddImage(this RectTransform rt, Color color, Sprite? sprite = null)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    public static Text AddText(this RectTransform rt, string value, float fontSize, Color color, Font? font = null)
    {
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Color = color;
        if (font != null) t.Font = font;
        return t;
    }

    /// <summary>Places the widget: anchors at one point, pivot, anchored position.</summary>
    public static RectTransform At(this RectTransform rt, Vector2 anchor, Vector2 anchoredPosition, Vector2? pivot = null) =>
        rt.Set(anchor, anchor, pivot ?? new Vector2(0.5f), anchoredPosition, rt.SizeDelta);
}
