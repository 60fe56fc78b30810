/*
 * Exercises KitRecorder against real files in a temporary folder that each test instance makes and
 * deletes, so one test does not see another's records. The tests write through Record, with or
 * without a callback that adds fields to the JSON object, then read the file back, mostly through
 * Lines, which parses it line by line. PathFor names the file being written and RotatedPath the
 * older ones by number. Appending, torn lines, rotation, shared reading, locking and a failing
 * folder are thus checked from outside, by what reaches the disk.
 */
using System.Text.Json;
using TumbleDash.Game.Race;
using TumbleDash.Game.Sdk;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Tests.Sdk;

public sealed class KitRecorderTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("tumbledash-kits-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, true);

    /// <summary>
    /// Doubles as a check that each non-empty line is whole JSON, since Parse throws on a torn or
    /// mixed one. Clone detaches the element from its JsonDocument, which is not kept.
    /// </summary>
    private static List<JsonElement> Lines(string path) =>
        File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void Each_record_is_one_json_line_with_time_type_name_and_parameters_with_their_kinds_and_the_next_run_appends()
    {
        // A fixed UTC clock lets the time text be compared exactly, down to the milliseconds.
        using (var r = new KitRecorder(m_Dir, "social") { UtcNow = () => new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc) })
        {
            r.Record("event", "buy_skin_by_ads", w =>
            {
                KitRecorder.WriteNumber(w, 7);
                KitRecorder.WriteParams(w, new Dictionary<string, object> { ["skin"] = SkinType.Body, ["index"] = 2, ["win"] = false, ["f"] = 1.5f, ["s"] = "x\"y" });
            });
        }
        // Same folder and kit name as the first recorder, which is closed by now: its line must
        // survive, giving two lines in all.
        using (var r = new KitRecorder(m_Dir, "social"))
            r.Record("event", "lost", w => KitRecorder.WriteParams(w, [KitParameter.Integer("count", 4), KitParameter.Double("value", 1), KitParameter.String("t", "u")]));

        var lines = Lines(KitRecorder.PathFor(m_Dir, "social"));
        Assert.Equal(2, lines.Count);
        Assert.Equal("2026-05-01T12:00:00.000Z", lines[0].GetProperty("time").GetString());
        Assert.Equal("event", lines[0].GetProperty("type").GetString());
        Assert.Equal("buy_skin_by_ads", lines[0].GetProperty("name").GetString());
        Assert.Equal(7, lines[0].GetProperty("value").GetDouble());
        var kinds = lines[0].GetProperty("params").EnumerateArray().Select(p => p.GetProperty("name").GetString() + ":" + p.GetProperty("kind").GetString()).ToList();
        // For a dictionary the kind comes from the value's runtime type, so the boxed 2 is "int"
        // and an enum carries its type name. KitParameter entries instead carry the kind of the
        // factory that made them, "integer" for a count of 4.
        Assert.Equal(["skin:enum SkinType", "index:int", "win:bool", "f:float", "s:string"], kinds);
        Assert.Equal("x\"y", lines[0].GetProperty("params")[4].GetProperty("value").GetString());
        Assert.Equal(["integer", "double", "string"], lines[1].GetProperty("params").EnumerateArray().Select(p => p.GetProperty("kind").GetString()));
    }

    [Fact]
    public void A_line_torn_by_a_crash_is_ended_so_the_next_record_starts_on_its_own_line()
    {
        string path = KitRecorder.PathFor(m_Dir, "analytics");
        // The second line has neither a closing brace nor a newline. Appending straight after it
        // would glue "b" to the torn text and make both unreadable.
        File.WriteAllText(path, "{\"type\":\"event\",\"name\":\"a\"}\n{\"type\":\"eve");
        using (var r = new KitRecorder(m_Dir, "analytics")) r.Record("event", "b");
        // Read raw, because Lines would throw on the torn line.
        var raw = File.ReadAllLines(path);
        Assert.Equal(3, raw.Length);
        Assert.Equal("{\"type\":\"eve", raw[1]); // the torn line is kept as it was, for a reader to pass over
        Assert.Equal("b", JsonDocument.Parse(raw[2]).RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void A_file_that_would_pass_its_size_limit_is_rotated_and_only_the_configured_number_of_old_files_is_kept()
    {
        // A record with just time, type and name takes some 64 bytes, so about six fit in 400.
        // Sixty records therefore force several rotations, more than the two old files kept.
        using var r = new KitRecorder(m_Dir, "k", maxBytes: 400, keepFiles: 2);
        for (int i = 0; i < 60; i++) r.Record("event", "e" + i.ToString("00"));
        string current = KitRecorder.PathFor(m_Dir, "k");
        Assert.True(new FileInfo(current).Length <= 400);
        Assert.True(File.Exists(KitRecorder.RotatedPath(m_Dir, "k", 1)));
        Assert.True(File.Exists(KitRecorder.RotatedPath(m_Dir, "k", 2)));
        Assert.False(File.Exists(KitRecorder.RotatedPath(m_Dir, "k", 3)));
        // Newest last, with no gap between the files kept.
        var names = Lines(KitRecorder.RotatedPath(m_Dir, "k", 2)).Concat(Lines(KitRecorder.RotatedPath(m_Dir, "k", 1))).Concat(Lines(current))
            .Select(l => l.GetProperty("name").GetString()!).ToList();
        Assert.Equal("e59", names[^1]);
        // Dropping the leading "e" leaves the record number. A step of exactly one, also across
        // file borders, shows that rotation neither loses nor repeats a record.
        for (int i = 1; i < names.Count; i++) Assert.Equal(int.Parse(names[i - 1][1..]) + 1, int.Parse(names[i][1..]));
    }

    [Fact]
    public void A_written_line_is_in_the_file_at_once_for_other_readers_before_it_is_forced_to_the_disk()
    {
        using var r = new KitRecorder(m_Dir, "live");
        r.Record("event", "a");
        // The game keeps running: a reader (the report, another process) sees the line without a close or a sync.
        using var read = new FileStream(r.FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // The share flags above admit the recorder's own open write handle, and a rename or delete
        // of the file, while this reader holds it.
        using var reader = new StreamReader(read);
        Assert.Equal("a", JsonDocument.Parse(reader.ReadLine()!).RootElement.GetProperty("name").GetString());
        r.Sync();
    }

    [Fact]
    public void Records_from_several_threads_never_interleave()
    {
        using var r = new KitRecorder(m_Dir, "t");
        // The 200-character pad makes each line long, so that writes without a lock would be
        // likely to mix. Four threads with 50 records each give the 200 lines expected below.
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 50; i++) r.Record("event", "thread" + t, w => w.WriteString("pad", new string('x', 200)));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        var lines = Lines(KitRecorder.PathFor(m_Dir, "t"));
        Assert.Equal(200, lines.Count);
        Assert.All(Enumerable.Range(0, 4), t => Assert.Equal(50, lines.Count(l => l.GetProperty("name").GetString() == "thread" + t)));
    }

    [Fact]
    public void A_record_that_cannot_be_written_is_reported_once_and_does_not_throw()
    {
        // A plain file stands at the folder's path, so the folder cannot be created whatever
        // rights the test runs with.
        string blocked = Path.Combine(m_Dir, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        using var logs = new TumbleDash.Engine.Core.LogRecorder();
        using var r = new KitRecorder(blocked, "social");
        r.Record("event", "a");
        r.Record("event", "b");
        // Two failed records must leave a single warning, so a blocked folder does not flood the
        // log.
        Assert.Single(logs.Entries, e => e.Type == TumbleDash.Engine.Core.LogType.Warning && e.Message.Contains("cannot be written"));
    }
}
