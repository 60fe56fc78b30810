using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Demos;
using TumbleDash.Game.DevTools;

namespace TumbleDash.App;

/// <summary>The executable: reads the command line, then hands over to the host of the chosen mode.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Output that cannot be written (a closed terminal, a full disk) must not stop the game or its saves.
        SafeConsoleWriter.Install();
        var demos = DemoCatalog();
        // The scene files are listed (not loaded) so that --scene can be checked with the other options.
        var scenes = ContentRegistry.ListScenes(Application.ContentDirectory);
        var parsed = CommandLine.Parse(args, DemoNames(demos), scenes);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"TumbleDash: {parsed.Error}");
            Console.Error.WriteLine();
            Console.Error.Write(CommandLine.Usage(demos, scenes));
            return CommandLine.ExitUsage;
        }
        var options = parsed.Options!;
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage(demos, scenes));
            return CommandLine.ExitOk;
        }
        if (options.AnalyticsReport != null) return AnalyticsReportCommand(options.AnalyticsReport);
        if (options.BalanceReport != null) return BalanceReportCommand.Run(options);
        // The game's code is compiled in the background while the window, content and first level are made.
        CodeWarmup.StartInBackground(typeof(TumbleDash.Game.Core.EventController).Assembly, typeof(EngineRuntime).Assembly, typeof(Program).Assembly);
        TumbleDash.Game.Persistence.JsonDotNetModule.WarmUpInBackground();
        return GameSession.Run(options);
    }

    private static int AnalyticsReportCommand(string dir)
    {
        try
        {
            var report = TumbleDash.Game.Analytics.AnalyticsReport.Read(Path.GetFullPath(dir), out string? error);
            if (report == null)
            {
                Console.Error.WriteLine($"TumbleDash: {error}");
                return CommandLine.ExitFailure;
            }
            Console.Out.Write(report.Format());
            return CommandLine.ExitOk;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"TumbleDash: could not read the analytics records in \"{dir}\": {ex.Message}");
            return CommandLine.ExitFailure;
        }
    }

    private static List<(string Name, string Description)> DemoCatalog()
    {
        var list = new List<(string, string)>();
        foreach (var d in DemoScenes.All) list.Add((d.Name, d.Description));
        return list;
    }

    private static List<string> DemoNames(List<(string Name, string Description)> demos)
    {
        var names = new List<string>();
        foreach (var d in demos) names.Add(d.Name);
        return names;
    }
}
