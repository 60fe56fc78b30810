using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Tests.Support;

/// <summary>A pointer and keyboard a test moves and presses.</summary>
public sealed class ScriptedPointer : IInputSource
{
    public Vector2 Position;
    public bool Held;
    /// <summary>Keys held until released by the test.</summary>
    public readonly HashSet<Key> KeysHeld = new();
    private readonly List<Key> m_KeysOnce = new();
    private int m_Presses, m_Releases;
    private string? m_Text;

    /// <summary>A key pressed and released before the next frame.</summary>
    public void Tap(Key key) => m_KeysOnce.Add(key);

    /// <summary>A click whose press and release both come before the next frame.</summary>
    public void QuickClick(Vector2 at)
    {
        Position = at;
        m_Presses++;
        m_Releases++;
    }

    /// <summary>Text typed before the next frame.</summary>
    public void Type(string text) => m_Text = text;

    public void Poll(ref InputFrame frame)
    {
        frame.PointerPosition = Position;
        frame.PointerHeld = Held;
        frame.PointerPresses = m_Presses;
        frame.PointerReleases = m_Releases;
        foreach (var k in KeysHeld) { frame.Held.Add(k); }
        foreach (var k in m_KeysOnce) frame.Press(k);
        frame.Text = m_Text;
        m_KeysOnce.Clear();
        m_Presses = m_Releases = 0;
        m_Text = null;
    }

    /// <summary>Holds a key down: it counts as pressed in the next frame and held until <see cref="Release"/>.</summary>
    public void Hold(Key key)
    {
        if (KeysHeld.Add(key)) m_KeysOnce.Add(key);
    }

    public void Release(Key key) => KeysHeld.Remove(key);
}
