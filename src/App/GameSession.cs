using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Core;
using TumbleDash.Demos;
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

    // Errors reported while the quit callbacks ran (a save that failed, a controller that threw).
    private static int s_QuitErrors;

    // Held for the whole run, released after the last save.
    private static TumbleDash.Engine.Prefs.DataDirectoryLock? s_DataLock;

    public static int Run(CommandLineOptions options)
    {
        // From the very start, a quit signal ends the run normally instead of killing it where it stands.
        using var signals = new QuitSignals();
        FileLogSink? fileLog = null;
        s_QuitErrors = 0;
        int code = RunSession(options, ref fileLog);
        return Finish(code, fileLog);
    }

    /// <summary>
    /// The end of every run: what is still unsaved is saved, the log is closed, and a save or log write that failed
    /// is said on the error stream and in the exit code. Nothing here throws.
    /// </summary>
    private static int Finish(int code, FileLogSink? fileLog)
    {
        Close("the ad network", static () => TumbleDash.Game.Sdk.AdNetwork.Install(null), ref code);
        Close("the outside kits' records", TumbleDash.Game.Sdk.StandInKits.Uninstall, ref code);
        // The preferences are saved and closed while this run still holds the data directory: once the lock is
        // released another copy may own it, and nothing of this one may write there any more.
        bool saved = false;
        try { saved = TumbleDash.Engine.Prefs.PlayerPrefs.Close(); }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"TumbleDash: saving the preferences failed: {ex.GetType().Name}: {ex.Message}");
        }
        if (!saved || s_QuitErrors > 0)
        {
            Console.Error.WriteLine(!saved
                ? $"TumbleDash: could not save the preferences in \"{Application.DataDirectory}\" (see the errors above); this session's progress is not on disk."
                : $"TumbleDash: {s_QuitErrors} error(s) while quitting (see above); some data may not have been saved.");
            if (code == CommandLine.ExitOk) code = CommandLine.ExitQuitFailed;
        }
        s_DataLock?.Dispose();
        s_DataLock = null;
        if (fileLog != null)
        {
            Log.RemoveSink(fileLog);
            fileLog.Dispose();
            if (fileLog.Failure != null)
            {
                Console.Error.WriteLine($"TumbleDash: could not write the log \"{fileLog.Path}\": {fileLog.Failure}; the lines after that are missing from it.");
                if (code == CommandLine.ExitOk) code = CommandLine.ExitQuitFailed;
            }
        }
        return code;
    }

    // One step of the quit path: whatever it throws is said on the error stream and in the exit code, and the
    // steps after it still run.
    private static void Close(string what, Action close, ref int code)
    {
        try { close(); }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"TumbleDash: closing {what} failed: {ex.GetType().Name}: {ex.Message}");
            if (code == CommandLine.ExitOk) code = CommandLine.ExitQuitFailed;
        }
    }

    /// <summary>Tells the scene that the application quits, counting the errors its quit-time work reports.</summary>
    public static void Quit(EngineRuntime runtime)
    {
        int before = Log.ErrorCount;
        runtime.NotifyQuit();
        s_QuitErrors += Log.ErrorCount - before;
    }

    private static int RunSession(CommandLineOptions options, ref FileLogSink? fileLog)
    {
        try
        {
            Application.Mode = options.Editor ? RunMode.Editor : RunMode.Device;
            Log.Filter = options.Editor ? LogType.Log : LogType.Warning;
            TumbleDash.Engine.Navigation.NavMesh.DebugView = options.NavDebug;
            TumbleDash.Game.Race.DataController.StartLevel = options.Level;

            string dataDir = Step("use the data directory", () => Path.GetFullPath(options.DataDirectory ?? DataPaths.DefaultDataDirectory()));
            Step($"create the data directory \"{dataDir}\"", () => Directory.CreateDirectory(dataDir));
            Application.DataDirectory = dataDir;
            Application.ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content");
            // Two copies on one directory would overwrite each other's saves: the second one says so and stops.
            s_DataLock = Step($"use the data directory \"{dataDir}\"", () => TumbleDash.Engine.Prefs.DataDirectoryLock.TryAcquire(dataDir));
            if (s_DataLock == null)
                throw new StartupException($"use the data directory \"{dataDir}\": another copy of the game is running on it " +
                    $"(its process id is in {TumbleDash.Engine.Prefs.DataDirectoryLock.FileName}); quit that one first, or give this one another --data-dir");

            fileLog = Step($"open the log in \"{DataPaths.LogDirectory}\"", () => FileLogSink.OpenSession(DataPaths.LogDirectory));
            Log.AddSink(fileLog);
            Log.AddSink(LogHistory.Instance); // the in-game log viewer shows this run's log
            Log.Info($"TumbleDash {Application.Version} ({Application.Mode}, {(options.Headless ? "headless" : "windowed")}); data in {dataDir}");
            if (!Directory.Exists(Application.ContentDirectory))
                throw new StartupException($"find the content: there is no folder \"{Application.ContentDirectory}\" (the content/ folder belongs next to the executable)");

            // Addresses in the settings are checked now, so that a bad one is reported by name at start.
            TumbleDash.Game.Services.AddressSettings.Check(TumbleDash.Engine.Settings.AppSettings.Current);

            // The outside kits' stand-ins record into the data directory's analytics/ folder.
            TumbleDash.Game.Sdk.StandInKits.Install(dataDir, TumbleDash.Engine.Settings.AppSettings.Current);
            InstallAdNetwork(options);

            ContentRegistry content;
            try
            {
                // The game's types, and the demos' for their example scene (its content ships beside the game's).
                content = ContentRegistry.Load(Application.ContentDirectory, typeof(EventController).Assembly,
                    typeof(TumbleDash.Demos.DemoScenes).Assembly);
                // What a race cannot start without comes first: the later checks walk the lists it vouches for.
                var courseErrors = TumbleDash.Game.Race.GameContentCheck.Check(content);
                if (courseErrors.Count == 0)
                {
                    courseErrors = TumbleDash.Game.Course.CourseContentCheck.Check(content);
                    courseErrors.AddRange(TumbleDash.Game.Shop.ShopConfigCheck.CheckContent(content));
                }
                if (courseErrors.Count > 0) throw new ContentException(courseErrors);
            }
            catch (ContentException ex)
            {
                Console.Error.WriteLine($"TumbleDash: could not load the content: {ex.Message}");
                fileLog.Write(LogType.Error, ex.Message);
                return CommandLine.ExitFailure;
            }
            ContentRegistry.Current = content;
            var demo = ChooseScene(options, content);

            string? screenshot = options.Screenshot == null ? null : Path.GetFullPath(options.Screenshot);
            int code = options.Headless
                ? new HeadlessHost(options, demo).Run()
                : new WindowedHost(options, demo, screenshot).Run();

            if (Application.FailureMessage is { } failure)
            {
                Console.Error.WriteLine($"TumbleDash: the game stopped: {failure}");
                fileLog.Write(LogType.Error, failure);
                return CommandLine.ExitFailure;
            }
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
            settings, TumbleDash.Game.Sdk.ClockKitWorker.OnEngineClock(), new TumbleDash.Game.Sdk.WidgetAdPresenter())
        {
            Recorder = new TumbleDash.Game.Sdk.KitRecorder(TumbleDash.Game.Sdk.StandInKits.RecordDirectory(Application.DataDirectory),
                TumbleDash.Game.Sdk.HouseAdNetwork.RECORD_NAME),
        });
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
    public static void EndFrame()
    {
        DebugDraw.Clear();
        (TumbleDash.Game.Sdk.AdNetwork.Current as TumbleDash.Game.Sdk.HouseAdNetwork)?.KeepPaceWithSimulatedClock();
    }
}
