/*
 * Rebuilds a template's node tree as new JSON and merges equal material definitions across
 * templates, in two phases. Prepare copies the tree recursively and notes in m_Inline each
 * material definition left in a component, with the object that holds it. Apply groups the noted
 * definitions, gets one name per group from the MaterialLibrary and writes it into those same
 * objects. They belong to the trees Prepare returned, so a caller has to keep these trees and save
 * them after Apply; one serialized earlier still contains the definitions.
 */
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;

namespace TumbleDash.StageTool;

/// <summary>
/// Puts a template into the form a person edits: inline materials become shared materials by name (reusing an
/// equal one, else a new one named after its users and colour), default values are left out and the keys of an
/// object come in a fixed order. Running it on its own output changes nothing.
/// </summary>
public sealed partial class Tidy(MaterialLibrary materials)
{
    /// <summary>
    /// The position here is the output order. A key handled in the switch of Node must be listed,
    /// or its case never runs.
    /// </summary>
    private static readonly string[] s_NodeOrder = ["name", "instance", "position", "rotation", "scale", "tag", "layer", "active", "components", "children"];

    // Defaults of component fields as the engine declares them.
    private static readonly Dictionary<string, Dictionary<string, string>> s_FieldDefaults = new()
    {
        ["MeshRenderer"] = new() { ["Primitive"] = "\"Cube\"", ["CastShadows"] = "true", ["Enabled"] = "true" },
        ["BoxCollider"] = new() { ["Size"] = "[1, 1, 1]", ["Center"] = "[0, 0, 0]", ["Friction"] = "0.2", ["IsTrigger"] = "false", ["Enabled"] = "true", ["Bounciness"] = "0" },
        ["SphereCollider"] = new() { ["Center"] = "[0, 0, 0]", ["Friction"] = "0.2", ["IsTrigger"] = "false", ["Enabled"] = "true" },
    };

    private readonly List<(JObject Owner, string Prefix, string User, JObject Definition)> m_Inline = new();

    /// <summary>Collects the inline materials of a template; call for every file before <see cref="Apply"/>.</summary>
    public JObject Prepare(JObject template, string prefix)
    {
        var node = Node(template, prefix);
        return node;
    }

    /// <summary>Gives every collected inline material its shared name.</summary>
    public void Apply()
    {
        // Users of each definition, to name a new material after what it paints and where.
        var users = new Dictionary<string, List<(string Prefix, string User)>>(StringComparer.Ordinal);
        // Keys in first-seen order, so the order of the Prepare calls decides the order in which
        // new materials are added.
        var order = new List<string>();
        foreach (var (_, prefix, user, def) in m_Inline)
        {
            string key = MaterialLibrary.Key(def);
            if (!users.TryGetValue(key, out var list)) { users[key] = list = new(); order.Add(key); }
            list.Add((prefix, user));
        }
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in order)
        {
            var def = m_Inline.First(i => MaterialLibrary.Key(i.Definition) == key).Definition;
            string? name = materials.Find(def);
            if (name == null)
            {
                var list = users[key];
                var prefixes = list.Select(u => u.Prefix).Distinct().ToList();
                // The most frequent stem wins and a tie goes to the ordinally first: users Tile01,
                // Tile02 and Lamp give "Tile". The prefix is put in front only when all users
                // share it.
                string stem = list.GroupBy(u => Stem(u.User)).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal).First().Key;
                string wanted = (prefixes.Count == 1 ? prefixes[0] : "") + stem + MaterialLibrary.ColourWord(MaterialLibrary.Canonical(def));
                name = materials.Add(wanted, def);
            }
            names[key] = name;
        }
        foreach (var (owner, _, _, def) in m_Inline) owner["SharedMaterial"] = names[MaterialLibrary.Key(def)];
        m_Inline.Clear();
    }

    private JObject Node(JObject o, string prefix)
    {
        // On an instance node a value equal to the default is kept, because there it is not
        // treated as the same as a missing key.
        bool instance = o["instance"] != null;
        var result = new JObject();
        foreach (var k in s_NodeOrder)
        {
            if (o[k] is not { } v) continue;
            switch (k)
            {
                case "position" or "rotation":
                    v = MaterialLibrary.Round(v);
                    if (!instance && ContentJson.Compact(v) == "[0, 0, 0]") continue;
                    break;
                case "scale":
                    v = MaterialLibrary.Round(v);
                    // Three equal factors collapse to one number, so [2, 2, 2] becomes 2. This has
                    // to precede the test against "1", which then also drops [1, 1, 1].
                    if (v is JArray s && s.Count == 3 && ContentJson.Compact(s[0]) == ContentJson.Compact(s[1]) && ContentJson.Compact(s[1]) == ContentJson.Compact(s[2]))
                        v = s[0];
                    if (!instance && ContentJson.Compact(v) == "1") continue;
                    break;
                // When a guard fails no case matches, so a tag such as "Player" is copied
                // unchanged below.
                case "tag" when !instance && (string?)v == "Untagged":
                case "layer" when !instance && (string?)v == "Default":
                case "active" when !instance && v.Type == JTokenType.Boolean && (bool)v:
                    continue;
                case "components":
                    v = new JArray(((JArray)v).Select(c => Component(c, prefix, (string?)o["name"] ?? "")));
                    break;
                case "children":
                    v = new JArray(((JArray)v).Select(c => c is JObject co ? Node(co, prefix) : c.DeepClone()));
                    break;
            }
            result[k] = v;
        }
        // Keys outside the fixed order are kept, after the ordered ones and in their source order.
        foreach (var p in o.Properties())
            if (Array.IndexOf(s_NodeOrder, p.Name) < 0) result[p.Name] = p.Value.DeepClone();
        // Tracks the rebuilt components, not the source ones, since Apply must write into the
        // output. Child nodes have already tracked theirs in the recursive call.
        if (result["components"] is JArray cs) foreach (var c in cs) if (c is JObject co) Track(co, prefix, (string?)o["name"] ?? "");
        return result;
    }

    private void Track(JObject component, string prefix, string user)
    {
        if (component["fields"] is JObject f && f["SharedMaterial"] is JObject def) m_Inline.Add((f, prefix, user, def));
    }

    private static JToken Component(JToken c, string prefix, string user)
    {
        // A component already shortened to its type name is not an object and passes through as it
        // is.
        if (c is not JObject o || (string?)o["type"] is not { } type) return c.DeepClone();
        var fields = o["fields"] as JObject;
        var result = new JObject { ["type"] = type };
        var kept = new JObject();
        if (fields != null)
        {
            s_FieldDefaults.TryGetValue(type, out var defaults);
            foreach (var p in fields.Properties())
            {
                var v = p.Name == "SharedMaterial" && p.Value is JObject m ? MaterialLibrary.Canonical(m) : MaterialLibrary.Round(p.Value);
                // Compares text, so a default must be spelled exactly as Compact writes it, spaces
                // included. A type without a defaults entry keeps all its fields.
                if (defaults != null && defaults.TryGetValue(p.Name, out var d) && ContentJson.Compact(v) == d) continue;
                kept[p.Name] = v;
            }
        }
        foreach (var p in o.Properties())
            if (p.Name is not ("type" or "fields")) result[p.Name] = p.Value.DeepClone();
        // A count of 1 means only "type" is present. A BoxCollider whose fields were all defaults
        // shrinks to the string "BoxCollider", while any extra key forces the object form.
        if (kept.Count == 0 && result.Count == 1) return new JValue(type);
        result["fields"] = kept;
        return result;
    }

    /// <summary>"Tile07" → "Tile", "PillarL" → "Pillar", "Window_3" → "Window".</summary>
    public static string Stem(string name)
    {
        // Digits go first so that a side letter before them is seen next: "WallL2" becomes
        // "WallL", then "Wall". The lower-case test leaves "HALL" whole.
        string s = TrailingDigits().Replace(name, "");
        if (s.Length > 2 && (s[^1] == 'L' || s[^1] == 'R') && char.IsLower(s[^2])) s = s[..^1];
        s = NonWord().Replace(s, "");
        // A name with nothing left, such as "007", becomes "Part", which also keeps s[0] in range.
        return s.Length == 0 ? "Part" : char.ToUpperInvariant(s[0]) + s[1..];
    }

    [GeneratedRegex(@"[_\s-]*\d+$")]
    private static partial Regex TrailingDigits();

    /// <summary>
    /// Unlike \W this also removes underscores and non-ASCII letters.
    /// </summary>
    [GeneratedRegex(@"[^A-Za-z0-9]")]
    private static partial Regex NonWord();
}
