using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.UI;

namespace TumbleDash.Game.DevTools;

/// <summary>
/// The log viewer the menu's "Show Reporter" opens: this run's log over the game, newest last and scrolled to the
/// end when opened (and kept there as lines arrive while it is at the end), lines too long for the window wrapped,
/// warnings in yellow and errors in red; the wheel, a drag or the bar scrolls; "Close" (or Escape) hides it. While it
/// is up the game takes no presses and no keys.
/// </summary>
public sealed class LogViewer : Behaviour, IGuiHandler
{
    private readonly List<LogHistory.Line> m_Lines = new();
    // The lines cut to the viewer's width: rows, and each line's rows kept by the line's text so a refresh only
    // wraps the lines that arrived since.
    private readonly List<Row> m_Rows = new();
    private Dictionary<string, string[]> m_Wrapped = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> m_Cut = new();
    private float m_WrapWidth, m_WrapFont;
    private long m_Version = -1, m_WrappedVersion = -1;
    private Vector2 m_Scroll;
    private bool m_Open;
    private bool m_Follow = true; // scrolled to the end: new lines keep it there
    private string m_Title = string.Empty;
    private static readonly GuiStyle s_Line = new() { DrawBackground = false, Alignment = TextAnchor.MiddleLeft };
    private static readonly GuiStyle s_Warning = new() { DrawBackground = false, Alignment = TextAnchor.MiddleLeft, TextColor = new Color(1f, 0.85f, 0.3f) };
    private static readonly GuiStyle s_Error = new() { DrawBackground = false, Alignment = TextAnchor.MiddleLeft, TextColor = new Color(1f, 0.45f, 0.42f) };
    private static readonly GuiStyle s_Title = new() { DrawBackground = false, Alignment = TextAnchor.MiddleRight };

    public LogHistory History { get; set; } = LogHistory.Instance;

    public bool IsOpen => m_Open;

    /// <summary>The lines shown, oldest first.</summary>
    public IReadOnlyList<LogHistory.Line> Lines => m_Lines;

    /// <summary>One row on screen: a line, or a piece of a line too long for the viewer's width.</summary>
    public readonly record struct Row(LogType Type, string Text);

    /// <summary>The rows drawn, oldest first (after the viewer was drawn once).</summary>
    public IReadOnlyList<Row> Rows => m_Rows;

    protected override void OnEnable() => Gui.Add(this);

    protected override void OnDisable()
    {
        Gui.Remove(this);
        if (m_Open) Close();
    }

    public void Open()
    {
        m_Open = true;
        m_WrappedVersion = -1; // the empty log's note depends on the log switch
        Refresh();
        m_Scroll = new Vector2(0f, float.MaxValue); // clamped to the end by the scroll view
        m_Follow = true;
        CheatCode.ToggleEventSystem(false);
    }

    public void Close()
    {
        m_Open = false;
        CheatCode.ToggleEventSystem(true);
    }

    private void Refresh()
    {
        long v = History.Version;
        if (v == m_Version) return;
        m_Version = v;
        History.CopyTo(m_Lines);
        // PERF: the title changes only when lines arrive.
        m_Title = $"this run's log: {m_Lines.Count} lines";
        if (m_Follow) m_Scroll.Y = float.MaxValue;
    }

    private const string EmptyFiltered = "nothing logged yet: only warnings and errors are logged (Toggle Debug Log logs everything)";
    private const string Empty = "nothing logged yet";

    /// <summary>Cuts the lines into rows that fit <paramref name="width"/>; only lines not cut before are measured,
    /// unless the width or the text size changed.</summary>
    private void Rewrap(float width, float font)
    {
        bool resized = width != m_WrapWidth || font != m_WrapFont;
        if (!resized && m_WrappedVersion == m_Version) return;
        // PERF: runs when lines arrive or the window is resized, not every frame.
        m_WrapWidth = width;
        m_WrapFont = font;
        m_WrappedVersion = m_Version;
        var kept = resized ? new Dictionary<string, string[]>(ReferenceEqualityComparer.Instance) : m_Wrapped;
        var next = new Dictionary<string, string[]>(ReferenceEqualityComparer.Instance);
        m_Rows.Clear();
        if (m_Lines.Count == 0) AddRows(LogType.Log, Log.Filter > LogType.Log ? EmptyFiltered : Empty, kept, next);
        for (int i = 0; i < m_Lines.Count; i++) AddRows(m_Lines[i].Type, m_Lines[i].Text, kept, next);
        m_Wrapped = next;
    }

    private void AddRows(LogType type, string text, Dictionary<string, string[]> kept, Dictionary<string, string[]> next)
    {
        if (!next.TryGetValue(text, out var rows) && !kept.TryGetValue(text, out rows))
        {
            m_Cut.Clear();
            Gui.Wrap(text, m_WrapFont, m_WrapWidth, m_Cut);
            rows = m_Cut.ToArray();
        }
        next[text] = rows;
        for (int i = 0; i < rows.Length; i++) m_Rows.Add(new Row(type, rows[i]));
    }

    public void OnGui()
    {
        if (!m_Open) return;
        // The menu that opened the viewer switches the widgets' input back on as it hides; the viewer keeps it off.
        CheatCode.ToggleEventSystem(false);
        Gui.CapturePointer();
        Gui.CaptureKeyboard();
        if (Input.GetKeyDown(Key.Escape)) { Close(); return; }
        Refresh();
        float w = Screen.Width, h = Screen.Height;
        int font = Math.Max(12, (int)w / 32);
        Gui.FontSize = font;
        float row = font * 1.35f;
        float top = 20f + 2f * font + 16f;
        Gui.Box(new ScreenRect(0f, 0f, w, h), new Color(0.02f, 0.03f, 0.05f, 0.9f));
        if (Gui.Button(new ScreenRect(20f, 20f, 0f, 2f * font), "Close")) { Close(); return; }
        Gui.Label(new ScreenRect(w * 0.35f, 20f, w * 0.65f - 20f, 2f * font), m_Title, s_Title);
        float bar = w * 0.05f;
        var view = new ScreenRect(10f, top, w - 20f, h - top - 10f);
        float textWidth = view.Width - bar - 8f;
        Rewrap(textWidth, font);
        var content = new ScreenRect(0f, 0f, view.Width - bar, MathF.Max(view.Height, m_Rows.Count * row + row));
        m_Scroll = Gui.BeginScrollView(view, m_Scroll, content, bar);
        m_Follow = m_Scroll.Y >= content.Height - view.Height - 1f;
        // Only the rows in view are drawn.
        int first = Math.Max(0, (int)(m_Scroll.Y / row) - 1);
        int last = Math.Min(m_Rows.Count, first + (int)(view.Height / row) + 3);
        for (int i = first; i < last; i++)
        {
            var r = m_Rows[i];
            var style = r.Type >= LogType.Error ? s_Error : r.Type >= LogType.Warning ? s_Warning : s_Line;
            Gui.Label(new ScreenRect(4f, i * row, textWidth, row), r.Text, style);
        }
        Gui.EndScrollView();
    }
}
