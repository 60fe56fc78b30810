/*
 * Opens the window, sound and engine, builds the chosen scene, then repeats one cycle: run an
 * engine frame, draw it, wait for the next frame's turn, poll input. Input, audio and vibration
 * are reached through static state, so Run connects them before the scene is built and clears
 * input and vibration after the loop. The quit, the timing line and the profile come while the
 * window, audio and runtime still exist; the three are disposed as Run returns.
 */
using TumbleDash.Engine.Audio;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Platform;
using TumbleDash.Engine.Rendering;
using TumbleDash.Engine.Settings;
using TumbleDash.Engine.Raylib;
using TumbleDash.Game.DevTools;

namespace TumbleDash.App;

/// <summary>
/// Runs the frame loop in the native window on the real clock: window state, one engine frame, drawing.
/// Closing the window, the game quitting, --frames or a quit signal (Ctrl+C, SIGTERM, SIGHUP, ...) end the run as a normal quit.
/// </summary>
internal sealed class WindowedHost(CommandLineOptions options, GameSession.SceneChoice demo, string? screenshot)
{
    public int Run()
    {
        // A non-null reason means there is no display; stopping here leaves nothing open that
        // would need disposal.
        if (DisplayProbe.WhyNoDisplay() is { } why)
            throw new GameSession.StartupException($"open the window: {why}; use --headless to run without one");

        var settings = new WindowSettings
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            MinWidth = CommandLineOptions.MinWindowWidth,
            MinHeight = CommandLineOptions.MinWindowHeight,
            AntiAliasing = ReadAntiAliasing(AppSettings.Current),
        };
        RenderWorld.ContactShadowsEnabled = AppSettings.Current.GetBool(ShadowsSetting, true);
        using var window = GameSession.Step("open the window", () => new GameWindow(settings));
        window.Renderer.Instancing = AppSettings.Current.GetBool(InstancingSetting, true);
        // Declared after the window and before the runtime, so on return the runtime is disposed
        // first, then the sound, then the window.
        using var audio = StartAudio();
        using var runtime = new EngineRuntime();
        Input.Reset();
        // The autopilot takes the pointer; keys still come from the window.
        Input.Source = options.Bot ? new Autopilot(window.Input, line => Console.Out.WriteLine("TumbleDash: " + line)) : window.Input;
        // The script wraps the source chosen above, window or autopilot, so this must follow that
        // assignment.
        if (options.UiScript != null) Input.Source = new UiScript(options.UiScript, Input.Source, line => Console.Out.WriteLine("TumbleDash: " + line));
        window.FocusChanged += paused => runtime.NotifyPause(paused);
        Vibration.Motor = GamepadRumble.Create();
        GameSession.BuildScene(demo);
        // Null without --profile, which turns the conditional profile calls below into no-ops.
        var profile = options.Profile ? new RunProfile(runtime, $"windowed {settings.Width}x{settings.Height}") : null;

        var pacer = new FramePacer();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        bool screenshotTaken = false, screenshotSaved = true;
        try
        {
            while (true)
            {
                // Checked before a frame starts, so a request that came in with the last poll ends
                // the run without simulating another frame.
                if (window.CloseRequested || QuitSignals.Requested)
                {
                    // The run ends without a new frame: the screenshot shows the scene as it stands.
                    if (screenshot != null && !screenshotTaken) { screenshotSaved = window.DrawFrame(screenshot); screenshotTaken = true; }
                    break;
                }
                profile?.FrameStarting();
                window.BeginFrame();
                runtime.RunFrame();
                AudioSystem.Update();
                profile?.FrameRan();
                frames++;
                // The frame just run is already counted: with --frames 3 the third pass has frames
                // = 3, is drawn as the last one and leaves the loop.
                bool last = Application.QuitRequested || (options.Frames is { } n && frames >= n);
                if (last && screenshot != null) { screenshotSaved = window.DrawFrame(screenshot); screenshotTaken = true; }
                else window.DrawFrame();
                profile?.FrameDrawn(window.LastRenderTicks, window.LastPresentTicks, window.Renderer.DrawCalls);
                GameSession.EndFrame();
                if (last) break;
                // The next frame's turn, then the input that came in meanwhile (as fresh as it can be for that frame).
                long waited = pacer.Wait(Application.TargetFrameRate);
                profile?.FrameWaited(waited);
                window.PollEvents();
            }
            // Runs before the finally block, so input and vibration are still connected while the
            // game quits; an exception from the loop skips it.
            GameSession.Quit(runtime);
        }
        finally
        {
            // These statics outlive Run while the window behind the input source does not, so the
            // references are dropped even when the loop throws.
            Input.Source = null;
            (Vibration.Motor as IDisposable)?.Dispose();
            Vibration.Motor = null;
        }
        watch.Stop();
        if (options.Frames != null)
        {
            // The clock stops after the quit, so that time and the pacing waits count too: 600
            // frames in 10 s print 60.0 fps. A zero time prints 0 instead of dividing by it.
            double s = watch.Elapsed.TotalSeconds;
            Console.Out.WriteLine($"TumbleDash: {frames} frames in {s:0.00} s ({(s > 0 ? frames / s : 0):0.0} fps), window {Screen.Width}x{Screen.Height}");
        }
        profile?.Print(Console.Out);
        if (screenshot != null && !screenshotSaved)
        {
            Console.Error.WriteLine($"TumbleDash: could not save the screenshot \"{screenshot}\"");
            return CommandLine.ExitFailure;
        }
        if (screenshot != null) Console.Out.WriteLine($"TumbleDash: saved {screenshot}");
        return CommandLine.ExitOk;
    }

    public static string? VerifyScreenshot(string path) => ScreenshotCheck.Verify(path);

    // The window's sound: effects and music through the audio device, or silence (one information line) without one.
    private static IDisposable StartAudio()
    {
        AudioSystem.MusicVolume = (float)AppSettings.Current.GetNumberIn("audio.musicVolume", 0.45, 0, 1);
        AudioSystem.EffectsVolume = (float)AppSettings.Current.GetNumberIn("audio.effectsVolume", 0.8, 0, 1);
        AudioSystem.Start(() => AudioSystem.HasSoundDevice(), RaylibAudio.Open);
        return new AudioScope();
    }

    private sealed class AudioScope : IDisposable
    {
        public void Dispose()
        {
            // Detached from AudioSystem before it is disposed, so nothing finds a disposed output
            // there; a null output needs no disposal.
            var output = AudioSystem.Output;
            AudioSystem.Output = null;
            output?.Dispose();
        }
    }

    private const string AntiAliasingSetting = "graphics.antiAliasing";
    private const string ShadowsSetting = "graphics.shadows";
    private const string InstancingSetting = "graphics.instancing";

    /// <summary>"auto" (multisampling where offered, else the edge filter), "msaa", "filter" or "off".</summary>
    internal static AntiAliasing ReadAntiAliasing(SettingsStore settings)
    {
        string v = settings.GetString(AntiAliasingSetting, "auto");
        // Trimmed and lower-cased independently of the system's culture, so " MSAA " still selects
        // Msaa.
        switch (v.Trim().ToLowerInvariant())
        {
            case "auto": return AntiAliasing.Auto;
            case "msaa": return AntiAliasing.Msaa;
            case "filter": return AntiAliasing.Post;
            case "off": return AntiAliasing.Off;
            default:
                // The message quotes the text as it was set, before trimming, and the run goes on
                // with Auto.
                settings.Report(AntiAliasingSetting,
                    $"Settings: {settings.SourceOf(AntiAliasingSetting)}: field \"{AntiAliasingSetting}\" must be \"auto\", \"msaa\", \"filter\" or \"off\", got {Log.Quote(v)}; using \"auto\".");
                return AntiAliasing.Auto;
        }
    }
}
