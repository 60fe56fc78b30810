using TumbleDash.Engine.Core;
using TumbleDash.Engine.Prefs;
using TumbleDash.Engine.Settings;
using TumbleDash.Game.Persistence;

namespace TumbleDash.Game.Tests.Support;

/// <summary>
/// Application preferences over an empty store in a fresh directory, empty settings (so the built-in secrets
/// apply) and keys derived anew; everything is put back afterwards.
/// </summary>
public abstract class PersistenceTestBase : IDisposable
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("tumbledash-persist-").FullName;
    protected PrefsStore Prefs;
    protected readonly LogRecorder Logs;

    protected PersistenceTestBase()
    {
        Prefs = PrefsStore.CreateEmpty(Dir);
        PlayerPrefs.Use(Prefs);
        AppSettings.Use(new SettingsStore());
        Logs = new LogRecorder();
    }

    /// <summary>Saves, then reads the file back into a new store as a later run would.</summary>
    protected void Restart()
    {
        Assert.True(PlayerPrefs.Save());
        Prefs = PrefsStore.Open(Dir);
        PlayerPrefs.Use(Prefs);
    }

    /// <summary>Derives the keys from the given settings at the next use, as a run started with them would.</summary>
    protected static void UseSettings(string json)
    {
        AppSettings.Use(SettingsStore.FromJson(json, "user settings.json"));
        SecurityPlayerPrefs.ResetSecrets();
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
        // Nothing may write the directory once it is removed (the process-exit save neither).
        PlayerPrefs.Use(null);
        Directory.Delete(Dir, recursive: true);
        GC.SuppressFinalize(this);
    }
}
