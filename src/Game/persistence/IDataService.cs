namespace TumbleDash.Game.Persistence;

/// <summary>The key-value interface behind every persisted value: plain, encrypted and remote stores.</summary>
public interface IDataService
{
    void SetInt(string key, int value);
    void SetBool(string key, bool value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void SetObject(string key, object value);
    int GetInt(string key, int defaultValue);
    bool GetBool(string key, bool defaultValue);
    float GetFloat(string key, float defaultValue);
    string GetString(string key, string defaultValue);
    T GetObject<T>(string key, T defaultValue);
    void Save();
    void Load(Action callback);
    bool HasKey(string key);
}

/// <summary>Turns records into JSON text and back.</summary>
public interface IJsonService
{
    string ToJson(object obj);

    /// <summary>The record built from <paramref name="json"/>, or null when the text holds no value.</summary>
    T? FromJson<T>(string json);
}

/// <summary>The two local stores.</summary>
public enum DataType
{
    Normal = 0,
    Secure = 1,
}
