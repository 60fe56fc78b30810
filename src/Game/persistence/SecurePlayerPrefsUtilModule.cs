namespace TumbleDash.Game.Persistence;

/// <summary>
/// The encrypted store used in editor mode. Editor and device runs share one data directory, so it keeps its values
/// in the same encrypted form as <see cref="SecurePlayerPrefsModule"/>: a progress record written in one mode reads
/// back in the other.
/// </summary>
public sealed class SecurePlayerPrefsUtilModule : IDataService
{
    public readonly IJsonService jsonService;

    public SecurePlayerPrefsUtilModule(IJsonService jsonService) => this.jsonService = jsonService;

    public void SetInt(string key, int value) => SetEncrypted(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);
    public void SetFloat(string key, float value) => SetEncrypted(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void SetString(string key, string value) => SetEncrypted(key, value);
    public void SetObject(string key, object value) => SetEncrypted(key, jsonService.ToJson(value));

    public int GetInt(string key, int defaultValue) => SecurityPlayerPrefs.GetInt(key, defaultValue);

    public bool GetBool(string key, bool defaultValue)
    {
        int v = GetInt(key, -1);
        return v == -1 ? defaultValue : v != 0;
    }

    public float GetFloat(string key, float defaultValue) => SecurityPlayerPrefs.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue) => SecurityPlayerPrefs.GetString(key, defaultValue);

    public T GetObject<T>(string key, T defaultValue)
    {
        T? value = jsonService.FromJson<T>(GetEncrypted(key));
        return value ?? defaultValue;
    }

    public void Save() => SecurityPlayerPrefs.Save();

    public void Load(Action callback) { }

    public bool HasKey(string key) => GetEncrypted(key).Length > 0;

    private static void SetEncrypted(string key, string value) => SecurityPlayerPrefs.SetSecurityValue(key, value);

    private static string GetEncrypted(string key) => SecurityPlayerPrefs.GetSecurityValue(key);
}
