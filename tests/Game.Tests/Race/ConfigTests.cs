namespace TumbleDash.Game.Tests.Race;

using TumbleDash.Game.Race;

public class ConfigTests
{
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
