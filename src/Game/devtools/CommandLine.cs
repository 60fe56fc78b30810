using System.Globalization;
using System.Text;

namespace TumbleDash.Game.DevTools;

/// <summary>What the executable was asked to do, as read from its command line.</summary>
public sealed record CommandLineOptions
{
    /// <summary>
    /// ResolveDemo takes it only when the demo list holds it, in any letter case.
    /// </summary>
    public const string DefaultDemo = "hub";
    /// <summary>The content scene played by default when content/scenes/game.json exists.</summary>
    public const string DefaultScene = "game";
    /// <summary>
    /// Second choice of ResolveDemo; when this name is missing too, the first demo listed is taken.
    /// </summary>
    public const string FallbackDemo = "shapes";
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;
    /// <summary>
    /// The minimum is half the default in both directions (270 of 540, 480 of 960), so both have
    /// the same 9:16 shape. TryParseSize enforces it for --window; the record itself checks
    /// nothing.
    /// </summary>
    public const int MinWindowWidth = 270;
    public const int MinWindowHeight = 480;

    public bool Headless { get; init; }
    /// <summary>Stop after this many frames (a normal quit); null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>After saving the screenshot, load it back and fail when it is missing or one flat colour (CI).</summary>
    public bool VerifyScreenshot { get; init; }
    public string? DataDirectory { get; init; }
    public bool Editor { get; init; }
    /// <summary>The autopilot plays through the pointer instead of the person at the window.</summary>
    public bool Bot { get; init; }
    /// <summary>The demo asked for by name; null means the default.</summary>
    public string? Demo { get; init; }
    /// <summary>The content scene asked for by name; null means the default.</summary>
    public string? Scene { get; init; }
    public int WindowWidth { get; init; } = DefaultWindowWidth;
    public int WindowHeight { get; init; } = DefaultWindowHeight;
    public bool Help { get; init; }
    /// <summary>Draw the navigation view: walkable area, enabled blockers and every agent's path.</summary>
    public bool NavDebug { get; init; }
    /// <summary>At exit, print the per-subsystem frame costs of the run (windowed also drawing and frame rate).</summary>
    public bool Profile { get; init; }
    /// <summary>Buttons pressed at given frames ("FRAME:NAME,..."), for screenshots of screens reached by pressing buttons.</summary>
    public IReadOnlyList<(int Frame, string Name)>? UiScript { get; init; }
    /// <summary>Print the summary of the analytics records in this data directory instead of running the game.</summary>
    public string? AnalyticsReport { get; init; }
    /// <summary>Play from this level: the progress record's level is set to it when loaded.</summary>
    public int? Level { get; init; }
    /// <summary>Seeds the engine's random source (start slots, computer racers' speeds and skins) so a run repeats.</summary>
    public int? Seed { get; init; }
    /// <summary>Plays the levels with the autopilot in worker processes and writes the balancing report to this folder.</summary>
    public string? BalanceReport { get; init; }
    /// <summary>Levels the balancing report plays, from level 1 (the authored ones, then seeded picks).</summary>
    public int BalanceLevels { get; init; } = 20;
    /// <summary>Seeds each level is played with in the balancing report.</summary>
    public int BalanceSeeds { get; init; } = 4;
    /// <summary>A worker of the balancing report: play one race with the autopilot, print its figures, quit.</summary>
    public bool BalanceRace { get; init; }
}

/// <summary>The outcome of parsing: options, or a message saying what was wrong.</summary>
public sealed record CommandLineResult(CommandLineOptions? Options, string? Error)
{
    /// <summary>
    /// Parse fills either Options or Error and leaves the other null, so Error can be shown
    /// whenever this is false.
    /// </summary>
    public bool Ok => Options != null;
}

/// <summary>Reads the executable's options and writes its usage text.</summary>
public static class CommandLine
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;
    public const int ExitScreenshotCheck = 3;
    /// <summary>The run ended, but its data or its log could not be written (a full disk, say).</summary>
    public const int ExitQuitFailed = 4;

    /// <summary>Frames are counted in an int; this bound keeps a typo from meaning "run for years".</summary>
    public const int MaxFrames = 100_000_000;

    /// <summary>Parses <paramref name="args"/>. <paramref name="demoNames"/> are the demos and
    /// <paramref name="sceneNames"/> the content scenes that exist; naming another one is an error.</summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> demoNames,
        IReadOnlyCollection<string>? sceneNames = null)
    {
        sceneNames ??= [];
        var o = new CommandLineOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            // "--frames=120" is accepted as well as "--frames 120".
            int eq = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=') : -1;
            if (eq > 0) { name = arg[..eq]; inline = arg[(eq + 1)..]; }

            switch (name)
            {
                case "--help":
                case "-h":
                case "-?":
                    if (inline != null) return Fail($"option {name} takes no value");
                    o = o with { Help = true };
                    break;
                case "--headless":
                    if (inline != null) return Fail($"option {name} takes no value");
                    o = o with { Headless = true };
                    break;
                case "--bot":
                    if (inline != null) return Fail($"option {name} takes no value");
                    o = o with { Bot = true };
                    break;
                case "--editor":
                    if (inline != null) return Fail($"option {name} takes no value");
                    o = o with { Editor = true };
                    break;
                case "--nav-debug":
                    if (inline != null) return Fail($"option {name} takes no value");
                    o = o with { NavDebug = true };
                    break;
                case "--profile":
                    if (inline != null) return Fail($"option {name} takes no value");
                    o = o with { Profile = true };
                    break;
                case "--verify-screenshot":
                    if (inline != null) return Fail($"option {name} takes no value");
                    o = o with { VerifyScreenshot = true };
                    break;
                case "--frames":
                {
                    if (!TakeValue(args, ref i, name, inline, out string? v, out string? err)) return Fail(err!);
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > MaxFrames)
                        return Fail($"option --frames expects a whole number of frames from 1 to {MaxFrames}, got \"{v}\"");
                    o = o with { Frames = n };
                    break;
                }
                case "--screenshot":
                {
                    if (!TakeValue(args, ref i, name, inline, out string? v, out string? err)) return Fail(err!);
                    if (string.IsNullOrWhiteSpace(v) || v.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                        return Fail($"option --screenshot expects a file path, got \"{v}\"");
                    if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Fail($"option --screenshot saves a PNG: the file name must end in .png, got \"{v}\"");
                    o = o with { Screenshot = v };
                    break;
                }
                case "--data-dir":
                {
                    if (!TakeValue(args, ref i, name, inline, out string? v, out string? err)) return Fail(err!);
                    if (string.IsNullOrWhiteSpace(v) || v.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                        return Fail($"option --data-dir expects a directory path, got \"{v}\"");
                    o = o with { DataDirectory = v };
                    break;
                }
                case "--demo":
                {
                    if (!TakeValue(args, ref i, name, inline, out string? v, out string? err)) return Fail(err!);
                    string? known = null;
                    foreach (var d in demoNames)
                        if (string.Equals(d, v, StringComparison.OrdinalIgnoreCase)) { known = d; break; }
                    if (known == null)
                        return Fail($"unknown demo \"{v}\"; the demos are: {string.Join(", ", demoNames)}");
                    o = o with { Demo = known };
                    break;
                }
                case "--scene":
                {
                    if (!TakeValue(args, ref i, name, inline, out string? v, out string? err)) return Fail(err!);
                    string? known = null;
                    foreach (var sc in sceneNames)
                        if (string.Equals(sc, v, StringComparison.Ordinal)) { known = sc; break; }
                    if (known == null)
                        foreach (var sc in sceneNames)
                            if (string.Equals(sc, v, StringComparison.OrdinalIgnoreCase)) { known = sc; break; }
                    if (known == null)
                        return Fail(sceneNames.Count == 0
                            ? $"unknown scene \"{v}\": there are no content scenes (content/scenes/*.json)"
                            : $"unknown scene \"{v}\"; the content scenes are: {string.Join(", ", sceneNames)}");
                    o = o with { Scene = known };
                    break;
                }
                case "--ui-script":
                {
                    if (!TakeValue(args, ref i, name, inline, out string? v, out string? err)) return Fail(err!);
                    var steps = DevTools.UiScript.Parse(v!, out string? why);
                    if (steps == null) return Fail($"option --ui-script expects FRAME:BUTTON-NAME,...: {why}");
                    o = o with { UiScript = steps };
                    break;
                }
                case "--analytics-report":
                {
                    if (!TakeValue(args, ref i, name, inline, out string? v, out string? err)) return Fail(err!);
                    if (string.IsNullOrWhiteSpace(v) || v.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                        return Fail($"option --analytics-report expects a directory path, got \"{v}\"");
                    o = o with { AnalyticsReport = v };
                    break;
                }
                case "--balance-report":
                {
                    if (!TakeValue(args, ref i, name, inline, out string? v, out string? err)) return Fail(err!);
                    if (string.IsNullOrWhiteSpace(v) || v.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                        return Fail($"option --balance-report expects a directory path, got \"{v}\"");
                    o = o with { BalanceReport = v };
                    break;
                }
                case "--balance-levels":
                case "--balance-seeds":
                case "--seed":
                {
                    if (!TakeValue(args, ref i, name, inline, out string? v, out string? err)) return Fail(err!);
                    int min = name == "--seed" ? 0 : 1, max = name == "--seed" ? int.MaxValue : 1000;
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                        return Fail($"option {name} expects a whole number from {min} to {max}, got \"{v}\"");
                    o = name == "--seed" ? o with { Seed = n } : name == "--balance-levels" ? o with { BalanceLevels = n } : o with { BalanceSeeds = n };
                    break;
                }
                case "--balance-race":
                    if (inline != null) return Fail($"option {name} takes no value");
                    o = o with { BalanceRace = true, Bot = true, Headless = true };
                    break;
                case "--level":
                {
                    if (!TakeValue(args, ref i, name, inline, out string? v, out string? err)) return Fail(err!);
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1 || level > 100_000)
                        return Fail($"option --level expects a level number from 1, got \"{v}\"");
                    o = o with { Level = level };
                    break;
                }
                case "--window":
                {
                    if (!TakeValue(args, ref i, name, inline, out string? v, out string? err)) return Fail(err!);
                    if (!TryParseSize(v!, out int w, out int h))
                        return Fail($"option --window expects WIDTHxHEIGHT in pixels, at least {CommandLineOptions.MinWindowWidth}x{CommandLineOptions.MinWindowHeight}, got \"{v}\"");
                    o = o with { WindowWidth = w, WindowHeight = h };
                    break;
                }
                default:
                    return Fail(arg.StartsWith('-') ? $"unknown option \"{arg}\"" : $"unexpected argument \"{arg}\"");
            }
        }

        if (o.Help) return new CommandLineResult(o, null);
        if (o.Headless && o.Screenshot != null) return Fail("--screenshot needs a window: it cannot be used with --headless");
        if (o.VerifyScreenshot && o.Screenshot == null) return Fail("--verify-screenshot needs --screenshot FILE");
        if (o.Scene != null && o.Demo != null) return Fail("--scene and --demo cannot be used together: choose a content scene or a demo");
        return new CommandLineResult(o, null);
    }

    /// <summary>The content scene to play: the one asked for; else, unless a demo was asked for, the default scene
    /// when it exists; else null (a demo is shown).</summary>
    public static string? ResolveScene(CommandLineOptions options, IReadOnlyCollection<string> sceneNames)
    {
        // Parse has already matched this name against the scene list, so it is not looked up
        // again; options built by hand get no such check.
        if (options.Scene != null) return options.Scene;
        if (options.Demo != null) return null;
        // The comparison is exact here, unlike in Parse: a scene listed as "Game" is not taken by
        // default.
        foreach (var s in sceneNames) if (s == CommandLineOptions.DefaultScene) return s;
        return null;
    }

    /// <summary>The demo to build: the one asked for, else the default when it exists, else the fallback.</summary>
    public static string? ResolveDemo(CommandLineOptions options, IReadOnlyCollection<string> demoNames)
    {
        if (options.Demo != null) return options.Demo;
        // The order of the loops sets the priority, not the order of the list: with "shapes"
        // listed before "hub", "hub" still wins.
        foreach (var d in demoNames) if (string.Equals(d, CommandLineOptions.DefaultDemo, StringComparison.OrdinalIgnoreCase)) return d;
        foreach (var d in demoNames) if (string.Equals(d, CommandLineOptions.FallbackDemo, StringComparison.OrdinalIgnoreCase)) return d;
        // With neither known name present, the first demo enumerated is returned; null is left for
        // an empty list.
        foreach (var d in demoNames) return d;
        return null;
    }

    /// <summary>The usage text: every option, then the content scenes and the demos with their descriptions.</summary>
    public static string Usage(IReadOnlyList<(string Name, string Description)> demos, IReadOnlyCollection<string>? scenes = null)
    {
        scenes ??= [];
        var sb = new StringBuilder();
        sb.AppendLine("Usage: TumbleDash [options]");
        sb.AppendLine();
        sb.AppendLine("Options:");
        sb.AppendLine("  --headless             run without a window (same frame loop, simulated 1/60 s per frame)");
        sb.AppendLine("  --frames N             stop after N frames, as a normal quit");
        sb.AppendLine("  --screenshot FILE.png  save a PNG of the window after the last frame (not with --headless)");
        sb.AppendLine("  --data-dir DIR         keep preferences and logs in DIR instead of the user's data directory");
        sb.AppendLine("  --editor               behave as inside the authoring tool (full log, placeholder services)");
        sb.AppendLine("  --bot                  the autopilot plays through the pointer: taps start, holds, drags round hazards;");
        sb.AppendLine("                         it prints each race's start and outcome (--headless --bot --frames 3000: one race)");
        var names = new List<string>();
        foreach (var d in demos) names.Add(d.Name);
        string? fallback = ResolveDemo(new CommandLineOptions(), names);
        sb.AppendLine("  --scene NAME           play the content scene NAME (content/scenes/NAME.json; default: "
            + CommandLineOptions.DefaultScene + " when it exists)");
        sb.AppendLine("  --demo NAME            show the code demo NAME instead (without game scene, the default is "
            + CommandLineOptions.DefaultDemo + (fallback != null && fallback != CommandLineOptions.DefaultDemo ? ", while it is missing: " + fallback : "") + ")");
        sb.AppendLine($"  --window WxH           initial window size in pixels (default {CommandLineOptions.DefaultWindowWidth}x{CommandLineOptions.DefaultWindowHeight}, at least {CommandLineOptions.MinWindowWidth}x{CommandLineOptions.MinWindowHeight})");
        sb.AppendLine("  --seed N               seed the engine's random source (start slots, computer racers) so a run repeats");
        sb.AppendLine("  --balance-report DIR   play levels 1..--balance-levels (default 20) with the autopilot, --balance-seeds seeds each");
        sb.AppendLine("                         (default 4), headless in a few worker processes, and write races.csv, levels.csv and");
        sb.AppendLine("                         PNG charts (win rate, race time, falls, loss causes, lead over the nearest rival) to DIR");
        sb.AppendLine("  --level N              play from level N (sets the progress record's level when it is loaded)");
        sb.AppendLine("  --nav-debug            draw the navigation over the scene: walkable area, enabled blockers, agents' paths");
        sb.AppendLine("  --profile              at exit, print each subsystem's cost per frame, allocation, collections and memory;");
        sb.AppendLine("                         windowed also drawing, draw calls and frame intervals");
        sb.AppendLine("  --verify-screenshot    for CI: after saving the screenshot, fail (exit 3) if it is missing or one flat colour");
        sb.AppendLine("  --ui-script STEPS      press buttons at frames: \"FRAME:NAME,...\" taps the active button NAME (or");
        sb.AppendLine("                         \"Parent/NAME\") at FRAME, e.g. \"60:Button Shop,120:Button BODY\"");
        sb.AppendLine("  --analytics-report DIR print what the outside kits' stand-ins recorded in the data directory DIR");
        sb.AppendLine("                         (DIR/analytics/*.jsonl): events per name and kit, user properties, and per");
        sb.AppendLine("                         level the plays, wins, losses and skips; the game does not start");
        sb.AppendLine("  --help                 show this text");
        sb.AppendLine();
        sb.AppendLine("Content scenes:");
        sb.AppendLine(scenes.Count == 0 ? "  (none)" : "  " + string.Join(", ", scenes));
        sb.AppendLine();
        sb.AppendLine("Demos:");
        if (demos.Count == 0) sb.AppendLine("  (none)");
        int width = 0;
        foreach (var d in demos) width = Math.Max(width, d.Name.Length);
        foreach (var d in demos) sb.Append("  ").Append(d.Name.PadRight(width + 2)).AppendLine(d.Description);
        sb.AppendLine();
        sb.AppendLine("Exit codes: 0 normal quit, 1 start-up failure (content errors included), 2 bad command line, 3 screenshot check failed,");
        sb.AppendLine("4 the data or the log could not be written when quitting.");
        return sb.ToString();
    }

    /// <summary>
    /// Gives the value of an option from its inline text or from the next argument. On success
    /// error is null; on failure value is null, error holds the message and i has not moved.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, string? inline, out string? value, out string? error)
    {
        error = null;
        if (inline != null) { value = inline; return true; }
        // A following option is not swallowed as a value: "--screenshot --headless" reports a
        // missing value. A lone "--" or a single dash is let through, so "--frames -5" reaches the
        // number check and its clearer message. A value that starts with two dashes can still be
        // given inline.
        if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
        {
            value = null;
            error = $"option {name} needs a value";
            return false;
        }
        // Moves the caller's loop index onto the value, so that Parse does not read it again as an
        // argument.
        value = args[++i];
        return true;
    }

    /// <summary>
    /// Reads sizes such as "540x960". After a false result w and h may hold part of the input and
    /// must not be used.
    /// </summary>
    private static bool TryParseSize(string text, out int w, out int h)
    {
        w = h = 0;
        int x = text.IndexOfAny(['x', 'X']);
        // Covers both a missing separator (-1) and a missing width (0, as in "x960").
        if (x <= 0) return false;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)) return false;
        // Only the first x separates, so a second one stays in the height text and fails here, as
        // does an empty height.
        if (!int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)) return false;
        // Both limits are inclusive: 270x480 and 16384x16384 pass, 269x480 does not.
        return w >= CommandLineOptions.MinWindowWidth && h >= CommandLineOptions.MinWindowHeight && w <= 16384 && h <= 16384;
    }

    /// <summary>
    /// Null options are what make Ok false; options read before the error are dropped.
    /// </summary>
    private static CommandLineResult Fail(string message) => new(null, message);
}
