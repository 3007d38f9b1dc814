/*
 * Holds typed settings in memory as invariant-culture text tagged with a kind, and mirrors them to
 * disk. Each typed setter goes through one private method that marks the store dirty, and saving
 * does nothing until that flag is set. One lock per store guards the dictionary and the flag,
 * while file writes happen outside it. The static class forwards to a single shared store, created
 * on first use and swapped for a new one when the persistent-data path changes.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A key/value store of ints, floats and strings kept in one UTF-8 JSON file. Changes are written by
/// <see cref="Save"/> (and at shutdown) through a temporary file moved into place. A file that cannot be read
/// is reported, set aside as "*.corrupt" (so nothing is lost) and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    enum Kind { Int, Float, String }

    /// <summary>
    /// A key has one kind at a time: setting it again with another kind replaces both the tag and
    /// the text. Keys are case-sensitive.
    /// </summary>
    readonly Dictionary<string, (Kind kind, string value)> values = new(StringComparer.Ordinal);
    readonly object gate = new();
    /// <summary>
    /// True while memory holds changes that no write has taken yet; read and written under the
    /// gate.
    /// </summary>
    bool dirty;

    public PreferenceStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }

    public int GetInt(string key, int defaultValue = 0)
    {
        // The default is returned for a missing key, for another kind and for text that doesn't
        // parse. After SetFloat("x", 2f), GetInt("x", 7) gives 7, because nothing is converted
        // between kinds.
        lock (gate)
            return values.TryGetValue(key, out var v) && v.kind == Kind.Int && int.TryParse(v.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
            return values.TryGetValue(key, out var v) && v.kind == Kind.Float && float.TryParse(v.value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
            return values.TryGetValue(key, out var v) && v.kind == Kind.String ? v.value : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));
    /// <summary>
    /// "R" writes text that parses back to the same float, so 0.1f is kept as "0.1" whatever the
    /// machine's decimal separator.
    /// </summary>
    public void SetFloat(string key, float value) => Set(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));
    public void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    void Set(string key, Kind kind, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) { values[key] = (kind, value); dirty = true; }
    }

    public void DeleteKey(string key)
    {
        lock (gate) { if (values.Remove(key)) dirty = true; }
    }

    public void DeleteAll()
    {
        // The count must be checked before Clear; afterwards it would be zero and the deletion
        // would never be saved.
        lock (gate) { if (values.Count > 0) dirty = true; values.Clear(); }
    }

    /// <summary>Writes the store when it changed since the last write.</summary>
    public void Save()
    {
        byte[] bytes;
        lock (gate)
        {
            if (!dirty) return;
            bytes = Serialize();
            // Cleared together with taking the snapshot, so a Set that arrives while the file is
            // being written marks the store dirty again and reaches the next Save.
            dirty = false;
        }
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            // A bare file name has an empty directory part, which CreateDirectory would reject
            // with an exception.
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = FilePath + ".tmp";
            // Writing the full content beside the target first means a failure midway leaves the
            // previous preferences file untouched.
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The snapshot didn't reach the disk, so the flag is set again and a later Save
            // retries.
            lock (gate) dirty = true;
            EngineLog.Error($"Preferences could not be saved to '{FilePath}': {e.Message}");
        }
    }

    /// <summary>
    /// Enumerates the dictionary, so the caller must hold the gate. Ordinal key order makes equal
    /// content give equal bytes. An int 5 under "lives" becomes "lives": { "type": "int", "value":
    /// "5" }.
    /// </summary>
    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, (kind, value)) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(k);
                w.WriteString("type", kind switch { Kind.Int => "int", Kind.Float => "float", _ => "string" });
                w.WriteString("value", value);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        // The inner using has already disposed the writer here, which flushes its buffer; reading
        // the stream earlier could miss the tail.
        return ms.ToArray();
    }

    /// <summary>
    /// Runs only from the constructor, before another thread can see the store, so it takes no
    /// lock. A missing file simply means an empty store.
    /// </summary>
    void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            // Entries are gathered here first, so one malformed entry rejects the whole file
            // instead of leaving half of it loaded. A key that occurs twice keeps its last value.
            var read = new Dictionary<string, (Kind, string)>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var e = p.Value;
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var t) || !e.TryGetProperty("value", out var v)
                    || t.ValueKind != JsonValueKind.String || v.ValueKind != JsonValueKind.String)
                    throw new FormatException($"entry '{p.Name}' is malformed");
                var kind = t.GetString() switch
                {
                    "int" => Kind.Int,
                    "float" => Kind.Float,
                    "string" => Kind.String,
                    var other => throw new FormatException($"entry '{p.Name}' has unknown type '{other}'"),
                };
                read[p.Name] = (kind, v.GetString()!);
            }
            // Filled directly rather than through Set, so a freshly loaded store isn't dirty.
            foreach (var (k, v) in read) values[k] = v;
        }
        catch (Exception e) when (e is JsonException or FormatException or DecoderFallbackException or IOException or UnauthorizedAccessException)
        {
            var aside = FilePath + ".corrupt";
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { aside = "(could not be moved aside)"; }
            EngineLog.Error($"Preferences file '{FilePath}' is unreadable ({e.Message}); starting with empty preferences, the old file was kept as '{aside}'.");
        }
    }
}

/// <summary>The application's preferences (<see cref="Application.Preferences"/>), in "preferences.json" of the persistent-data folder.</summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    static PreferenceStore? store;
    static readonly object gate = new();

    public static PreferenceStore Store
    {
        get
        {
            // Worked out on each access, so the static calls follow the folder as soon as it
            // changes.
            var path = Path.Combine(Application.PersistentDataPath, FileName);
            PreferenceStore? old = null, s;
            lock (gate)
            {
                if (store == null || store.FilePath != path)
                {
                    old = store;
                    store = new PreferenceStore(path);
                }
                s = store;
            }
            // The replaced store writes its pending changes to its own old path, after the lock is
            // released so other callers don't wait for that write.
            old?.Save();
            return s;
        }
    }

    /// <summary>Forgets the loaded store (after the persistent-data folder moved); unsaved changes are saved first.</summary>
    internal static void Reset()
    {
        PreferenceStore? old;
        lock (gate) { old = store; store = null; }
        // The next access to Store builds a new one and reads the file again.
        old?.Save();
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    public static void Save()
    {
        PreferenceStore? s;
        // Reads the field rather than Store, so saving before any preference was used doesn't load
        // the file for nothing.
        lock (gate) s = store;
        s?.Save();
    }
}
