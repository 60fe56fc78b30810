/*
 * Checks that AnalyticsReport.Read turns the recorded kit files into counts per kit and per level,
 * and that Format prints them. The test writes JSON lines by hand at the paths KitRecorder gives,
 * under a temporary directory that each test gets for itself and Dispose deletes, then reads that
 * directory back.
 */
using TumbleDash.Game.Analytics;
using TumbleDash.Game.Sdk;

namespace TumbleDash.Game.Tests.Analytics;

public sealed class AnalyticsReportTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("tumbledash-report-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, true);

    /// <summary>
    /// Builds one record as plain text without escaping, so names must not contain quotes. A null
    /// level leaves that parameter out, as for "play_level_2", whose name already carries the
    /// level.
    /// </summary>
    private static string Event(string name, int? level) =>
        "{\"time\":\"t\",\"type\":\"event\",\"name\":\"" + name + "\",\"value\":1,\"params\":["
        + (level is { } l ? "{\"name\":\"level\",\"kind\":\"int\",\"value\":" + l + "}," : "")
        + "{\"name\":\"count\",\"kind\":\"int\",\"value\":1}]}";

    [Fact]
    public void Counts_events_per_kit_and_plays_wins_losses_skips_per_level_across_rotated_files_passing_over_torn_lines()
    {
        string dir = StandInKits.RecordDirectory(m_Dir);
        Directory.CreateDirectory(dir);
        // The rotated files are read from the highest number down and the current file comes last,
        // as the expected Files order shows.
        File.WriteAllLines(KitRecorder.RotatedPath(dir, "social", 2), [Event("play_level", 1), Event("lost", 1)]);
        File.WriteAllLines(KitRecorder.RotatedPath(dir, "social", 1), [Event("play_level", 1), Event("skip_level", 1)]);
        // The last record is cut off and has no line end. It is the fourth line, hence
        // "social.jsonl:4" below.
        File.WriteAllText(KitRecorder.PathFor(dir, "social"), Event("play_level", 2) + "\n" + Event("win", 2) + "\n" + Event("play_level_2", null) + "\n{\"type\":\"ev");
        File.WriteAllLines(KitRecorder.PathFor(dir, "analytics"), [
            Event("play_level", 1),
            "{\"time\":\"t\",\"type\":\"user_property\",\"name\":\"Gold\",\"value\":\"10\"}",
            "{\"time\":\"t\",\"type\":\"user_property\",\"name\":\"Gold\",\"value\":\"60\"}",
            "{\"time\":\"t\",\"type\":\"remote_config_fetch\",\"name\":\"x\",\"status\":\"success\"}",
        ]);
        File.WriteAllLines(KitRecorder.PathFor(dir, "attribution"), ["{\"time\":\"t\",\"type\":\"standard_event\",\"name\":\"AdView\"}"]);

        var report = AnalyticsReport.Read(m_Dir, out string? error)!;
        Assert.Null(error);
        Assert.Equal(["social", "analytics", "attribution"], report.Kits.Select(k => k.Kit));
        var social = report.Kits[0];
        Assert.Equal(["social.2.jsonl", "social.1.jsonl", "social.jsonl"], social.Files);
        // Two, two and three whole records make 7; the torn line is not counted. "play_level_2"
        // counts under its own name, so "play_level" stays at 3.
        Assert.Equal(7, social.EventCount);
        Assert.Equal(3, social.Events["play_level"]);
        Assert.Equal(1, social.Unreadable);
        Assert.Equal("social.jsonl:4", social.FirstUnreadable);
        // The analytics file also holds a play of level 1. Level totals come from the social kit
        // alone, otherwise level 1 would show 3 plays instead of 2.
        Assert.Equal("social", report.LevelSource);
        Assert.Equal((2, 0, 1, 1), (report.Levels[1].Plays, report.Levels[1].Wins, report.Levels[1].Losses, report.Levels[1].Skips));
        Assert.Equal((1, 1, 0, 0), (report.Levels[2].Plays, report.Levels[2].Wins, report.Levels[2].Losses, report.Levels[2].Skips));
        // "Gold" was recorded as 10 and then 60, and the later value wins.
        Assert.Equal("60", report.Kits[1].UserProperties["Gold"]);
        Assert.Equal(1, report.Kits[1].Fetches["success"]);
        Assert.Equal(1, report.Kits[2].StandardEvents["AdView"]);

        string text = report.Format();
        // The columns are level, plays, wins, losses and skips, and the padding is part of the
        // check.
        Assert.Contains("      1      2      0       1      1", text);
        Assert.Contains("1 unreadable line(s) passed over", text);
        Assert.Contains("Gold = 60", text);
        Assert.Contains("attribution kit (attribution.jsonl): 0 events, 1 standard event", text);
    }

    [Fact]
    public void A_directory_without_records_is_an_error_naming_it()
    {
        // The directory exists but holds no records, so Read returns null and puts the reason in
        // error rather than throwing.
        Assert.Null(AnalyticsReport.Read(m_Dir, out string? error));
        Assert.Contains(m_Dir, error);
    }
}
