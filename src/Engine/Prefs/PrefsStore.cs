using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace TumbleDash.Engine.Prefs;

/// <summary>
/// Key-value preferences (int, float and string values) kept in one JSON file. A key lives under one kind only:
/// writing another kind moves it. <see cref="Save"/> replaces the file atomically; an unreadable file is kept aside.
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";

    private const string IntsMember = "ints";
    private const string FloatsMember = "floats";
    private const string StringsMember = "strings";

    private readonly object m_Lock = new();
    private readonly Dictionary<string, int> m_Ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> m_Floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_Strings = new(StringComparer.Ordinal);
    private bool m_Dirty;

    // Set when the file exists but could neither be read nor moved aside: saving would overwrite it.
    private bool m_SaveBlocked;

    /// <summary>Full path of the preferences file.</summary>
    public string FilePath { get; }

    /// <summary>Where an unreadable file was moved at load, or null.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>True when values changed since the last load or successful save.</summary>
    public bool IsDirty
    {
        get { lock (m_Lock) return m_Dirty; }
    }

    private PrefsStore(string filePath) => FilePath = filePath;

    /// <summary>An empty store that has no file yet and will create it on save.</summary>
    public static PrefsStore CreateEmpty(string directory) => new(Path.Combine(directory, FileName));

    /// <summary>Loads <see cref="FileName"/> from <paramref name="directory"/>. Never throws for bad file content.</summary>
    public static PrefsStore Open(string directory)
    {
        var store = new PrefsStore(Path.Combine(directory, FileName));
        store.LoadFile();
        return store;
    }

    private void LoadFile()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
            {
                // A folder in the file's place would make every save fail: it is moved aside like a bad file.
                if (Directory.Exists(FilePath)) SetAside("it is a folder, not a file");
                return;
            }
            if (NotARegularFile(FilePath, MaxFileBytes) is { } why)
            {
                SetAside(why);
                return;
            }
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetAside(ex.Message);
            return;
        }
        if (!TryParse(bytes, out string? error)) SetAside(error!);
    }

    /// <summary>Largest preferences file read; anything bigger is not one this game wrote.</summary>
    public const long MaxFileBytes = 16L << 20;

    /// <summary>
    /// Why <paramref name="path"/> must not be read as a settings or preferences file, or null when it may. Only a
    /// regular file with content is read: opening a named pipe waits for a writer that never comes (start-up would
    /// hang), and a device never ends. The operating system reports no size for those, and an empty file holds no
    /// settings either, so a size of zero is enough to tell them apart without opening anything.
    /// </summary>
    public static string? NotARegularFile(string path, long maxBytes)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target) info = target;
        if (!info.Exists) return "it is not a regular file";
        long length = info.Length;
        if (length == 0) return "it is empty or not a regular file (a pipe or a device)";
        if (length > maxBytes) return $"it is {length} bytes, more than the {maxBytes} bytes such a file can hold";
        return null;
    }

    private void SetAside(string reason)
    {
        m_Ints.Clear();
        m_Floats.Clear();
        m_Strings.Clear();
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{FilePath}.unreadable-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{FilePath}.unreadable-{stamp}-{n}";
        try
        {
            if (Directory.Exists(FilePath)) Directory.Move(FilePath, aside);
            else File.Move(FilePath, aside);
            SetAsidePath = aside;
            Core.Log.Warning($"Preferences: could not read {FilePath} ({reason}); kept it as {aside} and started with empty preferences.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            m_SaveBlocked = true;
            Core.Log.Error($"Preferences: could not read {FilePath} ({reason}) nor move it aside ({ex.Message}); " +
                           "running with empty preferences that will not be saved, so the file is left as it is.");
        }
    }

    private bool TryParse(byte[] bytes, out string? error)
    {
        error = null;
        // A byte-order mark (left by some text editors) is not part of the JSON text.
        ReadOnlyMemory<byte> text = bytes.AsSpan().StartsWith(Utf8Bom) ? bytes.AsMemory(Utf8Bom.Length) : bytes;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException ex)
        {
            // The parser's own message quotes the offending bytes; the position is enough and keeps the log clean text.
            error = $"not valid JSON at line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1}";
            return false;
        }
        try
        {
            return TryReadMembers(doc, out error);
        }
        catch (InvalidOperationException ex)
        {
            // Names and texts are decoded on access: invalid UTF-8 or a lone escaped surrogate only shows up here.
            error = $"not valid text: {ex.Message}";
            return false;
        }
        finally
        {
            doc.Dispose();
        }
    }

    // Names from the file go into the log: control characters are escaped and long names cut.
    private static string Quote(string name) => Core.Log.Quote(name, 64);

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private bool TryReadMembers(JsonDocument doc, out string? error)
    {
        error = null;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = "the top level is not a JSON object";
            return false;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in root.EnumerateObject())
        {
            if (member.Name is not (IntsMember or FloatsMember or StringsMember))
            {
                error = $"unexpected member {Quote(member.Name)}";
                return false;
            }
            if (!seen.Add(member.Name))
            {
                error = $"member \"{member.Name}\" appears twice";
                return false;
            }
            if (member.Value.ValueKind != JsonValueKind.Object)
            {
                error = $"member \"{member.Name}\" is not an object";
                return false;
            }
            foreach (var entry in member.Value.EnumerateObject())
            {
                string key = entry.Name;
                if (m_Ints.ContainsKey(key) || m_Floats.ContainsKey(key) || m_Strings.ContainsKey(key))
                {
                    error = $"key {Quote(key)} appears more than once";
                    return false;
                }
                var v = entry.Value;
                switch (member.Name)
                {
                    case IntsMember:
                        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
                        {
                            error = $"\"{IntsMember}\".{Quote(key)} is not a 32-bit integer";
                            return false;
                        }
                        m_Ints[key] = i;
                        break;
                    case FloatsMember:
                        if (!TryReadFloat(v, out float f))
                        {
                            error = $"\"{FloatsMember}\".{Quote(key)} is not a float";
                            return false;
                        }
                        m_Floats[key] = f;
                        break;
                    default:
                        if (v.ValueKind != JsonValueKind.String)
                        {
                            error = $"\"{StringsMember}\".{Quote(key)} is not a string";
                            return false;
                        }
                        m_Strings[key] = v.GetString()!;
                        break;
                }
            }
        }
        return true;
    }

    // Finite floats are JSON numbers; JSON has no form for NaN and the infinities, so they are written as these texts.
    private static bool TryReadFloat(JsonElement v, out float f)
    {
        f = 0f;
        if (v.ValueKind == JsonValueKind.Number) return v.TryGetSingle(out f) && float.IsFinite(f);
        if (v.ValueKind != JsonValueKind.String) return false;
        switch (v.GetString())
        {
            case "NaN": f = float.NaN; return true;
            case "Infinity": f = float.PositiveInfinity; return true;
            case "-Infinity": f = float.NegativeInfinity; return true;
            default: return false;
        }
    }

    // ---- Values ----

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock)
        {
            m_Floats.Remove(key);
            m_Strings.Remove(key);
            m_Ints[key] = value;
            m_Dirty = true;
        }
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock)
        {
            m_Ints.Remove(key);
            m_Strings.Remove(key);
            m_Floats[key] = value;
            m_Dirty = true;
        }
    }

    /// <summary>Stores a text; null is stored as the empty text.</summary>
    public void SetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock)
        {
            m_Ints.Remove(key);
            m_Floats.Remove(key);
            m_Strings[key] = value ?? "";
            m_Dirty = true;
        }
    }

    /// <summary>The integer under <paramref name="key"/>; the default when absent or held as another kind.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock) return m_Ints.TryGetValue(key, out int v) ? v : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock) return m_Floats.TryGetValue(key, out float v) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock) return m_Strings.TryGetValue(key, out string? v) ? v : defaultValue;
    }

    /// <summary>Whether a value of any kind is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock) return m_Ints.ContainsKey(key) || m_Floats.ContainsKey(key) || m_Strings.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock)
        {
            bool removed = m_Ints.Remove(key) | m_Floats.Remove(key) | m_Strings.Remove(key);
            if (removed) m_Dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (m_Lock)
        {
            m_Ints.Clear();
            m_Floats.Clear();
            m_Strings.Clear();
            m_Dirty = true;
        }
    }

    /// <summary>Every key with its kind, sorted (tools and tests).</summary>
    public IReadOnlyList<(string Key, Type Kind)> Entries()
    {
        lock (m_Lock)
        {
            var list = new List<(string, Type)>(m_Ints.Count + m_Floats.Count + m_Strings.Count);
            foreach (var k in m_Ints.Keys) list.Add((k, typeof(int)));
            foreach (var k in m_Floats.Keys) list.Add((k, typeof(float)));
            foreach (var k in m_Strings.Keys) list.Add((k, typeof(string)));
            list.Sort(static (a, b) => string.CompareOrdinal(a.Item1, b.Item1));
            return list;
        }
    }

    // ---- Saving ----

    /// <summary>
    /// Writes pending changes: a temporary file in the same directory, flushed to disk, then renamed over the old
    /// file, so a crash at any instant leaves the previous or the new content. Returns false (and logs) on failure.
    /// </summary>
    public bool Save()
    {
        lock (m_Lock)
        {
            if (!m_Dirty) return true;
            if (m_SaveBlocked)
            {
                Core.Log.Error($"Preferences: not saving, {FilePath} could not be read at start and is left untouched.");
                return false;
            }
            byte[] bytes = Serialize();
            string tmp = FilePath + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes, 0, bytes.Length);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, FilePath, overwrite: true);
                m_Dirty = false;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Core.Log.Error($"Preferences: could not save {FilePath}: {ex.Message}");
                try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                return false;
            }
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartObject(IntsMember);
            foreach (var k in SortedKeys(m_Ints.Keys)) w.WriteNumber(k, m_Ints[k]);
            w.WriteEndObject();
            w.WriteStartObject(FloatsMember);
            foreach (var k in SortedKeys(m_Floats.Keys))
            {
                float f = m_Floats[k];
                if (float.IsFinite(f)) w.WriteNumber(k, f);
                else w.WriteString(k, float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
            }
            w.WriteEndObject();
            w.WriteStartObject(StringsMember);
            foreach (var k in SortedKeys(m_Strings.Keys)) w.WriteString(k, m_Strings[k]);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private static string[] SortedKeys(Dictionary<string, int>.KeyCollection keys) => Sorted([.. keys]);
    private static string[] SortedKeys(Dictionary<string, float>.KeyCollection keys) => Sorted([.. keys]);
    private static string[] SortedKeys(Dictionary<string, string>.KeyCollection keys) => Sorted([.. keys]);

    private static string[] Sorted(string[] keys)
    {
        Array.Sort(keys, StringComparer.Ordinal);
        return keys;
    }
}
