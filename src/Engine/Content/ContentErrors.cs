using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace TumbleDash.Engine.Content;

/// <summary>One problem found in a content file: where it is and what was expected there.</summary>
public sealed record ContentError(string File, string ObjectPath, string Field, string Message, int Line = 0)
{
    public override string ToString()
    {
        var sb = new StringBuilder(File);
        if (Line > 0) sb.Append(':').Append(Line);
        sb.Append(": ");
        if (ObjectPath.Length > 0) sb.Append("object \"").Append(ObjectPath).Append("\", ");
        if (Field.Length > 0) sb.Append("field \"").Append(Field).Append("\": ");
        sb.Append(Message);
        return sb.ToString();
    }
}

/// <summary>Content that cannot be used: every error found, each naming its file, object path and field.</summary>
public sealed class ContentException : Exception
{
    /// <summary>At most this many errors are spelled out in the message; the rest are counted.</summary>
    public const int MaxListed = 40;

    public IReadOnlyList<ContentError> Errors { get; }

    public ContentException(IReadOnlyList<ContentError> errors) : base(Format(errors)) => Errors = errors;

    public ContentException(ContentError error) : this([error]) { }

    private static string Format(IReadOnlyList<ContentError> errors)
    {
        if (errors.Count == 1) return "content error: " + errors[0];
        var sb = new StringBuilder();
        sb.Append(errors.Count).Append(" content errors:");
        for (int i = 0; i < errors.Count && i < MaxListed; i++) sb.Append("\n  ").Append(errors[i]);
        if (errors.Count > MaxListed) sb.Append("\n  ... and ").Append(errors.Count - MaxListed).Append(" more");
        return sb.ToString();
    }
}

/// <summary>Where in the content a value is being read: file, object path and field path.</summary>
internal readonly record struct Where(string File, string ObjectPath, string Field)
{
    public Where Obj(string path) => this with { ObjectPath = path, Field = "" };
    public Where At(string field) => this with { Field = Field.Length == 0 ? field : Field + "." + field };
    public Where Index(int i) => this with { Field = Field + "[" + i + "]" };
}

/// <summary>Collects content errors so that one load reports all of them together.</summary>
internal sealed class ErrorSink
{
    public readonly List<ContentError> Errors = new();

    public int Count => Errors.Count;

    public void Add(Where w, JToken? at, string message)
    {
        int line = at is IJsonLineInfo li && li.HasLineInfo() ? li.LineNumber : 0;
        Errors.Add(new ContentError(w.File, w.ObjectPath, w.Field, message, line));
    }

    public static string Kind(JToken? t) => t?.Type switch
    {
        null => "nothing",
        JTokenType.Null => "null",
        JTokenType.Integer or JTokenType.Float => "a number",
        JTokenType.String => "a string",
        JTokenType.Boolean => "true/false",
        JTokenType.Array => "an array",
        JTokenType.Object => "an object",
        _ => t.Type.ToString().ToLowerInvariant(),
    };

    /// <summary>"expected X, got Y" with a short rendering of what was found.</summary>
    public void Expected(Where w, JToken? at, string expected)
    {
        string got = Kind(at);
        if (at is JValue { Type: JTokenType.String or JTokenType.Integer or JTokenType.Float or JTokenType.Boolean } v)
            got += " (" + Short(v.ToString(Formatting.None)) + ")";
        Add(w, at, "expected " + expected + ", got " + got);
    }

    private static string Short(string s) => s.Length <= 40 ? s : s[..37] + "...";
}
