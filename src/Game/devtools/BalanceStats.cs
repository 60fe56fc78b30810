using System.Globalization;
using System.Text;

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
    /// <summary>Average number of computer racers within <see cref="BalanceStats.IN_VIEW_METRES"/> of the player over
    /// the first half of the course: whether rivals stay in view.</summary>
    public float RivalsNearFirstHalf { get; init; }

    private const string PREFIX = "balance-race:";

    /// <summary>The line a race process prints for the report to read.</summary>
    public string Format() => string.Create(CultureInfo.InvariantCulture,
        $"{PREFIX} level={Level} seed={Seed} stage={(Stage.Length > 0 ? Stage : "-")} won={(Won ? 1 : 0)} cause={Cause} seconds={Seconds:0.00} falls={Falls} coins={Coins} progress={Progress:0.000} lead={LeadMetres:0.00} near={RivalsNearFirstHalf:0.00}");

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
                RivalsNearFirstHalf = float.Parse(f["near"], inv),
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
    int LostToWater, int LostToDoorRow, int LostToRival, double MeanLeadMetres, double MeanRivalsNear);

/// <summary>Turns the races of a balancing run into per-level figures and CSV tables.</summary>
public static class BalanceStats
{
    /// <summary>A computer racer this close along the course counts as in view.</summary>
    public const float IN_VIEW_METRES = 15f;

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
                rs.Average(r => (double)r.LeadMetres), rs.Average(r => (double)r.RivalsNearFirstHalf)));
        }
        return list;
    }

    public static string RacesCsv(IEnumerable<RaceResult> races)
    {
        var sb = new StringBuilder("level,seed,stage,won,cause,seconds,falls,coins,progress,lead_m,rivals_near_first_half\n");
        foreach (var r in races.OrderBy(r => r.Level).ThenBy(r => r.Seed))
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"{r.Level},{r.Seed},{r.Stage},{(r.Won ? 1 : 0)},{r.Cause},{r.Seconds:0.00},{r.Falls},{r.Coins},{r.Progress:0.000},{r.LeadMetres:0.00},{r.RivalsNearFirstHalf:0.00}\n"));
        return sb.ToString();
    }

    public static string LevelsCsv(IEnumerable<LevelFigures> levels)
    {
        var sb = new StringBuilder("level,stage,races,wins,win_rate,mean_seconds,mean_falls,lost_water,lost_door_row,lost_rival_first,mean_lead_m,mean_rivals_near_first_half\n");
        foreach (var l in levels)
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"{l.Level},{l.Stage},{l.Races},{l.Wins},{l.WinRate:0.000},{l.MeanSeconds:0.00},{l.MeanFalls:0.00},{l.LostToWater},{l.LostToDoorRow},{l.LostToRival},{l.MeanLeadMetres:0.00},{l.MeanRivalsNear:0.00}\n"));
        return sb.ToString();
    }
}
