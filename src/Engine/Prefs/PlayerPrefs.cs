using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Prefs;

/// <summary>
/// The application's preferences: one <see cref="PrefsStore"/> over prefs.json in <see cref="Application.DataDirectory"/>,
/// loaded once on first use (one store per run, see <see cref="EngineContext"/>). Pending changes are saved by
/// <see cref="Save"/> and, as a last resort, when the process ends normally; a crash loses only what was not saved.
/// </summary>
public static class PlayerPrefs
{
    private sealed class State
    {
        public PrefsStore? Store;
    }

    // The stores in use in any run of the process, for the save at its normal end.
    private static readonly object s_ExitLock = new();
    private static readonly HashSet<PrefsStore> s_InUse = new(ReferenceEqualityComparer.Instance);
    private static bool s_ExitHooked;

    private static State S => EngineContext.Current.Services.Get<State>();

    /// <summary>The store in use; opened from the data directory on first use.</summary>
    public static PrefsStore Store
    {
        get
        {
            var s = S;
            lock (s)
            {
                if (s.Store == null)
                {
                    s.Store = PrefsStore.Open(Application.DataDirectory);
                    InUse(null, s.Store);
                }
                return s.Store;
            }
        }
    }

    /// <summary>Replaces the store in use (tests, tools); null makes the next use reopen the data directory.</summary>
    public static void Use(PrefsStore? store)
    {
        var s = S;
        lock (s)
        {
            InUse(s.Store, store);
            s.Store = store;
        }
    }

    private static void InUse(PrefsStore? old, PrefsStore? store)
    {
        lock (s_ExitLock)
        {
            if (old != null) s_InUse.Remove(old);
            if (store == null) return;
            s_InUse.Add(store);
            if (s_ExitHooked) return;
            s_ExitHooked = true;
            // A normal end of the process (the host returning from Main) keeps what was written but not yet saved.
            AppDomain.CurrentDomain.ProcessExit += static (_, _) =>
            {
                PrefsStore[] stores;
                lock (s_ExitLock) stores = [.. s_InUse];
                foreach (var store in stores)
                    if (store.IsDirty) store.Save();
            };
        }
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
        var s = S;
        PrefsStore? store;
        lock (s) store = s.Store;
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
        Use(null);
        return saved;
    }
}
