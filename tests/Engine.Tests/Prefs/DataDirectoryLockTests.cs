using TumbleDash.Engine.Prefs;

namespace TumbleDash.Engine.Tests.Prefs;

/// <summary>
/// The data directory's lock: a second holder is told no, the lock is free again once released, and a lock file that
/// cannot be opened for another reason is an error for the caller to report, never "another copy is running".
/// </summary>
public sealed class DataDirectoryLockTests : PrefsDirTest
{
    [Fact]
    public void A_held_lock_refuses_a_second_holder_until_it_is_released()
    {
        var first = DataDirectoryLock.TryAcquire(Dir);
        Assert.NotNull(first);
        Assert.Null(DataDirectoryLock.TryAcquire(Dir));
        first!.Dispose();
        first.Dispose(); // released twice: nothing to throw on the quit path
        using var again = DataDirectoryLock.TryAcquire(Dir);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_lock_file_that_cannot_be_opened_is_an_error_not_another_copy()
    {
        // A folder in the lock file's place cannot be opened as a file: whatever the reason, the caller hears it.
        Directory.CreateDirectory(Path.Combine(Dir, DataDirectoryLock.FileName));
        var ex = Record.Exception(() => DataDirectoryLock.TryAcquire(Dir)?.Dispose());
        Assert.True(ex is IOException or UnauthorizedAccessException, $"an error, got {ex?.GetType().Name ?? "a lock or null"}");
    }
}
