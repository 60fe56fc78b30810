using TumbleDash.Engine.Prefs;

namespace TumbleDash.Game.Tests.Support;

/// <summary>
/// An empty preference store in a fresh temporary directory, used as the game's preferences from construction; on
/// dispose the preferences are left without a store and the directory is removed.
/// </summary>
public sealed class TempPrefs : IDisposable
{
    public string Dir { get; }

    public TempPrefs(string prefix)
    {
        Dir = Directory.CreateTempSubdirectory(prefix).FullName;
        PlayerPrefs.Use(PrefsStore.CreateEmpty(Dir));
    }

    public void Dispose()
    {
        PlayerPrefs.Use(null);
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
