/*
 * Exercises PrefsStore through its file: values are set, saved and read back by a second store
 * opened on the same directory. Reopening matters because the first store would answer from memory
 * whatever had been written. The other tests write the file by hand, either in a form that must be
 * accepted or in one of the broken forms from UnreadableFiles, which must be moved aside unchanged
 * while the store starts empty. The last one makes a save fail and checks that nothing is lost or
 * left behind.
 */
using System.Text;
using System.Text.Json;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Prefs;

namespace TumbleDash.Engine.Tests.Prefs;

/// <summary>
/// Tests in one xUnit collection do not run at the same time. LogRecorder is handed no store to
/// listen to, so messages from a test running alongside could end up in its entries.
/// </summary>
[Collection("engine")]
public sealed class PrefsStoreTests : PrefsDirTest
{
    [Fact]
    public void Saved_values_come_back_with_their_kinds_and_unsaved_ones_are_lost()
    {
        var store = PrefsStore.Open(Dir);
        store.SetInt("int.min", int.MinValue);
        store.SetInt("int.one", 1);
        store.SetFloat("f.tenth", 0.1f);
        store.SetFloat("f.max", float.MaxValue);
        store.SetFloat("f.tiny", float.Epsilon);
        store.SetFloat("f.negzero", -0f);
        store.SetFloat("f.nan", float.NaN);
        store.SetFloat("f.inf", float.NegativeInfinity);
        store.SetString("s.empty", "");
        store.SetString("s.text", "line\n\"quoted\" \\ ünï €");
        store.SetString("ключ", "value under a non-ASCII key");
        Assert.True(store.Save());
        // These two changes come after the save, so the reopened store must still show 1 and must
        // not know the key "unsaved".
        store.SetInt("int.one", 2);
        store.SetString("unsaved", "x");

        var back = PrefsStore.Open(Dir);
        Assert.Null(back.SetAsidePath);
        Assert.Equal(int.MinValue, back.GetInt("int.min"));
        Assert.Equal(1, back.GetInt("int.one"));
        // Bits are compared because == would not do: NaN is not equal to itself, and -0 equals 0.
        // The fallback 7 is none of the expected values, so a missing key fails too.
        foreach (var (key, expected) in new[] { ("f.tenth", 0.1f), ("f.max", float.MaxValue), ("f.tiny", float.Epsilon), ("f.negzero", -0f), ("f.nan", float.NaN), ("f.inf", float.NegativeInfinity) })
            Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(back.GetFloat(key, 7f)), $"{key} must read back bit for bit");
        Assert.Equal("", back.GetString("s.empty", "default"));
        // An empty string is a stored value, not the absence of one.
        Assert.True(back.HasKey("s.empty"));
        Assert.Equal("line\n\"quoted\" \\ ünï €", back.GetString("s.text"));
        Assert.Equal("value under a non-ASCII key", back.GetString("ключ"));
        Assert.False(back.HasKey("unsaved"), "a value written after the last save is not on disk");
        Assert.False(back.IsDirty);
    }

    [Fact]
    public void File_has_three_members_and_a_key_lives_in_the_member_of_its_last_kind()
    {
        // Setting a key with another kind moves it: "a" goes from ints to strings and "b" from
        // floats to ints. A getter of the old kind then returns its default, so GetInt on "a"
        // gives 0 and not the earlier 5.
        var store = PrefsStore.Open(Dir);
        store.SetInt("a", 5);
        store.SetString("a", "now text");
        store.SetFloat("b", 1.5f);
        store.SetInt("b", 3);
        store.SetString("c", "c");
        store.SetInt("gone", 1);
        store.DeleteKey("gone");

        Assert.Equal(0, store.GetInt("a", 0));
        Assert.Equal(-1f, store.GetFloat("b", -1f));
        Assert.Equal("now text", store.GetString("a"));
        Assert.False(store.HasKey("gone"));
        Assert.True(store.Save());

        using (var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsFile)))
        {
            var members = doc.RootElement.EnumerateObject().Select(m => m.Name).ToArray();
            // The three members are written even when one has no keys, as floats has none here.
            Assert.Equal(["ints", "floats", "strings"], members);
            Assert.Equal(["b"], doc.RootElement.GetProperty("ints").EnumerateObject().Select(p => p.Name));
            Assert.Equal(3, doc.RootElement.GetProperty("ints").GetProperty("b").GetInt32());
            Assert.Empty(doc.RootElement.GetProperty("floats").EnumerateObject());
            Assert.Equal(["a", "c"], doc.RootElement.GetProperty("strings").EnumerateObject().Select(p => p.Name));
        }

        // DeleteAll alone does not touch the file. The save after it is what makes the next store
        // open empty.
        store.DeleteAll();
        Assert.True(store.Save());
        var empty = PrefsStore.Open(Dir);
        Assert.Empty(empty.Entries());
        Assert.Empty(Directory.GetFiles(Dir, "*.tmp"));
    }

    [Fact]
    public void A_file_written_by_hand_with_a_byte_order_mark_and_missing_members_is_read()
    {
        // The three leading bytes are the UTF-8 byte order mark. The file has no "ints" member,
        // and infinity is given as text because JSON has no number for it.
        File.WriteAllBytes(PrefsFile, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{ \"strings\": { \"name\": \"Ana\" }, \"floats\": { \"f\": \"Infinity\" } }")]);
        var store = PrefsStore.Open(Dir);
        Assert.Null(store.SetAsidePath);
        Assert.Equal("Ana", store.GetString("name"));
        Assert.Equal(float.PositiveInfinity, store.GetFloat("f"));
    }

    /// <summary>
    /// Each row is a label and the bytes of a file that must be refused as a whole. Some are valid
    /// JSON that breaks a rule of the store: 4294967296 is 2^32 and does not fit an int, 1e39 is
    /// above the largest float of about 3.4e38, and a key may live in one member only. "one" is
    /// refused in floats although "Infinity" is accepted there.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles() => new()
    {
        { "empty file", [] },
        { "not JSON", Encoding.UTF8.GetBytes("garbage{") },
        { "binary garbage", [0x6E, 0x6F, 0x0A, 0x00, 0xFF, 0x1B, 0x5B, 0x32, 0x4A] },
        { "control characters in a name", Encoding.UTF8.GetBytes("{\"ints\":{},\"x\\nfake log line\\u001b[2J\":{}}") },
        { "truncated", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":1},\"strings\":{\"b\":\"te") },
        { "top level array", Encoding.UTF8.GetBytes("[1,2]") },
        { "unknown member", Encoding.UTF8.GetBytes("{\"ints\":{},\"bools\":{}}") },
        { "member twice", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":1},\"ints\":{\"b\":2}}") },
        { "member not an object", Encoding.UTF8.GetBytes("{\"ints\":[1]}") },
        { "fraction in ints", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":1.5}}") },
        { "int out of range", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":4294967296}}") },
        { "text in floats", Encoding.UTF8.GetBytes("{\"floats\":{\"a\":\"one\"}}") },
        { "float out of range", Encoding.UTF8.GetBytes("{\"floats\":{\"a\":1e39}}") },
        { "number in strings", Encoding.UTF8.GetBytes("{\"strings\":{\"a\":1}}") },
        { "key in two members", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":1},\"strings\":{\"a\":\"x\"}}") },
        { "invalid UTF-8", [.. Encoding.UTF8.GetBytes("{\"strings\":{\"a\":\""), 0xFF, .. Encoding.UTF8.GetBytes("\"}}")] },
        { "lone surrogate escape", Encoding.UTF8.GetBytes("{\"strings\":{\"a\":\"\\ud800\"}}") },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_kept_aside_with_a_warning_and_the_store_starts_empty(string what, byte[] content)
    {
        File.WriteAllBytes(PrefsFile, content);
        using var log = new LogRecorder();

        var store = PrefsStore.Open(Dir);

        Assert.Empty(store.Entries());
        // IsType also fails on null, so this checks that a path was given before it is used.
        string aside = Assert.IsType<string>(store.SetAsidePath);
        Assert.Equal(Dir, Path.GetDirectoryName(aside));
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.False(File.Exists(PrefsFile), $"{what}: the unreadable file is moved, not left in place");
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains(PrefsFile) && e.Message.Contains(aside));
        // The file's content may reach the message, as with the row whose member name holds a
        // newline and an escape character. They must not get into the log raw.
        Assert.DoesNotContain(log.Entries, e => e.Message.Any(char.IsControl));

        store.SetInt("fresh", 1);
        Assert.True(store.Save());
        Assert.Equal(1, PrefsStore.Open(Dir).GetInt("fresh"));
        // Saving the fresh preferences must not overwrite the file that was set aside.
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    [Fact]
    public void Two_unreadable_files_in_the_same_second_are_both_kept()
    {
        File.WriteAllText(PrefsFile, "first");
        // Both opens usually fall within one second, so a name made from the time alone would be
        // the same for both, and the second move would fail or replace the first file.
        string first = PrefsStore.Open(Dir).SetAsidePath!;
        File.WriteAllText(PrefsFile, "second");
        string second = PrefsStore.Open(Dir).SetAsidePath!;
        Assert.NotEqual(first, second);
        Assert.Equal("first", File.ReadAllText(first));
        Assert.Equal("second", File.ReadAllText(second));
    }

    [Fact]
    public void A_failed_save_reports_false_logs_and_keeps_the_changes_pending()
    {
        using var log = new LogRecorder();
        // The store is opened before the folder exists, as Open would otherwise move the folder
        // aside and the save would succeed.
        var store = PrefsStore.Open(Dir);
        // A folder made where the file goes after the store was opened: the rename cannot replace it.
        Directory.CreateDirectory(PrefsFile);
        store.SetInt("a", 1);

        Assert.False(store.Save());
        // Staying dirty lets a later save try again with the same changes.
        Assert.True(store.IsDirty);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains(PrefsFile));
        Assert.Empty(Directory.GetFiles(Dir, "*.tmp"));
    }
}
