using TumbleDash.Engine.Prefs;

namespace TumbleDash.Game.Persistence;

/// <summary>The plain store: values in their own kinds in the application's preferences.</summary>
public sealed class PlayerPrefsModule : IDataService
{
    public readonly IJsonService jsonService;

    public PlayerPrefsModule(IJsonService jsonService) => this.jsonService = jsonService;

    public void SetInt(string key, int value) => PlayerPrefs.SetInt(key, value);
    public void SetBool(string key, bool value) => PlayerPrefs.SetInt(key, value ? 1 : 0);
    public void SetFloat(string key, float value) => PlayerPrefs.SetFloat(key, value);
    public void SetString(string key, string value) => PlayerPrefs.SetString(key, value);
    public void SetObject(string key, object value) => SetString(key, jsonService.ToJson(value));

    public int GetInt(string key, int defaultValue) => PlayerPrefs.GetInt(key, defaultValue);

    // -1 stands for "absent", so a stored -1 also reads as the default.
    public bool GetBool(string key, bool defaultValue)
    {
        int v = PlayerPrefs.GetInt(key, -1);
        return v == -1 ? defaultValue : v != 0;
    }

    public float GetFloat(string key, float defaultValue) => PlayerPrefs.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue) => PlayerPrefs.GetString(key, defaultValue);

    public T GetObject<T>(string key, T defaultValue)
    {
        string json = PlayerPrefs.GetString(key, "");
        if (json.Length == 0) return defaultValue;
        T? value = jsonService.FromJson<T>(json);
        return value ?? defaultValue;
    }

    public void Save() => PlayerPrefs.Save();

    // Local stores need no preparation; the callback is not called (nobody waits on it).
    public void Load(Action callback) { }

    public bool HasKey(string key) => PlayerPrefs.HasKey(key);
}
