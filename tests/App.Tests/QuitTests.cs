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
        string data = Path.Combine(m_Root, name);
        string[] args = ["--headless", "--bot", "--data-dir", data];
        // Under nohup (or as a background job of a script) this process ignores the signal, and so would the game, as
        // any program rightly does there: the game is then started with the default dispositions.
        using var game = GameProcess.IgnoredHere(signal) ? GameProcess.WithDefaultSignals(args) : new GameProcess(args);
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

/// <summary>
/// A disk that takes no more data (a full disk, /dev/full): every save and record that fails is said on the error
/// stream and in the exit code, the game still plays, and the quit path runs to its end without an unhandled exception.
/// </summary>
public sealed class FailedSaveTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("tumbledash-nosave-").FullName;

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    [Fact]
    public void Saves_and_records_that_fail_are_reported_with_exit_code_4_while_the_game_plays_and_quits_cleanly()
    {
        // A directory where the save writes its temporary file makes every save fail, as a full disk does.
        Directory.CreateDirectory(Path.Combine(m_Root, "prefs.json.tmp"));
        bool devFull = File.Exists("/dev/full");
        if (devFull)
        {
            // The kits' records go to a device that answers every write with "no space left on device".
            string records = Path.Combine(m_Root, "analytics");
            Directory.CreateDirectory(records);
            foreach (string kit in new[] { "adnetwork", "social", "analytics", "attribution" })
                File.CreateSymbolicLink(Path.Combine(records, kit + ".jsonl"), "/dev/full");
        }
        // No consent panel to wait on: where consent rules do not apply, the game starts by itself.
        File.WriteAllText(Path.Combine(m_Root, "settings.json"), "{\"adNetwork\": {\"consentState\": \"doesNotApply\"}}");
        using var game = new GameProcess("--headless", "--bot", "--data-dir", m_Root);
        // The ad network started although its record failed: a race is played to its end. Then the player quits.
        game.WaitForLine("race over after", timeoutSeconds: 120);
        game.Signal(15);
        int code = game.WaitForExit();
        Assert.True(code == 4, $"exit code 4 says the data was not written, got {code}:\n{game.Output}");
        Assert.Contains(game.ErrorLines, l => l.Contains("could not save the preferences", StringComparison.Ordinal));
        Assert.DoesNotContain("Unhandled exception", game.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[exception]", game.Output, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(m_Root, "prefs.json")));
        if (devFull)
            Assert.Contains(game.ErrorLines, l => l.Contains("adnetwork kit's record", StringComparison.Ordinal) && l.Contains("cannot be written", StringComparison.Ordinal));
    }

    [Fact]
    public void Output_that_cannot_be_written_does_not_stop_the_game_nor_its_saves()
    {
        if (!File.Exists("/dev/full")) return; // the device that fails every write is a Linux one
        // Standard output and error on /dev/full: the race reports and warnings fail as on a hung-up terminal.
        using var game = GameProcess.Shell($"exec \"$0\" \"$1\" --headless --bot --frames 3000 --data-dir \"$2\" >/dev/full 2>&1", m_Root);
        int code = game.WaitForExit(timeoutSeconds: 120);
        Assert.True(code == 0, $"exit code {code}");
        var record = StoredRecord.Read(m_Root);
        Assert.True(record != null, "the payout and quit-time saves wrote the progress record");
        Assert.True(record!.level >= 1);
        string log = File.ReadAllText(Directory.GetFiles(Path.Combine(m_Root, "logs"), "game-*.log").Single());
        Assert.DoesNotContain("[exception]", log, StringComparison.Ordinal);
    }
}

/// <summary>Named pipes in place of the preferences and the user's settings do not block the start.</summary>
public sealed class NonRegularFileStartTests : IDisposable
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
