/*
 * Checks which level entry GameConfig returns when entries are empty or the number lies outside
 * the list. The two index lookups replace an empty entry with entry ten but refuse an index out of
 * range, while ChooseLevel counts from one and clamps. Each stageName joins a list letter and an
 * index, so the result shows which entry was taken.
 */
namespace TumbleDash.Game.Tests.Race;

using TumbleDash.Game.Race;

public class ConfigTests
{
    /// <summary>
    /// Both lists get the same length and the same empty positions, so one expected index holds for
    /// "L" and "N" names alike.
    /// </summary>
    private static GameConfig WithLevels(int count, params int[] emptyAt)
    {
        var config = new GameConfig();
        for (int i = 0; i < count; i++)
        {
            var level = Array.IndexOf(emptyAt, i) >= 0 ? null : new LevelConfig { stageName = "L" + i };
            config.listLevelConfig.Add(level);
            config.listNewLevel.Add(level == null ? null : new LevelConfig { stageName = "N" + i });
        }
        return config;
    }

    [Theory]
    [InlineData(0, "L0")]
    [InlineData(3, "L10")] // the fourth entry is empty: the eleventh stands in
    [InlineData(10, "L10")]
    [InlineData(11, "L11")]
    public void Level_lookups_fall_back_to_entry_ten(int index, string expected)
    {
        var config = WithLevels(12, 3);
        Assert.Equal(expected, config.GetLevelConfig(index).stageName);
        // Dropping the first letter turns "L10" into "N10", the entry at the same index in the
        // other list.
        Assert.Equal("N" + expected[1..], config.GetLevelNewConfig(index).stageName);
    }

    [Fact]
    public void An_index_outside_the_list_or_a_missing_fallback_fails()
    {
        var config = WithLevels(12, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => config.GetLevelConfig(12));
        Assert.Throws<ArgumentOutOfRangeException>(() => config.GetLevelConfig(-1));
        var broken = WithLevels(12, 3, 10);
        var ex = Assert.Throws<InvalidOperationException>(() => broken.GetLevelConfig(3));
        Assert.Contains("listLevelConfig", ex.Message);
    }
}

public class LevelChoiceTests
{
    [Theory]
    [InlineData(0, false, "L0")]
    [InlineData(1, false, "L0")]
    [InlineData(4, false, "L10")] // entry 3 is empty
    [InlineData(12, false, "L11")]
    [InlineData(99, false, "L11")] // past the list: the last entry
    [InlineData(1, true, "N0")]
    [InlineData(4, true, "N10")]
    [InlineData(50, true, "N11")]
    public void A_level_number_picks_its_list_entry_with_the_fallbacks(int level, bool useNew, string expected)
    {
        var config = new GameConfig();
        for (int i = 0; i < 12; i++)
        {
            config.listLevelConfig.Add(i == 3 ? null : new LevelConfig { stageName = "L" + i });
            config.listNewLevel.Add(i == 3 ? null : new LevelConfig { stageName = "N" + i });
        }
        Assert.Equal(expected, config.ChooseLevel(level, useNew).stageName);
    }

    [Fact]
    public void An_empty_level_list_is_a_content_error_naming_the_list()
    {
        // The flag true selects the alternative list, so the message must name that list and not
        // the main one.
        var ex = Assert.Throws<InvalidOperationException>(() => new GameConfig().ChooseLevel(1, true));
        Assert.Contains("listNewLevel", ex.Message);
    }
}
