using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.UI;

namespace TumbleDash.Game.DevTools;

/// <summary>
/// The log viewer the menu's "Show Reporter" opens: this run's log over the game, newest last and scrolled to the
/// end when opened, warnings in yellow and errors in red; the wheel, a drag or the bar scrolls; "Close" (or Escape)
/// hides it. While it is up the game takes no presses and no keys.
/// </summary>
public sealed class LogViewer : Behaviour, IGuiHandler
{
    private readonly List<LogHistory.Line> m_Lines = new();
    private long m_Version = -1;
    private Vector2 m_Scroll;
    private bool m_Open;
    private string m_Title = string.Empty;
    private static readonly GuiStyle s_Line = new() { DrawBackground = false, Alignment = TextAnchor.MiddleLeft };
    private static readonly GuiStyle s_Warning = new() { DrawBackground = false, Alignment = TextAnchor.MiddleLeft, TextColor = new Color(1f, 0.85f, 0.3f) };
    private static readonly GuiStyle s_Error = new() { DrawBackground = false, Alignment = TextAnchor.MiddleLeft, TextColor = new Color(1f, 0.45f, 0.42f) };
    private static readonly GuiStyle s_Title = new() { DrawBackground = false, Alignment = TextAnchor.MiddleRight };

    public LogHistory History { get; set; } = LogHistory.Instance;

    public bool IsOpen => m_Open;

    /// <summary>The lines shown, oldest first.</summary>
    public IReadOnlyList<LogHistory.Line> Lines => m_Lines;

    protected override void OnEnable() => Gui.Add(this);

    protected override void OnDisable()
    {
        Gui.Remove(this);
        if (m_Open) Close();
    }

    public void Open()
    {
        m_Open = true;
        Refresh();
        m_Scroll = new Vector2(0f, float.MaxValue); // clamped to the end by the scroll view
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
        bool atEnd = m_Version < 0 || m_Scroll.Y >= float.MaxValue * 0.5f;
        m_Version = v;
        History.CopyTo(m_Lines);
        // PERF: the title changes only when lines arrive.
        m_Title = $"this run's log: {m_Lines.Count} lines";
        if (atEnd) m_Scroll.Y = float.MaxValue;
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
        var content = new ScreenRect(0f, 0f, view.Width - bar, MathF.Max(view.Height, m_Lines.Count * row + row));
        m_Scroll = Gui.BeginScrollView(view, m_Scroll, content, bar);
        if (m_Lines.Count == 0)
            Gui.Label(new ScreenRect(4f, 0f, content.Width - 8f, row), Log.Filter > LogType.Log
                ? "nothing logged yet: only warnings and errors are logged (Toggle Debug Log logs everything)"
                : "nothing logged yet", s_Line);
        // Only the rows in view are drawn.
        int first = Math.Max(0, (int)(m_Scroll.Y / row) - 1);
        int last = Math.Min(m_Lines.Count, first + (int)(view.Height / row) + 3);
        for (int i = first; i < last; i++)
        {
            var line = m_Lines[i];
            var style = line.Type >= LogType.Error ? s_Error : line.Type >= LogType.Warning ? s_Warning : s_Line;
            Gui.Label(new ScreenRect(4f, i * row, content.Width - 8f, row), line.Text, style);
        }
        Gui.EndScrollView();
    }
}
