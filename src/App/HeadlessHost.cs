using TumbleDash.Engine.Core;
using TumbleDash.Game.DevTools;

namespace TumbleDash.App;

/// <summary>
/// Runs the frame loop without a window and without touching raylib: a manual clock advances one frame of the
/// target frame rate per frame, as fast as the machine goes. Stops after --frames, when the game quits, or on a quit signal (Ctrl+C, SIGTERM, ...).
/// </summary>
internal sealed class HeadlessHost(CommandLineOptions options, GameSession.SceneChoice demo)
{
    public int Run()
    {
        var clock = new ManualClock();
        using var runtime = new EngineRuntime(clock);
        Input.Reset();
        // The autopilot drives the pointer; its race reports go to the console like the run summary.
        if (options.Seed is int seed) EngineRandom.InitState(seed);
        Autopilot? bot = options.Bot ? new Autopilot(null, line => Console.Out.WriteLine("TumbleDash: " + line)) : null;
        if (bot != null && options.BalanceRace)
        {
            // A worker of the balancing report: one race, its figures on one line, then a normal quit.
            bot.RaceFinished = r =>
            {
                Console.Out.WriteLine("TumbleDash: " + (r with { Seed = options.Seed ?? 0 }).Format());
                Application.Quit();
            };
        }
        Input.Source = bot;
        if (options.UiScript != null) Input.Source = new UiScript(options.UiScript, Input.Source, line => Console.Out.WriteLine("TumbleDash: " + line));
        GameSession.BuildScene(demo);
        var profile = options.Profile ? new RunProfile(runtime, "headless") : null;

        var watch = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        while (!Application.QuitRequested && !QuitSignals.Requested)
        {
            int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
            runtime.StepFrame(1f / fps);
            profile?.FrameRan();
            GameSession.EndFrame();
            frames++;
            if (options.Frames is { } n && frames >= n) break;
        }
        GameSession.Quit(runtime);
        watch.Stop();
        if (options.Frames != null)
            Console.Out.WriteLine($"TumbleDash: {frames} headless frames in {watch.Elapsed.TotalSeconds:0.00} s");
        profile?.Print(Console.Out);
        return CommandLine.ExitOk;
    }
}
