/*
 * Puts pipes, device links and folders where PrefsStore and SettingsStore expect a file, then
 * checks what is loaded, what is logged and what is left on disk. The two stores differ:
 * preferences are moved aside so that saving works again, while the user's settings file stays
 * where it is and the content defaults are used. Reads that could wait for ever go through
 * WithinSeconds. A last test covers Log.Quote, which makes outside text fit for one log line.
 */
using System.Runtime.InteropServices;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Prefs;
using TumbleDash.Engine.Settings;

namespace TumbleDash.Engine.Tests.Prefs;

/// <summary>
/// Only regular files are read as preferences or settings: a named pipe (which would block the read until a writer
/// comes) or a device in their place is set aside or ignored with a message, and start-up goes on.
/// </summary>
[Collection("engine")]
public sealed class NonRegularFileTests : PrefsDirTest
{
    /// <summary>
    /// SetLastError keeps errno for GetLastPInvokeError, which MakePipe puts in its message.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    private static void MakePipe(string path)
    {
        // C# has no octal literals: 0600 is 6 * 64 = 384, or 0x180.
        if (mkfifo(path, 0x180 /* 0600 */) != 0) throw new InvalidOperationException($"mkfifo failed: errno {Marshal.GetLastPInvokeError()}");
    }

    // The old reader blocked for ever on a pipe: the call runs on a worker so that a regression fails, not hangs.
    private static T WithinSeconds<T>(Func<T> work)
    {
        // On a timeout the blocked worker is left behind. It is a thread pool thread, so it does
        // not keep the test process alive. An exception thrown by the work comes out of Wait
        // wrapped in an AggregateException.
        var task = Task.Run(work);
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "the read returns instead of waiting for a writer");
        return task.Result;
    }

    [Fact]
    public void A_pipe_in_place_of_the_preferences_is_set_aside_without_blocking()
    {
        if (OperatingSystem.IsWindows()) return; // no named pipes in the file system there
        MakePipe(PrefsFile);
        using var log = new LogRecorder();
        var store = WithinSeconds(() => PrefsStore.Open(Dir));
        Assert.NotNull(store.SetAsidePath);
        // File.Exists is true for a pipe as well, so false here means that nothing is left under
        // the name.
        Assert.False(File.Exists(PrefsFile), "the pipe was moved aside");
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("not a regular file"));
        store.SetInt("a", 1);
        Assert.True(store.Save());
        // Reading through a second store shows that the value reached the disk and is not just
        // held in memory.
        Assert.Equal(1, PrefsStore.Open(Dir).GetInt("a"));
    }

    [Fact]
    public void A_link_to_a_device_in_place_of_the_preferences_is_set_aside()
    {
        // The device never runs out of bytes, so reading it to the end would not return. Systems
        // without it skip the test.
        if (!File.Exists("/dev/zero")) return;
        File.CreateSymbolicLink(PrefsFile, "/dev/zero");
        var store = WithinSeconds(() => PrefsStore.Open(Dir));
        Assert.NotNull(store.SetAsidePath);
    }

    [Fact]
    public void A_folder_in_place_of_the_preferences_is_set_aside_and_saves_work_again()
    {
        Directory.CreateDirectory(PrefsFile);
        File.WriteAllText(Path.Combine(PrefsFile, "inside.txt"), "kept");
        using var log = new LogRecorder();
        var store = PrefsStore.Open(Dir);
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(store.SetAsidePath!, "inside.txt"))); // moved whole, nothing deleted
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("it is a folder, not a file"));
        store.SetInt("a", 1);
        Assert.True(store.Save());
        Assert.Equal(1, PrefsStore.Open(Dir).GetInt("a"));
    }

    [Fact]
    public void A_pipe_in_place_of_the_user_settings_is_ignored_with_a_warning()
    {
        if (OperatingSystem.IsWindows()) return;
        string content = Path.Combine(Dir, "content.json");
        string user = Path.Combine(Dir, "user.json");
        File.WriteAllText(content, """{ "name": "default" }""");
        MakePipe(user);
        using var log = new LogRecorder();
        var settings = WithinSeconds(() => SettingsStore.Load(content, user));
        // The fallback "?" would show that the content file had been lost along with the user's.
        Assert.Equal("default", settings.GetString("name", "?"));
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("user.json") && e.Message.Contains("not a regular file"));
        Assert.True(File.Exists(user), "the user's own file is never moved or rewritten");

        // The same recorder goes on listening for the folder case, and the two warnings are told
        // apart by their wording.
        File.Delete(user);
        Directory.CreateDirectory(user);
        Assert.Equal("default", SettingsStore.Load(content, user).GetString("name", "?"));
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("user.json") && e.Message.Contains("a folder, not a file"));
    }

    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("line\nforged [error] line", "\"line\\u000aforged [error] line\"")]
    [InlineData("\u001b[2Jclear", "\"\\u001b[2Jclear\"")]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    public void Outside_text_in_a_log_line_is_quoted_with_its_control_characters_escaped(string text, string logged)
    {
        Assert.Equal(logged, Log.Quote(text));
        // The limit counts characters of the text itself. The ellipsis and the quotes come on top
        // of it.
        Assert.Equal("\"ab…\"", Log.Quote("abc", 2));
    }
}
