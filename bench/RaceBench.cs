using System.Globalization;
using System.Numerics;
using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Prefs;
using TumbleDash.Engine.UI;
using TumbleDash.Game.Core;
using TumbleDash.Game.Course;
using TumbleDash.Game.DevTools;
using TumbleDash.Game.Race;
using TumbleDash.Game.UI;

namespace TumbleDash.Bench;

using Game = TumbleDash.Game.Race.Game;

/// <summary>
/// The game itself, measured: the game scene from the repository's content, played headless on the simulated
/// 1/60 s clock by the autopilot through the pointer, as `--headless --bot` plays it. For every stage of the stage
/// list it builds the busiest level on that stage (the one placing the most obstacles), lets one whole race run
/// to warm up and measures the next ones: per race frame the simulation and each subsystem (mean, p50, p99, max),
/// the bytes allocated and the collections; between races the worst frame (the level build among them); and the
/// very first frame of the run, which builds the first level cold. Then the same with 30 and 60 computer racers
/// (start slots and progress-bar avatars are added behind the stage's own).
///
/// <code>dotnet run --project bench -c Release -- race [--races N] [--racers 14,30,60] [--stage NAME[,NAME...]] [--full] [--alloc-sources] [--slow-frames] [--cold-code]</code>
/// </summary>
public static class RaceBench
{
    private const int RaceFrameLimit = 9000;

    private sealed class Case
    {
        public required string Stage;
        public required int Level;
        public required bool NewList;
        public required int Placed;
        public required int Racers;
        public readonly FrameStats Race = new();
        public double WorstBetweenMs;
        public int Races;
        public int MeasuredRacers;
    }

    public static int Run(string[] args)
    {
        int races = 2;
        var racerCounts = new List<int> { 14, 30, 60 };
        List<string>? only = null;
        bool full = false, sources = false, coldCode = false, settle = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--races": races = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--racers":
                    racerCounts.Clear();
                    foreach (var p in args[++i].Split(',')) racerCounts.Add(int.Parse(p, CultureInfo.InvariantCulture));
                    break;
                case "--stage": only = new List<string>(args[++i].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)); break;
                case "--full": full = true; break;
                case "--alloc-sources": sources = true; break;
                case "--cold-code": coldCode = true; break;
                case "--slow-frames": s_ShowSlow = true; break;
                case "--no-settle": settle = false; break;
                default: Console.Error.WriteLine($"race bench: unknown option {args[i]}"); return 2;
            }
        }

        string dir = Path.Combine(Path.GetTempPath(), "td-racebench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        // As the executable does at start-up (Program.Main), unless --cold-code asks for the old start.
        if (!coldCode)
        {
            CodeWarmup.StartInBackground(typeof(EventController).Assembly, typeof(EngineRuntime).Assembly);
            TumbleDash.Game.Persistence.JsonDotNetModule.WarmUpInBackground();
        }
        // Errors and exceptions of the game show on the console; warnings (the stand-in kits') do not.
        Log.ResetSinks(console: true);
        Log.Filter = LogType.Error;
        Application.Mode = RunMode.Device;
        Application.DataDirectory = dir;
        PlayerPrefs.Use(PrefsStore.CreateEmpty(dir));
        var content = ContentRegistry.Load(ContentRoot(), typeof(EventController).Assembly);
        ContentRegistry.Current = content;

        using var runtime = new EngineRuntime(new ManualClock());
        Input.Reset();
        Input.Source = new Autopilot();
        runtime.Profiler.Enabled = true;
        SceneManager.LoadSceneNow("game", content.GetScene("game").Build);
        // The autopilot passes a consent panel first where one is shown; the first level is built when the game starts.
        double firstFrameMs = 0;
        for (int i = 0; i < 1200 && Pool.Get<Game>().gameState != GameState.Prepare; i++)
        {
            runtime.StepFrame(1f / 60f);
            Slow(runtime, "up to the first start screen", i);
            firstFrameMs = Math.Max(firstFrameMs, FrameProfiler.TicksToMs(runtime.Profiler.LastFrameTicks));
        }
        if (Pool.Get<Game>().gameState != GameState.Prepare) throw new InvalidOperationException("the game did not reach its first start screen");
        var start = runtime.CountLiveObjects();

        s_TraceSources = sources;
        var cases = new List<Case>();
        var gameConfig = Pool.Get<GameConfig>();
        // The stage list's order, or the order the stages were named in (the first case measured runs on code the
        // runtime may still be recompiling; naming a stage twice or another one first measures it later).
        var names = new List<string>();
        foreach (var stage in Pool.Get<StageConfig>().listStage) names.Add(stage!.Name.Trim());
        if (only != null)
        {
            foreach (var n in only)
                if (!names.Contains(n)) { Console.Error.WriteLine($"race bench: no stage \"{n}\" in the stage list"); return 2; }
            names = only;
        }
        foreach (int racers in racerCounts)
            foreach (var name in names)
            {
                if (!BusiestLevel(gameConfig, name, out int level, out bool newList, out int placed))
                {
                    Console.Out.WriteLine($"race bench: no level is built on stage \"{name}\"; left out");
                    continue;
                }
                cases.Add(new Case { Stage = name, Level = level, NewList = newList, Placed = placed, Racers = racers });
            }

        // Only race frames count: what the level builds and the start screen allocate is left out.
        runtime.Profiler.TraceAllocations = false;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        if (settle && cases.Count > 0) Settle(runtime, cases[0]);
        foreach (var c in cases) RunCase(runtime, c, races);
        watch.Stop();
        var end = runtime.CountLiveObjects();

        var ci = CultureInfo.InvariantCulture;
        Console.Out.WriteLine();
        Console.Out.WriteLine(string.Format(ci, "Race benchmark: {0} measured race(s) per case after one to warm up; {1:0.0} s; worst frame up to the first start screen (first level built cold) {2:0.00} ms",
            races, watch.Elapsed.TotalSeconds, firstFrameMs));
        Console.Out.WriteLine(string.Format(ci, "live objects {0} / renderers {1} after the first level, {2} / {3} at the end", start.Objects, start.Renderers, end.Objects, end.Renderers));
        Console.Out.WriteLine();
        Console.Out.WriteLine("| stage (level, obstacles) | racers | frames | sim mean | sim p50 | sim p99 | sim max | logic | physics | navigation | animation | effects | interface | alloc frames | alloc max B | GCs | worst frame between races |");
        Console.Out.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var c in cases)
        {
            var s = c.Race;
            Console.Out.WriteLine(string.Format(ci,
                "| {0} ({1}{2}, {3}) | {4} | {5} | {6:0.000} | {7:0.000} | {8:0.000} | {9:0.00} | {10} | {11} | {12} | {13} | {14} | {15} | {16} | {17} | {18} | {19:0.00} |",
                c.Stage, c.NewList ? "new " : "", c.Level, c.Placed, c.MeasuredRacers, s.Frames,
                Ms(s.Simulation.Mean), Ms(s.Simulation.Percentile(0.5)), Ms(s.Simulation.Percentile(0.99)), Ms(s.Simulation.Max),
                Cell(s.Of(Subsystem.Logic)), Cell(s.Of(Subsystem.Physics)), Cell(s.Of(Subsystem.Navigation)),
                Cell(s.Of(Subsystem.Animation)), Cell(s.Of(Subsystem.Effects)), Cell(s.Of(Subsystem.Interface)),
                s.Allocated.NonZero, s.Allocated.Max, s.Collections(0) + s.Collections(1) + s.Collections(2), c.WorstBetweenMs));
        }
        Console.Out.WriteLine();
        Console.Out.WriteLine("Subsystem cells: mean / p99 in ms per race frame. Simulation: the whole engine frame. Alloc frames: race frames in which the main thread allocated.");
        if (sources)
        {
            Console.Out.WriteLine();
            Console.Out.WriteLine("What allocated in measured race frames (calls that allocated, bytes):");
            var list = new List<KeyValuePair<string, (long Calls, long Bytes)>>(runtime.Profiler.AllocationSources);
            list.Sort(static (a, b) => b.Value.Bytes.CompareTo(a.Value.Bytes));
            foreach (var kv in list) Console.Out.WriteLine($"  {kv.Key}: {kv.Value.Calls} calls, {kv.Value.Bytes} B");
        }
        if (full)
            foreach (var c in cases)
            {
                Console.Out.WriteLine();
                c.Race.Write(Console.Out, $"{c.Stage}, level {c.Level}{(c.NewList ? " (new list)" : "")}, {c.MeasuredRacers} computer racers, {c.Races} race(s)");
            }

        Input.Source = null;
        PlayerPrefs.Use(null);
        ContentRegistry.Current = null;
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    private static bool s_TraceSources;
    private static readonly Dictionary<string, (long Calls, long Bytes)> s_SourcesBefore = new();

    private static void Keep(Dictionary<string, (long Calls, long Bytes)> from, Dictionary<string, (long Calls, long Bytes)> into)
    {
        into.Clear();
        foreach (var kv in from) into[kv.Key] = kv.Value;
    }

    private static bool s_ShowSlow;
    private const double SlowFrameMs = 8.0;

    /// <summary>With --slow-frames: a frame outside the measured races over 8 ms, by subsystem, with the main thread's compile time so far.</summary>
    private static void Slow(EngineRuntime rt, string where, int i)
    {
        var p = rt.Profiler;
        double ms = FrameProfiler.TicksToMs(p.LastFrameTicks);
        if (!s_ShowSlow || ms < SlowFrameMs) return;
        var sb = new System.Text.StringBuilder();
        for (int k = 0; k < FrameProfiler.SubsystemCount; k++)
            sb.Append(CultureInfo.InvariantCulture, $"{(k > 0 ? ", " : "")}{((Subsystem)k).ToString().ToLowerInvariant()} {FrameProfiler.TicksToMs(p.LastTicks((Subsystem)k)):0.0}");
        Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "slow frame: {0}, frame {1} ({2}): {3:0.0} ms ({4}); compiling on the main thread {5:0} ms so far",
            where, i, Pool.Get<Game>().gameState, ms, sb, System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds));
    }

    private static double Ms(double ns) => ns * 1e-6;

    private static string Cell(Distribution d) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.000} / {1:0.000}", Ms(d.Mean), Ms(d.Percentile(0.99)));

    /// <summary>The level on <paramref name="stage"/> that places the most obstacles, from both level lists.</summary>
    private static bool BusiestLevel(GameConfig config, string stage, out int level, out bool newList, out int placed)
    {
        level = 0; newList = false; placed = -1;
        for (int l = 0; l < 2; l++)
        {
            var list = l == 0 ? config.listLevelConfig : config.listNewLevel;
            for (int i = 0; i < list.Count; i++)
            {
                var cfg = list[i];
                if (cfg == null || SpawnController.GetStageKey(cfg.stageName) != stage) continue;
                int n = 0;
                foreach (var item in cfg.listStageItem) if (SpawnController.IsPlaceable(item)) n++;
                if (n > placed) { placed = n; level = i + 1; newList = l == 1; }
            }
        }
        return placed >= 0;
    }

    private static void RunCase(EngineRuntime runtime, Case c, int races)
    {
        var game = Pool.Get<Game>();
        var player = Pool.Get<PlayerSecret>();
        void Aim()
        {
            player.levelSpawn = c.Level;
            game.isHaveNewObs = c.NewList;
        }

        // Build the level (again, once start slots were added for more racers) and wait for its start screen.
        double worst = 0;
        // The last case's race ended on its result screen: the autopilot taps through it to the next start screen
        // first, so the level asked for here is not built twice over.
        for (int i = 0; i < 1200 && game.gameState != GameState.Prepare; i++) { Aim(); runtime.StepFrame(1f / 60f); }
        // The finger stays off while the level is built: the autopilot would otherwise start the race from the
        // start screen it stood on before the rebuild had begun.
        var pilot = Input.Source;
        Input.Source = null;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            Aim();
            EventController.RaiseEvent(EventList.GamePlay.GAME_RESTART, EventParam.Empty);
            for (int i = 0; i < 1200 && (i < 3 || game.gameState != GameState.Prepare); i++)
            {
                Aim();
                runtime.StepFrame(1f / 60f);
                Slow(runtime, c.Stage + " level build", i);
                worst = Math.Max(worst, FrameProfiler.TicksToMs(runtime.Profiler.LastFrameTicks));
            }
            if (game.gameState != GameState.Prepare)
                throw new InvalidOperationException($"{c.Stage}: the level did not reach its start screen (the race is in {game.gameState})");
            if (game.listBasePlayer.Count - 1 >= c.Racers) break;
            AddStartSlots(game.stageManager!, c.Racers + 1);
        }
        Input.Source = pilot;

        // Races started so far; the first one warms up, the next ones are measured.
        int started = 0, frames = 0;
        bool inRace = false;
        var sources = runtime.Profiler.AllocationSources;
        // With --alloc-sources every frame is traced, and what a frame that is not measured added is taken back, so the
        // sources are those of exactly the measured race frames (whether a frame is measured is known only after it).
        runtime.Profiler.TraceAllocations = s_TraceSources;
        while (true)
        {
            Aim();
            if (s_TraceSources) Keep(sources, s_SourcesBefore);
            runtime.StepFrame(1f / 60f);
            bool playing = game.gameState == GameState.Playing;
            if (playing && !inRace) { started++; frames = 0; c.MeasuredRacers = game.listBasePlayer.Count - 1; }
            bool measured = playing && started >= 2;
            if (s_TraceSources && !measured) Keep(s_SourcesBefore, sources);
            if (!playing && inRace && started > races) break;
            inRace = playing;
            if (measured) c.Race.Add(runtime.Profiler);
            else if (!playing) { Slow(runtime, c.Stage + " between races", frames); worst = Math.Max(worst, FrameProfiler.TicksToMs(runtime.Profiler.LastFrameTicks)); }
            if (playing && ++frames > RaceFrameLimit) throw new InvalidOperationException($"{c.Stage}: a race ran past {RaceFrameLimit} frames");
        }
        // The next case's level build is not part of this race's trace.
        runtime.Profiler.TraceAllocations = false;
        c.Races = races;
        c.WorstBetweenMs = worst;
        Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "race bench: {0}, level {1}, {2} computer racers: {3} frames, simulation mean {4:0.000} ms",
            c.Stage, c.Level, c.MeasuredRacers, c.Race.Frames, Ms(c.Race.Simulation.Mean)));
    }

    /// <summary>
    /// The runtime compiles hot code again, fully optimised, a while after it first runs, so the first case of a run
    /// measured slower than the same case later in it (SimpleFloor 0.27-0.31 ms first, 0.25-0.28 ms once settled, on a
    /// quiet machine). Before the cases, <see cref="SettleCases"/> unmeasured cases of the first stage are played; the
    /// methods compiled during each are printed, to show the compiling tail off (a few thousand in the first, under a
    /// hundred by the fourth: the autopilot keeps meeting paths it had not taken).
    /// </summary>
    private static void Settle(EngineRuntime runtime, Case first)
    {
        bool trace = s_TraceSources;
        s_TraceSources = false;
        var counts = new List<long>();
        double worst = 0;
        for (int r = 0; r < SettleCases; r++)
        {
            long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
            var warm = new Case { Stage = first.Stage, Level = first.Level, NewList = first.NewList, Placed = first.Placed, Racers = first.Racers };
            RunCase(runtime, warm, 1);
            worst = Math.Max(worst, warm.WorstBetweenMs);
            counts.Add(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false) - before);
        }
        s_TraceSources = trace;
        Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "race bench: settled on {0}: {1} unmeasured cases of two races, methods compiled in each: {2}; worst frame between their races {3:0.00} ms",
            first.Stage, counts.Count, string.Join(", ", counts), worst));
    }

    private const int SettleCases = 4;

    /// <summary>More start slots behind the stage's own rows, and progress-bar avatars for the racers on them.</summary>
    private static void AddStartSlots(StageManager stage, int slots)
    {
        var parent = stage.startPos!;
        int own = parent.ChildCount;
        float back = float.PositiveInfinity;
        for (int i = 0; i < own; i++) back = MathF.Min(back, parent.GetChild(i).LocalPosition.Z);
        for (int k = own; k < slots; k++)
        {
            var model = parent.GetChild(k % own);
            var slot = new GameObject("BenchSlot" + k, parent);
            slot.Transform.LocalPosition = new Vector3(model.LocalPosition.X, model.LocalPosition.Y, back - 1.5f * (k / own));
        }
        var bar = Controllers.Get<UIController>()!.UIProgressBar;
        var avatars = bar.listAvatarRect;
        var first = avatars[0];
        while (avatars.Count < slots)
        {
            var go = new GameObject("BenchAvatar" + avatars.Count, first.Transform.Parent);
            var rect = go.AddComponent<RectTransform>();
            rect.AnchoredPosition = first.AnchoredPosition;
            avatars.Add(rect);
        }
    }

    private static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TumbleDash.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no repository root above " + AppContext.BaseDirectory);
    }
}
