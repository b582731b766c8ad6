using System.Globalization;
using System.Text.Json;

namespace QuillMoor.Engine.IO;

/// <summary>
/// Small stored settings (strings, integers, floats) in one JSON file of the persistent data folder.
/// Changes are written at the end of the frame in which they were made (and by <see cref="Save"/>),
/// always atomically, so a crash mid-write keeps the previous file.
/// </summary>
public sealed class Preferences
{
    public const string FILE_NAME = "preferences.json";

    readonly object gate = new();
    readonly Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);
    bool dirty;
    bool saveFailing;

    public Preferences(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key)
    {
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            if (!values.TryGetValue(key, out JsonElement v))
            {
                return defaultValue;
            }
            return v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            return values.TryGetValue(key, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        lock (gate)
        {
            return values.TryGetValue(key, out JsonElement v) && v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : defaultValue;
        }
    }

    public void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value ?? ""));

    public void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));

    public void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement((double)value));

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            dirty |= values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            dirty |= values.Count > 0;
            values.Clear();
        }
    }

    void Set(string key, JsonElement value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value;
            dirty = true;
        }
    }

    /// <summary>Writes the file now.</summary>
    public void Save()
    {
        byte[] bytes;
        lock (gate)
        {
            var sorted = new SortedDictionary<string, JsonElement>(values, StringComparer.Ordinal);
            bytes = JsonSerializer.SerializeToUtf8Bytes(sorted, new JsonSerializerOptions { WriteIndented = true });
            dirty = false;
        }
        AtomicFile.WriteAllBytes(FilePath, bytes);
    }

    public void SaveIfDirty()
    {
        if (!dirty)
        {
            return;
        }
        try
        {
            Save();
            saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Retried at the end of every frame; say so once, not sixty times a second.
            if (!saveFailing)
            {
                Log.Error("could not save preferences " + FilePath + ": ", e);
            }
            saveFailing = true;
            dirty = true;
        }
    }

    void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                values[p.Name] = p.Value.Clone();
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // JsonException: not JSON; InvalidOperationException: JSON, but not an object of settings.
            // Only a file written by something else can be damaged; keep it aside for inspection.
            string aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            Log.Error($"damaged preferences file moved to {aside}: ", e);
            File.Move(FilePath, aside, overwrite: true);
        }
    }
}
