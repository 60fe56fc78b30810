/*
 * Passes each typed call on to the static SecurityPlayerPrefs, storing bools as 1 or 0 and objects
 * as JSON text. An entry that is absent or fails decryption or its digest check reads there as
 * empty text, which the typed getters answer with the caller's default.
 */
namespace TumbleDash.Game.Persistence;

/// <summary>The encrypted store on devices: digested key names, encrypted and verified values.</summary>
public sealed class SecurePlayerPrefsModule : IDataService
{
    public readonly IJsonService jsonService;

    public SecurePlayerPrefsModule(IJsonService jsonService) => this.jsonService = jsonService;

    public void SetInt(string key, int value) => SecurityPlayerPrefs.SetInt(key, value);
    public void SetBool(string key, bool value) => SecurityPlayerPrefs.SetInt(key, value ? 1 : 0);
    public void SetFloat(string key, float value) => SecurityPlayerPrefs.SetFloat(key, value);
    public void SetString(string key, string value) => SecurityPlayerPrefs.SetString(key, value);
    public void SetObject(string key, object value) => SecurityPlayerPrefs.SetString(key, jsonService.ToJson(value));

    public int GetInt(string key, int defaultValue) => SecurityPlayerPrefs.GetInt(key, defaultValue);

    public bool GetBool(string key, bool defaultValue)
    {
        // -1 marks an absent or unreadable entry, so a stored -1 also gives the default; other
        // non-zero numbers read as true.
        int v = SecurityPlayerPrefs.GetInt(key, -1);
        return v == -1 ? defaultValue : v != 0;
    }

    public float GetFloat(string key, float defaultValue) => SecurityPlayerPrefs.GetFloat(key, defaultValue);
    /// <summary>
    /// A stored empty string cannot be told from an absent one and also gives the default.
    /// </summary>
    public string GetString(string key, string defaultValue) => SecurityPlayerPrefs.GetString(key, defaultValue);

    // The text always goes to the JSON service, which answers null for the empty text of an absent record.
    public T GetObject<T>(string key, T defaultValue)
    {
        T? value = jsonService.FromJson<T>(SecurityPlayerPrefs.GetString(key, ""));
        return value ?? defaultValue;
    }

    public void Save() => SecurityPlayerPrefs.Save();

    /// <summary>
    /// The callback is not invoked, so no work may depend on it.
    /// </summary>
    public void Load(Action callback) { }

    public bool HasKey(string key) => SecurityPlayerPrefs.HasKey(key);
}
