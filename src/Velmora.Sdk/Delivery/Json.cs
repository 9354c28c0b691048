using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velmora.Sdk.Delivery;

/// <summary>The clients' event bodies: one JSON object each, written once when the event is made.</summary>
public static class Json
{
    public static string Quote(string text) => JsonSerializer.Serialize(text);

    /// <summary>
    /// An event: a fresh id (the collector de-duplicates on it), the kind, the name, the device's clock and time zone,
    /// the ids, and the properties with their types kept (numbers, booleans, times as "yyyy-MM-dd HH:mm:ss.fff").
    /// </summary>
    public static string Event(string kind, string name, string distinctId, string deviceId, IEnumerable<KeyValuePair<string, object?>> properties, TimeProvider? time = null)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            var now = (time ?? TimeProvider.System).GetLocalNow();
            w.WriteStartObject();
            w.WriteString("event_id", Guid.NewGuid().ToString("N"));
            w.WriteString("type", kind);
            w.WriteString("name", name);
            w.WriteNumber("time", now.ToUnixTimeMilliseconds());
            w.WriteNumber("zone_offset", now.Offset.TotalHours);
            w.WriteString("distinct_id", distinctId);
            w.WriteString("device_id", deviceId);
            w.WriteStartObject("properties");
            foreach (var (key, value) in properties) WriteValue(w, key, value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static void WriteValue(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(key); break;
            case bool b: w.WriteBoolean(key, b); break;
            case int i: w.WriteNumber(key, i); break;
            case long l: w.WriteNumber(key, l); break;
            case decimal m: w.WriteNumber(key, m); break;
            case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
            case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
            case DateTime t: w.WriteString(key, t.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)); break;
            case DateTimeOffset t: w.WriteString(key, t.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)); break;
            case IFormattable f: w.WriteString(key, f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteString(key, value.ToString()); break;
        }
    }
}
