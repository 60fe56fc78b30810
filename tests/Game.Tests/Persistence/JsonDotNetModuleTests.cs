/*
 * Pins how JsonDotNetModule writes a record as JSON and reads it back. The writing test fixes the
 * exact text, and the reading tests feed in a RecordV1 text or a short literal and check what
 * lands in a RecordV2. Player records are stored through the same module, so a change in these
 * rules changes what existing saves load as.
 */
using TumbleDash.Game.Persistence;

namespace TumbleDash.Game.Tests.Persistence;

public sealed class JsonDotNetModuleTests
{
    private readonly JsonDotNetModule m_Json = new();

    [Fact]
    public void A_record_is_one_compact_object_of_its_public_fields_in_declaration_order()
    {
        Assert.Equal(
            "{\"coins\":10,\"speed\":1.5,\"sound\":true,\"nick\":\"racer\",\"team\":null,\"medals\":[1,2],\"lastPlayed\":\"2026-03-04T05:06:07Z\",\"obsolete\":\"old\"}",
            m_Json.ToJson(new RecordV1()));
    }

    [Fact]
    public void An_older_record_loads_into_a_newer_one_ignoring_removed_fields_and_keeping_new_ones_at_their_initial_values()
    {
        var v2 = m_Json.FromJson<RecordV2>(m_Json.ToJson(new RecordV1 { coins = 99, team = "blue" }))!;

        Assert.Equal(99, v2.coins);
        Assert.Equal(1.5f, v2.speed);
        Assert.True(v2.sound);
        Assert.Equal("racer", v2.nick);
        Assert.Equal("blue", v2.team);
        Assert.Equal([1, 2], v2.medals);
        Assert.Equal(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc), v2.lastPlayed);
        Assert.Equal(DateTimeKind.Utc, v2.lastPlayed.Kind);
        Assert.Equal(3, v2.skin);
    }

    [Fact]
    public void Missing_fields_keep_their_initial_values_and_an_explicit_null_is_kept()
    {
        // The text names coins and team only, so skin and nick show their initial values, 3 and
        // empty, while team is overwritten with null.
        var v2 = m_Json.FromJson<RecordV2>("{\"coins\":5,\"team\":null}")!;
        Assert.Equal((5, 3, ""), (v2.coins, v2.skin, v2.nick));
        Assert.Null(v2.team);
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    public void A_text_without_a_value_gives_null(string text) => Assert.Null(m_Json.FromJson<RecordV2>(text));
}
