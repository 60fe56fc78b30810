/*
 * Base class that gives each test its own temporary directory for preference files and deletes it
 * on Dispose.
 */
using TumbleDash.Engine.Prefs;

namespace TumbleDash.Engine.Tests.Support;

/// <summary>A fresh data directory per test, removed afterwards.</summary>
public abstract class PrefsDirTest : IDisposable
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("tumbledash-prefs-").FullName;
    protected string PrefsFile => Path.Combine(Dir, PrefsStore.FileName);

    /// <summary>
    /// An override must call this last, after closing files it holds in Dir.
    /// </summary>
    public virtual void Dispose()
    {
        Directory.Delete(Dir, recursive: true);
        GC.SuppressFinalize(this);
    }
}
