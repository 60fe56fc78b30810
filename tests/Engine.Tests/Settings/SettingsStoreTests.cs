/*
 * Exercises SettingsStore through real files and in-memory JSON. The file tests write a content
 * file and sometimes a user file into a per-test directory, load both, then check the values read,
 * the file each came from and the messages logged. Between them they pin down the precedence: a
 * valid user value beats the content value, which beats the default passed by the caller. The
 * later tests call FromJson and check that a bad value yields that default plus one logged
 * message.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Settings;

namespace TumbleDash.Engine.Tests.Settings;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so these tests never
/// overlap others in "engine".
/// </summary>
[Collection("engine")]
public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so every theory row gets its own empty
    /// directory and Dispose removes it.
    /// </summary>
    private readonly string m_Dir = Directory.CreateTempSubdirectory("tumbledash-settings-").FullName;
    private string Content => Path.Combine(m_Dir, "content.json");
    private string User => Path.Combine(m_Dir, "user.json");

    /// <summary>
    /// Port 80, secure false and name "default" are the values the tests expect back whenever a
    /// user file does not replace them.
    /// </summary>
    private const string Defaults = """
        {
          // comments and trailing commas are allowed in the content file
          "server": { "host": "http://example.test", "port": 80, "secure": false, },
          "name": "default",
        }
        """;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    /// <summary>
    /// The user file sets only port and secure, so host and name must survive from the content
    /// file: objects merge key by key instead of replacing "server" whole. SourceOf is checked for
    /// one key from each file.
    /// </summary>
    [Fact]
    public void Nested_objects_become_dotted_keys_and_the_user_file_overrides_them()
    {
        File.WriteAllText(Content, Defaults);
        File.WriteAllText(User, """{ "server": { "port": 8080, "secure": true } }""");

        var s = SettingsStore.Load(Content, User);

        Assert.Equal("http://example.test", s.GetString("server.host", "?"));
        Assert.Equal(8080, s.GetInt("server.port", 0));
        Assert.True(s.GetBool("server.secure", false));
        Assert.Equal("default", s.GetString("name", "?"));
        Assert.Equal(User, s.SourceOf("server.port"));
        Assert.Equal(Content, s.SourceOf("server.host"));
        Assert.Equal("absent", s.GetString("no.such.key", "absent"));
    }

    /// <summary>
    /// The second row is the telling one: its port 8080 is valid, yet the test still expects 80,
    /// because the array in "name" discards the whole file. The first row fails since the content
    /// file makes server.port a number.
    /// </summary>
    [Theory]
    [InlineData("""{ "server": { "port": "eighty" } }""", "field \"server.port\" must be a number; the file is ignored")]
    [InlineData("""{ "server": { "port": 8080 }, "name": [1] }""", "field \"name\" must be a string, a number, true, false or an object")]
    [InlineData("not json", "not valid JSON")]
    public void A_bad_user_file_is_ignored_as_a_whole_and_the_warning_names_file_and_problem(string userText, string expected)
    {
        File.WriteAllText(Content, Defaults);
        File.WriteAllText(User, userText);
        using var log = new LogRecorder();

        var s = SettingsStore.Load(Content, User);

        Assert.Equal(80, s.GetInt("server.port", 0));
        Assert.Equal("default", s.GetString("name", "?"));
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains(User) && e.Message.Contains(expected));
        // Loading must leave the rejected file untouched, so the user can still correct it.
        Assert.Equal(userText, File.ReadAllText(User));
    }

    /// <summary>
    /// Unlike a value of the wrong kind, a key absent from the content file costs only itself:
    /// "nmae" is dropped with a warning while "name" still applies.
    /// </summary>
    [Fact]
    public void An_unknown_user_field_is_reported_and_the_rest_of_the_file_applies()
    {
        File.WriteAllText(Content, Defaults);
        File.WriteAllText(User, """{ "nmae": "typo", "name": "mine" }""");
        using var log = new LogRecorder();

        var s = SettingsStore.Load(Content, User);

        Assert.Equal("mine", s.GetString("name", "?"));
        Assert.False(s.Contains("nmae"));
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("unknown field \"nmae\""));
    }

    /// <summary>
    /// The first load must come before the write, since it covers the missing file (a warning); the
    /// second covers unparsable text (an error). Neither throws.
    /// </summary>
    [Fact]
    public void Missing_or_broken_content_file_leaves_the_callers_defaults_in_force()
    {
        using var log = new LogRecorder();
        Assert.Equal("built-in", SettingsStore.Load(Content, null).GetString("name", "built-in"));
        File.WriteAllText(Content, "{ broken");
        Assert.Equal("built-in", SettingsStore.Load(Content, null).GetString("name", "built-in"));
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains(Content) && e.Message.Contains("not found"));
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains(Content) && e.Message.Contains("not valid JSON"));
    }

    [Fact]
    public void A_value_of_the_wrong_kind_gives_the_default_and_is_reported_once()
    {
        // The store is built before the recorder, so the log holds only what the reads below
        // report.
        var s = SettingsStore.FromJson("""{ "a": 1.5, "b": "text" }""", "test.json");
        using var log = new LogRecorder();

        Assert.Equal(3, s.GetInt("a", 3));
        // The repeated read must give the default again without a second message; Assert.Single
        // below fails if it logs twice.
        Assert.Equal(3, s.GetInt("a", 3));
        Assert.Equal(1.5, s.GetNumber("a", 0));
        Assert.False(s.GetBool("b", false));

        Assert.Single(log.Entries, e => e.Message.Contains("\"a\" must be a whole number"));
        Assert.Single(log.Entries, e => e.Message.Contains("test.json") && e.Message.Contains("\"b\" must be true or false"));
        // The root must be an object; a top-level array throws instead of falling back to
        // defaults.
        Assert.Throws<FormatException>(() => SettingsStore.FromJson("[]"));
    }

    /// <summary>
    /// Both ends are inclusive, so 0 and 1 pass silently. An outside value is not clamped: -5 gives
    /// the default 0.8, not 0.
    /// </summary>
    [Theory]
    [InlineData("0.5", 0.5, null)]
    [InlineData("0", 0.0, null)]
    [InlineData("1", 1.0, null)]
    [InlineData("-5", 0.8, "must be between 0 and 1 (it is -5); using 0.8.")]
    [InlineData("1.01", 0.8, "must be between 0 and 1 (it is 1.01); using 0.8.")]
    [InlineData("1e400", 0.8, "must be between 0 and 1 (it is 1e400); using 0.8.")] // too large for a double: it reads as infinity
    [InlineData("\"loud\"", 0.8, "must be a number")]
    public void A_number_outside_its_range_or_not_finite_is_reported_by_name_and_file_and_gives_the_default(string json, double expected, string? message)
    {
        var s = SettingsStore.FromJson($$"""{ "audio": { "volume": {{json}} } }""", "user.json");
        using var log = new LogRecorder();
        Assert.Equal(expected, s.GetNumberIn("audio.volume", 0.8, 0, 1));
        if (message == null) Assert.Empty(log.Entries);
        else Assert.Single(log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith("Settings: user.json: field \"audio.volume\" " + message, StringComparison.Ordinal));
    }

    /// <summary>
    /// 2.5 and 1e12 get the same message: 1e12 has no fraction but exceeds int's maximum of
    /// 2,147,483,647, so it fails before the range is considered. The unit "files" appears only in
    /// the range message.
    /// </summary>
    [Theory]
    [InlineData("3", 3, null)]
    [InlineData("101", 3, "must be between 0 and 100 files (it is 101); using 3.")]
    [InlineData("2.5", 3, "must be a whole number; using 3.")]
    [InlineData("1e12", 3, "must be a whole number; using 3.")]
    public void A_whole_number_outside_its_range_is_reported_and_gives_the_default(string json, int expected, string? message)
    {
        var s = SettingsStore.FromJson($$"""{ "keep": {{json}} }""", "user.json");
        using var log = new LogRecorder();
        Assert.Equal(expected, s.GetIntIn("keep", 3, 0, 100, "files"));
        if (message == null) Assert.Empty(log.Entries);
        else Assert.Single(log.Entries, e => e.Message == "Settings: user.json: field \"keep\" " + message);
    }
}
