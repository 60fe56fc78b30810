using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Tests.Support;

/// <summary>
/// A pointer, keys and text a test feeds the input by hand, one frame at a time: button presses, wheel, text and keys
/// are reported with the next frame and then cleared, as the window counts them.
/// </summary>
internal sealed class ScriptedPointer : IInputSource
{
    public Vector2 Position;
    public bool Held;
    public float Wheel;
    public string? Text;
    public readonly List<Key> Keys = new();
    public int Presses, Releases;

    public void Click(Vector2 at)
    {
        Position = at;
        Presses++;
        Releases++;
    }

    public void Poll(ref InputFrame frame)
    {
        frame.PointerPosition = Position;
        frame.PointerHeld = Held;
        frame.PointerPresses = Presses;
        frame.PointerReleases = Releases;
        frame.Wheel = Wheel;
        frame.Text = Text;
        foreach (var k in Keys) frame.Press(k);
        Presses = Releases = 0;
        Wheel = 0f;
        Text = null;
        Keys.Clear();
    }
}
