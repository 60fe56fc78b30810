using System.Globalization;
using System.Text.Json;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Settings;

/// <summary>The kind of a setting's value.</summary>
public enum SettingKind
{
    String,
    Number,
    Bool,
}

/// <summary>
/// Flat key/value settings read from JSON files: nested objects become dotted keys ("timeServer.host").
/// The content file gives every setting with its default; the user's file may override any of them.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>Name of the settings file, in content/ and in the data directory.</summary>
    public const string FileName = "settings.json";

    /// <summary>Largest settings file read.</summary>
    public const long MaxFileBytes = 1L << 20;

    private readonly record struct Entry(SettingKind Kind, string Text, double Number, bool Flag, string Source);

    private readonly Dictionary<string, Entry> m_Values = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_Reported = new(StringComparer.Ordinal);

    /// <summary>An empty store: every getter answers its default.</summary>
    public SettingsStore() { }

    /// <summary>
    /// Reads the content defaults, then the user's overrides. A bad content file is reported and leaves the
    /// built-in defaults of the callers in force; a bad user file is reported with its path and field and ignored
    /// (never rewritten).
    /// </summary>
    public static SettingsStore Load(string contentFile, string? userFile)
    {
        var store = new SettingsStore();
        if (!File.Exists(contentFile))
            Log.Warning($"Settings: {contentFile} not found; using built-in defaults.");
        else if (!TryRead(contentFile, out var defaults, out string? error))
            Log.Error($"Settings: {contentFile}: {error}; using built-in defaults.");
        else
            foreach (var (k, e) in defaults) store.m_Values[k] = e;

        if (userFile != null && File.Exists(userFile)) store.ApplyUserFile(userFile);
        else if (userFile != null && Directory.Exists(userFile))
            Log.Warning($"Settings: {userFile}: cannot be read (it is a folder, not a file); it is ignored.");
        return store;
    }

    /// <summary>Builds a store from JSON text (tests, tools); throws <see cref="FormatException"/> on bad text.</summary>
    public static SettingsStore FromJson(string json, string source = "settings")
    {
        var store = new SettingsStore();
        if (!TryParse(json, source, out var values, out string? error)) throw new FormatException($"{source}: {error}");
        foreach (var (k, e) in values) store.m_Values[k] = e;
        return store;
    }

    private void ApplyUserFile(string userFile)
    {
        if (!TryRead(userFile, out var overrides, out string? error))
        {
            Log.Warning($"Settings: {userFile}: {error}; the file is ignored.");
            return;
        }
        foreach (var (k, e) in overrides)
        {
            if (m_Values.TryGetValue(k, out var d) && d.Kind != e.Kind)
            {
                Log.Warning($"Settings: {userFile}: field {Log.Quote(k)} must be {Describe(d.Kind)}; the file is ignored.");
                return;
            }
        }
        foreach (var (k, e) in overrides)
        {
            if (!m_Values.ContainsKey(k))
            {
                Log.Warning($"Settings: {userFile}: unknown field {Log.Quote(k)} is ignored.");
                continue;
            }
            m_Values[k] = e;
        }
    }

    private static bool TryRead(string path, out Dictionary<string, Entry> values, out string? error)
    {
        string text;
        // A pipe or a device in the settings' place would block start-up or never end: only regular files are read.
        if (Prefs.PrefsStore.NotARegularFile(path, MaxFileBytes) is { } why)
        {
            values = new();
            error = $"cannot be read ({why})";
            return false;
        }
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            values = new();
            error = $"cannot be read ({ex.Message})";
            return false;
        }
        return TryParse(text, path, out values, out error);
    }

    private static bool TryParse(string json, string source, out Dictionary<string, Entry> values, out string? error)
    {
        values = new(StringComparer.Ordinal);
        error = null;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
        }
        catch (JsonException ex)
        {
            // The parser's message quotes the offending text; the position is enough and keeps the log clean.
            error = $"not valid JSON at line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1}";
            return false;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the top level must be a JSON object";
                return false;
            }
            return Flatten(doc.RootElement, "", source, values, out error);
        }
    }

    private static bool Flatten(JsonElement obj, string prefix, string source, Dictionary<string, Entry> values, out string? error)
    {
        error = null;
        foreach (var p in obj.EnumerateObject())
        {
            string key = prefix.Length == 0 ? p.Name : prefix + "." + p.Name;
            var v = p.Value;
            switch (v.ValueKind)
            {
                case JsonValueKind.Object:
                    if (!Flatten(v, key, source, values, out error)) return false;
                    continue;
                case JsonValueKind.String:
                    values[key] = new Entry(SettingKind.String, v.GetString()!, 0, false, source);
                    continue;
                case JsonValueKind.Number:
                    values[key] = new Entry(SettingKind.Number, v.GetRawText(), v.GetDouble(), false, source);
                    continue;
                case JsonValueKind.True:
                case JsonValueKind.False:
                    values[key] = new Entry(SettingKind.Bool, v.ValueKind == JsonValueKind.True ? "true" : "false", 0, v.ValueKind == JsonValueKind.True, source);
                    continue;
                default:
                    error = $"field \"{key}\" must be a string, a number, true, false or an object";
                    return false;
            }
        }
        return true;
    }

    private static string Describe(SettingKind kind) => kind switch
    {
        SettingKind.String => "a string",
        SettingKind.Number => "a number",
        _ => "true or false",
    };

    // ---- Reading ----

    public bool Contains(string key) => m_Values.ContainsKey(key);

    /// <summary>The file a setting's value came from, or null when it is not set.</summary>
    public string? SourceOf(string key) => m_Values.TryGetValue(key, out var e) ? e.Source : null;

    public string GetString(string key, string defaultValue) =>
        TryGet(key, SettingKind.String, out var e) ? e.Text : defaultValue;

    public double GetNumber(string key, double defaultValue) =>
        TryGet(key, SettingKind.Number, out var e) ? e.Number : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        TryGet(key, SettingKind.Number, out var e) ? (float)e.Number : defaultValue;

    /// <summary>
    /// A number setting that must lie in <paramref name="min"/>..<paramref name="max"/> (<paramref name="unit"/>, such
    /// as "seconds", is named in the message); one outside (1e400 reads as infinity) is reported by its name and file
    /// and gives the default.
    /// </summary>
    public double GetNumberIn(string key, double defaultValue, double min, double max, string? unit = null)
    {
        if (!TryGet(key, SettingKind.Number, out var e)) return defaultValue;
        if (e.Number >= min && e.Number <= max) return e.Number;
        var ci = CultureInfo.InvariantCulture;
        // The number as written: 1e400 is "1e400" here, not the infinity it reads as.
        Report(key, $"Settings: {e.Source}: field \"{key}\" must be between {min.ToString(ci)} and {max.ToString(ci)}"
            + (unit == null ? "" : " " + unit) + $" (it is {e.Text}); using {defaultValue.ToString(ci)}.");
        return defaultValue;
    }

    /// <summary>An integer setting; a number with a fraction or out of range is reported and gives the default.</summary>
    public int GetInt(string key, int defaultValue)
    {
        if (!TryGet(key, SettingKind.Number, out var e)) return defaultValue;
        if (int.TryParse(e.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) return v;
        Report(key, $"Settings: {e.Source}: field \"{key}\" must be a whole number; using {defaultValue}.");
        return defaultValue;
    }

    /// <summary>An integer setting that must lie in <paramref name="min"/>..<paramref name="max"/>; as <see cref="GetNumberIn"/>.</summary>
    public int GetIntIn(string key, int defaultValue, int min, int max, string? unit = null)
    {
        int v = GetInt(key, defaultValue);
        if (v >= min && v <= max) return v;
        Report(key, $"Settings: {SourceOf(key)}: field \"{key}\" must be between {min} and {max}" + (unit == null ? "" : " " + unit)
            + $" (it is {v}); using {defaultValue}.");
        return defaultValue;
    }

    public bool GetBool(string key, bool defaultValue) =>
        TryGet(key, SettingKind.Bool, out var e) ? e.Flag : defaultValue;

    private bool TryGet(string key, SettingKind kind, out Entry entry)
    {
        if (!m_Values.TryGetValue(key, out entry)) return false;
        if (entry.Kind == kind) return true;
        Report(key, $"Settings: {entry.Source}: field \"{key}\" must be {Describe(kind)}; using the built-in default.");
        return false;
    }

    /// <summary>Logs a problem with a setting once per key (callers that validate values use it too).</summary>
    public void Report(string key, string message)
    {
        lock (m_Reported)
        {
            if (!m_Reported.Add(key)) return;
        }
        Log.Error(message);
    }
}

/// <summary>The application's settings: content/settings.json overridden by settings.json in the data directory.</summary>
public static class AppSettings
{
    private sealed class State
    {
        public SettingsStore? Current;
    }

    private static State S => EngineContext.Current.Services.Get<State>();

    /// <summary>The settings in use (per run); read from the content and data directories on first use.</summary>
    public static SettingsStore Current
    {
        get
        {
            var s = S;
            lock (s)
            {
                return s.Current ??= SettingsStore.Load(
                    Path.Combine(Application.ContentDirectory, SettingsStore.FileName),
                    Path.Combine(Application.DataDirectory, SettingsStore.FileName));
            }
        }
    }

    /// <summary>Replaces the settings in use (tests, tools); null makes the next use read the files again.</summary>
    public static void Use(SettingsStore? store)
    {
        var s = S;
        lock (s) s.Current = store;
    }
}
