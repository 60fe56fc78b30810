namespace TumbleDash.App.Tests;

/// <summary>
/// The game run as a real process: every signal that asks it to end is a normal quit that saves and exits with 0,
/// and a level's payout is on disk as soon as it is credited, so even a kill -9 loses at most the race in progress.
/// </summary>
public sealed class QuitTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("tumbledash-quit-").FullName;

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    public static TheoryData<string, int> QuitSignals => new()
    {
        { "SIGTERM", 15 },
        { "SIGHUP", 1 },
        { "SIGINT", 2 },
        { "SIGQUIT", 3 },
    };

    [Theory]
    [MemberData(nameof(QuitSignals))]
    public void A_quit_signal_saves_the_progress_record_and_exits_normally(string name, int signal)
    {
        // Under nohup (or a background job of a script) the signal is ignored from the start, as it should be.
        if (GameProcess.IgnoredHere(signal)) return;
        string data = Path.Combine(m_Root, name);
        using var game = new GameProcess("--headless", "--bot", "--data-dir", data);
        game.WaitForLine("race started, level 1");
        // On a first launch nothing has written the record before the race: only the quit-time save can.
        Assert.Null(StoredRecord.Read(data));
        game.Signal(signal);
        int code = game.WaitForExit();
        Assert.True(code == 0, $"{name}: a quit signal is a normal quit with exit code 0, got {code}:\n{game.Output}");
        var record = StoredRecord.Read(data);
        Assert.True(record != null, $"{name}: the quit-time save wrote the progress record:\n{game.Output}");
        Assert.Equal(1, record!.level);
        Assert.False(string.IsNullOrEmpty(record.lastVersion), "the record loaded at start-up carries the running version");
    }

    [Fact]
    public void A_credited_payout_is_on_disk_before_the_next_race_even_after_kill_9()
    {
        string data = Path.Combine(m_Root, "kill");
        using var game = new GameProcess("--headless", "--bot", "--data-dir", data);
        string over = game.WaitForLine("race over after");
        game.WaitForLine("race started, level");
        game.Signal(9);
        game.WaitForExit();
        var record = StoredRecord.Read(data);
        Assert.True(record != null, $"the payout save wrote the record before the next race:\n{game.Output}");
        bool won = over.Contains("the player won", StringComparison.Ordinal);
        Assert.Equal(won ? 2 : 1, record!.level);
        Assert.True(record.coin > 0 || !won, $"a win pays at least the base reward; the purse holds {record.coin}");
    }
}

/// <summary>A save that cannot be written at quit (a full disk) is said on the error stream and in the exit code.</summary>
public sealed class FailedSaveTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("tumbledash-nosave-").FullName;

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    [Fact]
    public void A_save_that_fails_at_quit_is_reported_with_exit_code_4_and_no_unhandled_exception()
    {
        // A directory where the save writes its temporary file makes every save fail, as a full disk does.
        Directory.CreateDirectory(Path.Combine(m_Root, "prefs.json.tmp"));
        // No consent panel to wait on: where consent rules do not apply, the game starts by itself.
        File.WriteAllText(Path.Combine(m_Root, "settings.json"), "{\"adNetwork\": {\"consentState\": \"doesNotApply\"}}");
        using var game = new GameProcess("--headless", "--bot", "--frames", "600", "--data-dir", m_Root);
        int code = game.WaitForExit();
        Assert.True(code == 4, $"exit code 4 says the data was not written, got {code}:\n{game.Output}");
        Assert.Contains(game.ErrorLines, l => l.Contains("could not save the preferences", StringComparison.Ordinal));
        Assert.DoesNotContain("Unhandled exception", game.Output, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(m_Root, "prefs.json")));
    }
}

/// <summary>Named pipes in place of the preferences and the user's settings do not block the start.</summary>
public sealed class SpecialFileStartTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("tumbledash-fifo-").FullName;

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Fact]
    public void Pipes_as_prefs_and_settings_are_set_aside_or_ignored_and_the_game_starts_and_saves()
    {
        if (OperatingSystem.IsWindows()) return; // no named pipes in the file system there
        Assert.Equal(0, mkfifo(Path.Combine(m_Root, "prefs.json"), 0x180));
        Assert.Equal(0, mkfifo(Path.Combine(m_Root, "settings.json"), 0x180));
        using var game = new GameProcess("--headless", "--bot", "--frames", "600", "--data-dir", m_Root);
        int code = game.WaitForExit(timeoutSeconds: 60);
        Assert.True(code == 0, $"exit code {code}:\n{game.Output}");
        Assert.Contains(game.ErrorLines, l => l.Contains("prefs.json") && l.Contains("not a regular file"));
        Assert.Contains(game.ErrorLines, l => l.Contains("settings.json") && l.Contains("not a regular file"));
        Assert.NotNull(StoredRecord.Read(m_Root)); // a fresh preferences file took the pipe's place
        Assert.Single(Directory.GetFiles(m_Root, "prefs.json.unreadable-*"));
    }
}
