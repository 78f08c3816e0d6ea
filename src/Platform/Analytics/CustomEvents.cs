using System.Globalization;
using System.Text.Json;

namespace Pellam.Platform.Analytics;

/// <summary>
/// The custom-event service: named events with a small map of parameters, for the content
/// service's collector ("analytics/events"). Parameter values are strings, 32-bit floats and
/// 32-bit ints, and each keeps its type on the wire:
/// <c>"parameters":{"time":{"type":"float","value":65.9}}</c>.
/// <para>
/// Durability and failure handling are those of <see cref="HitAnalytics"/>: queue on disk,
/// background sender, at-least-once delivery with event ids, and no exception ever reaches
/// the caller.
/// </para>
/// </summary>
public sealed class CustomEvents : AnalyticsClient
{
    /// <summary>Path of the collector's endpoint for custom events, below the collector address.</summary>
    public const string EndpointPath = "analytics/events";

    private static CustomEvents? shared;


    /// <param name="collectorAddress">The content service's base address, e.g. http://127.0.0.1:5080/.</param>
    /// <param name="queueFolder">Folder for the on-disk queue (in the app's persistent data folder).</param>
    public CustomEvents(Uri collectorAddress, string queueFolder, AnalyticsOptions? options = null)
        : base("events", "Analytics events", EndpointPath, collectorAddress, queueFolder, options)
    {
    }

    /// <summary>The app's service; while null, <see cref="Send"/> does nothing.</summary>
    public static CustomEvents? Shared
    {
        get => Volatile.Read(ref shared);
        set => Volatile.Write(ref shared, value);
    }

    /// <summary>Sends an event through the shared service (nothing when there is none). Never throws.</summary>
    public static void Send(string name, IReadOnlyDictionary<string, object>? parameters) => Shared?.Record(name, parameters);

    /// <summary>
    /// Queues an event. A parameter of another type (or null) is left out with a log line; an
    /// event without a name is not sent. Never throws.
    /// </summary>
    public void Record(string name, IReadOnlyDictionary<string, object>? parameters)
    {
        try
        {
            if (string.IsNullOrEmpty(name))
            {
                Log.Warning("an event without a name was not sent.");
                return;
            }

            Channel.Enqueue(AnalyticsRecord.Write(Time, writer =>
            {
                writer.WriteString("name", name);
                writer.WriteStartObject("parameters");
                foreach (var (key, value) in parameters ?? new Dictionary<string, object>())
                {
                    WriteParameter(writer, name, key, value);
                }

                writer.WriteEndObject();
            }));
        }
        catch (Exception e)
        {
            Log.Error($"could not queue the event '{name}' ({e.GetType().Name}: {e.Message}).");
        }
    }

    private void WriteParameter(Utf8JsonWriter writer, string eventName, string key, object? value)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Warning($"event '{eventName}': a parameter without a name was left out.");
            return;
        }

        switch (value)
        {
            case string text:
                writer.WriteStartObject(key);
                writer.WriteString("type", "string");
                writer.WriteString("value", text);
                writer.WriteEndObject();
                break;

            case int number:
                writer.WriteStartObject(key);
                writer.WriteString("type", "int");
                writer.WriteNumber("value", number);
                writer.WriteEndObject();
                break;

            case float real:
                writer.WriteStartObject(key);
                writer.WriteString("type", "float");
                if (float.IsFinite(real))
                {
                    writer.WriteNumber("value", real);
                }
                else
                {
                    // JSON numbers cannot hold these; the collector reads the names back.
                    writer.WriteString("value", real.ToString(CultureInfo.InvariantCulture));
                }

                writer.WriteEndObject();
                break;

            default:
                Log.Warning($"event '{eventName}': parameter '{key}' is {(value is null ? "null" : "a " + value.GetType().Name)}; only strings, 32-bit floats and 32-bit ints are sent, so it was left out.");
                break;
        }
    }
}
