/*
 * Holds the three IDataService implementations to one contract and pins down where the plain and
 * the encrypted ones differ. A theory row names a Store, and Create builds the service for it. The
 * services work on the process-wide PlayerPrefs, so two of them made in one test see the same
 * entries. To read what was really saved, a test calls Save, reopens the store and creates the
 * service again.
 */
using Newtonsoft.Json;
using TumbleDash.Game.Persistence;

namespace TumbleDash.Game.Tests.Persistence;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because PlayerPrefs
/// is static and shared.
/// </summary>
[Collection("engine")]
public sealed class DataServiceTests : PersistenceTestBase
{
    public enum Store { Plain, Secure, SecureEditor }

    /// <summary>
    /// The last arm takes any other value, so a new Store member needs its own arm or it is tested
    /// as the editor variant.
    /// </summary>
    private static IDataService Create(Store store, IJsonService json) => store switch
    {
        Store.Plain => new PlayerPrefsModule(json),
        Store.Secure => new SecurePlayerPrefsModule(json),
        _ => new SecurePlayerPrefsUtilModule(json),
    };

    private static IDataService Create(Store store) => Create(store, new JsonDotNetModule());

    public static TheoryData<Store> Stores() => new() { Store.Plain, Store.Secure, Store.SecureEditor };

    [Theory]
    [MemberData(nameof(Stores))]
    public void Values_round_trip_through_save_and_restart_and_absent_keys_give_the_default(Store kind)
    {
        var data = Create(kind);
        Assert.Equal(5, data.GetInt("i", 5));
        Assert.Equal(2.5f, data.GetFloat("f", 2.5f));
        Assert.Equal("d", data.GetString("s", "d"));
        // Reading with a default must not store that default.
        Assert.False(data.HasKey("i"));

        data.SetInt("i", -42);
        data.SetFloat("f", 3.25f);
        data.SetString("s", "text");
        data.SetObject("o", new Progress { level = 9, nick = "ana" });
        data.Save();
        Restart();
        // The values must come from the saved store, so the old service is not reused.
        data = Create(kind);

        Assert.Equal(-42, data.GetInt("i", 5));
        Assert.Equal(3.25f, data.GetFloat("f", 2.5f));
        Assert.Equal("text", data.GetString("s", "d"));
        var p = data.GetObject("o", new Progress());
        Assert.Equal((9, "ana"), (p.level, p.nick));
        Assert.True(data.HasKey("i") && data.HasKey("o"));
    }

    [Theory]
    [InlineData(Store.Plain)]
    [InlineData(Store.Secure)]
    [InlineData(Store.SecureEditor)]
    public void GetBool_treats_minus_one_as_absent_and_any_other_integer_as_a_flag(Store kind)
    {
        // GetBool reads an integer and takes -1 to mean "not there", so a stored -1 cannot be told
        // from a missing key. Trying both defaults separates a real flag from a returned default.
        var data = Create(kind);
        Assert.True(data.GetBool("never", true));
        Assert.False(data.GetBool("never", false));

        data.SetBool("off", false);
        data.SetBool("on", true);
        data.SetInt("minus", -1);
        data.SetInt("five", 5);
        foreach (bool dflt in new[] { true, false })
        {
            Assert.False(data.GetBool("off", dflt));
            Assert.True(data.GetBool("on", dflt));
            Assert.Equal(dflt, data.GetBool("minus", dflt));
            Assert.True(data.GetBool("five", dflt));
        }
        // A flag is stored as the integer 0 or 1 and can be read as such.
        Assert.Equal(0, data.GetInt("off", 9));
        Assert.Equal(1, data.GetInt("on", 9));
    }

    [Theory]
    [InlineData(Store.Plain, true)]
    [InlineData(Store.Secure, false)]
    [InlineData(Store.SecureEditor, false)]
    public void An_empty_text_counts_as_a_key_only_in_the_plain_store(Store kind, bool hasKey)
    {
        // In the encrypted stores an empty text is as good as absent: HasKey denies it and
        // GetString gives "d".
        var data = Create(kind);
        data.SetString("empty", "");
        Assert.Equal(hasKey, data.HasKey("empty"));
        Assert.Equal(hasKey ? "" : "d", data.GetString("empty", "d"));
    }

    [Theory]
    [InlineData(Store.Plain, false)]
    [InlineData(Store.Secure, true)]
    [InlineData(Store.SecureEditor, true)]
    public void GetObject_of_an_absent_or_empty_record_gives_the_default_and_parses_only_in_the_encrypted_stores(Store kind, bool parsesEmptyText)
    {
        var json = new RecordingJson();
        var data = Create(kind, json);
        var fallback = new Progress { level = 7 };

        Assert.Same(fallback, data.GetObject("PlayerData", fallback));
        data.SetString("blank", "");
        Assert.Same(fallback, data.GetObject("blank", fallback));
        // The plain store returns the default without calling the JSON reader. The encrypted ones
        // pass it an empty text both times, for the absent key and for "blank".
        Assert.Equal(parsesEmptyText ? ["", ""] : [], json.Reads);

        // This is valid JSON for a null reference; the caller gets its own fallback object instead
        // of null.
        data.SetString("null", "null");
        Assert.Same(fallback, data.GetObject("null", fallback));
        data.SetString("whitespace", "  ");
        Assert.Same(fallback, data.GetObject("whitespace", fallback));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Malformed_record_text_is_an_error_for_the_caller(Store kind)
    {
        var data = Create(kind);
        data.SetString("PlayerData", "{\"level\":");
        // A damaged record does not turn into the default: the exception reaches the caller, who
        // must deal with it.
        Assert.ThrowsAny<JsonException>(() => data.GetObject("PlayerData", new Progress()));
    }

    [Fact]
    public void Plain_values_keep_their_kinds_and_a_value_of_another_kind_reads_as_absent()
    {
        var data = Create(Store.Plain);
        data.SetInt("i", 3);
        data.SetFloat("f", 1.5f);
        data.SetString("s", "3");
        data.SetBool("b", true);
        // The entries come sorted by key, not in the order they were set, and the bool is listed
        // as an int.
        Assert.Equal([("b", typeof(int)), ("f", typeof(float)), ("i", typeof(int)), ("s", typeof(string))], Prefs.Entries());
        // Nothing is converted: the text "3" is no int, and below the int 3 is not widened to a
        // float.
        Assert.Equal(-1, data.GetInt("s", -1));
        Assert.Equal("d", data.GetString("i", "d"));
        Assert.Equal(-1f, data.GetFloat("i", -1f));
    }

    [Fact]
    public void Encrypted_stores_share_one_form_and_one_save_writes_both_kinds_of_entry()
    {
        var plain = Create(Store.Plain);
        var device = Create(Store.Secure);
        plain.SetBool("ServiceFirstTime", false);
        device.SetObject("ServiceData", new Progress { level = 4 });
        // Only one service saves, yet the plain entry must be written too, as both sit in the same
        // store.
        device.Save();
        Prefs = Engine.Prefs.PrefsStore.Open(Dir);
        Engine.Prefs.PlayerPrefs.Use(Prefs);

        Assert.False(Create(Store.Plain).GetBool("ServiceFirstTime", true));
        // Written by one encrypted service and read by the other, so both must form keys and
        // values alike.
        Assert.Equal(4, Create(Store.SecureEditor).GetObject("ServiceData", new Progress()).level);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Load_does_nothing_in_the_local_stores(Store kind)
    {
        var data = Create(kind);
        data.SetInt("kept", 1);
        bool called = false;
        data.Load(() => called = true);
        // The callback is not called at all, so no caller may wait for it with these stores.
        Assert.False(called);
        Assert.Equal(1, data.GetInt("kept", 0));
    }
}
