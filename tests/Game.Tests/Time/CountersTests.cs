/*
 * Tests the retention counters, the per-event counters and the clock text. The retention tests
 * move a fake clock and build a new module over the same store for each step, so a count survives
 * only if it was written to the store. The event counters are checked through the module and
 * through the raw store keys. The clock text tests need no store and go from a number of seconds
 * to a string.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Game.Time;

namespace TumbleDash.Game.Tests.Time;

public sealed class RetentionModuleTests : PlainStoreTestBase
{
    private readonly FakeTimeServer m_Clock = new();

    /// <summary>
    /// Runs one update at the given local time and returns the date count and the day count. On the
    /// way it checks that the fields, the getters and the stored values agree; the default of -1
    /// makes a key that was never written fail the comparison.
    /// </summary>
    private (int Dx, int Dy) UpdateAt(DateTime localNow)
    {
        m_Clock.Now = localNow;
        // A new module each time, as after a restart: everything that matters is in the store.
        var r = new RetentionModule(Store, m_Clock);
        r.UpdateTimeNow();
        Assert.Equal(r.m_CountDate, r.GetCountDate());
        Assert.Equal(r.m_CountDay, r.GetCountDay());
        Assert.Equal(r.m_CountDate, Store.GetInt(RetentionModule.COUNT_DATE_KEY, -1));
        Assert.Equal(r.m_CountDay, Store.GetInt(RetentionModule.COUNT_DAY_KEY, -1));
        return (r.GetCountDate(), r.GetCountDay());
    }

    private static DateTime Local(int day, int hour, int minute = 0) => new(2026, 5, day, hour, minute, 0, DateTimeKind.Local);

    [Fact]
    public void The_first_run_counts_one_date_and_one_day_and_stamps_both_times_alike()
    {
        Assert.Equal((1, 1), UpdateAt(Local(1, 12)));
        string ticks = Local(1, 12).Ticks.ToString();
        Assert.Equal(ticks, Store.GetString(RetentionModule.FIRST_TIME_KEY, ""));
        Assert.Equal(ticks, Store.GetString(RetentionModule.LAST_TIME_KEY, ""));
    }

    [Fact]
    public void Dates_count_on_each_new_local_date_and_days_once_a_full_day_has_passed()
    {
        Assert.Equal((1, 1), UpdateAt(Local(1, 23, 30)));
        Assert.Equal((1, 1), UpdateAt(Local(1, 23, 59)));
        Assert.Equal((2, 1), UpdateAt(Local(2, 0, 10))); // a new date, but not yet 24 hours
        Assert.Equal((2, 1), UpdateAt(Local(2, 12)));
        Assert.Equal((2, 2), UpdateAt(Local(2, 23, 40))); // 24 hours since the first run
        Assert.Equal(Local(1, 23, 30).Ticks.ToString(), Store.GetString(RetentionModule.FIRST_TIME_KEY, ""));
        Assert.Equal(Local(2, 23, 40).Ticks.ToString(), Store.GetString(RetentionModule.LAST_TIME_KEY, ""));
    }

    /// <summary>
    /// From 1 May 09:00 to 10 May 10:00 is nine full days and an hour, so the day count is 9 + 1 =
    /// 10. The date count rises by one per run on a new date, not by the dates skipped, and goes
    /// from 1 to 2.
    /// </summary>
    [Fact]
    public void Coming_back_nine_full_days_later_counts_one_more_date_and_ten_days()
    {
        UpdateAt(Local(1, 9));
        Assert.Equal((2, 10), UpdateAt(Local(10, 10)));
    }

    [Fact]
    public void A_clock_set_back_before_the_first_run_still_counts_the_date_and_keeps_the_day_count()
    {
        UpdateAt(Local(10, 9));
        // Three full days after the first run give day 4. The next step lies five days before the
        // first run: its date differs from the last stamp, so the date count still rises to 3,
        // while the day count does not fall.
        Assert.Equal((2, 4), UpdateAt(Local(13, 9)));
        Assert.Equal((3, 4), UpdateAt(Local(5, 9)));
    }

    /// <summary>
    /// The bad stamps cover text that is no whole number, a number too large for 64 bits, and tick
    /// counts just outside what DateTime can hold.
    /// </summary>
    [Theory]
    [InlineData("not a number")]
    [InlineData("")]
    [InlineData("12.5")]
    [InlineData("99999999999999999999")] // beyond 64 bits
    [InlineData("-1")] // before 0001-01-01
    [InlineData("3155378976000000000")] // after 9999-12-31
    public void A_damaged_first_run_stamp_is_rebuilt_from_the_day_count_without_a_crash(string bad)
    {
        UpdateAt(Local(1, 12));
        UpdateAt(Local(5, 12)); // Dx 2, Dy 5
        Store.SetString(RetentionModule.FIRST_TIME_KEY, bad);

        Assert.Equal((3, 6), UpdateAt(Local(6, 12)));
        Assert.Contains(Logs.Entries, e => e.Type == LogType.Warning && e.Message.Contains(RetentionModule.FIRST_TIME_KEY));
        // The last good stamp was 5 May 12:00 with day count 5, and four days before that is 1 May
        // 12:00, the true first run. From there 6 May is day 6 and 7 May is day 7.
        Assert.Equal(Local(1, 12).Ticks.ToString(), Store.GetString(RetentionModule.FIRST_TIME_KEY, ""));
        Assert.Equal((4, 7), UpdateAt(Local(7, 12)));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("-5")]
    public void A_damaged_last_stamp_counts_no_new_date_and_is_overwritten(string bad)
    {
        UpdateAt(Local(1, 12));
        Store.SetString(RetentionModule.LAST_TIME_KEY, bad);
        // With no readable last date there is nothing to compare, so the date count stays at 1,
        // while the intact first stamp still gives two full days and day 3. The fresh last stamp
        // lets 4 May count as a new date again.
        Assert.Equal((1, 3), UpdateAt(Local(3, 12)));
        Assert.Equal(Local(3, 12).Ticks.ToString(), Store.GetString(RetentionModule.LAST_TIME_KEY, ""));
        Assert.Equal((2, 4), UpdateAt(Local(4, 12)));
    }

    [Fact]
    public void A_damaged_stamp_with_an_absurd_day_count_stays_inside_the_date_range()
    {
        UpdateAt(Local(1, 12));
        Store.SetString(RetentionModule.FIRST_TIME_KEY, "x");
        Store.SetInt(RetentionModule.COUNT_DAY_KEY, int.MaxValue);
        var (_, dy) = UpdateAt(Local(2, 12));
        // Going back int.MaxValue days would leave the DateTime range, so the expected count is
        // the one for a first run at DateTime.MinValue, the earliest possible date.
        Assert.Equal((Local(2, 12) - DateTime.MinValue).Days + 1, dy);
    }
}

public sealed class EventCountModuleTests : PlainStoreTestBase
{
    [Fact]
    public void Each_event_counts_under_its_own_key_and_resets_to_zero()
    {
        var counts = new EventCountModule(Store);
        Assert.Equal("EventCount.play_level", counts.GetSaveKey("play_level"));
        Assert.Equal(0, counts.GetCount("play_level"));
        // IncreaseCount returns the count after the increase, so the first call yields 1.
        Assert.Equal([1, 2, 3], new[] { counts.IncreaseCount("play_level"), counts.IncreaseCount("play_level"), counts.IncreaseCount("play_level") });
        Assert.Equal(1, counts.IncreaseCount("show_reward_ad"));
        Assert.Equal(3, Store.GetInt("EventCount.play_level", -1));
        // A second module over the same store sees the count, which shows that it is not held in
        // the first module's memory.
        Assert.Equal(3, new EventCountModule(Store).GetCount("play_level"));

        counts.ResetCount("play_level");
        Assert.Equal(0, counts.GetCount("play_level"));
        Assert.Equal(1, counts.GetCount("show_reward_ad"));
    }
}

public sealed class TimeModuleTests
{
    /// <summary>
    /// 90061 is 86400 + 3600 + 60 + 1, one of each unit. Leading units that are zero are left out,
    /// but the seconds remain, so 0 reads "00" and not an empty string.
    /// </summary>
    [Theory]
    [InlineData(90061, false, "01:01:01:01")]
    [InlineData(90061, true, "01 : 01 : 01 : 01")]
    [InlineData(3661, false, "01:01:01")]
    [InlineData(61, false, "01:01")]
    [InlineData(59, false, "59")]
    [InlineData(0, false, "00")]
    public void Clock_text_drops_leading_zero_units(int seconds, bool withSpace, string expected)
    {
        var t = new TimeModule();
        t.SetTotalSeconds(seconds);
        Assert.Equal(expected, t.GetTimeString(withSpace));
    }

    /// <summary>
    /// Hours and minutes stay even when zero, and days are put in front only when there are any: 59
    /// gives three parts and 90061 gives four.
    /// </summary>
    [Fact]
    public void The_three_unit_form_never_drops_hours_and_the_parts_read_back()
    {
        var t = new TimeModule();
        t.SetTotalSeconds(59);
        Assert.Equal("00 : 00 : 59", t.GetTimeStringMin3(true));
        t.SetTotalSeconds(90061);
        Assert.Equal("01:01:01:01", t.GetTimeStringMin3(false));
        Assert.Equal((1, 1, 1, 1), (t.days, t.GetHours(), t.GetMinutes(), t.GetSeconds()));
        Assert.Equal(90061, t.totalSeconds);
    }
}
