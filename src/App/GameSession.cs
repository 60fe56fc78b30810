using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Core;
using TumbleDash.Game.Demo;
using TumbleDash.Game.DevTools;

namespace TumbleDash.App;

/// <summary>
/// One run of the game: prepares the data directory and logs, builds the scene, runs the host of the chosen
/// mode and turns every start-up failure into a clear message and an exit code.
/// </summary>
internal static class GameSession
{
    /// <summary>Thrown for a start-up step that failed; the message names the step.</summary>
    internal sealed class StartupException(string message, Exception? inner = null) : Exception(message, inner);

    /// <summary>A scene the hosts can build: a content scene or a code demo.</summary>
    internal sealed record SceneChoice(string Name, Action<Scene> Build);

    public static int Run(CommandLineOptions options)
    {
        FileLogSink? fileLog = null;
        try
        {
            Application.Mode = options.Editor ? RunMode.Editor : RunMode.Device;
            Log.Filter = options.Editor ? LogType.Log : LogType.Warning;
            TumbleDash.Engine.Navigation.NavMesh.DebugView = options.NavDebug;

            string dataDir = Step("use the data directory", () => Path.GetFullPath(options.DataDirectory ?? DataPaths.DefaultDataDirectory()));
            Step($"create the data directory \"{dataDir}\"", () => Directory.CreateDirectory(dataDir));
            Application.DataDirectory = dataDir;
            Application.ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content");

            fileLog = Step($"open the log in \"{DataPaths.LogDirectory}\"", () => FileLogSink.OpenSession(DataPaths.LogDirectory));
            Log.AddSink(fileLog);
            Log.Info($"TumbleDash {Application.Version} ({Application.Mode}, {(options.Headless ? "headless" : "windowed")}); data in {dataDir}");
            if (!Directory.Exists(Application.ContentDirectory))
                Log.Warning($"no content folder at \"{Application.ContentDirectory}\"");

            ContentRegistry content;
            try
            {
                content = ContentRegistry.Load(Application.ContentDirectory, typeof(EventController).Assembly);
                var courseErrors = TumbleDash.Game.Course.CourseContentCheck.Check(content);
                if (courseErrors.Count > 0) throw new ContentException(courseErrors);
            }
            catch (ContentException ex)
            {
                Console.Error.WriteLine($"TumbleDash: could not load the content: {ex.Message}");
                fileLog.Write(LogType.Error, ex.Message);
                return CommandLine.ExitFailure;
            }
            ContentRegistry.Current = content;
            InstallAdNetwork(options);
            var demo = ChooseScene(options, content);

            string? screenshot = options.Screenshot == null ? null : Path.GetFullPath(options.Screenshot);
            int code = options.Headless
                ? new HeadlessHost(options, demo).Run()
                : new WindowedHost(options, demo, screenshot).Run();

            if (code == CommandLine.ExitOk && screenshot != null && options.VerifyScreenshot)
            {
                string? problem = WindowedHost.VerifyScreenshot(screenshot);
                if (problem != null)
                {
                    Console.Error.WriteLine($"TumbleDash: screenshot check failed: {problem}");
                    return CommandLine.ExitScreenshotCheck;
                }
                Console.Out.WriteLine($"TumbleDash: screenshot check passed: {screenshot}");
            }
            return code;
        }
        catch (StartupException ex)
        {
            Console.Error.WriteLine($"TumbleDash: could not {ex.Message}");
            if (ex.InnerException != null) fileLog?.Write(LogType.Exception, ex.InnerException.ToString());
            return CommandLine.ExitFailure;
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"TumbleDash: the game stopped: {ex.GetType().Name}: {ex.Message}");
            fileLog?.Write(LogType.Exception, ex.ToString());
            return CommandLine.ExitFailure;
        }
        finally
        {
            TumbleDash.Game.Sdk.AdNetwork.Install(null);
            if (fileLog != null)
            {
                Log.RemoveSink(fileLog);
                fileLog.Dispose();
            }
        }
    }

    /// <summary>
    /// The house ad network stands in for the outside one, set up from the "adNetwork." settings. Headless and under
    /// the autopilot its full-window adverts close themselves when their time is up.
    /// </summary>
    private static void InstallAdNetwork(CommandLineOptions options)
    {
        var settings = TumbleDash.Game.Sdk.AdNetworkSettings.From(TumbleDash.Engine.Settings.AppSettings.Current);
        settings.AutoClose = options.Headless || options.Bot;
        TumbleDash.Game.Sdk.AdNetwork.Install(new TumbleDash.Game.Sdk.HouseAdNetwork(
            settings, new TumbleDash.Game.Sdk.ThreadPoolKitWorker(), new TumbleDash.Game.Sdk.WidgetAdPresenter()));
    }

    /// <summary>Runs a start-up step; a failure becomes a <see cref="StartupException"/> naming the step.</summary>
    public static T Step<T>(string what, Func<T> step)
    {
        try { return step(); }
        catch (StartupException) { throw; }
        catch (Exception ex) { throw new StartupException($"{what}: {ex.Message}", ex); }
    }

    public static void Step(string what, Action step) => Step<bool>(what, () => { step(); return true; });

    /// <summary>The content scene asked for (or the game scene), else the demo asked for (or the default demo).</summary>
    private static SceneChoice ChooseScene(CommandLineOptions options, ContentRegistry content)
    {
        string? sceneName = CommandLine.ResolveScene(options, content.SceneNames);
        if (sceneName != null)
        {
            var scene = content.GetScene(sceneName);
            Log.Info($"playing the content scene \"{sceneName}\"");
            return new SceneChoice(sceneName, scene.Build);
        }
        var names = new List<string>();
        foreach (var d in DemoScenes.All) names.Add(d.Name);
        string demoName = CommandLine.ResolveDemo(options, names)
            ?? throw new StartupException("find a scene to show: no content scene and no demo scene");
        var demo = DemoScenes.Find(demoName)!;
        return new SceneChoice(demo.Name, demo.Build);
    }

    /// <summary>Builds the chosen scene on a fresh runtime.</summary>
    public static void BuildScene(SceneChoice choice) =>
        Step($"build the scene \"{choice.Name}\"", () => { SceneManager.LoadSceneNow(choice.Name, choice.Build); });

    /// <summary>End of a frame the host ran: debug shapes are queued per frame.</summary>
    public static void EndFrame() => DebugDraw.Clear();
}
