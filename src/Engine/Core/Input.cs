using System.Numerics;

namespace TumbleDash.Engine.Core;

/// <summary>Keys the game and its tools read.</summary>
public enum Key
{
    None = 0,
    Escape, Enter, Space, Backspace, Tab,
    Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    Delete, Home, End, LeftAlt, RightAlt, LeftControl, RightControl, LeftShift, RightShift,
    Count,
}

/// <summary>One frame of raw input as a source reports it.</summary>
public struct InputFrame
{
    /// <summary>Pointer position in screen pixels, x right, y down from the top-left.</summary>
    public Vector2 PointerPosition;
    public bool PointerHeld;
    /// <summary>Presses and releases of the primary button since the last frame, counted from the button's events:
    /// a click whose press and release both fall inside one frame shows here although <see cref="PointerHeld"/>
    /// never saw it. A source that only samples the button leaves them 0.</summary>
    public int PointerPresses, PointerReleases;
    public bool SecondaryHeld;
    public float Wheel;
    /// <summary>Keys that went down this frame (a press and release inside one frame still counts).</summary>
    public KeySet Pressed;
    /// <summary>How many times each key went down this frame: a fast typist (or a slow frame) can fit two presses
    /// of Backspace in one. A source that only fills <see cref="Pressed"/> leaves them 0 (one press).</summary>
    public KeyCounts PressCounts;
    public KeySet Held;
    /// <summary>Text typed this frame.</summary>
    public string? Text;

    /// <summary>One press of <paramref name="k"/> this frame.</summary>
    public void Press(Key k)
    {
        Pressed.Add(k);
        ref byte n = ref PressCounts[(int)k];
        if (n < byte.MaxValue) n++;
    }
}

/// <summary>A count per key, no allocation.</summary>
[System.Runtime.CompilerServices.InlineArray((int)Key.Count)]
public struct KeyCounts
{
    private byte m_First;
}

/// <summary>A fixed-size set of keys, no allocation.</summary>
public struct KeySet
{
    private ulong m_Bits0, m_Bits1;

    public void Add(Key k)
    {
        int i = (int)k;
        if (i < 64) m_Bits0 |= 1ul << i; else m_Bits1 |= 1ul << (i - 64);
    }

    public readonly bool Contains(Key k)
    {
        int i = (int)k;
        return i < 64 ? (m_Bits0 & (1ul << i)) != 0 : (m_Bits1 & (1ul << (i - 64))) != 0;
    }

    public void Clear() { m_Bits0 = 0; m_Bits1 = 0; }
}

/// <summary>Fills an <see cref="InputFrame"/> each frame: the window, a test script or the autopilot.</summary>
public interface IInputSource
{
    void Poll(ref InputFrame frame);
}

/// <summary>
/// The pointer (mouse or finger: the mouse counts as the finger) and keys as game code reads them. The frame's
/// state is read once, at the start of the frame, from the current source.
/// </summary>
public static class Input
{
    /// <summary>The runtime's input: this frame, the last one, the source and what the interface took.</summary>
    private sealed class State
    {
        public InputFrame Current, Previous;
        public IInputSource? Source;
        public bool PointerCapturedByUI, KeyboardCaptured;
    }

    private static State S => EngineRuntime.FrameServices.Get<State>();

    public static IInputSource? Source { get => S.Source; set => S.Source = value; }

    /// <summary>Set by the UI when the pointer went down on a widget: the press then does not reach the game.</summary>
    public static bool PointerCapturedByUI { get => S.PointerCapturedByUI; set => S.PointerCapturedByUI = value; }

    /// <summary>Set while a text field of the interface has the keyboard (the developer menu's fields): keys then go to
    /// the field and the game's key bindings read nothing.</summary>
    public static bool KeyboardCaptured { get => S.KeyboardCaptured; set => S.KeyboardCaptured = value; }

    /// <summary>A key went down this frame and no text field has the keyboard: what the game's key bindings read.</summary>
    public static bool GetGameKeyDown(Key k) => !KeyboardCaptured && S.Current.Pressed.Contains(k);

    /// <summary>A key is held and no text field has the keyboard.</summary>
    public static bool GetGameKey(Key k) => !KeyboardCaptured && S.Current.Held.Contains(k);

    /// <summary>The pointer is held and the press did not land on a widget: what the game may act on.</summary>
    public static bool PointerHeldOutsideUI => S.Current.PointerHeld && !PointerCapturedByUI;

    /// <summary>The pointer went down this frame outside every widget.</summary>
    public static bool PointerDownOutsideUI => PointerDown && !PointerCapturedByUI;

    public static Vector2 PointerPosition => S.Current.PointerPosition;
    public static bool PointerHeld => S.Current.PointerHeld;

    /// <summary>True when the pointer was held at the end of the previous frame.</summary>
    public static bool PointerWasHeld => S.Previous.PointerHeld;

    /// <summary>The pointer went down this frame (also when it came up again within the same frame).</summary>
    public static bool PointerDown => S.Current.PointerPresses > 0 || (S.Current.PointerHeld && !S.Previous.PointerHeld);

    /// <summary>The pointer came up this frame (also when it went down within the same frame).</summary>
    public static bool PointerUp => S.Current.PointerReleases > 0 || (!S.Current.PointerHeld && S.Previous.PointerHeld);

    /// <summary>A whole click inside this frame: the pointer went down and came up again before the frame was read.</summary>
    public static bool PointerClickedWithinFrame => PointerDown && !S.Current.PointerHeld && !S.Previous.PointerHeld;
    public static float Wheel => S.Current.Wheel;
    public static string Text => S.Current.Text ?? string.Empty;

    /// <summary>Number of fingers down: one while the pointer is held.</summary>
    public static int TouchCount => S.Current.PointerHeld ? 1 : 0;

    public static bool GetKeyDown(Key k) => S.Current.Pressed.Contains(k);

    /// <summary>How many times <paramref name="k"/> went down this frame (0 when it did not).</summary>
    public static int GetKeyPresses(Key k) =>
        S.Current.Pressed.Contains(k) ? Math.Max(1, (int)S.Current.PressCounts[(int)k]) : 0;

    /// <summary>How many times the pointer came up this frame: two quick clicks can fall inside one slow frame.</summary>
    public static int PointerReleaseCount => Math.Max(S.Current.PointerReleases, PointerUp ? 1 : 0);
    public static bool GetKey(Key k) => S.Current.Held.Contains(k);

    /// <summary>Reads the next frame from the source (the engine's input phase calls this).</summary>
    public static void Poll()
    {
        var s = S;
        s.Previous = s.Current;
        var next = new InputFrame { PointerPosition = s.Previous.PointerPosition };
        s.Source?.Poll(ref next);
        s.Current = next;
        if (!s.Current.PointerHeld) s.PointerCapturedByUI = false;
    }

    /// <summary>Forgets the frames and the captures (a runtime starts with them forgotten).</summary>
    public static void Reset()
    {
        var s = EngineRuntime.FrameServices.Get<State>();
        s.Current = default;
        s.Previous = default;
        s.PointerCapturedByUI = false;
        s.KeyboardCaptured = false;
    }
}

/// <summary>The engine's input phase: reads the source once per frame.</summary>
public sealed class InputSystem : IFrameSystem
{
    public void FrameStep(float deltaTime, float unscaledDeltaTime) => Input.Poll();
}
