/*
 * Exercises the two static stores keyed by type, Controllers and Pool, with small nested records.
 * The base fixture clears both around each test, so every fact begins with no entries, and its log
 * recorder shows which misuse is reported. A missing controller reads as null without a log entry,
 * while a missing pool record is created on request.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;

namespace TumbleDash.Game.Tests.Core;

public class RegistryTests : HubTestBase
{
    private class Record { public int value = 7; }
    private class SubRecord : Record { }

    [Fact]
    public void Controllers_are_keyed_by_the_named_type_and_the_last_registration_wins()
    {
        var first = new SubRecord();
        var second = new SubRecord();
        Controllers.Add<Record>(first);
        // The key is the type argument, not the runtime type, so a SubRecord added as Record is
        // not found under SubRecord.
        Assert.Null(Controllers.Get<SubRecord>());
        Assert.Same(first, Controllers.Get<Record>());
        Controllers.Add<Record>(second);
        Assert.Same(second, Controllers.Get<Record>());
        Assert.Null(Controllers.Get<string>());
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void A_null_controller_is_reported_and_empties_the_entry()
    {
        Controllers.Add(new Record());
        Controllers.Add<Record>(null!);
        Assert.True(Logs.Contains(LogType.Error, "add null controller"));
        Assert.Null(Controllers.Get<Record>());
    }

    [Fact]
    public void Pool_creates_a_blank_record_once_and_a_later_set_leaves_earlier_holders_stale()
    {
        var held = Pool.Get<Record>();
        Assert.Equal(7, held.value);
        Assert.Same(held, Pool.Get<Record>());

        var stored = new Record { value = 42 };
        Pool.Set(stored);
        Assert.Same(stored, Pool.Get<Record>());
        // Set swaps the stored reference and leaves the old object untouched.
        Assert.Equal(7, held.value);
    }

    [Fact]
    public void Setting_null_in_the_pool_is_reported_and_changes_nothing()
    {
        var stored = new Record { value = 3 };
        Pool.Set(stored);
        Pool.Set<Record>(null!);
        Assert.True(Logs.Contains(LogType.Error, "Cannot set null object to Pool"));
        Assert.Same(stored, Pool.Get<Record>());
    }
}
