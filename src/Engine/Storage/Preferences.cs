using System.Globalization;
using System.Text.Json;

namespace Pellam.Engine;

/// <summary>
/// The key-value preferences store: int, float and string values under string keys, kept in
/// memory and written to one small JSON file by <see cref="Save"/>.
/// <para>
/// Values keep their type. Reading a key with the getter of another type returns the
/// default, with one exception: an int read with <see cref="GetFloat"/> is widened to a
/// float (every preference int fits a float closely enough, and the reverse would silently
/// drop the fraction). A setter replaces the value and the type of its key.
/// </para>
/// <para>
/// Saving is atomic (see <see cref="AtomicFile"/>): a crash at any moment leaves the old or
/// the new file. Loading tolerates a missing file; a file that cannot be parsed is logged,
/// moved aside as "&lt;file&gt;.corrupt" and the store starts empty. Values are never logged:
/// the store holds access tokens.
/// </para>
/// </summary>
public sealed class Preferences
{
    /// <summary>Current layout of the file; a file with a newer layout is kept aside, not overwritten.</summary>
    public const int FormatVersion = 1;

    private const string IntSection = "int";
    private const string FloatSection = "float";
    private const string StringSection = "string";

    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    private readonly Action<string> log;
    private readonly object gate = new();
    private bool dirty;

    /// <summary>Opens the store kept in <paramref name="filePath"/> and loads it.</summary>
    /// <param name="log">Receives warnings (corrupt file, failed save); defaults to standard error.</param>
    public Preferences(string filePath, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        this.log = log ?? (message => Log.Warning(message));
        Load();
    }

    /// <summary>The JSON file the store is saved to.</summary>
    public string FilePath { get; }

    /// <summary>The preferences of the world current on this thread.</summary>
    public static Preferences Current => World.Current.Preferences;

    /// <summary>True when a change has not been saved yet.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (gate)
            {
                return dirty;
            }
        }
    }

    /// <summary>Number of keys held.</summary>
    public int Count
    {
        get
        {
            lock (gate)
            {
                return values.Count;
            }
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            return values.TryGetValue(key, out Value v) && v.Kind == ValueKind.Int ? v.Int : defaultValue;
        }
    }

    /// <summary>The float under <paramref name="key"/>; an int is widened; any other type gives the default.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            if (!values.TryGetValue(key, out Value v))
            {
                return defaultValue;
            }

            return v.Kind switch
            {
                ValueKind.Float => v.Float,
                ValueKind.Int => v.Int,
                _ => defaultValue,
            };
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            return values.TryGetValue(key, out Value v) && v.Kind == ValueKind.String ? v.String! : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, new Value(ValueKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Value(ValueKind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Value(ValueKind.String, 0, 0f, value));
    }

    public bool HasKey(string key)
    {
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (values.Remove(key))
            {
                dirty = true;
            }
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count > 0)
            {
                values.Clear();
                dirty = true;
            }
        }
    }

    /// <summary>
    /// Writes the store to <see cref="FilePath"/> atomically when something changed since the
    /// last save. Returns false (and logs) when the write failed; the changes stay pending.
    /// </summary>
    public bool Save()
    {
        byte[] json;
        lock (gate)
        {
            if (!dirty)
            {
                return true;
            }

            json = Serialize();
            try
            {
                AtomicFile.Write(FilePath, json, ownerOnly: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log($"Preferences: could not save '{FilePath}': {e.Message}");
                return false;
            }

            dirty = false;
        }

        return true;
    }

    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out Value old) && old.Equals(value))
            {
                return;
            }

            values[key] = value;
            dirty = true;
        }
    }

    private void Load()
    {
        AtomicFile.DeleteLeftovers(FilePath);

        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
            {
                return;
            }

            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not corrupt: leave the file alone so a later run can still read it.
            log($"Preferences: could not read '{FilePath}' ({e.Message}); starting empty.");
            return;
        }

        string? problem = Parse(bytes);
        if (problem is null)
        {
            return;
        }

        values.Clear();
        string aside = MoveAside();
        log($"Preferences: '{FilePath}' is unusable ({problem}); kept it as '{aside}' and started empty.");
    }

    /// <summary>Fills the store from the file's bytes; returns what is wrong, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            // Position only: the parser's message can quote the file, and the file holds tokens.
            return $"not valid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}";
        }

        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return "the top level is not an object";
            }

            if (!root.TryGetProperty("format", out JsonElement format)
                || format.ValueKind != JsonValueKind.Number
                || !format.TryGetInt32(out int formatVersion))
            {
                return "no format number";
            }

            if (formatVersion != FormatVersion)
            {
                return $"format {formatVersion}, expected {FormatVersion}";
            }

            return ParseSection(root, IntSection, ValueKind.Int)
                ?? ParseSection(root, FloatSection, ValueKind.Float)
                ?? ParseSection(root, StringSection, ValueKind.String);
        }
    }

    private string? ParseSection(JsonElement root, string name, ValueKind kind)
    {
        if (!root.TryGetProperty(name, out JsonElement section))
        {
            return null;
        }

        if (section.ValueKind != JsonValueKind.Object)
        {
            return $"section \"{name}\" is not an object";
        }

        foreach (JsonProperty entry in section.EnumerateObject())
        {
            Value? value = kind switch
            {
                ValueKind.Int when entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out int i) =>
                    new Value(kind, i, 0f, null),
                ValueKind.Float when ReadFloat(entry.Value) is float f => new Value(kind, 0, f, null),
                ValueKind.String when entry.Value.ValueKind == JsonValueKind.String =>
                    new Value(kind, 0, 0f, entry.Value.GetString()),
                _ => null,
            };
            if (value is null)
            {
                return $"\"{name}\" entry \"{entry.Name}\" is not a valid {name}";
            }

            if (!values.TryAdd(entry.Name, value.Value))
            {
                return $"key \"{entry.Name}\" appears twice";
            }
        }

        return null;
    }

    private static float? ReadFloat(JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out float f))
        {
            return f;
        }

        // Non-finite values are written as strings; JSON numbers cannot hold them.
        if (element.ValueKind == JsonValueKind.String)
        {
            return element.GetString() switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => null,
            };
        }

        return null;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            // Sorted keys keep the file stable from save to save.
            var keys = values.Keys.Order(StringComparer.Ordinal).ToArray();
            foreach (var (section, kind) in new[]
                     {
                         (IntSection, ValueKind.Int), (FloatSection, ValueKind.Float), (StringSection, ValueKind.String),
                     })
            {
                writer.WriteStartObject(section);
                foreach (string key in keys)
                {
                    Value v = values[key];
                    if (v.Kind != kind)
                    {
                        continue;
                    }

                    switch (kind)
                    {
                        case ValueKind.Int:
                            writer.WriteNumber(key, v.Int);
                            break;
                        case ValueKind.Float when float.IsFinite(v.Float):
                            writer.WriteNumber(key, v.Float);
                            break;
                        case ValueKind.Float:
                            writer.WriteString(key, v.Float.ToString(CultureInfo.InvariantCulture));
                            break;
                        default:
                            writer.WriteString(key, v.String);
                            break;
                    }
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>Renames the unusable file to a free "*.corrupt" name so nothing is lost.</summary>
    private string MoveAside()
    {
        for (int attempt = 0; attempt < 100; attempt++)
        {
            string aside = attempt == 0 ? FilePath + ".corrupt" : $"{FilePath}.corrupt.{attempt}";
            if (File.Exists(aside))
            {
                continue;
            }

            try
            {
                File.Move(FilePath, aside);
                return aside;
            }
            catch (IOException)
            {
                // Taken in the meantime or not movable: try the next name.
            }
        }

        return "(could not be moved; it will be replaced by the next save)";
    }

    private enum ValueKind : byte
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Value(ValueKind Kind, int Int, float Float, string? String);
}
