using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Sinkball.Engine;

namespace Sinkball.Game.Services;

/// <summary>
/// Where the local analytics and social clients put the events they are sent: one JSON object a line, appended
/// to events.jsonl in the player's data directory once the host has called <see cref="Configure"/> (rotated at
/// 10 MB; a line that cannot be written is dropped with one warning, see <see cref="RotatingLogFile"/>), dropped
/// once the host has called <see cref="Discard"/> (its folder cannot be written), and kept in memory otherwise (tests
/// read them back through <see cref="RecordedLines"/>).
/// Every line holds the time (UTC), the service, the kind, and the event's own fields; never a key or secret.
/// </summary>
public static class LocalServices
{
    private static readonly object Gate = new();
    private static readonly List<string> Memory = new();
    private static RotatingLogFile? s_file;
    private static bool s_discard;

    static LocalServices() => EngineState.RegisterReset(static () =>
    {
        lock (Gate)
        {
            Memory.Clear();
            s_file?.Dispose();
            s_file = null;
            s_discard = false;
        }
    });

    /// <summary>The events file in use, or null while events are kept in memory.</summary>
    public static string? EventsPath
    {
        get { lock (Gate) return s_file?.Path; }
    }

    /// <summary>Sends the events to <paramref name="eventsPath"/> (appended; created readable by this user only).</summary>
    public static void Configure(string eventsPath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(eventsPath);
        lock (Gate)
        {
            s_file?.Dispose();
            s_file = new RotatingLogFile(eventsPath, w => Log.Warning(w));
        }
    }

    /// <summary>Drops the events from now on: their folder cannot be written, and a session's events kept in memory would only grow.</summary>
    public static void Discard()
    {
        lock (Gate)
        {
            s_file?.Dispose();
            s_file = null;
            s_discard = true;
        }
    }

    /// <summary>The lines recorded in memory (those not sent to a file), oldest first.</summary>
    public static IReadOnlyList<string> RecordedLines
    {
        get { lock (Gate) return Memory.ToArray(); }
    }

    internal static void Record(string service, string kind, Action<Utf8JsonWriter> writeFields)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTimeOffset.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            json.WriteString("service", service);
            json.WriteString("kind", kind);
            writeFields(json);
            json.WriteEndObject();
        }
        string line = Encoding.UTF8.GetString(buffer.WrittenSpan);

        lock (Gate)
        {
            if (s_file != null) s_file.Append(line);
            else if (!s_discard) Memory.Add(line);
        }
    }

    internal static void WriteValue(Utf8JsonWriter json, string name, object? value)
    {
        json.WritePropertyName(name);
        WriteValue(json, value);
    }

    /// <summary>Writes a parameter value as the JSON value closest to it.</summary>
    internal static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case string s: json.WriteStringValue(s); break;
            case bool b: json.WriteBooleanValue(b); break;
            case int i: json.WriteNumberValue(i); break;
            case long l: json.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): json.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): json.WriteNumberValue(d); break;
            case decimal m: json.WriteNumberValue(m); break;
            case IFormattable formattable: json.WriteStringValue(formattable.ToString(null, CultureInfo.InvariantCulture)); break;
            default: json.WriteStringValue(value.ToString()); break;
        }
    }
}
