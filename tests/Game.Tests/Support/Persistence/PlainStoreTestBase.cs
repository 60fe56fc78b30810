using TumbleDash.Engine.Core;
using TumbleDash.Game.Persistence;

namespace TumbleDash.Game.Tests.Support;

/// <summary>The plain store over an empty preferences file in a fresh directory.</summary>
public abstract class PlainStoreTestBase : IDisposable
{
    private readonly TempPrefs m_Prefs;
    /// <summary>The data directory of the preference store.</summary>
    protected string Dir => m_Prefs.Dir;
    protected readonly PlayerPrefsModule Store = new(new JsonDotNetModule());
    protected readonly LogRecorder Logs;

    protected PlainStoreTestBase()
    {
        m_Prefs = new TempPrefs("tumbledash-test-");
        Log.ResetSinks(console: false);
        Logs = new LogRecorder();
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
        Log.ResetSinks();
        m_Prefs.Dispose();
        GC.SuppressFinalize(this);
    }
}
