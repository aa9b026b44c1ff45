/*
 * Converts a dictionary of boxed ints, floats and strings to indented UTF-8 JSON bytes and back,
 * working in memory with no state kept between calls. Write wraps each value in a one-property
 * object whose name records the type. Read parses the bytes, then ReadValues checks the envelope
 * and hands each entry to ReadValue, which uses that name to choose the type to return. Content
 * that breaks the format surfaces as InvalidDataException, and one bad entry rejects the whole
 * input rather than being skipped.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Core.Internal;

/// <summary>
/// The JSON form of the key-value settings. Each value keeps its type:
/// <code>
/// { "format": 1, "values": { "volume": { "float": 0.5 }, "mode": { "int": 1 }, "name": { "string": "x" } } }
/// </code>
/// Floats are written in their shortest exact form; NaN and the infinities, which JSON numbers cannot
/// hold, are written as the strings "NaN", "Infinity" and "-Infinity".
/// </summary>
internal static class SettingsFileFormat
{
    /// <summary>
    /// Write stamps this number and ReadValues accepts no other, so raising it makes files written
    /// earlier unreadable unless the reader learns the old number too.
    /// </summary>
    public const int Version = 1;

    /// <summary>
    /// These names are shared by the writer and the reader, so a changed name no longer matches
    /// files already written.
    /// </summary>
    private const string FormatProperty = "format";
    private const string ValuesProperty = "values";
    private const string IntType = "int";
    private const string FloatType = "float";
    private const string StringType = "string";

    private static readonly JsonWriterOptions s_writerOptions = new()
    {
        Indented = true,
        // The file is for people too: keep non-ASCII text (Chinese, accents) readable instead of \u escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The file's bytes for <paramref name="values"/> (ints, floats and strings), keys in ordinal order.</summary>
    public static byte[] Write(IReadOnlyDictionary<string, object> values)
    {
        using var buffer = new MemoryStream();
        // The writer buffers its output and flushes it on disposal, so this block must close
        // before the buffer is copied out below.
        using (var writer = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber(FormatProperty, Version);
            writer.WriteStartObject(ValuesProperty);
            // Sorting makes the output independent of the dictionary's enumeration order, so equal
            // settings give equal bytes.
            foreach (string key in values.Keys.Order(StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (values[key])
                {
                    case int i:
                        writer.WriteNumber(IntType, i);
                        break;
                    // The finite case must stay ahead of the general float case, because
                    // WriteNumber throws on NaN and the infinities.
                    case float f when float.IsFinite(f):
                        writer.WriteNumber(FloatType, f);
                        break;
                    case float f:
                        writer.WriteString(FloatType, f.ToString(CultureInfo.InvariantCulture));
                        break;
                    case string s:
                        writer.WriteString(StringType, s);
                        break;
                    // Types must match exactly: a boxed long or double ends here too, and the
                    // caller gets an exception instead of partial bytes.
                    case var other:
                        throw new ArgumentException($"Settings value of unsupported type {other.GetType().Name} under '{key}'.");
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a file's bytes; throws <see cref="InvalidDataException"/> when they are not a settings file.</summary>
    public static Dictionary<string, object> Read(ReadOnlyMemory<byte> bytes)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        // The JSON parser rejects a leading byte order mark, so it is sliced off first.
        if (bytes.Span.StartsWith(bom)) bytes = bytes[bom.Length..];

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"not valid JSON: {e.Message}", e);
        }
        using (document)
        {
            try
            {
                // The values must be read out before the document is disposed; the dictionary
                // holds only boxed numbers and strings, so it outlives it.
                return ReadValues(document.RootElement);
            }
            catch (InvalidOperationException e)
            {
                // Text that is not valid UTF-8 surfaces only when a string is read.
                throw new InvalidDataException(e.Message, e);
            }
        }
    }

    private static Dictionary<string, object> ReadValues(JsonElement root)
    {
        // The kind is tested before each access because the JsonElement getters throw on the wrong
        // kind, even the Try ones.
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
        if (!root.TryGetProperty(FormatProperty, out JsonElement format) || format.ValueKind != JsonValueKind.Number
            || !format.TryGetInt32(out int version))
            throw new InvalidDataException($"no \"{FormatProperty}\" number");
        if (version != Version) throw new InvalidDataException($"format {version} is not the supported format {Version}");
        if (!root.TryGetProperty(ValuesProperty, out JsonElement entries) || entries.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"no \"{ValuesProperty}\" object");

        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        // Keys are case-sensitive, and when a key occurs twice the later entry replaces the
        // earlier.
        foreach (JsonProperty entry in entries.EnumerateObject())
            values[entry.Name] = ReadValue(entry.Name, entry.Value);
        return values;
    }

    private static object ReadValue(string key, JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"the entry '{key}' is not an object");
        using var properties = entry.EnumerateObject();
        if (!properties.MoveNext()) throw new InvalidDataException($"the entry '{key}' has no value");
        JsonProperty typed = properties.Current;
        // An entry such as { "int": 1, "float": 2 } is refused, since nothing says which type
        // should win.
        if (properties.MoveNext()) throw new InvalidDataException($"the entry '{key}' has more than one value");

        JsonElement value = typed.Value;
        // The property name decides the type, not the look of the number: { "float": 1 } gives 1f,
        // while { "int": 1.5 } or an int beyond 32 bits falls through to the error.
        switch (typed.Name)
        {
            case IntType when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i):
                return i;
            case FloatType when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f):
                return f;
            case FloatType when value.ValueKind == JsonValueKind.String && TryParseNonFinite(value.GetString(), out float special):
                return special;
            case StringType when value.ValueKind == JsonValueKind.String:
                return value.GetString()!;
            default:
                throw new InvalidDataException($"the entry '{key}' holds an unusable \"{typed.Name}\" value {value.GetRawText()}");
        }
    }

    private static bool TryParseNonFinite(string? text, out float value)
    {
        // The out value needs assigning here because a null text skips TryParse. Finite text such
        // as "0.5" parses but still returns false, so ordinary floats are accepted only as JSON
        // numbers.
        value = 0f;
        return text is not null
               && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
               && !float.IsFinite(value);
    }
}
