using System.Globalization;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Threading;
using TumbleDash.Game.Persistence;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Analytics;

/// <summary>
/// The remote configuration as a key-value store. A value is read by its logical key from the values of this run's
/// fetch, else from the device cache an earlier fetch left in the plain store (under "Remote" + key), else (in test
/// mode) from the key's test value, else the caller's default; for numbers and flags, a text that does not parse is
/// passed over for the next source. Writing goes to the device cache.
/// </summary>
public sealed class FirebaseRemoteConfigModule : IDataService
{
    public const string PREFIX = "Remote";

    private readonly IJsonService m_JsonService;
    private readonly ISetUpSdkService m_FirebaseSetUp;
    private readonly IDataService m_LocalData;
    private readonly bool m_IsTest;
    private readonly Dictionary<string, RemoteConfigData> m_DictData = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_DictValue = new(StringComparer.Ordinal);
    private readonly IRemoteConfigKit m_Kit;

    public FirebaseRemoteConfigModule(IJsonService jsonService, ISetUpSdkService firebaseSetUp, IDataService localData, bool isTest, RemoteConfigData[] data)
        : this(jsonService, firebaseSetUp, localData, isTest, data, OutsideKits.Analytics.RemoteConfig) { }

    public FirebaseRemoteConfigModule(IJsonService jsonService, ISetUpSdkService firebaseSetUp, IDataService localData, bool isTest,
        RemoteConfigData[] data, IRemoteConfigKit kit)
    {
        m_JsonService = jsonService;
        m_FirebaseSetUp = firebaseSetUp;
        m_LocalData = localData;
        m_IsTest = isTest;
        m_Kit = kit;
        // A later entry with the same logical key replaces an earlier one.
        foreach (var d in data ?? []) m_DictData[d.keyName] = d;
    }

    /// <summary>The remote key on Android, the other one everywhere else (this desktop build is never Android).</summary>
    private static bool IsAndroid => Application.Platform == "Android";

    public bool IsFirebaseReady() => m_FirebaseSetUp.IsReady();

    public string GetSaveKey(string key) => PREFIX + key;

    /// <summary>In test mode, a configured key's test value; otherwise empty.</summary>
    public string GetConfigValue(string key) =>
        m_IsTest && m_DictData.TryGetValue(key, out var d) ? d.testValue ?? "" : "";

    /// <summary>The value of this run's fetch for a logical key (its test value in test mode); empty when none.</summary>
    public string GetRemoteValue(string key)
    {
        string remoteKey = key;
        if (m_DictData.TryGetValue(key, out var d))
        {
            if (m_IsTest) return d.testValue ?? "";
            string platformKey = IsAndroid ? d.remoteKeyAndroid : d.remoteKeyIOS;
            if (!string.IsNullOrEmpty(platformKey)) remoteKey = platformKey;
        }
        return m_DictValue.TryGetValue(remoteKey, out var v) ? v : "";
    }

    // ---- Fetch ----

    /// <summary>
    /// Fetches from the server (never from the service's own cache) once the analytics kit is ready, and continues on
    /// the main thread: on success the values become this run's and refresh the device cache; a pending, throttled or
    /// failed fetch changes nothing. <paramref name="callback"/> runs in every case, but not at all before the kit is
    /// ready.
    /// </summary>
    public void Load(Action callback)
    {
        if (!IsFirebaseReady()) return;
        m_Kit.FetchAsync(TimeSpan.Zero, () => MainThreadDispatcher.Enqueue(() => OnFetchDone(callback)));
    }

    private void OnFetchDone(Action? callback)
    {
        switch (m_Kit.LastFetchStatus)
        {
            case RemoteFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
            case RemoteFetchStatus.Failure:
                switch (m_Kit.LastFetchFailureReason)
                {
                    case RemoteFetchFailureReason.Throttled:
                        Log.Info("Fetch throttled until " + m_Kit.ThrottledEndTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture));
                        break;
                    case RemoteFetchFailureReason.Error:
                        Log.Info("Fetch failed for unknown reason");
                        break;
                }
                break;
            case RemoteFetchStatus.Success:
                m_Kit.Activate();
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).",
                    m_Kit.FetchTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture)));
                var keys = m_Kit.Keys;
                for (int i = 0; i < keys.Count; i++) m_DictValue[keys[i]] = m_Kit.GetValue(keys[i]);
                foreach (var (key, data) in m_DictData)
                {
                    string value = GetRemoteValue(key);
                    if (value.Length == 0) continue;
                    // A value that is not of the key's kind would replace the last good value kept for the next runs.
                    if (!data.Accepts(value))
                    {
                        Log.Warning($"Remote configuration: the value {Log.Quote(value)} of \"{key}\" is not {data.KindDescription}; the value kept from earlier fetches stays.");
                        continue;
                    }
                    m_LocalData.SetString(GetSaveKey(key), value);
                }
                Save();
                break;
        }
        callback?.Invoke();
    }

    // ---- Reading: remote, device cache, test value, default ----

    public string GetString(string key, string defaultValue)
    {
        string remote = GetRemoteValue(key);
        if (remote.Length > 0) return remote;
        string cache = m_LocalData.GetString(GetSaveKey(key), "");
        if (cache.Length > 0) return cache;
        string test = GetConfigValue(key);
        return test.Length > 0 ? test : defaultValue;
    }

    public int GetInt(string key, int defaultValue)
    {
        string cache = m_LocalData.GetString(GetSaveKey(key), ""), test = GetConfigValue(key), remote = GetRemoteValue(key);
        if (TryInt(remote, out int v) || TryInt(cache, out v) || TryInt(test, out v)) return v;
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        string cache = m_LocalData.GetString(GetSaveKey(key), ""), test = GetConfigValue(key), remote = GetRemoteValue(key);
        if (TryFloat(remote, out float v) || TryFloat(cache, out v) || TryFloat(test, out v)) return v;
        return defaultValue;
    }

    public bool GetBool(string key, bool defaultValue)
    {
        string cache = m_LocalData.GetString(GetSaveKey(key), ""), test = GetConfigValue(key), remote = GetRemoteValue(key);
        if (TryBool(remote, out bool v) || TryBool(cache, out v) || TryBool(test, out v)) return v;
        return defaultValue;
    }

    public T GetObject<T>(string key, T defaultValue)
    {
        string s = GetString(key, "");
        if (s.Length == 0) return defaultValue;
        T? value;
        try { value = m_JsonService.FromJson<T>(s); }
        catch (Newtonsoft.Json.JsonException ex)
        {
            Log.Warning($"Remote configuration: the value of \"{key}\" cannot be read as {typeof(T).Name} ({ex.Message}); using the default.");
            return defaultValue;
        }
        return value ?? defaultValue;
    }

    /// <summary>A decimal integer: optional sign, white space around allowed.</summary>
    public static bool TryInt(string s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    /// <summary>A finite floating-point number with a '.' decimal point, whatever the device's language.</summary>
    public static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>"True" or "False" in any letter case.</summary>
    public static bool TryBool(string s, out bool v) => bool.TryParse(s, out v);

    // ---- Writing: the device cache ----

    public void SetString(string key, string value) => m_LocalData.SetString(GetSaveKey(key), value);
    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));
    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));
    public void SetBool(string key, bool value) => SetString(key, value ? "True" : "False");
    public void SetObject(string key, object value) => SetString(key, m_JsonService.ToJson(value));
    public void Save() => m_LocalData.Save();

    public bool HasKey(string key) =>
        m_LocalData.HasKey(GetSaveKey(key)) || m_DictData.ContainsKey(key) || m_DictValue.ContainsKey(key);
}
