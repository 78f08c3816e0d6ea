using System.Text.Json;

namespace Pellam.Platform.Analytics;

/// <summary>Writes one queued record: a JSON object on one line with its event id first and its queue time last.</summary>
internal static class AnalyticsRecord
{
    public static string Write(TimeProvider time, Action<Utf8JsonWriter> fields)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("id", Guid.NewGuid().ToString("D"));
            fields(writer);
            writer.WriteString("queuedAt", time.GetUtcNow());
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
