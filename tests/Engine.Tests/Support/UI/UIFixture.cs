/*
 * Builds the smallest running UI for a test: a manual-clock runtime, a pointer fed by hand, an
 * event system, one canvas and a race object that counts the presses the UI leaves. Tests set the
 * pointer and step the runtime, which polls it as the input source. Disposing the fixture disposes
 * the runtime.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.UI;

namespace TumbleDash.Engine.Tests.Support;

/// <summary>A runtime with a screen size, a scripted pointer, an event system and one canvas.</summary>
internal sealed class UIFixture : IDisposable
{
    public readonly EngineRuntime Runtime = new(new ManualClock());
    public readonly ScriptedPointer Pointer = new();
    public readonly Canvas Canvas;
    public readonly EventSystem Events;
    public readonly RaceProbe Race;

    public UIFixture(int width = 540, int height = 960)
    {
        Screen.Width = width;
        Screen.Height = height;
        Input.Source = Pointer;
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
        Canvas = Widgets.CreateCanvas("Canvas");
        Race = new GameObject("Race").AddComponent<RaceProbe>();
    }

    public Button AddButton(string name, Vector2 anchoredPos, Vector2 size, Transform? parent = null)
    {
        var rt = Widgets.Create(name, parent ?? Canvas.Transform, size).At(new Vector2(0.5f), anchoredPos);
        rt.AddImage(Color.White);
        return rt.GameObject.AddComponent<Button>();
    }

    /// <summary>Presses and releases at a screen point (pixels, y down) over two frames.</summary>
    public void Tap(Vector2 screen)
    {
        // The held flag is up for one frame and down for the next, so press and release fall in
        // separate frames.
        Pointer.Position = screen;
        Pointer.Held = true;
        Runtime.StepFrame(1f / 60f);
        Pointer.Held = false;
        Runtime.StepFrame(1f / 60f);
    }

    public void Dispose()
    {
        Runtime.Dispose();
    }
}
