using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.UI;

/// <summary>Something that draws immediate-mode controls once per interface frame (the developer tools).</summary>
public interface IGuiHandler
{
    /// <summary>Calls <see cref="Gui"/>'s controls; each returns what the player did with it this frame.</summary>
    void OnGui();
}

/// <summary>What one draw command of the immediate-mode pass is.</summary>
public enum GuiCommandKind
{
    Rect,
    Text,
    /// <summary>Starts clipping to <see cref="GuiCommand.Rect"/> (intersected with the clip in force).</summary>
    PushClip,
    PopClip,
}

/// <summary>One thing to draw, in screen pixels (x right, y down), in painter's order.</summary>
public struct GuiCommand
{
    public GuiCommandKind Kind;
    public ScreenRect Rect;
    public Color Color;
    /// <summary>Corner radius of a rectangle.</summary>
    public float Radius;
    public string? Text;
    public float FontSize;
    public TextAnchor Alignment;
    /// <summary>A text drawn with a one-pixel dark outline (copies shifted by a pixel each way under it).</summary>
    public bool Outline;
}

/// <summary>How a control looks: its background in each state, its text and where the text sits.</summary>
public sealed class GuiStyle
{
    public Color Background = new(0.18f, 0.2f, 0.26f, 0.92f);
    public Color Hover = new(0.26f, 0.29f, 0.37f, 0.95f);
    public Color Pressed = new(0.12f, 0.14f, 0.19f, 1f);
    public Color TextColor = Color.White;
    /// <summary>0: the pass's <see cref="Gui.FontSize"/>.</summary>
    public float FontSize;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public float Radius = 4f;
    /// <summary>False: the control draws no background (an invisible button, a plain label).</summary>
    public bool DrawBackground = true;
    public bool Outline;

    public GuiStyle Copy() => (GuiStyle)MemberwiseClone();
}

/// <summary>
/// An immediate-mode interface pass for tools: buttons, text fields with keyboard editing and a caret, labels,
/// boxes, scroll views moved by the wheel, a drag or their bar, and a drop-down list. Handlers call the controls once
/// per frame, right after input is read, so what they catch (<see cref="CapturePointer"/>,
/// <see cref="CaptureKeyboard"/>) is kept from the game in the same frame; the controls queue draw commands that
/// the renderer draws over everything else. Control identity is the order of the calls, as long as a handler
/// calls the same controls in the same order from frame to frame.
/// </summary>
public static class Gui
{
    private const float DragThreshold = 8f;
    private const float WheelStep = 48f;
    private const float RepeatDelay = 0.4f, RepeatInterval = 0.04f;

    /// <summary>The runtime's pass: its handlers, the frame's commands and what the controls remember.</summary>
    private sealed class State
    {
        public readonly List<IGuiHandler> Handlers = new();
        public GuiCommand[] Commands = new GuiCommand[256];
        public int Count;
        public readonly Dictionary<(string, int), float> Widths = new();

        // Per-frame state.
        public int NextId;
        public bool WantPointer, WantKeyboard, FocusSeen;
        public Vector2 Offset;
        public readonly Stack<ScreenRect> Clips = new();
        public readonly Stack<ScrollFrame> Scrolls = new();
        public ScreenRect Blocked;
        public bool HasBlock, InOverlay;

        // Across frames.
        public int Active;        // the control the pointer went down on
        public int Focus;         // the text field with the keyboard
        public int Caret;
        public int DragView;      // the scroll view being dragged
        public bool Dragging, BarDrag;
        public Vector2 DragStart;
        public float DragScrollStart;
        public bool FocusNext;
        public Key RepeatKey;
        public float RepeatAt;
        public string Bullets = string.Empty;
    }

    /// <summary>What the host's renderer sets for the run: the text size and the measure.</summary>
    private sealed class Host
    {
        public float FontSize = 20f;
        public Func<string, float, float>? Measure;
    }

    private static State S => EngineRuntime.FrameServices.Get<State>();
    private static Host H => EngineContext.Current.Services.Get<Host>();

    internal struct ScrollFrame
    {
        public int Id;
        public ScreenRect View;
        public Vector2 OldOffset;
    }

    public static readonly GuiStyle ButtonStyle = new();
    public static readonly GuiStyle LabelStyle = new() { DrawBackground = false, Alignment = TextAnchor.MiddleLeft };
    public static readonly GuiStyle FieldStyle = new()
    {
        Background = new Color(0.06f, 0.07f, 0.1f, 0.95f), Hover = new Color(0.09f, 0.1f, 0.14f, 0.95f),
        Pressed = new Color(0.06f, 0.07f, 0.1f, 0.95f), Alignment = TextAnchor.MiddleLeft,
    };
    public static readonly GuiStyle Invisible = new() { DrawBackground = false };

    /// <summary>Default text size of the controls, in pixels.</summary>
    public static float FontSize { get => H.FontSize; set => H.FontSize = value; }

    /// <summary>Measures a text's width at a size in pixels; the renderer sets it. Without one a fixed advance per
    /// character is assumed (headless runs and tests).</summary>
    public static Func<string, float, float>? Measure { get => H.Measure; set => H.Measure = value; }

    /// <summary>The frame's draw commands (valid after the pass ran).</summary>
    public static ReadOnlySpan<GuiCommand> DrawList => S.Commands.AsSpan(0, S.Count);

    /// <summary>True while a text field has the keyboard.</summary>
    public static bool HasKeyboardFocus => S.Focus != 0;

    public static void Add(IGuiHandler handler)
    {
        GuiSystem.Ensure();
        if (!S.Handlers.Contains(handler)) S.Handlers.Add(handler);
    }

    public static void Remove(IGuiHandler handler) => S.Handlers.Remove(handler);

    /// <summary>Keeps this frame's presses from the game and from the widgets below.</summary>
    public static void CapturePointer() => S.WantPointer = true;

    /// <summary>Keeps this frame's keys from the game's key bindings.</summary>
    public static void CaptureKeyboard() => S.WantKeyboard = true;

    /// <summary>Gives the keyboard to the next text field drawn (a prompt opening ready to type in).</summary>
    public static void FocusNextField() => S.FocusNext = true;

    /// <summary>Takes the keyboard from the text field that has it. A handler that swaps one set of controls for
    /// another calls this: control identity is the order of the calls, so a field of the new set would otherwise
    /// inherit the focus (and the keys still being typed) of the old one's field at the same place in the order.</summary>
    public static void ClearFocus()
    {
        S.Focus = 0;
        S.FocusNext = false;
    }

    /// <summary>Runs every handler once and rebuilds the draw list (the engine's input phase calls this).</summary>
    public static void RunPass()
    {
        S.Count = 0;
        S.NextId = 0;
        S.WantPointer = false;
        S.WantKeyboard = false;
        S.FocusSeen = false;
        S.Offset = Vector2.Zero;
        S.Clips.Clear();
        S.Scrolls.Clear();
        for (int i = 0; i < S.Handlers.Count; i++)
        {
            try { S.Handlers[i].OnGui(); }
            catch (Exception ex) { Log.Exception(ex); }
            S.HasBlock = false;
            S.InOverlay = false;
        }
        if (!S.FocusSeen) S.Focus = 0;
        if (!Input.PointerHeld && !Input.PointerDown)
        {
            S.Active = 0;
            S.DragView = 0;
            S.Dragging = false;
            S.BarDrag = false;
        }
        if (S.WantPointer && (Input.PointerDown || Input.PointerHeld)) Input.PointerCapturedByUI = true;
        Input.KeyboardCaptured = S.WantKeyboard || S.Focus != 0;
    }

    /// <summary>Forgets every handler and all state (between runs and tests).</summary>
    public static void Reset()
    {
        var s = EngineRuntime.FrameServices.Get<State>();
        s.Handlers.Clear();
        s.Count = 0;
        s.Active = s.Focus = s.DragView = 0;
        s.Dragging = s.BarDrag = false;
        s.Widths.Clear();
    }

    // ---- Measuring ----

    /// <summary>The width of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    public static float TextWidth(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        var key = (text, (int)MathF.Round(size * 4f));
        if (S.Widths.TryGetValue(key, out float w)) return w;
        // PERF: a text is measured once per size; tools show few distinct texts (the cache is bounded).
        if (S.Widths.Count > 4096) S.Widths.Clear();
        w = Measure != null ? Measure(text, size) : text.Length * size * 0.55f;
        S.Widths[key] = w;
        return w;
    }

    /// <summary>The width of <paramref name="text"/> at <paramref name="size"/> pixels, measured now and not kept:
    /// for texts measured once, such as the pieces of a line being wrapped.</summary>
    public static float MeasureOnce(string text, float size) =>
        string.IsNullOrEmpty(text) ? 0f : Measure != null ? Measure(text, size) : text.Length * size * 0.55f;

    /// <summary>Cuts <paramref name="text"/> into rows no wider than <paramref name="width"/> at
    /// <paramref name="size"/> pixels, at a blank where there is one, else inside a word; adds them to
    /// <paramref name="rows"/>.</summary>
    public static void Wrap(string text, float size, float width, List<string> rows)
    {
        if (text.Length == 0 || MeasureOnce(text, size) <= width)
        {
            rows.Add(text);
            return;
        }
        int start = 0;
        while (start < text.Length)
        {
            // The longest piece from start that fits (at least one character).
            int lo = start + 1, hi = text.Length;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                if (MeasureOnce(text[start..mid], size) <= width) lo = mid; else hi = mid - 1;
            }
            int end = lo;
            if (end < text.Length && text[end] != ' ')
            {
                int blank = text.LastIndexOf(' ', end - 1, end - start);
                if (blank > start) end = blank + 1;
            }
            rows.Add(text[start..end].TrimEnd());
            start = end;
            while (start < text.Length && text[start] == ' ') start++;
        }
    }

    // ---- Drawing ----

    private static ref GuiCommand Push(GuiCommandKind kind)
    {
        if (S.Count == S.Commands.Length) Array.Resize(ref S.Commands, S.Commands.Length * 2);
        ref var c = ref S.Commands[S.Count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    private static ScreenRect ToScreen(ScreenRect r) => new(r.X + S.Offset.X, r.Y + S.Offset.Y, r.Width, r.Height);

    /// <summary>A filled rectangle.</summary>
    public static void Box(ScreenRect r, Color color, float radius = 0f)
    {
        ref var c = ref Push(GuiCommandKind.Rect);
        c.Rect = ToScreen(r);
        c.Color = color;
        c.Radius = radius;
    }

    /// <summary>A text in a rectangle.</summary>
    public static void Label(ScreenRect r, string text, GuiStyle? style = null)
    {
        style ??= LabelStyle;
        if (style.DrawBackground) Box(r, style.Background, style.Radius);
        DrawText(ToScreen(r), text, style, style.TextColor);
    }

    private static void DrawText(ScreenRect screen, string text, GuiStyle style, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        ref var c = ref Push(GuiCommandKind.Text);
        c.Rect = screen;
        c.Text = text;
        c.Color = color;
        c.FontSize = style.FontSize > 0f ? style.FontSize : FontSize;
        c.Alignment = style.Alignment;
        c.Outline = style.Outline;
    }

    private static void PushClip(ScreenRect screen)
    {
        if (S.Clips.Count > 0) screen = Intersect(screen, S.Clips.Peek());
        S.Clips.Push(screen);
        ref var c = ref Push(GuiCommandKind.PushClip);
        c.Rect = screen;
    }

    private static void PopClip()
    {
        S.Clips.Pop();
        Push(GuiCommandKind.PopClip);
    }

    private static ScreenRect Intersect(ScreenRect a, ScreenRect b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        float xm = MathF.Min(a.XMax, b.XMax), ym = MathF.Min(a.YMax, b.YMax);
        return new ScreenRect(x, y, MathF.Max(0f, xm - x), MathF.Max(0f, ym - y));
    }

    // ---- Pointer ----

    /// <summary>From now until the end of this handler's pass, presses inside <paramref name="r"/> (screen pixels)
    /// reach only controls drawn inside <see cref="BeginOverlay"/>: an open drop-down list over later controls.</summary>
    public static void BlockPointer(ScreenRect r)
    {
        S.Blocked = r;
        S.HasBlock = r.Width > 0f && r.Height > 0f;
    }

    public static void BeginOverlay() => S.InOverlay = true;

    public static void EndOverlay() => S.InOverlay = false;

    private static bool PointerOver(ScreenRect screen)
    {
        var p = Input.PointerPosition;
        if (!screen.Contains(p.X, p.Y)) return false;
        if (S.Clips.Count > 0 && !S.Clips.Peek().Contains(p.X, p.Y)) return false;
        if (S.HasBlock && !S.InOverlay && S.Blocked.Contains(p.X, p.Y)) return false;
        return true;
    }

    // ---- Controls ----

    /// <summary>A button: true in the frame the pointer comes up over it after going down on it (also when both
    /// happen inside one frame). A rectangle of width 0 takes the label's width + 50, and with x 0 as well it is
    /// centred across the screen.</summary>
    public static bool Button(ScreenRect r, string text, GuiStyle? style = null)
    {
        style ??= ButtonStyle;
        if (r.Width <= 0f)
        {
            float w = TextWidth(text, style.FontSize > 0f ? style.FontSize : FontSize) + 50f;
            float x = r.X == 0f ? (Screen.Width - w) * 0.5f - S.Offset.X : r.X;
            r = new ScreenRect(x, r.Y, w, r.Height);
        }
        int id = ++S.NextId;
        var screen = ToScreen(r);
        bool over = PointerOver(screen);
        bool clicked = false;
        if (Input.PointerDown && over)
        {
            S.Active = id;
            S.Focus = 0;
        }
        if (Input.PointerUp && S.Active == id)
        {
            clicked = over && !S.Dragging;
            S.Active = 0;
        }
        if (style.DrawBackground)
        {
            bool pressed = S.Active == id && over && Input.PointerHeld;
            Box(r, pressed ? style.Pressed : over ? style.Hover : style.Background, style.Radius);
        }
        DrawText(screen, text, style, style.TextColor);
        return clicked;
    }

    /// <summary>A one-line text field: a press gives it the keyboard (the caret goes where it was pressed); typed
    /// text goes in at the caret; Backspace, Delete, Left, Right, Home and End edit and move. Returns the text as
    /// edited (the same string when nothing changed). With <paramref name="masked"/> it shows a bullet per character.</summary>
    public static string TextField(ScreenRect r, string text, GuiStyle? style = null, bool masked = false)
    {
        style ??= FieldStyle;
        text ??= string.Empty;
        int id = ++S.NextId;
        var screen = ToScreen(r);
        bool over = PointerOver(screen);
        float size = style.FontSize > 0f ? style.FontSize : FontSize;
        const float pad = 6f;
        if (S.FocusNext)
        {
            S.FocusNext = false;
            S.Focus = id;
            S.Caret = text.Length;
        }
        if (Input.PointerDown && over)
        {
            S.Active = id;
            if (S.Focus != id) S.Focus = id;
            S.Caret = CaretAt(text, masked, size, Input.PointerPosition.X - screen.X - pad);
        }
        else if (Input.PointerDown && S.Focus == id && !over) S.Focus = 0;
        if (S.Focus == id)
        {
            S.FocusSeen = true;
            text = Edit(text);
        }
        if (style.DrawBackground) Box(r, S.Focus == id ? style.Hover : style.Background, style.Radius);
        string shown = masked ? Bullets(text.Length) : text;
        var inner = new ScreenRect(screen.X + pad, screen.Y, MathF.Max(0f, screen.Width - 2f * pad), screen.Height);
        PushClip(inner);
        // PERF: the caret's prefix is cut out only while this field has the keyboard.
        float caretX = S.Focus == id ? TextWidth(shown.Substring(0, Math.Min(S.Caret, shown.Length)), size) : 0f;
        // A text longer than the field scrolls so the caret stays in view.
        float shift = MathF.Max(0f, caretX - inner.Width + 2f);
        var textRect = new ScreenRect(inner.X - shift, inner.Y, MathF.Max(inner.Width + shift, TextWidth(shown, size) + 4f), inner.Height);
        var left = style.Alignment is TextAnchor.MiddleCenter or TextAnchor.MiddleRight ? style.Copy() : style;
        left.Alignment = TextAnchor.MiddleLeft;
        DrawText(textRect, shown, left, style.TextColor);
        if (S.Focus == id && (GameTime.UnscaledTime % 1f) < 0.55f)
        {
            ref var c = ref Push(GuiCommandKind.Rect);
            c.Rect = new ScreenRect(inner.X - shift + caretX, inner.Y + (inner.Height - size * 1.1f) * 0.5f, 2f, size * 1.1f);
            c.Color = style.TextColor;
        }
        PopClip();
        return text;
    }

    private static string Bullets(int n)
    {
        // PERF: a new string only when the masked text's length changes.
        if (S.Bullets.Length != n) S.Bullets = new string('•', n);
        return S.Bullets;
    }

    private static int CaretAt(string text, bool masked, float size, float x)
    {
        string s = masked ? Bullets(text.Length) : text;
        float prev = 0f;
        for (int i = 1; i <= s.Length; i++)
        {
            float w = TextWidth(s.Substring(0, i), size);
            if (x < (prev + w) * 0.5f) return i - 1;
            prev = w;
        }
        return s.Length;
    }

    private static string Edit(string text)
    {
        S.Caret = Math.Clamp(S.Caret, 0, text.Length);
        string typed = Input.Text;
        if (typed.Length > 0)
        {
            text = text.Insert(S.Caret, typed);
            S.Caret += typed.Length;
        }
        int n = Math.Min(Repeats(Key.Backspace), S.Caret);
        if (n > 0)
        {
            text = text.Remove(S.Caret - n, n);
            S.Caret -= n;
        }
        n = Math.Min(Repeats(Key.Delete), text.Length - S.Caret);
        if (n > 0) text = text.Remove(S.Caret, n);
        S.Caret = Math.Clamp(S.Caret - Repeats(Key.Left) + Repeats(Key.Right), 0, text.Length);
        if (Input.GetKeyDown(Key.Home)) S.Caret = 0;
        if (Input.GetKeyDown(Key.End)) S.Caret = text.Length;
        return text;
    }

    /// <summary>How many times a key acts this frame: each of its presses, then its repeats while held (after a
    /// delay, on real time).</summary>
    private static int Repeats(Key key)
    {
        int presses = Input.GetKeyPresses(key);
        if (presses > 0)
        {
            S.RepeatKey = key;
            S.RepeatAt = GameTime.UnscaledTime + RepeatDelay;
            return presses;
        }
        if (S.RepeatKey != key || !Input.GetKey(key)) return 0;
        if (GameTime.UnscaledTime < S.RepeatAt) return 0;
        S.RepeatAt = GameTime.UnscaledTime + RepeatInterval;
        return 1;
    }

    // ---- Scroll views ----

    /// <summary>
    /// Starts a scroll view showing <paramref name="content"/> (in the coordinates the controls inside use) through
    /// <paramref name="view"/> on screen, scrolled by <paramref name="scroll"/>. The wheel over the view, a drag
    /// inside it, or a press on its vertical bar (<paramref name="barWidth"/> wide, along its right edge) moves it.
    /// Returns the scroll position to keep for the next frame; close with <see cref="EndScrollView"/>.
    /// </summary>
    public static Vector2 BeginScrollView(ScreenRect view, Vector2 scroll, ScreenRect content, float barWidth)
    {
        int id = ++S.NextId;
        var screen = ToScreen(view);
        float max = MathF.Max(0f, content.Height - view.Height);
        bool over = PointerOver(screen);
        var p = Input.PointerPosition;
        var bar = new ScreenRect(screen.XMax - barWidth, screen.Y, barWidth, screen.Height);
        if (over && Input.Wheel != 0f) scroll.Y -= Input.Wheel * WheelStep;
        if (Input.PointerDown && over)
        {
            S.DragView = id;
            S.Dragging = false;
            S.BarDrag = barWidth > 0f && bar.Contains(p.X, p.Y);
            S.DragStart = p;
            S.DragScrollStart = scroll.Y;
        }
        if (S.DragView == id && Input.PointerHeld)
        {
            if (S.BarDrag)
            {
                float t = (p.Y - screen.Y) / MathF.Max(1f, screen.Height);
                scroll.Y = t * max;
                S.Dragging = true;
            }
            else
            {
                float dy = p.Y - S.DragStart.Y;
                if (!S.Dragging && MathF.Abs(dy) > DragThreshold) S.Dragging = true;
                if (S.Dragging) scroll.Y = S.DragScrollStart - dy;
            }
        }
        scroll.Y = Math.Clamp(scroll.Y, 0f, max);
        scroll.X = 0f;

        if (barWidth > 0f && max > 0f)
        {
            Box(new ScreenRect(bar.X - S.Offset.X, bar.Y - S.Offset.Y, bar.Width, bar.Height), new Color(0f, 0f, 0f, 0.35f), barWidth * 0.5f);
            float thumbH = MathF.Max(barWidth, screen.Height * view.Height / content.Height);
            float thumbY = bar.Y + (screen.Height - thumbH) * (scroll.Y / max);
            Box(new ScreenRect(bar.X - S.Offset.X, thumbY - S.Offset.Y, bar.Width, thumbH), new Color(1f, 1f, 1f, 0.55f), barWidth * 0.5f);
        }
        PushClip(new ScreenRect(screen.X, screen.Y, screen.Width - (max > 0f ? barWidth : 0f), screen.Height));
        S.Scrolls.Push(new ScrollFrame { Id = id, View = screen, OldOffset = S.Offset });
        S.Offset = new Vector2(screen.X - content.X - scroll.X, screen.Y - content.Y - scroll.Y);
        return scroll;
    }

    public static void EndScrollView()
    {
        var frame = S.Scrolls.Pop();
        S.Offset = frame.OldOffset;
        PopClip();
    }

    /// <summary>True while the pointer drags a scroll view (a release then clicks nothing).</summary>
    public static bool IsDragging => S.Dragging;

    /// <summary>
    /// An open drop-down list directly below <paramref name="button"/>: one row per option,
    /// <paramref name="rowHeight"/> tall, at most <paramref name="maxRows"/> shown and the rest scrolled; the chosen
    /// option in <paramref name="highlighted"/>. Returns the option picked this frame, or -1.
    /// </summary>
    public static int DropdownList(ScreenRect button, IReadOnlyList<string> options, int selected, ref Vector2 scroll,
        float rowHeight, int maxRows, GuiStyle? style = null, GuiStyle? highlighted = null)
    {
        style ??= ButtonStyle;
        highlighted ??= style;
        int rows = Math.Min(options.Count, maxRows);
        var list = new ScreenRect(button.X, button.YMax, button.Width, rows * rowHeight);
        Box(list, new Color(0.05f, 0.06f, 0.09f, 0.96f), 4f);
        var content = new ScreenRect(0f, 0f, list.Width, options.Count * rowHeight);
        float bar = options.Count > maxRows ? MathF.Max(8f, rowHeight * 0.3f) : 0f;
        scroll = BeginScrollView(list, scroll, content, bar);
        int picked = -1;
        for (int i = 0; i < options.Count; i++)
        {
            var row = new ScreenRect(0f, i * rowHeight, list.Width - bar, rowHeight);
            if (Button(row, options[i], i == selected ? highlighted : style)) picked = i;
        }
        EndScrollView();
        return picked;
    }
}

/// <summary>The engine's step for the immediate-mode pass: runs it right after input is read.</summary>
public sealed class GuiSystem : IFrameSystem
{
    public static void Ensure() => EngineRuntime.Current?.GetOrAddSystem(static () => new GuiSystem(), FramePhase.Input);

    public void FrameStep(float deltaTime, float unscaledDeltaTime) => Gui.RunPass();
}
