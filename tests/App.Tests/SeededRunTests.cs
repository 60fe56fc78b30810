using TumbleDash.App.Tests.Support;

namespace TumbleDash.App.Tests;

/// <summary>
/// `--seed N` makes a headless run repeat exactly, across processes: each game process seeds its own hashing and its
/// workers end when the machine lets them, and neither may reach the race. Level 9 starts the computer racers
/// staggered up the first stretch of the course into a turnstile, where several of them are hit in the same step.
/// </summary>
public sealed class SeededRunTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("tumbledash-seeded-").FullName;

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    [Fact]
    public void Three_headless_processes_with_the_same_seed_play_the_same_races()
    {
        // Past the end of the first race and into the second.
        string[] Args(int i) => ["--headless", "--bot", "--seed", "7", "--level", "9", "--frames", "5200", "--data-dir", Path.Combine(m_Root, $"run{i}")];
        var games = Enumerable.Range(0, 3).Select(i => new GameProcess(Args(i))).ToList();
        try
        {
            var reports = new List<List<string>>();
            foreach (var game in games)
            {
                Assert.Equal(0, game.WaitForExit(120));
                reports.Add(game.Output.Split('\n').Where(l => l.Contains("autopilot:", StringComparison.Ordinal)).ToList());
            }
            Assert.Contains(reports[0], l => l.Contains("race over after", StringComparison.Ordinal));
            Assert.True(reports[0].Count(l => l.Contains("race started", StringComparison.Ordinal)) >= 2, $"a second race begins:\n{string.Join("\n", reports[0])}");
            for (int i = 1; i < reports.Count; i++)
                Assert.True(reports[0].SequenceEqual(reports[i]), $"run {i} differs from run 0:\n{string.Join("\n", reports[0])}\n---\n{string.Join("\n", reports[i])}");
        }
        finally
        {
            foreach (var game in games) game.Dispose();
        }
    }
}
