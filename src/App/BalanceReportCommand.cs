using System.Diagnostics;
using System.Globalization;
using TumbleDash.Game.DevTools;

namespace TumbleDash.App;

/// <summary>
/// --balance-report DIR: plays levels 1..N with the autopilot, each with several seeds, one headless worker process
/// per race (a few at a time: the machine is shared), and writes what a designer tunes by: races.csv (every race),
/// levels.csv (per level) and PNG charts of the win rate, race time, falls, the causes of losses and how far the
/// nearest computer racer was from the player at the end, and how much of the first half a rival was on screen.
/// </summary>
internal static class BalanceReportCommand
{
    /// <summary>Game frames a worker may run before it is counted as stuck (a race is about 40 s).</summary>
    private const int WORKER_FRAMES = 9000;
    private static readonly TimeSpan s_WorkerTimeout = TimeSpan.FromMinutes(2);

    public static int Run(CommandLineOptions options)
    {
        string dir = Path.GetFullPath(options.BalanceReport!);
        try { Directory.CreateDirectory(dir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"TumbleDash: could not create the report folder \"{dir}\": {ex.Message}");
            return CommandLine.ExitFailure;
        }
        string work = Path.Combine(dir, "work");
        var jobs = new List<(int Level, int Seed)>();
        for (int level = 1; level <= options.BalanceLevels; level++)
            for (int s = 0; s < options.BalanceSeeds; s++) jobs.Add((level, 101 + s));
        int parallel = Math.Clamp(Environment.ProcessorCount / 5, 1, 3);
        Console.Out.WriteLine($"TumbleDash: balance report: {jobs.Count} races ({options.BalanceLevels} levels x {options.BalanceSeeds} seeds), {parallel} at a time");

        var results = new List<RaceResult>();
        var failed = new List<string>();
        var watch = Stopwatch.StartNew();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = parallel }, job =>
        {
            var r = RunWorker(job.Level, job.Seed, Path.Combine(work, $"L{job.Level:000}-S{job.Seed}"), out string? problem);
            lock (results)
            {
                if (r != null) results.Add(r);
                else failed.Add($"level {job.Level}, seed {job.Seed}: {problem}");
                Console.Out.WriteLine(r != null
                    ? $"TumbleDash: level {r.Level} seed {r.Seed}: {(r.Won ? "won" : "lost (" + r.Cause + ")")} in {r.Seconds:0.0} s, lead {r.LeadMetres:0.0} m"
                    : $"TumbleDash: level {job.Level} seed {job.Seed}: no result ({problem})");
            }
        });
        try { Directory.Delete(work, true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }

        var levels = BalanceStats.PerLevel(results);
        File.WriteAllText(Path.Combine(dir, "races.csv"), BalanceStats.RacesCsv(results));
        File.WriteAllText(Path.Combine(dir, "levels.csv"), BalanceStats.LevelsCsv(levels));
        if (levels.Count > 0) BalanceCharts.Write(dir, levels, results);
        Console.Out.WriteLine($"TumbleDash: balance report: {results.Count} races in {watch.Elapsed.TotalSeconds:0} s; win rate {(results.Count > 0 ? results.Count(r => r.Won) * 100.0 / results.Count : 0):0}%; written to {dir}");
        foreach (var f in failed) Console.Error.WriteLine($"TumbleDash: balance report: {f}");
        return failed.Count == 0 ? CommandLine.ExitOk : CommandLine.ExitFailure;
    }

    // One race in a worker process of this same executable; its figures come back as one line of its output.
    private static RaceResult? RunWorker(int level, int seed, string dataDir, out string? problem)
    {
        problem = null;
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string self = Environment.ProcessPath ?? "dotnet";
        psi.FileName = self;
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(BalanceReportCommand).Assembly.Location);
        foreach (var a in new[] { "--balance-race", "--level", level.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture),
                     "--frames", WORKER_FRAMES.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        if (p == null) { problem = "the worker did not start"; return null; }
        var stderr = p.StandardError.ReadToEndAsync();
        RaceResult? result = null;
        var reading = Task.Run(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null) result ??= RaceResult.Parse(line);
        });
        if (!p.WaitForExit(s_WorkerTimeout))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            problem = "the worker ran out of time";
            return null;
        }
        reading.Wait();
        if (result == null) problem = $"the race did not finish within {WORKER_FRAMES} frames (exit {p.ExitCode}) {FirstLine(stderr.Result)}";
        return result;
    }

    private static string FirstLine(string text)
    {
        int nl = text.IndexOf('\n');
        return (nl >= 0 ? text[..nl] : text).Trim();
    }
}

/// <summary>The balancing report's charts (ScottPlot): one PNG per figure, levels along the bottom.</summary>
internal static class BalanceCharts
{
    private const int W = 1000, H = 520;

    public static void Write(string dir, List<LevelFigures> levels, List<RaceResult> races)
    {
        double[] xs = levels.Select((_, i) => (double)i).ToArray();
        string[] labels = levels.Select(l => l.Level + (l.Stage.Length > 0 ? " " + Short(l.Stage) : "")).ToArray();

        Bars(dir, "win-rate.png", "Win rate per level", "win rate (%)", xs, labels, levels.Select(l => l.WinRate * 100).ToArray(), "#43c05c", 0, 100);
        Bars(dir, "race-time.png", "Race time per level", "seconds (mean)", xs, labels, levels.Select(l => l.MeanSeconds).ToArray(), "#3d8bfd");
        Bars(dir, "falls.png", "Falls per race", "knock-downs (mean)", xs, labels, levels.Select(l => l.MeanFalls).ToArray(), "#f08c2e");
        Bars(dir, "lead.png", "Lead over the nearest computer racer at the end", "metres (+ ahead, - behind)", xs, labels,
            levels.Select(l => l.MeanLeadMetres).ToArray(), "#9461f0");
        Timeline(dir, races);
        var share = Bars(dir, null, "Share of the first half with a computer racer on screen", "time with a rival in view (%)", xs, labels,
            levels.Select(l => l.MeanShareInView * 100).ToArray(), "#2bb5b5", 0, 104);
        // The worst seed of each level, and the share the levels are tuned to reach.
        var worst = share.Add.Markers(xs, levels.Select(l => l.MinShareInView * 100).ToArray());
        worst.Color = ScottPlot.Color.FromHex("#263238");
        worst.MarkerShape = ScottPlot.MarkerShape.FilledTriangleDown;
        worst.MarkerSize = 9;
        worst.LegendText = "worst seed";
        var target = share.Add.HorizontalLine(BalanceStats.TARGET_SHARE_IN_VIEW * 100);
        target.Color = ScottPlot.Color.FromHex("#ef5350");
        target.LinePattern = ScottPlot.LinePattern.Dashed;
        target.LegendText = $"target {BalanceStats.TARGET_SHARE_IN_VIEW * 100:0}%";
        share.ShowLegend(ScottPlot.Alignment.LowerRight);
        share.SavePng(Path.Combine(dir, "rivals-in-view.png"), W, H);
        Bars(dir, "rivals-count.png", $"Computer racers on screen over the first half (within {BalanceStats.IN_VIEW_RANGE:0} m of the camera)", "racers (mean)", xs, labels,
            levels.Select(l => l.MeanRivalsInView).ToArray(), "#2b8fb5");
        LossCauses(dir, xs, labels, levels);
    }

    // Second by second from the start: the share of the races still running with a computer racer on screen, for the
    // first twelve levels and for the later ones. A second is drawn while at least three races are still running.
    private static void Timeline(string dir, List<RaceResult> races)
    {
        var plt = new ScottPlot.Plot();
        plt.Title("Races with a computer racer on screen, by time into the race");
        plt.XLabel("seconds since the start");
        plt.YLabel("races with a rival in view (%)");
        foreach (var (name, pick, color) in new (string, Func<RaceResult, bool>, string)[]
                 { ("levels 1-12", r => r.Level <= 12, "#2bb5b5"), ("levels 13 on", r => r.Level > 12, "#9461f0") })
        {
            var line = BalanceStats.InViewTimeline(races.Where(pick)).Where(p => p.Races >= 3).ToList();
            if (line.Count == 0) continue;
            var sc = plt.Add.Scatter(line.Select(p => (double)p.Second).ToArray(), line.Select(p => p.Share * 100).ToArray());
            sc.Color = ScottPlot.Color.FromHex(color);
            sc.LineWidth = 2;
            sc.MarkerSize = 0;
            sc.LegendText = $"{name} ({races.Count(pick)} races)";
        }
        plt.ShowLegend(ScottPlot.Alignment.LowerLeft);
        plt.Axes.SetLimitsY(0, 104);
        plt.Axes.SetLimitsX(0, Math.Max(10, races.Max(r => r.InViewBySecond.Length)));
        plt.SavePng(Path.Combine(dir, "rivals-by-time.png"), W, H);
    }

    private static string Short(string stage) => stage.Length <= 14 ? stage : stage[..14];

    private static ScottPlot.Plot NewPlot(string title, string yLabel, double[] xs, string[] labels)
    {
        var plt = new ScottPlot.Plot();
        plt.Title(title);
        plt.XLabel("level");
        plt.YLabel(yLabel);
        plt.Axes.Bottom.SetTicks(xs, labels);
        plt.Axes.Bottom.MajorTickStyle.Length = 0;
        // Level and stage read along a slant, so two dozen levels' names do not run into each other.
        plt.Axes.Bottom.TickLabelStyle.Rotation = -40;
        plt.Axes.Bottom.TickLabelStyle.Alignment = ScottPlot.Alignment.UpperRight;
        plt.Axes.Bottom.MinimumSize = 110;
        plt.Grid.XAxisStyle.IsVisible = false;
        return plt;
    }

    // A bar chart saved as dir/file; with a null file the plot is handed back for more to be added before saving.
    private static ScottPlot.Plot Bars(string dir, string? file, string title, string yLabel, double[] xs, string[] labels, double[] values, string color,
        double? min = null, double? max = null)
    {
        var plt = NewPlot(title, yLabel, xs, labels);
        var bars = plt.Add.Bars(xs, values);
        bars.Color = ScottPlot.Color.FromHex(color);
        double lo = Math.Min(0, values.Length > 0 ? values.Min() : 0), hi = Math.Max(0, values.Length > 0 ? values.Max() : 1);
        plt.Axes.SetLimitsY(min ?? lo * 1.1, max ?? (hi <= lo ? lo + 1 : hi * 1.1));
        plt.Axes.SetLimitsX(-0.6, xs.Length - 0.4);
        if (file != null) plt.SavePng(Path.Combine(dir, file), W, H);
        return plt;
    }

    private static void LossCauses(string dir, double[] xs, string[] labels, List<LevelFigures> levels)
    {
        var plt = NewPlot("Losses per level by cause", "races lost", xs, labels);
        var water = ScottPlot.Color.FromHex("#3d8bfd");
        var door = ScottPlot.Color.FromHex("#7a7f8c");
        var rival = ScottPlot.Color.FromHex("#ef5350");
        var bars = new List<ScottPlot.Bar>();
        double top = 1;
        for (int i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            double b = 0;
            foreach (var (n, c) in new[] { (l.LostToWater, water), (l.LostToDoorRow, door), (l.LostToRival, rival) })
            {
                if (n == 0) continue;
                bars.Add(new ScottPlot.Bar { Position = xs[i], ValueBase = b, Value = b + n, FillColor = c, Size = 0.8 });
                b += n;
            }
            top = Math.Max(top, b);
        }
        if (bars.Count > 0) plt.Add.Bars(bars);
        plt.Legend.ManualItems.Add(new ScottPlot.LegendItem { LabelText = "water", FillColor = water });
        plt.Legend.ManualItems.Add(new ScottPlot.LegendItem { LabelText = "door row", FillColor = door });
        plt.Legend.ManualItems.Add(new ScottPlot.LegendItem { LabelText = "computer racer first", FillColor = rival });
        // The legend at the top, above the tallest possible bar (every race of a level lost), clear of the bars.
        plt.ShowLegend(ScottPlot.Alignment.UpperRight);
        plt.Legend.Orientation = ScottPlot.Orientation.Horizontal;
        plt.Axes.SetLimitsY(0, Math.Max(top, levels.Max(l => l.Races)) * 1.3);
        plt.Axes.SetLimitsX(-0.6, xs.Length - 0.4);
        plt.SavePng(Path.Combine(dir, "loss-causes.png"), W, H);
    }
}
