using System.Globalization;
using System.Numerics;
using System.Text;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Game.DevTools;

/// <summary>Why a race was lost, or <see cref="None"/> for a win.</summary>
public enum LossCause
{
    None,
    /// <summary>The player fell into the water.</summary>
    Water,
    /// <summary>A row of doors shut with the player behind it.</summary>
    DoorRow,
    /// <summary>A computer racer crossed the finish first.</summary>
    RivalFirst,
}

/// <summary>One race the autopilot played, as the balancing report counts it.</summary>
public sealed record RaceResult
{
    public int Level { get; init; }
    public int Seed { get; init; }
    /// <summary>The stage the level was built on.</summary>
    public string Stage { get; init; } = "";
    public bool Won { get; init; }
    public LossCause Cause { get; init; }
    /// <summary>Game seconds from the start to the end of the race.</summary>
    public float Seconds { get; init; }
    public int Falls { get; init; }
    public int Coins { get; init; }
    /// <summary>Share of the course the player covered, 0..1.</summary>
    public float Progress { get; init; }
    /// <summary>Metres along the course from the nearest computer racer ahead of or behind the player when the race
    /// ended: positive when the player led (how far behind the nearest rival finished), negative when a rival led.</summary>
    public float LeadMetres { get; init; }
    /// <summary>Average number of computer racers the camera showed (<see cref="BalanceStats.InView"/>) over the frames
    /// of the first half of the player's course.</summary>
    public float RivalsInViewFirstHalf { get; init; }
    /// <summary>Share of the first half's frames, 0..1, with at least one computer racer in view.</summary>
    public float ShareInViewFirstHalf { get; init; }
    /// <summary>One character a whole second of the race from its start: '1' when a computer racer was in view, else '0'.</summary>
    public string InViewBySecond { get; init; } = "";

    /// <summary>The longest race the timeline covers, seconds.</summary>
    public const int MAX_TIMELINE_SECONDS = 150;

    private const string PREFIX = "balance-race:";

    /// <summary>The line a race process prints for the report to read.</summary>
    public string Format() => string.Create(CultureInfo.InvariantCulture,
        $"{PREFIX} level={Level} seed={Seed} stage={(Stage.Length > 0 ? Stage : "-")} won={(Won ? 1 : 0)} cause={Cause} seconds={Seconds:0.00} falls={Falls} coins={Coins} progress={Progress:0.000} lead={LeadMetres:0.00} inview={RivalsInViewFirstHalf:0.00} seen={ShareInViewFirstHalf:0.000} timeline={(InViewBySecond.Length > 0 ? InViewBySecond : "-")}");

    /// <summary>Reads a line written by <see cref="Format"/>; null for any other line or a malformed one.</summary>
    public static RaceResult? Parse(string line)
    {
        int at = line.IndexOf(PREFIX, StringComparison.Ordinal);
        if (at < 0) return null;
        var f = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in line[(at + PREFIX.Length)..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq > 0) f[part[..eq]] = part[(eq + 1)..];
        }
        var inv = CultureInfo.InvariantCulture;
        try
        {
            return new RaceResult
            {
                Level = int.Parse(f["level"], inv),
                Seed = int.Parse(f["seed"], inv),
                Stage = f.TryGetValue("stage", out var st) && st != "-" ? st : "",
                Won = f["won"] == "1",
                Cause = Enum.Parse<LossCause>(f["cause"]),
                Seconds = float.Parse(f["seconds"], inv),
                Falls = int.Parse(f["falls"], inv),
                Coins = int.Parse(f["coins"], inv),
                Progress = float.Parse(f["progress"], inv),
                LeadMetres = float.Parse(f["lead"], inv),
                RivalsInViewFirstHalf = float.Parse(f["inview"], inv),
                ShareInViewFirstHalf = float.Parse(f["seen"], inv),
                InViewBySecond = f.TryGetValue("timeline", out var tl) && tl != "-" && tl.All(c => c is '0' or '1') ? tl : "",
            };
        }
        catch (Exception ex) when (ex is KeyNotFoundException or FormatException or OverflowException or ArgumentException)
        {
            return null;
        }
    }
}

/// <summary>The figures of one level over every seed it was played with.</summary>
public sealed record LevelFigures(
    int Level, string Stage, int Races, int Wins, double WinRate, double MeanSeconds, double MeanFalls,
    int LostToWater, int LostToDoorRow, int LostToRival, double MeanLeadMetres, double MeanRivalsInView, double MeanShareInView,
    double MinShareInView);

/// <summary>Turns the races of a balancing run into per-level figures and CSV tables.</summary>
public static class BalanceStats
{
    /// <summary>
    /// How far from the camera a computer racer still counts as in view, metres. At 50 m a racer (1.3 m tall) stands
    /// about 20 pixels high in the 960-pixel-high default window and is a tenth of the way into the fog (40 to 140 m):
    /// plainly a racer. Further out it shrinks to a fogged speck the player does not read as a rival.
    /// </summary>
    public const float IN_VIEW_RANGE = 50f;
    /// <summary>Height above a racer's root of the point tested: the middle of its body.</summary>
    public const float BODY_MIDDLE = 0.65f;
    /// <summary>The share of the first half with a rival in view the authored levels are tuned to reach.</summary>
    public const double TARGET_SHARE_IN_VIEW = 0.7;

    /// <summary>
    /// Whether a racer standing at <paramref name="root"/> is on the screen as <paramref name="camera"/> draws it: the
    /// middle of its body in front of the camera, inside the window's edges and within <see cref="IN_VIEW_RANGE"/>.
    /// Scenery between the camera and the racer is not looked at (the course's walls are low; a door row or a hammer
    /// hides a racer only for a moment).
    /// </summary>
    public static bool InView(Camera camera, Vector3 root)
    {
        var p = root + new Vector3(0f, BODY_MIDDLE, 0f);
        if (Vector3.DistanceSquared(p, camera.Transform.Position) > IN_VIEW_RANGE * IN_VIEW_RANGE) return false;
        var s = camera.WorldToScreenPoint(p);
        return s.Z > camera.NearClip && s.X >= 0f && s.X <= Screen.Width && s.Y >= 0f && s.Y <= Screen.Height;
    }

    /// <summary>Per-level figures, ordered by level.</summary>
    public static List<LevelFigures> PerLevel(IEnumerable<RaceResult> races)
    {
        var list = new List<LevelFigures>();
        foreach (var g in races.GroupBy(r => r.Level).OrderBy(g => g.Key))
        {
            var rs = g.ToList();
            int wins = rs.Count(r => r.Won);
            list.Add(new LevelFigures(
                g.Key, rs.Select(r => r.Stage).FirstOrDefault(s => s.Length > 0) ?? "", rs.Count, wins, (double)wins / rs.Count,
                rs.Average(r => (double)r.Seconds), rs.Average(r => (double)r.Falls),
                rs.Count(r => r.Cause == LossCause.Water), rs.Count(r => r.Cause == LossCause.DoorRow),
                rs.Count(r => r.Cause == LossCause.RivalFirst),
                rs.Average(r => (double)r.LeadMetres), rs.Average(r => (double)r.RivalsInViewFirstHalf),
                rs.Average(r => (double)r.ShareInViewFirstHalf), rs.Min(r => (double)r.ShareInViewFirstHalf)));
        }
        return list;
    }

    /// <summary>
    /// For each whole second from the start, the share (0..1) of the races still running then that had a computer
    /// racer in view, and how many races that share is taken over; seconds no race reached are left out.
    /// </summary>
    public static List<(int Second, double Share, int Races)> InViewTimeline(IEnumerable<RaceResult> races)
    {
        var list = new List<(int, double, int)>();
        var rs = races.Where(r => r.InViewBySecond.Length > 0).ToList();
        int longest = rs.Count > 0 ? rs.Max(r => r.InViewBySecond.Length) : 0;
        for (int t = 0; t < longest; t++)
        {
            int running = 0, seen = 0;
            foreach (var r in rs)
            {
                if (t >= r.InViewBySecond.Length) continue;
                running++;
                if (r.InViewBySecond[t] == '1') seen++;
            }
            list.Add((t, (double)seen / running, running));
        }
        return list;
    }

    public static string RacesCsv(IEnumerable<RaceResult> races)
    {
        var sb = new StringBuilder("level,seed,stage,won,cause,seconds,falls,coins,progress,lead_m,rivals_in_view_first_half,share_in_view_first_half,in_view_by_second\n");
        foreach (var r in races.OrderBy(r => r.Level).ThenBy(r => r.Seed))
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"{r.Level},{r.Seed},{r.Stage},{(r.Won ? 1 : 0)},{r.Cause},{r.Seconds:0.00},{r.Falls},{r.Coins},{r.Progress:0.000},{r.LeadMetres:0.00},{r.RivalsInViewFirstHalf:0.00},{r.ShareInViewFirstHalf:0.000},{r.InViewBySecond}\n"));
        return sb.ToString();
    }

    public static string LevelsCsv(IEnumerable<LevelFigures> levels)
    {
        var sb = new StringBuilder("level,stage,races,wins,win_rate,mean_seconds,mean_falls,lost_water,lost_door_row,lost_rival_first,mean_lead_m,mean_rivals_in_view_first_half,mean_share_in_view_first_half,min_share_in_view_first_half\n");
        foreach (var l in levels)
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"{l.Level},{l.Stage},{l.Races},{l.Wins},{l.WinRate:0.000},{l.MeanSeconds:0.00},{l.MeanFalls:0.00},{l.LostToWater},{l.LostToDoorRow},{l.LostToRival},{l.MeanLeadMetres:0.00},{l.MeanRivalsInView:0.00},{l.MeanShareInView:0.000},{l.MinShareInView:0.000}\n"));
        return sb.ToString();
    }
}
