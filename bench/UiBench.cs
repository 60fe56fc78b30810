/*
 * Measures what a busy interface adds to a frame. Both set-ups share one method that creates the
 * runtime and installs a scripted pointer, then either fills the scene with widgets and tweens or
 * leaves it empty. The pointer is polled in both cases, so its own cost does not count as a
 * difference. The input source is static, so clean-up removes it once the runtime is disposed.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Tweening;
using TumbleDash.Engine.UI;

namespace TumbleDash.Bench;

/// <summary>
/// Frames of the engine loop with a HUD-sized widget tree (73 images and texts, 12 buttons under a canvas
/// scaler), 60 endless tweens and a yoyo sequence, and a pointer that presses and releases every 20 frames, next
/// to the same loop without UI. Results are per frame: layout, routing and tweening must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private const int Frames = 600;

    private sealed class Finger : IInputSource
    {
        public int Frame;
        public void Poll(ref InputFrame frame)
        {
            Frame++;
            // The height climbs from 480 to 675 in steps of 5 and then jumps back, a cycle of 40
            // polls that holds two presses.
            frame.PointerPosition = new Vector2(270f, 480f + (Frame % 40) * 5f);
            // Held for 10 polls and released for 10, so the pointer keeps moving during a press:
            // one that starts at 580 is let go at 630.
            frame.PointerHeld = Frame % 20 < 10;
        }
    }

    private EngineRuntime m_Runtime = null!;

    [GlobalSetup(Target = nameof(UiFrames))]
    public void SetUpUi() => SetUp(withUi: true);

    [GlobalSetup(Target = nameof(EmptyFrames))]
    public void SetUpEmpty() => SetUp(withUi: false);

    private void SetUp(bool withUi)
    {
        Log.ResetSinks(console: false);
        m_Runtime = new EngineRuntime(new ManualClock());
        // Clears input state left by an earlier run before the new source is set.
        Input.Reset();
        Input.Source = new Finger();
        SceneManager.LoadSceneNow("bench", _ =>
        {
            if (!withUi) return;
            new GameObject("EventSystem").AddComponent<EventSystem>();
            var canvas = Widgets.CreateCanvas("Canvas");
            for (int i = 0; i < 12; i++)
            {
                // Panels are 120 high and 140 apart, so they run from -800 to 740 with gaps of 20
                // and never overlap vertically.
                var panel = Widgets.Create("Panel" + i, canvas, new Vector2(300f, 120f)).At(new Vector2(0.5f), new Vector2(0f, -800f + i * 140f));
                panel.AddImage(Color.White, Sprite.Rounded(20f));
                var b = panel.GameObject.AddComponent<Button>();
                // An empty listener gives a click something to call without adding work of its
                // own.
                b.OnClick.AddListener(static () => { });
                for (int k = 0; k < 4; k++)
                {
                    var icon = Widgets.Create("Icon", panel, new Vector2(40f, 40f)).At(new Vector2(0f, 0.5f), new Vector2(30f + k * 60f, 0f));
                    icon.AddImage(new Color(1f, 0.8f, 0.2f), Sprite.Coin);
                    // A loop count of -1 never ends, so the load stays constant; these 48 tweens
                    // and the 12 panel slides make up the 60.
                    icon.Transform.TweenScale(1.2f, 0.5f + k * 0.1f).SetLoops(-1, LoopType.Yoyo);
                }
                var label = Widgets.Create("Label", panel, Vector2.Zero).Stretch();
                label.AddText("LABEL", 40f, Color.White);
                // Durations from 1 to 2.1 s keep the panels out of step with each other.
                panel.TweenAnchorPosX(100f, 1f + i * 0.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            }
            var pulse = Tweens.Sequence();
            var prompt = Widgets.Create("Prompt", canvas, new Vector2(600f, 100f));
            var text = prompt.AddText("TAP TO START", 80f, Color.White);
            // Both parts are inserted at time 0 and so play together; the looping is set on the
            // sequence, which repeats them as one.
            pulse.Insert(0f, prompt.Transform.TweenScale(1.1f, 0.4f));
            pulse.Insert(0f, text.TweenColor(Color.White.WithAlpha(0.3f), 0.4f));
            pulse.SetLoops(-1, LoopType.Yoyo);
        });
        // Lets the first layout and tween start-up happen before measuring, and gives the counts
        // printed below something to report.
        m_Runtime.StepFrames(120);
        if (withUi) Console.WriteLine($"// {UIWorld.DrawList.Length} widgets drawn, {Tweens.ActiveCount} tweens running");
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        m_Runtime.Dispose();
        Input.Source = null;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void UiFrames() => m_Runtime.StepFrames(Frames, 1f / 60f);

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void EmptyFrames() => m_Runtime.StepFrames(Frames, 1f / 60f);
}
