using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace TumbleDash.StageTool;

/// <summary>
/// Writes content JSON the way a person edits it: a short object or array on one line (every vector is), a longer
/// one with one member or item a line; numbers rounded to four decimals and written without trailing zeros.
/// </summary>
public static class ContentJson
{
    /// <summary>A line may grow to this long for one object without children (one object of a template a line).</summary>
    public const int Width = 200;

    /// <summary>Objects with children, and runs of short items packed onto lines, stay within this width.</summary>
    public const int NarrowWidth = 120;

    /// <summary>Items at most this long (references, numbers, names) are packed several to a line.</summary>
    public const int ShortItem = 48;

    private static readonly JsonLoadSettings s_Load = new()
    {
        CommentHandling = CommentHandling.Ignore,
        DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
    };

    public static JToken Parse(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text)) { FloatParseHandling = FloatParseHandling.Double };
        return JToken.ReadFrom(reader, s_Load);
    }

    /// <summary>The text of <paramref name="token"/> with the given comment lines on top and a final newline.</summary>
    public static string Write(JToken token, IEnumerable<string>? comment = null)
    {
        var sb = new StringBuilder();
        if (comment != null)
            foreach (var line in comment) sb.Append("// ").Append(line).Append('\n');
        Append(sb, token, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, JToken t, int indent)
    {
        string one = Compact(t);
        int limit = t is JObject { } withChildren && withChildren["children"] != null ? NarrowWidth : Width;
        if (indent + one.Length <= limit || !HasContainer(t))
        {
            sb.Append(one);
            return;
        }
        string pad = new(' ', indent + 2);
        if (t is JArray flow && flow.All(IsShortItem))
        {
            // Short items several to a line.
            sb.Append("[\n").Append(pad);
            int col = indent + 2;
            for (int i = 0; i < flow.Count; i++)
            {
                string item = Compact(flow[i]) + (i + 1 < flow.Count ? "," : "");
                if (col > indent + 2 && col + 1 + item.Length > NarrowWidth)
                {
                    sb.Append('\n').Append(pad);
                    col = indent + 2;
                }
                else if (col > indent + 2) { sb.Append(' '); col++; }
                sb.Append(item);
                col += item.Length;
            }
            sb.Append('\n').Append(' ', indent).Append(']');
            return;
        }
        if (t is JObject o)
        {
            sb.Append("{\n");
            int i = 0, n = o.Count;
            foreach (var p in o.Properties())
            {
                sb.Append(pad).Append(JsonConvert.ToString(p.Name)).Append(": ");
                Append(sb, p.Value, indent + 2);
                sb.Append(++i < n ? ",\n" : "\n");
            }
            sb.Append(' ', indent).Append('}');
            return;
        }
        var a = (JArray)t;
        sb.Append("[\n");
        for (int i = 0; i < a.Count; i++)
        {
            sb.Append(pad);
            Append(sb, a[i], indent + 2);
            sb.Append(i + 1 < a.Count ? ",\n" : "\n");
        }
        sb.Append(' ', indent).Append(']');
    }

    // A short item that is not an object of the tree (those keep a line each).
    private static bool IsShortItem(JToken i) =>
        Compact(i).Length <= ShortItem && !(i is JObject o && (o["name"] != null || o["instance"] != null || o["type"] != null));

    private static bool HasContainer(JToken t)
    {
        if (t is JObject o) return o.Count > 0;
        if (t is JArray a) foreach (var item in a) if (item is JObject or JArray) return true;
        return false;
    }

    /// <summary>One line: {"a": 1, "b": [1, 2]}.</summary>
    public static string Compact(JToken t)
    {
        var sb = new StringBuilder();
        AppendCompact(sb, t);
        return sb.ToString();
    }

    private static void AppendCompact(StringBuilder sb, JToken t)
    {
        switch (t)
        {
            case JObject o:
                sb.Append('{');
                bool first = true;
                foreach (var p in o.Properties())
                {
                    if (!first) sb.Append(", ");
                    first = false;
                    sb.Append(JsonConvert.ToString(p.Name)).Append(": ");
                    AppendCompact(sb, p.Value);
                }
                sb.Append('}');
                break;
            case JArray a:
                sb.Append('[');
                for (int i = 0; i < a.Count; i++)
                {
                    if (i > 0) sb.Append(", ");
                    AppendCompact(sb, a[i]);
                }
                sb.Append(']');
                break;
            case JValue { Type: JTokenType.Float or JTokenType.Integer } v:
                sb.Append(Number(v.Value<double>()));
                break;
            default:
                sb.Append(t.ToString(Formatting.None));
                break;
        }
    }

    public static string Number(double d)
    {
        double r = Math.Round(d, 4, MidpointRounding.AwayFromZero);
        if (r == 0) r = 0; // no "-0"
        return r.ToString("0.####", CultureInfo.InvariantCulture);
    }

    /// <summary>A number as JSON, rounded the way <see cref="Write"/> writes it (whole numbers stay integers).</summary>
    public static JValue Num(double d)
    {
        double r = Math.Round(d, 4, MidpointRounding.AwayFromZero);
        if (r == 0) r = 0;
        return r == Math.Floor(r) && Math.Abs(r) < 1e9 ? new JValue((long)r) : new JValue(r);
    }

    public static JArray Vec(params double[] v)
    {
        var a = new JArray();
        foreach (var x in v) a.Add(Num(x));
        return a;
    }
}
