using TumbleDash.Game.Persistence;

namespace TumbleDash.Game.Tests.Support;

/// <summary>Answers like the real JSON service and writes down every text it is asked to read.</summary>
public sealed class RecordingJson : IJsonService
{
    private readonly JsonDotNetModule m_Inner = new();
    public readonly List<string> Reads = new();
    public string ToJson(object obj) => m_Inner.ToJson(obj);

    public T? FromJson<T>(string json)
    {
        Reads.Add(json);
        return m_Inner.FromJson<T>(json);
    }
}
