using TumbleDash.Engine.Core;
using static Raylib_cs.Raylib;
using KeyboardKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;

namespace TumbleDash.Engine.Raylib;

/// <summary>
/// Input from the window: the mouse is the finger (position in window pixels, left button held), keys are
/// drained from raylib's queue so a press and release inside one frame is not lost, the mouse button's presses and
/// releases counted from its events for the same reason (see <see cref="MouseButtonEvents"/>), plus the wheel and
/// typed text. F11 and Alt+Enter are the window's own keys: they ask for fullscreen and the Enter of Alt+Enter does
/// not reach the game.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey Ray, Key Key)[] s_Map = BuildMap();
    private static readonly Key[] s_ByRaylib = BuildLookup();
    private readonly char[] m_Text = new char[64];

    /// <summary>Set when F11 or Alt+Enter was pressed; the window reads and clears it.</summary>
    public bool FullscreenToggleRequested { get; set; }

    public void Poll(ref InputFrame frame)
    {
        frame.PointerPosition = GetMousePosition();
        frame.PointerHeld = IsMouseButtonDown(MouseButton.Left);
        MouseButtonEvents.Take(out frame.PointerPresses, out frame.PointerReleases);
        frame.SecondaryHeld = IsMouseButtonDown(MouseButton.Right);
        frame.Wheel = GetMouseWheelMove();

        bool alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        int k;
        while ((k = GetKeyPressed()) != 0)
        {
            // Alt pressed earlier in the same batch of events counts as held (the whole chord may fit in one frame).
            if (k == (int)KeyboardKey.LeftAlt || k == (int)KeyboardKey.RightAlt) alt = true;
            if (k == (int)KeyboardKey.F11 || (alt && (k == (int)KeyboardKey.Enter || k == (int)KeyboardKey.KpEnter)))
            {
                FullscreenToggleRequested = true;
                if (k != (int)KeyboardKey.F11) continue;
            }
            if ((uint)k < (uint)s_ByRaylib.Length && s_ByRaylib[k] != Key.None) frame.Press(s_ByRaylib[k]);
        }
        for (int i = 0; i < s_Map.Length; i++)
            if (IsKeyDown(s_Map[i].Ray)) frame.Held.Add(s_Map[i].Key);

        int n = 0, ch;
        while ((ch = GetCharPressed()) != 0)
        {
            if (ch < 0x10000 && n < m_Text.Length && !char.IsControl((char)ch)) m_Text[n++] = (char)ch;
            else if (ch >= 0x10000 && n + 1 < m_Text.Length)
            {
                string pair = char.ConvertFromUtf32(ch);
                m_Text[n++] = pair[0];
                m_Text[n++] = pair[1];
            }
        }
        // PERF: a string is made only on frames where the player typed something.
        frame.Text = n > 0 ? new string(m_Text, 0, n) : null;
    }

    private static (KeyboardKey, Key)[] BuildMap()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        };
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Num0 + i));
        return list.ToArray();
    }

    private static Key[] BuildLookup()
    {
        int max = 0;
        foreach (var (r, _) in s_Map) max = Math.Max(max, (int)r);
        var table = new Key[max + 1];
        foreach (var (r, k) in s_Map) table[(int)r] = k;
        return table;
    }
}
