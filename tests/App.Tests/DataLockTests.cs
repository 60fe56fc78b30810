/*
 * Runs real game processes against data directories under one temporary root and judges them by
 * exit code, error lines and the lock file. The first game holds the shared directory while the
 * others start, so the order of steps matters.
 */
namespace TumbleDash.App.Tests;

/// <summary>One running game per data directory; other directories are free, and a killed game's lock is gone.</summary>
public sealed class DataLockTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("tumbledash-lock-").FullName;

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    [Fact]
    public void A_second_copy_on_the_same_directory_says_so_and_exits_while_other_directories_run_and_kill_9_frees_the_lock()
    {
        string shared = Path.Combine(m_Root, "shared");
        // No frame budget here, unlike the other runs, so this game is still holding the directory
        // when the second copy starts.
        using var first = new GameProcess("--headless", "--bot", "--data-dir", shared);
        // Without this wait the second copy could get to the directory first and take the lock
        // itself.
        first.WaitForLine("race started");

        using (var second = new GameProcess("--headless", "--frames", "60", "--data-dir", shared))
        {
            int code = second.WaitForExit();
            Assert.True(code == 1, $"the second copy stops with exit code 1, got {code}:\n{second.Output}");
            Assert.Contains(second.ErrorLines, l => l.Contains("another copy of the game is running on it", StringComparison.Ordinal));
        }
        using (var elsewhere = new GameProcess("--headless", "--frames", "60", "--data-dir", Path.Combine(m_Root, "other")))
            Assert.Equal(0, elsewhere.WaitForExit());

        // Signal 9 cannot be caught, so the game gets no chance to clean up and the lock file
        // stays behind.
        first.Signal(9);
        first.WaitForExit();
        Assert.Equal(first.Id.ToString(), File.ReadAllText(Path.Combine(shared, "tumbledash.lock")).Trim()); // who held it last
        using var next = new GameProcess("--headless", "--frames", "60", "--data-dir", shared);
        int after = next.WaitForExit();
        Assert.True(after == 0, $"a lock left by a killed process does not block the next start, got {after}:\n{next.Output}");
    }
}
