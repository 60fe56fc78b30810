using TumbleDash.Engine.Core;
using TumbleDash.Engine.Prefs;
using TumbleDash.Game.Persistence;

namespace TumbleDash.Game.Tests.Support;

/// <summary>The plain store over an empty preferences file in a fresh directory.</summary>
public abstract class PlainStoreTestBase : IDisposable
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("tumbledash-test-").FullName;
    protected readonly PlayerPrefsModule Store = new(new JsonDotNetModule());
    protected readonly LogRecorder Logs;

    protected PlainStoreTestBase()
    {
        PlayerPrefs.Use(PrefsStore.CreateEmpty(Dir));
        Log.ResetSinks(console: false);
        Logs = new LogRecorder();
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
        Log.ResetSinks();
        PlayerPrefs.Use(null);
        Directory.Delete(Dir, true);
        GC.SuppressFinalize(this);
    }
}
