using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Prefs;

/// <summary>
/// The application's preferences: one <see cref="PrefsStore"/> over prefs.json in <see cref="Application.DataDirectory"/>,
/// loaded once on first use. Pending changes are saved by <see cref="Save"/> and, as a last resort, when the process
/// ends normally; a crash loses only what was not saved.
/// </summary>
public static class PlayerPrefs
{
    private static readonly object s_Lock = new();
    private static PrefsStore? s_Store;
    private static bool s_ExitHooked;

    /// <summary>The store in use; opened from the data directory on first use.</summary>
    public static PrefsStore Store
    {
        get
        {
            lock (s_Lock)
            {
                if (s_Store == null)
                {
                    s_Store = PrefsStore.Open(Application.DataDirectory);
                    HookExit();
                }
                return s_Store;
            }
        }
    }

    /// <summary>Replaces the store in use (tests, tools); null makes the next use reopen the data directory.</summary>
    public static void Use(PrefsStore? store)
    {
        lock (s_Lock)
        {
            s_Store = store;
            if (store != null) HookExit();
        }
    }

    private static void HookExit()
    {
        if (s_ExitHooked) return;
        s_ExitHooked = true;
        // A normal end of the process (the host returning from Main) keeps what was written but not yet saved.
        AppDomain.CurrentDomain.ProcessExit += static (_, _) =>
        {
            PrefsStore? store;
            lock (s_Lock) store = s_Store;
            if (store != null && store.IsDirty) store.Save();
        };
    }

    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string? value) => Store.SetString(key, value);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes pending changes to disk atomically; false when the write failed (already logged).</summary>
    public static bool Save() => Store.Save();

    /// <summary>
    /// At the end of a run: saves what is still pending, without opening a store nobody used. False when values
    /// remain unsaved (the failure is logged).
    /// </summary>
    public static bool SavePending()
    {
        PrefsStore? store;
        lock (s_Lock) store = s_Store;
        return store == null || !store.IsDirty || store.Save();
    }

    /// <summary>
    /// The last word of a run: saves what is pending, as <see cref="SavePending"/> does, then lets go of the store so
    /// that nothing writes the file afterwards (the exit hook neither), since the data directory is released next and
    /// another copy of the game may then own it. False when values remained unsaved (the failure is logged).
    /// </summary>
    public static bool Close()
    {
        bool saved = SavePending();
        lock (s_Lock) s_Store = null;
        return saved;
    }
}
