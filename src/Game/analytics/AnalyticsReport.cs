/*
 * Turns the JSON lines that the kits recorded into per-kit totals and a per-level table, held in
 * memory and printed as text. Read is the way in: it finds the folder, derives the kit names from
 * the file names, then passes each kit's files in age order to ReadFile, which fills one
 * KitSummary and hands level events to CountLevel. That age order matters, because later lines
 * overwrite earlier user properties. Format works only from the filled fields and does not go back
 * to the disk.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using TumbleDash.Game.Sdk;

namespace TumbleDash.Game.Analytics;

/// <summary>
/// A designer's summary of what a data directory's stand-in kits recorded: per kit the number of events by name,
/// the last value of every user property and the remote-configuration fetches; per level the plays, wins, losses and
/// skips. Rotated files are read oldest first; a line that does not parse (torn by a crash) is counted and passed over.
/// </summary>
public sealed class AnalyticsReport
{
    /// <summary>
    /// The tallies of one kit across its current and rotated files. The ordinal sorted dictionaries
    /// give the printed report the same order whatever the device's language.
    /// </summary>
    public sealed class KitSummary
    {
        public string Kit = "";
        public List<string> Files = new();
        public SortedDictionary<string, int> Events = new(StringComparer.Ordinal);
        public SortedDictionary<string, int> StandardEvents = new(StringComparer.Ordinal);
        public SortedDictionary<string, string> UserProperties = new(StringComparer.Ordinal);
        public SortedDictionary<string, int> Fetches = new(StringComparer.Ordinal);
        /// <summary>
        /// Counts lines of type "event" only; standard events are tallied apart and summed when the
        /// report is printed.
        /// </summary>
        public int EventCount;
        public int Unreadable;
        public string? FirstUnreadable;
    }

    public sealed class LevelRow
    {
        public int Plays, Wins, Losses, Skips;
    }

    public readonly string Folder;
    public readonly List<KitSummary> Kits = new();
    public readonly SortedDictionary<int, LevelRow> Levels = new();
    /// <summary>The kit the level table was taken from.</summary>
    public string? LevelSource;

    /// <summary>
    /// Private, so that an instance comes from Read, which fills it before handing it out.
    /// </summary>
    private AnalyticsReport(string folder) => Folder = folder;

    /// <summary>The records' folder for <paramref name="dir"/>: its analytics/ folder, or the folder itself when it holds records.</summary>
    public static string? FindFolder(string dir)
    {
        // The subfolder wins when both places hold records. Directory.Exists is tested first
        // because enumerating a missing directory throws.
        string sub = Path.Combine(dir, KitRecorder.FOLDER);
        if (Directory.Exists(sub) && Directory.EnumerateFiles(sub, "*" + KitRecorder.EXTENSION).Any()) return sub;
        if (Directory.Exists(dir) && Directory.EnumerateFiles(dir, "*" + KitRecorder.EXTENSION).Any()) return dir;
        return null;
    }

    /// <summary>Reads the records below <paramref name="dir"/>; null (with <paramref name="error"/>) when there are none.</summary>
    public static AnalyticsReport? Read(string dir, out string? error)
    {
        error = null;
        string? folder = FindFolder(dir);
        if (folder == null)
        {
            error = $"no analytics records (*{KitRecorder.EXTENSION}) in \"{dir}\" or in its {KitRecorder.FOLDER}/ folder";
            return null;
        }
        var report = new AnalyticsReport(folder);
        var kits = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(folder, "*" + KitRecorder.EXTENSION))
        {
            // Strips the extension and then a purely numeric suffix, so a kit's rotated files and
            // its current file give one name: "abc.2" becomes "abc", while "abc.old" stays whole
            // and counts as a kit of its own. The set merges the repeats.
            string name = Path.GetFileName(f)[..^KitRecorder.EXTENSION.Length];
            int dot = name.LastIndexOf('.');
            if (dot > 0 && int.TryParse(name.AsSpan(dot + 1), NumberStyles.None, CultureInfo.InvariantCulture, out _)) name = name[..dot];
            kits.Add(name);
        }
        // The social kit receives every parameter as the game gave it, so its events make the level table.
        var order = new List<string>();
        // Remove returns true only for a kit that has files, so the known kits that are present
        // come first in this fixed order, and what is left in the set follows in ordinal order.
        foreach (var k in new[] { StandInKits.SOCIAL, StandInKits.ANALYTICS, StandInKits.ATTRIBUTION }) if (kits.Remove(k)) order.Add(k);
        order.AddRange(kits);
        foreach (var kit in order)
        {
            var summary = new KitSummary { Kit = kit };
            var levels = new SortedDictionary<int, LevelRow>();
            foreach (var file in FilesOldestFirst(folder, kit)) ReadFile(file, summary, levels);
            report.Kits.Add(summary);
            // The first kit in this order with any level row supplies the whole table. Rows are
            // not added up across kits, since an event recorded by two kits would then count
            // twice.
            if (report.LevelSource == null && levels.Count > 0)
            {
                report.LevelSource = kit;
                foreach (var (l, row) in levels) report.Levels[l] = row;
            }
        }
        return report;
    }

    /// <summary>
    /// Lists the numbered files from the highest number down, then the unnumbered current file: 3,
    /// 2, 1, current. A middle part that is not all digits is left out, and a missing current file
    /// is no error.
    /// </summary>
    private static List<string> FilesOldestFirst(string folder, string kit)
    {
        var rotated = new List<(int N, string Path)>();
        foreach (var f in Directory.EnumerateFiles(folder, kit + ".*" + KitRecorder.EXTENSION))
        {
            string middle = Path.GetFileName(f)[(kit.Length + 1)..^KitRecorder.EXTENSION.Length];
            if (int.TryParse(middle, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) rotated.Add((n, f));
        }
        // Compares as numbers, b before a, so that 10 comes before 9; sorting the names as text
        // would misplace them.
        rotated.Sort((a, b) => b.N.CompareTo(a.N));
        var files = rotated.ConvertAll(r => r.Path);
        string current = KitRecorder.PathFor(folder, kit);
        if (File.Exists(current)) files.Add(current);
        return files;
    }

    /// <summary>
    /// Adds one file to the running tallies, so a kit's files must be passed oldest first. Bad
    /// lines are absorbed here, but a failure to open or read the file goes up to the caller of
    /// Read.
    /// </summary>
    private static void ReadFile(string file, KitSummary s, SortedDictionary<int, LevelRow> levels)
    {
        s.Files.Add(Path.GetFileName(file));
        int lineNo = 0;
        // A running game may be appending to the file: read alongside its writer.
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            // Counted before the empty-line test, so that the reported number matches the line's
            // place in the file.
            lineNo++;
            if (line.Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                // GetProperty throws when the property is missing or the root is not an object,
                // and GetString throws when the value is not text; the catch below counts such
                // lines as unreadable. A JSON null becomes an empty name instead.
                string type = root.GetProperty("type").GetString() ?? "";
                string name = root.GetProperty("name").GetString() ?? "";
                // A type without a case here is ignored and does not count as unreadable.
                switch (type)
                {
                    case "event":
                        s.EventCount++;
                        s.Events[name] = s.Events.GetValueOrDefault(name) + 1;
                        CountLevel(root, name, levels);
                        break;
                    case "standard_event":
                        s.StandardEvents[name] = s.StandardEvents.GetValueOrDefault(name) + 1;
                        break;
                    case "user_property":
                        // Overwriting leaves the newest value, given the reading order. ToString
                        // yields a JSON string without its quotes and a number as it was written.
                        s.UserProperties[name] = root.TryGetProperty("value", out var v) ? v.ToString() : "";
                        break;
                    case "remote_config_fetch":
                        string status = root.TryGetProperty("status", out var st) ? st.GetString() ?? "" : "";
                        s.Fetches[status] = s.Fetches.GetValueOrDefault(status) + 1;
                        break;
                }
            }
            catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                s.Unreadable++;
                // Kept from the first bad line only, as file name, colon and line number.
                s.FirstUnreadable ??= Path.GetFileName(file) + ":" + lineNo.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    private static void CountLevel(JsonElement root, string name, SortedDictionary<int, LevelRow> levels)
    {
        // Lets through exact names only, so the first-time and milestone play events do not add to
        // a level's plays.
        if (name is not (AnalyticsController.EVENT_PLAY_LEVEL or AnalyticsController.EVENT_WIN or AnalyticsController.EVENT_LOST
            or AnalyticsController.EVENT_SKIP_LEVEL)) return;
        if (!root.TryGetProperty("params", out var ps) || ps.ValueKind != JsonValueKind.Array) return;
        int? level = null;
        // Parameters are an array of name and value pairs. A number such as 2.5 or one beyond the
        // int range is not taken as a level, and if "level" appears twice the last usable one
        // counts.
        foreach (var p in ps.EnumerateArray())
            if (p.TryGetProperty("name", out var n) && n.GetString() == "level" && p.TryGetProperty("value", out var v) && v.TryGetInt32(out int l))
                level = l;
        if (level == null) return;
        if (!levels.TryGetValue(level.Value, out var row)) levels[level.Value] = row = new LevelRow();
        switch (name)
        {
            case AnalyticsController.EVENT_PLAY_LEVEL: row.Plays++; break;
            case AnalyticsController.EVENT_WIN: row.Wins++; break;
            case AnalyticsController.EVENT_LOST: row.Losses++; break;
            // Only the skip event can reach this branch, because the test at the top has turned
            // away all other names. A name added there needs its own case here.
            default: row.Skips++; break;
        }
    }

    /// <summary>The report as text.</summary>
    public string Format()
    {
        var sb = new StringBuilder();
        sb.Append("Analytics report of ").AppendLine(Folder);
        foreach (var k in Kits)
        {
            sb.AppendLine();
            sb.Append(k.Kit).Append(" kit (").Append(string.Join(", ", k.Files)).Append("): ")
              .Append(k.EventCount.ToString(CultureInfo.InvariantCulture)).Append(k.EventCount == 1 ? " event" : " events");
            int standard = 0;
            foreach (var c in k.StandardEvents.Values) standard += c;
            if (standard > 0) sb.Append(", ").Append(standard.ToString(CultureInfo.InvariantCulture)).Append(standard == 1 ? " standard event" : " standard events");
            sb.AppendLine();
            // One width serves both event lists so their counts line up: at least 8, or the
            // longest name.
            int width = 8;
            foreach (var n in k.Events.Keys) width = Math.Max(width, n.Length);
            foreach (var n in k.StandardEvents.Keys) width = Math.Max(width, n.Length);
            foreach (var (n, c) in k.Events) sb.Append("  ").Append(n.PadRight(width)).Append(' ').AppendLine(c.ToString(CultureInfo.InvariantCulture).PadLeft(6));
            if (k.StandardEvents.Count > 0)
            {
                sb.AppendLine("  standard events:");
                foreach (var (n, c) in k.StandardEvents) sb.Append("  ").Append(n.PadRight(width)).Append(' ').AppendLine(c.ToString(CultureInfo.InvariantCulture).PadLeft(6));
            }
            if (k.UserProperties.Count > 0)
            {
                sb.Append("  user properties (last value): ");
                sb.AppendLine(string.Join(", ", k.UserProperties.Select(p => p.Key + " = " + p.Value)));
            }
            if (k.Fetches.Count > 0)
                sb.Append("  remote configuration fetches: ").AppendLine(string.Join(", ", k.Fetches.Select(p => p.Value.ToString(CultureInfo.InvariantCulture) + " " + p.Key)));
            if (k.Unreadable > 0)
                sb.Append("  ").Append(k.Unreadable.ToString(CultureInfo.InvariantCulture))
                  .Append(" unreadable line(s) passed over (a line torn by a crash, say), the first at ").AppendLine(k.FirstUnreadable);
        }
        sb.AppendLine();
        if (Levels.Count == 0)
        {
            sb.AppendLine("Levels: no level events recorded.");
            return sb.ToString();
        }
        sb.Append("Levels (from the ").Append(LevelSource).AppendLine(" kit's events):");
        // The headings match the padding below: two spaces, then columns of 5, 7, 7, 8 and 7.
        // Level 12 prints as three spaces and "12" after the indent. Change both together.
        sb.AppendLine("  level  plays   wins  losses  skips");
        foreach (var (l, r) in Levels)
        {
            sb.Append("  ").Append(l.ToString(CultureInfo.InvariantCulture).PadLeft(5))
              .Append(r.Plays.ToString(CultureInfo.InvariantCulture).PadLeft(7))
              .Append(r.Wins.ToString(CultureInfo.InvariantCulture).PadLeft(7))
              .Append(r.Losses.ToString(CultureInfo.InvariantCulture).PadLeft(8))
              .AppendLine(r.Skips.ToString(CultureInfo.InvariantCulture).PadLeft(7));
        }
        return sb.ToString();
    }
}
