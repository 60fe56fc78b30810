/*
 * Keeps one name per distinct material by comparing definitions as text: Key brings a definition
 * into canonical form and prints it on one line, and that line is the dictionary key. The
 * constructor indexes the files of the folder, and Find and Add look definitions up in that index.
 * Add only records a new material in memory, so WriteNew has to follow the last Add for it to
 * reach the disk. ColourWord uses none of this state and only derives a word from a colour.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;

namespace TumbleDash.StageTool;

/// <summary>
/// The shared materials of content/materials/: finds the one a material definition equals, and names and writes
/// new ones. Two definitions are equal when they agree once default values are left out and numbers are rounded.
/// </summary>
public sealed class MaterialLibrary
{
    /// <summary>
    /// This fixed order makes two definitions that list the same keys differently produce the same
    /// text.
    /// </summary>
    private static readonly string[] s_KeyOrder =
        ["base", "shader", "color", "blend", "texture", "textureScale", "textureOffset", "gloss", "unlit", "colors", "floats", "textures"];

    private readonly string m_Folder;
    private readonly Dictionary<string, string> m_ByDefinition = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_ByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Sorted, so NewNames and WriteNew go through the names in the same order on every run.
    /// </summary>
    private readonly SortedDictionary<string, JObject> m_New = new(StringComparer.Ordinal);

    public MaterialLibrary(string folder)
    {
        m_Folder = folder;
        // A missing folder means an empty library; WriteNew creates the folder.
        if (!Directory.Exists(folder)) return;
        var files = new List<string>(Directory.EnumerateFiles(folder, "*.json"));
        // The file system promises no order, and the first of several equal materials wins below,
        // so sorting keeps the winner the same everywhere.
        files.Sort(StringComparer.Ordinal);
        foreach (var f in files)
        {
            string name = Path.GetFileNameWithoutExtension(f);
            if (ContentJson.Parse(File.ReadAllText(f)) is not JObject def) continue;
            string key = Key(def);
            m_ByName[name] = key;
            // If Sand and Sand2 are equal, Find answers Sand, while both names stay taken in
            // m_ByName.
            m_ByDefinition.TryAdd(key, name);
        }
    }

    public bool Exists(string name) => m_ByName.ContainsKey(name) || m_New.ContainsKey(name);

    /// <summary>The name of the shared material equal to <paramref name="definition"/>, or null.</summary>
    public string? Find(JObject definition) => m_ByDefinition.GetValueOrDefault(Key(definition));

    /// <summary>Adds a new shared material under a free name made from <paramref name="wanted"/>; its final name.</summary>
    public string Add(string wanted, JObject definition)
    {
        string key = Key(definition);
        // An equal material wins over the wanted name, including one added earlier in this run.
        if (m_ByDefinition.TryGetValue(key, out var existing)) return existing;
        string name = wanted;
        // With Sand and Sand2 taken, the result is Sand3.
        for (int n = 2; Exists(name); n++) name = wanted + n.ToString(CultureInfo.InvariantCulture);
        m_New[name] = Canonical(definition);
        m_ByName[name] = key;
        m_ByDefinition[key] = name;
        return name;
    }

    public IReadOnlyCollection<string> NewNames => m_New.Keys;

    /// <summary>Writes the materials added since loading, one small file each.</summary>
    public void WriteNew()
    {
        Directory.CreateDirectory(m_Folder);
        // The entries stay in m_New after writing, so NewNames can still be reported.
        foreach (var (name, def) in m_New)
            File.WriteAllText(Path.Combine(m_Folder, name + ".json"), ContentJson.Write(def));
    }

    public static string Key(JObject definition) => ContentJson.Compact(Canonical(definition));

    /// <summary>The definition with its keys in order, numbers rounded and (without a base) default values left out.</summary>
    public static JObject Canonical(JObject def)
    {
        // With a base, a default value is an override: white over a red base has to stay, or the
        // base's red would show through.
        bool hasBase = def["base"] != null;
        var o = new JObject();
        foreach (var k in s_KeyOrder)
        {
            if (def[k] is not { } v) continue;
            // Rounding comes before the default test, so a gloss of 0.20001 becomes 0.2 and is
            // left out.
            v = Round(v);
            if (!hasBase && IsDefault(k, v)) continue;
            o[k] = v;
        }
        // Unlisted keys are kept, after the others and in their own order, so that order does
        // affect the key.
        foreach (var p in def.Properties())
            if (Array.IndexOf(s_KeyOrder, p.Name) < 0) o[p.Name] = Round(p.Value);
        return o;
    }

    /// <summary>
    /// Keys without a case here, such as "floats", are kept even when their value is empty.
    /// </summary>
    private static bool IsDefault(string key, JToken v) => key switch
    {
        "color" => IsWhite(v),
        "blend" => (string?)v == "Opaque",
        "texture" => (string?)v == "None",
        "shader" => (string?)v == "Lit",
        "textureScale" => ContentJson.Compact(v) == "[1, 1]",
        "textureOffset" => ContentJson.Compact(v) == "[0, 0]",
        "gloss" => v.Type is JTokenType.Float or JTokenType.Integer && Math.Abs(v.Value<double>() - 0.2) < 1e-9,
        "unlit" => v.Type == JTokenType.Boolean && !(bool)v,
        _ => false,
    };

    /// <summary>
    /// A fourth component must be 1 too: [1, 1, 1, 0.5] is not white.
    /// </summary>
    private static bool IsWhite(JToken v)
    {
        if (v.Type == JTokenType.String)
        {
            string s = ((string)v!).ToUpperInvariant();
            return s is "#FFFFFF" or "#FFFFFFFF";
        }
        return v is JArray a && (a.Count == 3 || a.Count == 4) && a.All(x => Math.Abs(x.Value<double>() - 1) < 1e-9);
    }

    /// <summary>
    /// Makes 1.0 equal to 1 and "#ffcc00" equal to "#FFCC00" at any depth. The result shares no
    /// token with the input, so changing one leaves the other alone.
    /// </summary>
    public static JToken Round(JToken t) => t switch
    {
        JValue { Type: JTokenType.Float or JTokenType.Integer } v => ContentJson.Num(v.Value<double>()),
        JValue { Type: JTokenType.String } s when ((string)s!).StartsWith('#') => new JValue(((string)s!).ToUpperInvariant()),
        JArray a => new JArray(a.Select(Round)),
        JObject o => new JObject(o.Properties().Select(p => new JProperty(p.Name, Round(p.Value)))),
        _ => t.DeepClone(),
    };

    /// <summary>A word for a material's colour ("PaleBlue", "DarkGrey"), for naming it.</summary>
    public static string ColourWord(JObject def)
    {
        // No colour counts as white. A string needs six hex digits after the '#', or parsing
        // throws; digits past the sixth are ignored.
        var c = def["color"];
        double r = 1, g = 1, b = 1;
        if (c?.Type == JTokenType.String)
        {
            string s = ((string)c!).TrimStart('#');
            r = int.Parse(s[..2], NumberStyles.HexNumber) / 255.0;
            g = int.Parse(s[2..4], NumberStyles.HexNumber) / 255.0;
            b = int.Parse(s[4..6], NumberStyles.HexNumber) / 255.0;
        }
        else if (c is JArray a && a.Count >= 3) (r, g, b) = (a[0].Value<double>(), a[1].Value<double>(), a[2].Value<double>());
        double max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
        double l = (max + min) / 2, d = max - min;
        double s2 = d < 1e-9 ? 0 : d / (1 - Math.Abs(2 * l - 1));
        // The test on d catches near-black tints: (0.02, 0, 0) has saturation 1 but a spread of
        // only 0.02, and becomes "Black".
        if (s2 < 0.15 || d < 0.06)
            return l > 0.85 ? "White" : l < 0.16 ? "Black" : l > 0.6 ? "LightGrey" : l < 0.35 ? "DarkGrey" : "Grey";
        // Where red is largest and blue exceeds green the angle is negative, hence the + 360: (1,
        // 0, 0.5) gives -30, then 330, "Pink".
        double h = d < 1e-9 ? 0 : max == r ? 60 * (((g - b) / d) % 6) : max == g ? 60 * ((b - r) / d + 2) : 60 * ((r - g) / d + 4);
        if (h < 0) h += 360;
        string hue = h < 15 ? "Red" : h < 40 ? (l < 0.45 ? "Brown" : "Orange") : h < 66 ? (l < 0.4 ? "Olive" : "Yellow") : h < 95 ? "Lime"
            : h < 160 ? "Green" : h < 195 ? "Teal" : h < 255 ? "Blue" : h < 290 ? "Purple" : h < 340 ? "Pink" : "Red";
        // #804000 has hue 30 and lightness 0.25, so it becomes "DarkBrown".
        string shade = l < 0.3 ? "Dark" : l > 0.78 ? "Pale" : "";
        return shade + hue;
    }
}
