using Newtonsoft.Json;

namespace TumbleDash.Game.Persistence;

/// <summary>
/// The JSON service in use, with the library's default settings: compact text, public fields in declaration order,
/// unknown keys ignored, fields missing from the text left at their initial values.
/// </summary>
public sealed class JsonDotNetModule : IJsonService
{
    public string ToJson(object obj) => JsonConvert.SerializeObject(obj);

    public T? FromJson<T>(string json) => JsonConvert.DeserializeObject<T>(json);
}
