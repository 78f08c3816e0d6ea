/*
 * Turns a posted JSON body into typed records. Read checks the envelope, then hands each array
 * element and its path to ReadHit or ReadCustomEvent, which take their fields through the Required
 * and Optional helpers. A failed check throws the private BatchFormatException; Read catches it
 * and returns a ParsedBatch with Error set, so a malformed batch reaches the caller as a result
 * and not as an exception. Callers must look at Error before using ClientId, which is null on a
 * refusal. Nothing is kept between calls.
 */
using System.Globalization;
using System.Text.Json;

namespace Pellam.ContentServer.Analytics;

/// <summary>
/// Reads and checks the batches the two analytics clients post. A batch is
/// <c>{"clientId": "...", "sentAt": "...", "hits"|"events": [records]}</c>; unknown properties
/// are ignored so that newer clients still get through. Anything else is refused as a whole
/// with a message that names the offending place ("hits[3].value: ...").
/// </summary>
internal static class AnalyticsBatchReader
{
    /// <summary>
    /// Inclusive: 500 records pass and 501 are refused through Oversized, which the endpoint
    /// answers with 413 instead of 400.
    /// </summary>
    public const int MaxRecordsPerBatch = 500;
    /// <summary>
    /// Counted in UTF-16 units, as string.Length does, so a character outside the basic plane
    /// counts as two. It bounds parameter names as well as text values.
    /// </summary>
    public const int MaxTextLength = 1024;
    public const int MaxParameters = 64;
    public const int MaxClientIdLength = 100;

    /// <summary>
    /// The deepest shape read here has five levels: body, array, record, parameters, one parameter.
    /// An unknown property may nest further, but beyond 16 levels in all the parser throws and the
    /// batch is refused as invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 16 };

    public static ParsedBatch<HitRecord> ReadHits(ReadOnlyMemory<byte> body) =>
        Read(body, "hits", ReadHit);

    public static ParsedBatch<CustomEventRecord> ReadCustomEvents(ReadOnlyMemory<byte> body) =>
        Read(body, "events", ReadCustomEvent);

    /// <summary>
    /// recordsProperty is both the property looked up and the prefix of the paths in messages. The
    /// document is disposed on return, so readRecord must copy values out and must not keep a
    /// JsonElement.
    /// </summary>
    private static ParsedBatch<T> Read<T>(ReadOnlyMemory<byte> body, string recordsProperty, Func<JsonElement, string, T> readRecord)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body, DocumentOptions);
        }
        catch (JsonException e)
        {
            return ParsedBatch<T>.Failed($"the body is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}).");
        }

        using (document)
        {
            try
            {
                JsonElement root = document.RootElement;
                // Must come before any property lookup: TryGetProperty throws
                // InvalidOperationException on a non-object, and the last catch below would report
                // that as a bad string.
                if (root.ValueKind != JsonValueKind.Object)
                {
                    throw new BatchFormatException("the body must be a JSON object.");
                }

                // Passing the property name as the path marks a top-level field, so Where does not
                // prefix it.
                string clientId = RequiredText(root, "clientId", "clientId", allowEmpty: false, MaxClientIdLength);
                // Only checked, the value is dropped: a malformed sentAt refuses the batch, a
                // missing or null one passes.
                OptionalTimestamp(root, "sentAt", "sentAt");
                if (!root.TryGetProperty(recordsProperty, out JsonElement records) || records.ValueKind != JsonValueKind.Array)
                {
                    throw new BatchFormatException($"\"{recordsProperty}\" must be an array.");
                }

                // Counted before any record is read, so an oversized batch gets the "too large"
                // answer even when its records are malformed too.
                int count = records.GetArrayLength();
                if (count > MaxRecordsPerBatch)
                {
                    return ParsedBatch<T>.Oversized($"a batch holds at most {MaxRecordsPerBatch} records; this one has {count}.");
                }

                var list = new List<T>(count);
                int index = 0;
                foreach (JsonElement record in records.EnumerateArray())
                {
                    string path = $"{recordsProperty}[{index++}]";
                    // Same reason as for the root: the record readers look up properties at once
                    // and need an object.
                    if (record.ValueKind != JsonValueKind.Object)
                    {
                        throw new BatchFormatException($"{path} must be an object.");
                    }

                    list.Add(readRecord(record, path));
                }

                // An empty array is a valid batch with no records.
                return new ParsedBatch<T>(clientId, list, null, false);
            }
            catch (BatchFormatException e)
            {
                return ParsedBatch<T>.Failed(e.Message);
            }
            catch (InvalidOperationException)
            {
                // The reader takes such bytes; turning them into text is where they fail. A client
                // must hear that the batch will never be taken (400), not that it may retry (500).
                return ParsedBatch<T>.Failed("the body holds a string that is not valid UTF-8 or escapes a lone surrogate.");
            }
        }
    }

    /// <summary>
    /// The kind decides which fields are required; those of another kind stay null in the record
    /// and are not even checked.
    /// </summary>
    private static HitRecord ReadHit(JsonElement hit, string path)
    {
        Guid id = RequiredGuid(hit, "id", path);
        string kind = RequiredText(hit, "kind", path, allowEmpty: false, MaxTextLength);
        // Missing and null both mean no visit. Any other value must be a GUID, so a wrong type
        // refuses the batch and is not silently dropped.
        Guid? visit = hit.TryGetProperty("visit", out JsonElement visitElement) && visitElement.ValueKind != JsonValueKind.Null
            ? RequiredGuid(hit, "visit", path)
            : null;
        DateTimeOffset? queuedAt = OptionalTimestamp(hit, "queuedAt", path);
        // Kinds match case-sensitively. Screen, category, action and label may be empty strings
        // but must be present.
        return kind switch
        {
            "visit" => new HitRecord(id, kind, visit, null, null, null, null, null, queuedAt),
            "screen" => new HitRecord(id, kind, visit, RequiredText(hit, "screen", path, allowEmpty: true, MaxTextLength), null, null, null, null, queuedAt),
            "event" => new HitRecord(
                id, kind, visit, null,
                RequiredText(hit, "category", path, allowEmpty: true, MaxTextLength),
                RequiredText(hit, "action", path, allowEmpty: true, MaxTextLength),
                RequiredText(hit, "label", path, allowEmpty: true, MaxTextLength),
                RequiredInt64(hit, "value", path),
                queuedAt),
            _ => throw new BatchFormatException($"{path}.kind: \"{Shorten(kind)}\" is not one of \"visit\", \"screen\", \"event\"."),
        };
    }

    /// <summary>
    /// A missing "parameters" gives an empty list, while an explicit null is refused because it is
    /// not an object.
    /// </summary>
    private static CustomEventRecord ReadCustomEvent(JsonElement record, string path)
    {
        Guid id = RequiredGuid(record, "id", path);
        string name = RequiredText(record, "name", path, allowEmpty: false, MaxTextLength);
        DateTimeOffset? queuedAt = OptionalTimestamp(record, "queuedAt", path);
        var parameters = new List<CustomEventParameter>();
        if (record.TryGetProperty("parameters", out JsonElement map))
        {
            if (map.ValueKind != JsonValueKind.Object)
            {
                throw new BatchFormatException($"{path}.parameters must be an object.");
            }

            // EnumerateObject yields repeated names, so they are caught here; the store later
            // writes the parameters as one JSON object keyed by name. Ordinal comparison keeps "a"
            // and "A" apart.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonProperty parameter in map.EnumerateObject())
            {
                string at = $"{path}.parameters.{Shorten(parameter.Name)}";
                if (parameter.Name.Length == 0 || parameter.Name.Length > MaxTextLength)
                {
                    throw new BatchFormatException($"{path}.parameters: a parameter name must have 1 to {MaxTextLength} characters.");
                }

                if (!seen.Add(parameter.Name))
                {
                    throw new BatchFormatException($"{at} appears twice.");
                }

                // Tested after the add, so the current name is counted: the 64th passes and the
                // 65th is refused.
                if (seen.Count > MaxParameters)
                {
                    throw new BatchFormatException($"{path}.parameters: at most {MaxParameters} parameters.");
                }

                parameters.Add(ReadParameter(parameter.Name, parameter.Value, at));
            }
        }

        return new CustomEventRecord(id, name, parameters, queuedAt);
    }

    private static CustomEventParameter ReadParameter(string name, JsonElement value, string at)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw new BatchFormatException($"{at} must be an object with \"type\" and \"value\".");
        }

        string type = RequiredText(value, "type", at, allowEmpty: false, MaxTextLength);
        if (!value.TryGetProperty("value", out JsonElement v))
        {
            throw new BatchFormatException($"{at}.value is missing.");
        }

        // Order matters: the guarded cases accept a value that fits its type, and the unguarded
        // ones below catch the same type with a wrong value. An IntType value of 2147483648 fails
        // TryGetInt32, skips the first IntType case and ends at "must be a 32-bit integer".
        switch (type)
        {
            case CustomEventParameter.StringType when v.ValueKind == JsonValueKind.String:
                string text = v.GetString()!;
                if (text.Length > MaxTextLength)
                {
                    throw new BatchFormatException($"{at}.value is longer than {MaxTextLength} characters.");
                }

                return CustomEventParameter.OfString(name, text);

            case CustomEventParameter.IntType when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int number):
                return CustomEventParameter.OfInt(name, number);

            // NaN and the infinities match too, since ReadFloat returns null only for a refusal.
            case CustomEventParameter.FloatType when ReadFloat(v) is float real:
                return CustomEventParameter.OfFloat(name, real);

            case CustomEventParameter.StringType:
                throw new BatchFormatException($"{at}.value must be a string.");

            case CustomEventParameter.IntType:
                throw new BatchFormatException($"{at}.value must be a 32-bit integer.");

            case CustomEventParameter.FloatType:
                throw new BatchFormatException($"{at}.value must be a 32-bit float.");

            default:
                throw new BatchFormatException($"{at}.type: \"{Shorten(type)}\" is not one of \"string\", \"float\", \"int\".");
        }
    }

    /// <summary>
    /// Null means "not a float" and leads to the caller's error message.
    /// </summary>
    private static float? ReadFloat(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d))
        {
            // The cast rounds to the nearest float; 1e39 fits a double but becomes infinity here
            // and is refused, while 1e-50 becomes 0 and is taken.
            float f = (float)d;
            // A finite number beyond the 32-bit range is not a float the client could have sent.
            return float.IsFinite(f) ? f : null;
        }

        // JSON has no number literal for these three values, so they travel as strings in exactly
        // this spelling. A quoted number such as "1.5" is refused.
        if (value.ValueKind == JsonValueKind.String)
        {
            return value.GetString() switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => null,
            };
        }

        return null;
    }

    /// <summary>
    /// Null counts as "not a string". GetString throws InvalidOperationException on text it cannot
    /// decode, which Read turns into a refusal.
    /// </summary>
    private static string RequiredText(JsonElement owner, string property, string path, bool allowEmpty, int maxLength)
    {
        if (!owner.TryGetProperty(property, out JsonElement value) || value.ValueKind != JsonValueKind.String)
        {
            throw new BatchFormatException($"{Where(path, property)} must be a string.");
        }

        string text = value.GetString()!;
        if (!allowEmpty && text.Length == 0)
        {
            throw new BatchFormatException($"{Where(path, property)} must not be empty.");
        }

        if (text.Length > maxLength)
        {
            throw new BatchFormatException($"{Where(path, property)} is longer than {maxLength} characters.");
        }

        return text;
    }

    /// <summary>
    /// Guid.TryParse also takes forms such as braces or no hyphens. The store writes ids in one
    /// format, so two spellings of an id still count as duplicates.
    /// </summary>
    private static Guid RequiredGuid(JsonElement owner, string property, string path)
    {
        if (owner.TryGetProperty(property, out JsonElement value)
            && value.ValueKind == JsonValueKind.String
            && Guid.TryParse(value.GetString(), out Guid id))
        {
            return id;
        }

        throw new BatchFormatException($"{Where(path, property)} must be a GUID string.");
    }

    /// <summary>
    /// Fractions and values beyond 64 bits fail TryGetInt64 and are refused, never rounded.
    /// </summary>
    private static long RequiredInt64(JsonElement owner, string property, string path)
    {
        if (owner.TryGetProperty(property, out JsonElement value)
            && value.ValueKind == JsonValueKind.Number
            && value.TryGetInt64(out long number))
        {
            return number;
        }

        throw new BatchFormatException($"{Where(path, property)} must be a 64-bit integer.");
    }

    /// <summary>
    /// Missing and null both give null; a value that is present but unreadable refuses the batch.
    /// The invariant culture keeps parsing independent of the server's locale.
    /// </summary>
    private static DateTimeOffset? OptionalTimestamp(JsonElement owner, string property, string path)
    {
        if (!owner.TryGetProperty(property, out JsonElement value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (value.ValueKind == JsonValueKind.String
            && DateTimeOffset.TryParse(value.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out DateTimeOffset time))
        {
            return time;
        }

        throw new BatchFormatException($"{Where(path, property)} must be an ISO 8601 timestamp.");
    }

    /// <summary>
    /// Where("clientId", "clientId") gives "clientId"; Where("hits[3]", "value") gives
    /// "hits[3].value".
    /// </summary>
    private static string Where(string path, string property) => path == property ? property : $"{path}.{property}";

    /// <summary>
    /// Bounds client text echoed in messages: 61 characters become the first 60 and an ellipsis.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 60 ? text : text[..60] + "…";

    /// <summary>
    /// Thrown only beneath Read's try block, so it does not leave this class. Its message goes to
    /// the client as written.
    /// </summary>
    private sealed class BatchFormatException(string message) : Exception(message);
}

/// <summary>A read batch, or why it was refused (<see cref="TooLarge"/>: too many records).</summary>
internal sealed record ParsedBatch<T>(string? ClientId, IReadOnlyList<T> Records, string? Error, bool TooLarge)
{
    public static ParsedBatch<T> Failed(string error) => new(null, [], error, false);

    /// <summary>
    /// TooLarge is what lets the endpoint tell this refusal from a malformed batch.
    /// </summary>
    public static ParsedBatch<T> Oversized(string error) => new(null, [], error, true);
}
